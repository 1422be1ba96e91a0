namespace VolleyRun.Engine;

/// <summary>
/// What a game asks of each of its scenes on top of the file format, checked at load with the other
/// problems so that a scene that could never be played is reported (naming the file) instead of started.
/// </summary>
public sealed class SceneRules
{
    /// <summary>A template that every scene must have an object of (the player's, say).</summary>
    public string? RequiredTemplate { get; init; }
    /// <summary>Why the required template is needed, for the message.</summary>
    public string? RequiredWhy { get; init; }
    /// <summary>When true, an object without a template is an error.</summary>
    public bool EveryObjectNeedsTemplate { get; init; }
    /// <summary>
    /// The game's own checks of a whole scene file (bounds on counts and sizes, say), given the file
    /// name and the parsed scene; each returned line is an error of the file, named as the loader names
    /// its own ("file: object 'id': field 'X.y': problem").
    /// </summary>
    public Func<string, System.Text.Json.JsonElement, IEnumerable<string>>? Check { get; init; }
}
