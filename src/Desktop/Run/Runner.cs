using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop;

/// <summary>
/// Runs the program once for the parsed options: services over the data folder, the world, the host
/// and clock, the loop, then the report and exit code (0, or 1 when anything went wrong). The stages
/// live in <see cref="RunSession"/>; a run that is not a game loop at all gets its own branch here.
/// <para>Before anything is read, the report path is checked and the data folder's lock taken: a second
/// copy on the same folder would overwrite the first one's progress, so it does not start, and says so
/// in the log, on standard error and in a window. A folder that cannot be locked at all is refused the
/// same way. An error that ends a run goes the same three ways, so
/// a player who started the game from a desktop icon (no terminal) sees it too.</para>
/// </summary>
public static class Runner
{
    public static int Run(Options o, TextWriter stderr, HeadStart? head = null)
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
        ReportPath.Check("--report", o.Report, dataDir, wholeFolder: false, probeBeside: false);
        // The recording is written at the end of the run: a path that cannot take it is found now, not
        // after a whole game. Inside the data folder it could replace the save or the log.
        ReportPath.Check("--record", o.Record, dataDir, wholeFolder: true);
        ReportPath.Check("--audio-out", o.AudioOut, dataDir, wholeFolder: false);
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string holder);
        if (folderLock == null)
        {
            using var log = new FileLog(dataDir, stderr, o.Verbose);
            return Stop(o, log, $"Volley Run is already running with the data folder {dataDir} ({holder}). " +
                                "Close that copy first, or start this one with another --data-dir.");
        }
        if (!folderLock.Held)
        {
            // Playing on without the lock would let two copies write one save, the last to close winning.
            using var log = new FileLog(dataDir, stderr, o.Verbose);
            return Stop(o, log, $"Volley Run cannot lock the data folder {dataDir}: the lock file {folderLock.Path} cannot be opened for writing ({folderLock.Problem}). " +
                                "Remove that file, or start with another --data-dir.");
        }
        // Leftovers of atomic writes that a killed run left (the save, the remote cache, replay files).
        DurableFile.RemoveLeftoversIn(dataDir);
        using var run = RunSession.Open(o, stderr, head);
        if (folderLock.FolderLocked)
            run.Log.Warning($"the data folder {dataDir} cannot hold its lock file ({folderLock.Problem}); it looks read-only, so the saved progress plays but cannot be updated there");
        else if (folderLock.ReadOnly)
            run.Log.Warning($"the lock file {folderLock.Path} cannot be written ({folderLock.Problem}); it is locked read-only, so this copy still has the data folder to itself");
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
            // A window the X server has dropped (force-quit) takes no message window: it would open on a
            // dead connection, or on a desktop that has just asked the game to go.
            bool windowGone = run.Window is { Lost: true };
            run.CloseWindow();
            run.SaveAndStop();
            return Stop(o, run.Log, $"Volley Run stopped: {ex.Message}", show: !windowGone);
        }
    }

    private static int Stop(Options o, FileLog log, string message, bool show = true)
    {
        log.Error(message);
        if (show && !o.Headless) FatalScreen.Show(message, o);
        return 1;
    }
}

/// <summary>The default data folder cannot be used; the message names it, says why and how to pick another.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message) : base(message) { }
}
