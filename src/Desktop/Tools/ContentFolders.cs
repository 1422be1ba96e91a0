namespace VolleyRun.Desktop;

/// <summary>
/// Which folder the scene files and documents are read from. The shipped copy beside the program
/// unless <c>--content DIR</c> names another; with <c>--watch</c> and no <c>--content</c>, the source
/// folder src/Game/Content of the repository the program runs from, so that edits are seen live.
/// </summary>
public static class ContentFolders
{
    public const string RepoContent = "src/Game/Content";

    /// <summary>The content folder to use, or null for the shipped one.</summary>
    public static string? Resolve(Options o, ILog log)
    {
        if (o.Content != null)
        {
            var full = Path.GetFullPath(o.Content);
            if (!File.Exists(Path.Combine(full, "Scenes", "scenes.json")))
                throw new UsageException($"--content: '{o.Content}' has no Scenes/scenes.json (a content folder holds Scenes/ and Documents/)");
            return full;
        }
        if (!o.Watch) return null;
        var repo = FindRepoContent(Directory.GetCurrentDirectory()) ?? FindRepoContent(AppContext.BaseDirectory);
        if (repo == null)
        {
            log.Warning($"--watch: no {RepoContent} found above the working folder; watching the shipped copy beside the program (edits there are lost at the next build)");
            return GameSetupContent();
        }
        return repo;
    }

    private static string GameSetupContent() => GameSetup.ContentDirectory;

    /// <summary>The repository's content folder at or above <paramref name="start"/>, if any.</summary>
    public static string? FindRepoContent(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "src", "Game", "Content");
            if (File.Exists(Path.Combine(c, "Scenes", "scenes.json"))) return c;
        }
        return null;
    }
}
