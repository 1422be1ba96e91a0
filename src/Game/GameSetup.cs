/// <summary>Builds a world that plays the game: every template registered and the shipped scene list loaded.</summary>
public static class GameSetup
{
    /// <summary>The folder of level scenes and default documents, next to the program.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    public static string SceneListPath => Path.Combine(ContentDirectory, "Scenes", "scenes.json");

    /// <summary>
    /// Every level has the squad, every object comes from a template (a scene without them could never
    /// be won), and counts and sizes stay within <see cref="LevelBounds"/> (past them a level would hang).
    /// </summary>
    public static readonly SceneRules Rules = new()
    {
        RequiredTemplate = "Squad",
        RequiredWhy = "the player's squad; without it the level can never be played",
        EveryObjectNeedsTemplate = true,
        Check = LevelBounds.Problems,
    };

    /// <summary>A world with the game's templates and scenes; load scene 0 (or another) and step it.</summary>
    public static World CreateWorld(Services services) => CreateWorld(services, null);

    private const int BusiestTweens = 2048;

    /// <summary>
    /// A world whose scenes and documents come from <paramref name="contentDirectory"/> (a folder laid
    /// out like Content: Scenes/scenes.json and Documents/), or from the shipped folder when null.
    /// </summary>
    public static World CreateWorld(Services services, string? contentDirectory)
    {
        Task<(TemplateRegistry, SceneFileSource)>? read = null;
        if (contentDirectory == null) lock (Gate) { read = _shipped; _shipped = null; }
        // A read begun by Prefetch is finished (or fails) here, as the read below would.
        var (templates, scenes) = read != null ? read.GetAwaiter().GetResult() : (GameTemplates.RegisterAll(new TemplateRegistry()), null);
        var world = new World(services, templates);
        // Late levels with strong guns run well over a thousand tweens at once (bursts of flying cubes).
        world.Tweens.Reserve(BusiestTweens);
        GameDocuments.UseDirectory(contentDirectory == null ? null : Path.Combine(contentDirectory, "Documents"));
        world.Scenes = scenes ?? SceneFileSource.Load(contentDirectory == null ? SceneListPath : Path.Combine(contentDirectory, "Scenes", "scenes.json"), File.ReadAllText, templates, Rules);
        return world;
    }

    /// <summary>
    /// Starts registering the templates and reading the shipped scene list in the background; the next
    /// <see cref="CreateWorld(Services, string?)"/> of the shipped content takes the result. The program
    /// calls it first thing, so the files are parsed while the command line is read and the save opened
    /// (parsing took some 50-100 ms of the start). Nothing in the read depends on the run's options.
    /// </summary>
    public static void Prefetch()
    {
        lock (Gate)
            _shipped ??= Task.Run(() =>
            {
                var templates = GameTemplates.RegisterAll(new TemplateRegistry());
                return (templates, SceneFileSource.Load(SceneListPath, File.ReadAllText, templates, Rules));
            });
    }

    private static readonly object Gate = new();
    private static Task<(TemplateRegistry, SceneFileSource)>? _shipped;
}
