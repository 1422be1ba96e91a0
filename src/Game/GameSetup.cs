/// <summary>Builds a world that plays the game: every folder's templates registered and the shipped scene list loaded.</summary>
public static class GameSetup
{
    /// <summary>
    /// The folders of the game, in the order they register. A folder may refine a template of one
    /// before it (same name): the player's squad is armed by the weapons and given its collector by the
    /// course, the plain pooled effects of the level are replaced by the weapons', course's and finish's.
    /// </summary>
    public static GameFeature[] Features() => new GameFeature[]
    {
        new LevelFeature(), new PlayerFeature(), new WeaponsFeature(), new CourseFeature(),
        new FinishFeature(), new ShopFeature(), new AmbientFeature(),
    };

    /// <summary>Registers every folder's component classes and templates in <paramref name="registry"/>.</summary>
    public static TemplateRegistry Register(TemplateRegistry registry)
    {
        var features = Features();
        foreach (var f in features) f.RegisterComponents(registry.ComponentTypes);
        var setup = new TemplateSetup(registry);
        foreach (var f in features) f.RegisterTemplates(setup);
        return registry;
    }

    /// <summary>
    /// The types a read of the shipped content runs, in about the order it first runs them: the setup,
    /// every folder and its template builders, the scene reader, then the game's components (the reader
    /// builds each template a scene names once, to check the scene against it). The program's code
    /// warm-up takes these first, as <see cref="Prefetch"/> starts with them.
    /// </summary>
    public static IEnumerable<Type> ReadTypes()
    {
        yield return typeof(GameSetup);
        yield return typeof(TemplateRegistry);
        yield return typeof(TemplateSetup);
        yield return typeof(LevelModelKit);
        foreach (var f in Features()) yield return f.GetType();
        var game = typeof(GameSetup).Assembly.GetTypes();
        foreach (var t in game)
            if (t.IsSubclassOf(typeof(TemplateBuilders))) yield return t;
        yield return typeof(CourseLook);
        foreach (var t in SceneFileSource.ReaderTypes) yield return t;
        foreach (var t in game)
            if (t.IsSubclassOf(typeof(Component))) yield return t;
    }

    /// <summary>Every folder's sound cues and music loops, each with the folder that owns it.</summary>
    public static CueList Cues()
    {
        var cues = new CueList();
        foreach (var f in Features())
        {
            cues.Owner = f;
            f.RegisterCues(cues);
        }
        cues.Owner = null;
        return cues;
    }

    /// <summary>A bank of every folder's sounds (made on first install, or in the background once prepared).</summary>
    public static SoundBank NewSoundBank() => new(Cues());

    /// <summary>The folder of level scenes and default documents, next to the program.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    public static string SceneListPath => Path.Combine(ContentDirectory, "Scenes", "scenes.json");

    /// <summary>
    /// Every level has the squad, every object comes from a template (a scene without them could never
    /// be won), and counts and sizes stay within <see cref="LevelBounds"/> (past them a level would hang).
    /// </summary>
    public static SceneRules Rules => new()
    {
        RequiredTemplate = "Squad",
        RequiredWhy = "the player's squad; without it the level can never be played",
        EveryObjectNeedsTemplate = true,
        Check = LevelBounds.Problems,
    };

    private const int BusiestTweens = 2048;

    /// <summary>
    /// A world with the game's templates and scenes, read from <paramref name="contentDirectory"/> (a
    /// folder laid out like Content: Scenes/scenes.json and Documents/) or from the shipped folder when
    /// null, in which case a read begun by <see cref="Prefetch"/> is taken when one is given. Load scene 0
    /// (or another) and step it.
    /// </summary>
    public static World CreateWorld(Services services, string? contentDirectory = null, ShippedContent? prefetched = null)
    {
        // A read begun by Prefetch is finished (or fails) here, as the read below would.
        var read = contentDirectory == null ? prefetched?.Take() : null;
        var (templates, scenes) = read ?? (Register(new TemplateRegistry()), null);
        var world = new World(services, templates);
        // Late levels with strong guns run well over a thousand tweens at once (bursts of flying cubes).
        world.Tweens.Reserve(BusiestTweens);
        GameDocuments.Of(services).UseDirectory(contentDirectory == null ? null : Path.Combine(contentDirectory, "Documents"));
        world.Scenes = scenes ?? SceneFileSource.Load(contentDirectory == null ? SceneListPath : Path.Combine(contentDirectory, "Scenes", "scenes.json"), File.ReadAllText, templates, Rules);
        return world;
    }

    /// <summary>
    /// Starts registering the templates and reading the shipped scene list in the background; the
    /// <see cref="CreateWorld"/> of the shipped content that is handed the result takes it. The program
    /// calls it first thing, so the files are parsed while the command line is read and the save opened
    /// (parsing took some 50-100 ms of the start). Nothing in the read depends on the run's options.
    /// </summary>
    public static ShippedContent Prefetch() => new(Task.Run(() =>
    {
        var templates = Register(new TemplateRegistry());
        return (templates, SceneFileSource.Load(SceneListPath, File.ReadAllText, templates, Rules));
    }));
}

/// <summary>The shipped templates and scene list being read in the background (<see cref="GameSetup.Prefetch"/>), for one world to take.</summary>
public sealed class ShippedContent
{
    private readonly object _gate = new();
    private Task<(TemplateRegistry templates, SceneFileSource scenes)>? _read;

    internal ShippedContent(Task<(TemplateRegistry, SceneFileSource)> read) { _read = read; }

    /// <summary>The read, waited for; null once taken (the registry is one world's: a second world reads afresh).</summary>
    internal (TemplateRegistry templates, SceneFileSource? scenes)? Take()
    {
        Task<(TemplateRegistry templates, SceneFileSource scenes)>? read;
        lock (_gate) { read = _read; _read = null; }
        if (read == null) return null;
        var (t, s) = read.GetAwaiter().GetResult();
        return (t, s);
    }
}
