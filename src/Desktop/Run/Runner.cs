using VolleyRun.Desktop.Demo;
using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop;

/// <summary>Builds the services and the world from the options and runs the loop with a window or without.</summary>
public static class Runner
{
    public const int BenchFrames = 600;

    public static int Run(Options o, TextWriter stderr)
    {
        if (o.CheckScenes) return SceneCheck.Run(o, Console.Out, stderr);
        string dataDir;
        try { dataDir = DataDirectory.Resolve(o.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--data-dir: cannot use '{o.DataDir}' as the data folder: {ex.Message}");
        }
        using var log = new FileLog(dataDir, echoToStderr: true);
        using var remote = new FileRemoteSettings(o.RemoteSettings, dataDir, log);
        var services = new Services
        {
            Log = log,
            Settings = new FileSettingsStore(dataDir, log),
            Remote = remote,
            Analytics = new FileAnalytics(dataDir, log),
            Random = new GameRandom(o.Seed),
        };
        string? contentDir = ContentFolders.Resolve(o, log);
        string content = RunTape.ContentFingerprint(contentDir ?? GameSetup.ContentDirectory);
        var tape = RunTape.Open(o, dataDir, content);
        tape.Prepare(services, content);
        var analytics = new CountingAnalytics(services.Analytics);
        services.Analytics = analytics;
        var haptics = new NudgeHaptics(services.Haptics, enabled: tape.ReplayNudge ?? (!o.NoHaptics && !o.Headless), tape.Seed);
        services.Haptics = haptics;

        World world = o.BenchRender ? DemoScenes.CreateBenchWorld(services) : CreateGameWorld(services, log, contentDir);
        int scene = tape.StartScene(o.Scene ?? 0);
        if (scene >= world.SceneCount)
            throw new UsageException($"--scene: {scene} is outside the scene list (0 to {world.SceneCount - 1})");
        // The level controller sends every scene on to the saved one, so a scene asked for on the
        // command line becomes the saved scene: the run stays in it and plays on from there.
        if (o.Scene is int asked && asked > 0 && world.Scenes is SceneFileSource)
        {
            services.Settings.SetInt(SaveKeys.LevelPref, asked);
            services.Settings.Flush();
        }
        tape.Begin(services.Settings, scene, haptics.Enabled && !o.Headless);
        world.LoadScene(scene);

        WindowHost? window = null;
        IFrameHost host;
        if (o.Headless) host = new HeadlessHost();
        else
        {
            window = new WindowHost(services.Settings, pauseOnFocusLoss: !o.Autoplay && o.Screenshot == null && !o.BenchRender)
            {
                CommandIssued = tape.Command,
                TakesInput = !tape.Replaying,
                ScreenshotPath = o.Screenshot,
                ScreenshotFrame = o.Frames ?? -1,
                Vsync = !o.BenchRender,
                Measure = o.BenchRender,
            };
            host = window;
        }
        host = tape.Host(host);
        world.InputSource = tape.Input(o.Autoplay ? new Autoplay(o.Seed) : window != null ? window : new ManualInput());

        // Headless runs, screenshots and benchmarks step fixed frames; play uses the real clock.
        IFrameClock clock = tape.Clock(o.Headless || o.FixedDt != null || o.Screenshot != null || o.BenchRender ? new FixedClock(o.FrameDt) : new RealClock());
        var loop = new GameLoop(world, host, clock, o.Headless && !tape.Replaying ? null : haptics)
        {
            Observer = tape.Observer,
            MaxFrames = o.Frames ?? (o.BenchRender ? BenchFrames : null),
            MaxSeconds = o.Seconds,
        };
        try
        {
            window?.Open();
            loop.Run();
        }
        finally { window?.Dispose(); }
        tape.Finish();

        var errors = world.Errors.Select(tape.Annotate).ToList();
        foreach (var e in log.Errors) if (!errors.Contains(e)) errors.Add(e);
        if (window?.ScreenshotError is { } se) errors.Add(se);
        else if (window != null && o.Screenshot != null && !window.ScreenshotSaved) errors.Add($"the screenshot was not taken (the window closed before frame {o.Frames})");
        if (o.BenchRender && window != null) stderr.WriteLine(BenchSummary(window));
        if (o.Report != null)
        {
            var report = loop.Stats.BuildReport(world, analytics, errors, log.Warnings);
            if (o.BenchRender && window != null) report["renderBench"] = BenchJson(window);
            RunStats.Write(report, o.Report);
        }
        // Logged errors have been printed as they happened; print the rest.
        foreach (var e in errors) if (!log.Errors.Contains(e)) stderr.WriteLine("error: " + e);
        return errors.Count > 0 ? 1 : 0;
    }

    /// <summary>The game's world; while its scene files cannot be read yet, the demo course.</summary>
    private static World CreateGameWorld(Services services, ILog log, string? contentDir)
    {
        try
        {
            return Game.CreateWorld(services, contentDir);
        }
        catch (Exception ex) when (ex is NotImplementedException or FileNotFoundException or DirectoryNotFoundException)
        {
            log.Warning($"the game's scenes are not available ({ex.Message}); showing the demo course");
            return DemoScenes.CreateDemoWorld(services);
        }
    }

    private static System.Text.Json.Nodes.JsonObject BenchJson(WindowHost w)
    {
        var ms = w.FrameMs.Skip(30).OrderBy(x => x).ToArray();
        var dc = w.DrawCallsPerFrame.Skip(30).ToArray();
        return new System.Text.Json.Nodes.JsonObject
        {
            ["frames"] = ms.Length,
            ["frameMsP50"] = Math.Round(RunStats.Percentile(ms, 0.5), 3),
            ["frameMsP99"] = Math.Round(RunStats.Percentile(ms, 0.99), 3),
            ["frameMsMax"] = ms.Length > 0 ? Math.Round(ms[^1], 3) : 0,
            ["drawCallsMean"] = dc.Length > 0 ? Math.Round(dc.Average(), 1) : 0,
            ["drawCallsMax"] = dc.Length > 0 ? dc.Max() : 0,
            ["renderAllocBytesPerFrame"] = Math.Round(w.RenderAllocPerFrame, 1),
        };
    }

    private static string BenchSummary(WindowHost w)
    {
        var j = BenchJson(w);
        return $"render bench ({j["frames"]} frames, font {w.FontSource}): frame ms p50 {j["frameMsP50"]} p99 {j["frameMsP99"]} max {j["frameMsMax"]}; draw calls per frame mean {j["drawCallsMean"]} max {j["drawCallsMax"]}; {w.Profile}";
    }
}

/// <summary>The game's own world setup, behind one call so the runner can fall back when it is missing.</summary>
internal static class Game
{
    public static World CreateWorld(Services services, string? contentDir) => GameSetup.CreateWorld(services, contentDir);
}
