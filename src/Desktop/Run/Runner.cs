using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop;

/// <summary>
/// Runs the program once for the parsed options: services over the data folder, the world, the host
/// and clock, the loop, then the report and exit code (0, or 1 when anything went wrong). The stages
/// live in <see cref="RunSession"/>; a run that is not a game loop at all gets its own branch here.
/// <para>Before anything is read, the report path is checked and the data folder's lock taken: a second
/// copy on the same folder would overwrite the first one's progress, so it does not start, and says so
/// in the log, on standard error and in a window. An error that ends a run goes the same three ways, so
/// a player who started the game from a desktop icon (no terminal) sees it too.</para>
/// </summary>
public static class Runner
{
    public static int Run(Options o, TextWriter stderr)
    {
        if (o.CheckScenes) return SceneCheck.Run(o, Console.Out, stderr);
        ReportPath.CheckWritable(o.Report);
        string dataDir;
        try { dataDir = RunSession.ResolveDataDir(o); }
        catch (DataFolderException ex)
        {
            // No folder, so no log: the message goes to the console and, with a window, to a window of its own.
            stderr.WriteLine(ex.Message);
            if (!o.Headless) FatalScreen.Show(ex.Message, o);
            return 1;
        }
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string holder);
        if (folderLock == null)
        {
            using var log = new FileLog(dataDir, stderr, o.Verbose);
            return Stop(o, log, $"Volley Run is already running with the data folder {dataDir} ({holder}). " +
                                "Close that copy first, or start this one with another --data-dir.");
        }
        using var run = RunSession.Open(o, stderr);
        if (!folderLock.Held) run.Log.Warning($"the data folder {dataDir} cannot be locked ({folderLock.Problem}); it looks read-only, so nothing will be saved there");
        try
        {
            run.BuildWorld();
            run.BuildHost();
            run.Play();
            return run.Finish();
        }
        catch (UsageException) { throw; }
        catch (Exception ex)
        {
            run.CloseWindow();
            run.SaveAndStop();
            return Stop(o, run.Log, $"Volley Run stopped: {ex.Message}");
        }
    }

    private static int Stop(Options o, FileLog log, string message)
    {
        log.Error(message);
        if (!o.Headless) FatalScreen.Show(message, o);
        return 1;
    }
}

/// <summary>The default data folder cannot be used; the message names it, says why and how to pick another.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message) : base(message) { }
}
