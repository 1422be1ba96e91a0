namespace VolleyRun.Platform;

/// <summary>Scene files read from a folder on disk: the scene list file and the scenes it names beside it.</summary>
public static class SceneFolder
{
    /// <summary>Reads the scene list file at <paramref name="sceneListPath"/> and every scene it names (see <see cref="SceneFileSource.Load"/>).</summary>
    public static SceneFileSource Load(string sceneListPath, TemplateRegistry templates, SceneRules? rules = null) =>
        SceneFileSource.Load(sceneListPath, ReadText, templates, rules);

    /// <summary>The text of one file (UTF-8, a byte-order mark skipped).</summary>
    public static readonly Func<string, string> ReadText = File.ReadAllText;
}
