namespace VolleyRun.Desktop;

/// <summary>What the program itself (not the game) did to the run between two frames.</summary>
public enum HostCommandKind
{
    /// <summary>A setting written as a whole number (camera shake, fullscreen).</summary>
    SetInt,
    /// <summary>A setting written as a float (sound and music volume).</summary>
    SetFloat,
    /// <summary>The running level starts again (the pause screen's restart).</summary>
    RestartLevel,
    /// <summary>Held input is forgotten (the game paused).</summary>
    ClearInput,
}

/// <summary>
/// One action of the program on the run, outside the game's own input: written settings, a restarted
/// level, forgotten input. They all go through <see cref="HostCommands.Apply"/> so that a recording
/// can hold them and a replay can do the same at the same frame.
/// </summary>
public readonly record struct HostCommand(HostCommandKind Kind, string Key = "", double Value = 0)
{
    public static HostCommand SetInt(string key, int value) => new(HostCommandKind.SetInt, key, value);
    public static HostCommand SetFloat(string key, float value) => new(HostCommandKind.SetFloat, key, value);
    public static readonly HostCommand Restart = new(HostCommandKind.RestartLevel);
    public static readonly HostCommand Clear = new(HostCommandKind.ClearInput);
}

/// <summary>Carries out host commands on a world.</summary>
public static class HostCommands
{
    public static void Apply(World world, in HostCommand c)
    {
        switch (c.Kind)
        {
            case HostCommandKind.SetInt:
                world.Services.Settings.SetInt(c.Key, (int)c.Value);
                world.Services.Settings.Flush();
                break;
            case HostCommandKind.SetFloat:
                world.Services.Settings.SetFloat(c.Key, (float)c.Value);
                world.Services.Settings.Flush();
                break;
            case HostCommandKind.RestartLevel:
                if (world.ActiveSceneIndex >= 0) world.LoadScene(world.ActiveSceneIndex);
                break;
            case HostCommandKind.ClearInput:
                world.Input.Clear();
                break;
        }
    }
}
