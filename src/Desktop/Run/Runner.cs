namespace VolleyRun.Desktop;

/// <summary>
/// Runs the program once for the parsed options: services over the data folder, the world, the host
/// and clock, the loop, then the report and exit code (0, or 1 when anything went wrong). The stages
/// live in <see cref="RunSession"/>; a run that is not a game loop at all gets its own branch here.
/// </summary>
public static class Runner
{
    public static int Run(Options o, TextWriter stderr)
    {
        if (o.CheckScenes) return SceneCheck.Run(o, Console.Out, stderr);
        using var run = RunSession.Open(o, stderr);
        run.BuildWorld();
        run.BuildHost();
        run.Play();
        return run.Finish();
    }
}
