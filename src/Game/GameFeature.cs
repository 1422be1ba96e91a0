/// <summary>
/// One folder of the game (the level flow, the squad, its weapons, the course objects, the finish, the
/// shop, the scenery) as a world's setup sees it: the component classes its scene files may name, the
/// templates it builds and the sound cues it plays. <see cref="GameSetup.Features"/> lists the folders
/// in the order they register; a later folder may refine an earlier folder's template by registering
/// the same name again (the weapons arm the runner's squad, the course gives it its collector).
/// </summary>
public abstract class GameFeature
{
    /// <summary>The folder's component classes that a scene file may name (a test checks that none is missing).</summary>
    public virtual void RegisterComponents(ComponentTypes types) { }

    /// <summary>
    /// The folder's templates. Each registration makes the folder's template builders afresh, so what
    /// they make once and share between copies (materials, pictures, meshes) belongs to this registry.
    /// </summary>
    public virtual void RegisterTemplates(TemplateSetup setup) { }

    /// <summary>The sound cues the folder owns (and, for a cue of its own, the recipe that makes it).</summary>
    public virtual void RegisterCues(CueList cues) { }
}

/// <summary>One registration of the game's templates: the registry they go into and the looks the folders share.</summary>
public sealed class TemplateSetup
{
    public TemplateSetup(TemplateRegistry registry) { Registry = registry; }

    public TemplateRegistry Registry { get; }

    /// <summary>Materials shared by colour between the templates of this registry.</summary>
    public LevelModelKit Kit { get; } = new();
}

/// <summary>
/// The sound cues and music loops of the game, each owned by the folder that registered it. Most
/// recipes are in the shared <see cref="SoundBank"/> (they are one mix, balanced against each other); a
/// folder names the ones it owns, or brings a recipe of its own for a cue nobody else has.
/// </summary>
public sealed class CueList
{
    private readonly List<OwnedCue> _owned = new();
    private readonly List<OwnRecipe> _own = new();
    private readonly List<OwnedCue> _tracks = new();

    /// <summary>The folder registering now (set by the setup before each folder's turn).</summary>
    internal GameFeature? Owner { get; set; }

    /// <summary>The folder owns these cues of the shared recipes.</summary>
    public CueList Own(params string[] names)
    {
        foreach (var n in names) _owned.Add(new OwnedCue(n, Current));
        return this;
    }

    /// <summary>The folder owns a cue of its own, made by <paramref name="recipe"/>.</summary>
    public CueList Add(SoundRecipe recipe)
    {
        _own.Add(new OwnRecipe(recipe, Current));
        return this;
    }

    /// <summary>The folder owns these music loops (made by <see cref="SoundBank"/>).</summary>
    public CueList OwnMusic(params string[] names)
    {
        foreach (var n in names) _tracks.Add(new OwnedCue(n, Current));
        return this;
    }

    /// <summary>Every cue owned, in registration order, with its owner.</summary>
    public IReadOnlyList<OwnedCue> Owned => _owned;
    /// <summary>Every cue a folder made with a recipe of its own.</summary>
    public IReadOnlyList<OwnRecipe> Recipes => _own;
    /// <summary>Every music loop owned, with its owner.</summary>
    public IReadOnlyList<OwnedCue> Tracks => _tracks;

    /// <summary>Every cue name, shared recipes and folders' own alike.</summary>
    public IEnumerable<string> Names => _owned.Select(o => o.Name).Concat(_own.Select(o => o.Recipe.Name));

    private GameFeature Current => Owner ?? throw new InvalidOperationException("cues are registered by a folder of the game");
}

/// <summary>A cue or music loop of the shared recipes and the folder that owns it.</summary>
public sealed record OwnedCue(string Name, GameFeature Owner);

/// <summary>A folder's own recipe for a cue of its own.</summary>
public sealed record OwnRecipe(SoundRecipe Recipe, GameFeature Owner);
