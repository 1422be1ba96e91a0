namespace VolleyRun.Engine;

/// <summary>The world's clock: advanced only by <see cref="World.Step"/>, never by the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Length of the current frame in seconds.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Game seconds since the world started, at the start of the current frame plus its delta.</summary>
    public float time { get; internal set; }
    /// <summary>Double-precision game time, for long runs.</summary>
    public double timeAsDouble { get; internal set; }
    /// <summary>Frames stepped so far (the current one included).</summary>
    public int frameCount { get; internal set; }
    /// <summary>Physics step length.</summary>
    public float fixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Game seconds since the current scene was loaded.</summary>
    public float timeSinceSceneLoad { get; internal set; }
    /// <summary>Frame rate the program should aim for (the desktop loop reads it).</summary>
    public int targetFrameRate { get; set; } = 60;
}
