using System.Text.Json.Nodes;
using VolleyRun.Desktop.Demo;
using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop;

/// <summary>
/// A part of a run that a flag switches on and that has work before or after the loop (a benchmark's
/// summary, a recording written out, an extra output file). Every hook is optional; a mode is added in
/// <see cref="RunSession.ModesFor"/>.
/// </summary>
public interface IRunMode
{
    /// <summary>The world, host, input and clock are chosen; the loop has not started.</summary>
    void BeforeLoop(RunSession run) { }
    /// <summary>The loop has stopped and the window is closed; add any errors to <see cref="RunSession.Errors"/>.</summary>
    void AfterLoop(RunSession run) { }
    /// <summary>Adds the mode's own fields to the run report.</summary>
    void AddToReport(RunSession run, JsonObject report) { }
}

/// <summary>
/// One run of the program, in stages that <see cref="Runner.Run"/> calls in order: the services over
/// the data folder, the world and its first scene, the host (window or none) with its input, the clock,
/// the loop, then the errors, the report and the exit code. Each choice is a small method of its own,
/// so a new flag changes the stage it concerns (or adds an <see cref="IRunMode"/>) and nothing else.
/// </summary>
public sealed class RunSession : IDisposable
{
    /// <summary>Frames the render benchmark draws when no --frames is given.</summary>
    public const int BenchFrames = 600;

    public Options Options { get; }
    public TextWriter Stderr { get; }
    public string DataDir { get; }
    public FileLog Log { get; }
    public Services Services { get; }
    public CountingAnalytics Analytics { get; }
    public NudgeHaptics Haptics { get; }
    /// <summary>The game's sound: cues and music over the mixer, the player's choices applied.</summary>
    public MixerAudio Audio { get; }
    /// <summary>Where the mixed sound goes (a device, a WAV file, or only the meter); made with the host.</summary>
    public AudioOutput? Sound { get; private set; }
    public IReadOnlyList<IRunMode> Modes { get; }
    /// <summary>The run's recording (always kept in memory) or the recording it replays.</summary>
    public RunTape Tape { get; }
    /// <summary>The folder of scene files and documents in use (null: the one beside the program).</summary>
    public string? ContentDir { get; }
    /// <summary>With --watch: the watcher of the scene files.</summary>
    public SceneWatcher? Watcher { get; private set; }

    public World World { get; private set; } = null!;
    public IFrameHost Host { get; private set; } = null!;
    /// <summary>The window, when the run has one.</summary>
    public WindowHost? Window { get; private set; }
    public IFrameClock Clock { get; private set; } = null!;
    public GameLoop Loop { get; private set; } = null!;
    /// <summary>What went wrong during the run; any entry makes the exit code 1.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>What the program began before the command line was read (the sounds, the shipped scene files).</summary>
    private readonly HeadStart? _head;
    private readonly FileRemoteSettings _remote;
    /// <summary>The analytics file: appended in the background, and what is pending when the run ends.</summary>
    private readonly FileAnalytics _analytics;
    /// <summary>The save: written in the background, and for the last time when the run ends.</summary>
    public FileSettingsStore Store { get; }

    private RunSession(Options o, TextWriter stderr, HeadStart? head)
    {
        Options = o;
        _head = head;
        Stderr = stderr;
        DataDir = ResolveDataDir(o);
        // The log is moved on between scenes, not in a frame of play (opening the new file allocates).
        Log = new FileLog(DataDir, stderr, o.Verbose) { RotateAtSafePoints = true };
        try
        {
            _remote = new FileRemoteSettings(o.RemoteSettings, DataDir, Log, SettingRanges.Remote, knownKeys: KnownRemoteKeys);
            Store = new FileSettingsStore(DataDir, Log, SettingRanges.Stored);
            _analytics = new FileAnalytics(DataDir, Log);
            Services = new Services
            {
                Log = Log,
                Settings = Store,
                Remote = _remote,
                Analytics = _analytics,
                Random = new GameRandom(o.Seed),
            };
            // A designer's --watch session plays on a copy of the save in memory: restarts, test
            // purchases and levels played while editing never reach the player's settings.json.
            if (o.Watch) Services.Settings = MemoryCopy(Store);
        }
        catch
        {
            Store?.Dispose();
            _analytics?.Dispose();
            _remote?.Dispose();
            Log.Dispose();
            throw;
        }
        try
        {
            ContentDir = ContentFolders.Resolve(o, Log);
            string content = RunTape.ContentFingerprint(ContentDir ?? GameSetup.ContentDirectory);
            Tape = RunTape.Open(o, DataDir, content, RunTape.ContentFiles(ContentDir ?? GameSetup.ContentDirectory));
            Tape.Prepare(Services, content);
            Services.Resource<RunChoices>().challenge = Tape.Challenge;
        }
        catch
        {
            _analytics.Dispose();
            _remote.Dispose();
            Log.Dispose();
            throw;
        }
        Analytics = new CountingAnalytics(Services.Analytics);
        Services.Analytics = Analytics;
        Haptics = new NudgeHaptics(Services.Haptics, enabled: Tape.ReplayNudge ?? (!o.NoHaptics && !o.Headless), Tape.Seed) { Settings = Services.Settings };
        Services.Haptics = Haptics;
        Audio = new MixerAudio(Services.Counters, Log) { ForceMute = o.Mute };
        var sounds = head?.Sounds ?? GameSetup.NewSoundBank();
        sounds.InstallCues(Audio);
        // A sound file is the same from run to run only if its music is there from the first block; a
        // run heard or not heard at all starts at once and takes the loops when they are made.
        if (o.AudioOut != null) sounds.InstallMusic(Audio);
        else
        {
            sounds.DeclareMusic(Audio);
            _musicToCome = sounds;
        }
        Audio.EndFrame(0f, Services.Settings);
        Services.Audio = Audio;
        Modes = ModesFor(o);
    }

    /// <summary>A copy in memory of the saved values.</summary>
    public static MemorySettingsStore MemoryCopy(ISettingsStore saved)
    {
        var copy = new MemorySettingsStore();
        foreach (var kv in saved.Snapshot())
            if (kv.Value is int i) copy.SetInt(kv.Key, i); else if (kv.Value is float f) copy.SetFloat(kv.Key, f);
        return copy;
    }

    /// <summary>Every remote key the game reads; a remote source with another one is told so.</summary>
    public static readonly IReadOnlyCollection<string> KnownRemoteKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        RemoteKeys.Sensitivity5, RemoteKeys.Speed, RemoteKeys.RateIncAmount, RemoteKeys.RangeIncAmount,
        RemoteKeys.UpgradePrices, RemoteKeys.MiniGamePowers, RemoteKeys.VarilPowers,
    };

    /// <summary>Opens the data folder and builds the services on it (bad folder: a usage error).</summary>
    public static RunSession Open(Options o, TextWriter stderr, HeadStart? head = null) => new(o, stderr, head);

    public void Dispose()
    {
        Window?.Dispose();
        Sound?.Dispose();
        Watcher?.Dispose();
        Store.Dispose();
        _analytics.Dispose();
        _remote.Dispose();
        Tape.Dispose();
        Log.Dispose();
    }

    /// <summary>Closes the window, if open (before an error is shown in a window of its own).</summary>
    public void CloseWindow() => Window?.Dispose();

    /// <summary>Writes the last state of the save and stops its writer (retrying briefly on a full disk).</summary>
    public void SaveAndStop() { Store.Dispose(); _analytics.Dispose(); }

    // ------------------------------------------------------------------ stages

    /// <summary>The world of this run, with its first scene asked for (it loads at the first frame).</summary>
    // The sound bank whose music loops are still being made (see Open); null once they are defined.
    private SoundBank? _musicToCome;

    private void TakeMusicWhenMade(World world, float dt)
    {
        if (_musicToCome != null && _musicToCome.TryInstallMusic(Audio)) _musicToCome = null;
    }

    public void BuildWorld()
    {
        World = Options.BenchRender ? DemoScenes.CreateBenchWorld(Services) : GameSetup.CreateWorld(Services, ContentDir, _head?.Content);
        // Every frame ends with the sound taking the frame's time and choices, then the save its changes.
        ServiceFrameEnd.AddTo(World);
        if (_musicToCome != null) World.AddEndOfFrame(TakeMusicWhenMade);
        int scene = Tape.StartScene(Options.Scene ?? 0);
        if (scene >= World.SceneCount)
            throw new UsageException($"--scene: {scene} is outside the scene list (0 to {World.SceneCount - 1})");
        // The level controller sends every scene on to the saved one, so a scene asked for on the
        // command line becomes the saved scene: the run stays in it and plays on from there. It is
        // saved with the first frame, so a window that fails to open leaves the save as it was.
        if (Options.Scene is int asked && asked > 0 && World.Scenes is SceneFileSource)
            Services.Settings.SetInt(SaveKeys.LevelPref, asked);
        Tape.Begin(Services.Settings, scene, Haptics.Enabled && !Options.Headless);
        World.LoadScene(scene);
        // A level that ends (the next one or a retry loads) is saved without waiting for the interval.
        World.SceneLoaded += _ => Store.SaveNow();
        World.SceneLoaded += _ => Log.RotateIfDue();
    }

    /// <summary>The window (or the headless stand-in), the input source and the clock.</summary>
    public void BuildHost()
    {
        Window = Options.Headless ? null : CreateWindow(Options, Services);
        if (Window != null)
        {
            Window.CommandIssued = Tape.Command;
            Window.TakesInput = !Tape.Replaying;
        }
        Host = Tape.Host(Window ?? (IFrameHost)new HeadlessHost());
        if (Options.Watch) Host = Watcher = WatchContent(Host);
        var input = ChooseInput(Options, Window);
        World.InputSource = Tape.Input(input);
        Clock = Tape.Clock(ChooseClock(Options));
        // Headless runs never open a sound card; they mix only when asked to write the sound.
        Sound = new AudioOutput(Audio.Mixer, Log, Options.Headless ? null : new RaylibAudioDevice(), Options.AudioOut);
        // A replay moves the camera as the recorded run did (a window's nudge), headless or not.
        Loop = new GameLoop(World, Host, Clock, Options.Headless && !Tape.Replaying ? null : Haptics)
        {
            Observer = Tape.Observer,
            Player = Tape.Replaying ? null : input as Autoplay,
            Audio = Sound,
            MaxFrames = Options.Frames ?? (Options.BenchRender ? BenchFrames : Options.ShotsDir != null ? Options.ShotFrames[^1] : null),
            MaxSeconds = Options.Seconds,
        };
    }

    /// <summary>Runs the loop to its end; the window is closed afterwards even when the loop throws.</summary>
    public void Play()
    {
        foreach (var m in Modes) m.BeforeLoop(this);
        // Ctrl+C, a termination signal and the hang-up of the terminal that started the game end the
        // run after the frame, so the exit path saves; a frame that does not end is left behind after
        // a grace time (the watchdog), so the program still ends.
        using var watchdog = new StopWatchdog(Loop, StuckAtStop);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; watchdog.StopRequested("Ctrl+C"); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; watchdog.StopRequested("SIGTERM"); });
        using var onHangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; watchdog.StopRequested("SIGHUP"); });
        // A window whose connection the X server closed (a force-quit of an unresponsive window) is a
        // stop request too: its watch sees it even while a frame is stuck.
        if (Window != null) Window.ConnectionLost = why => WindowLost(why, watchdog);
        try
        {
            try { Window?.Open(); }
            catch
            {
                Store.DiscardUnsaved();
                throw;
            }
            Loop.Run();
        }
        finally
        {
            watchdog.LoopEnded();
            Console.CancelKeyPress -= onCancel;
            Window?.Dispose();
        }
        // The last state reaches the disk before the report is written, so a failure to save is in it.
        Store.Dispose();
        _analytics.Dispose();
        CollectErrors();
        foreach (var m in Modes) m.AfterLoop(this);
    }

    /// <summary>Writes the report (when asked for), prints the errors not yet printed, and gives the exit code.</summary>
    public int Finish()
    {
        if (Options.Report != null)
        {
            var report = Loop.Stats.BuildReport(World, Analytics, Errors, Log.Warnings);
            foreach (var m in Modes) m.AddToReport(this, report);
            RunStats.Write(report, Options.Report);
        }
        // Logged errors have been printed as they happened; print the rest.
        foreach (var e in Errors) if (!Log.Errors.Contains(e)) Stderr.WriteLine("error: " + e);
        return Errors.Count > 0 ? 1 : 0;
    }

    // ------------------------------------------------------------------ choices

    public static string ResolveDataDir(Options o)
    {
        if (o.DataDir == null) return ResolveDefaultDataDir();
        try { return DataDirectory.Resolve(o.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--data-dir: cannot use '{o.DataDir}' as the data folder: {ex.Message}");
        }
    }

    /// <summary>
    /// The platform's user-data folder, created if absent and checked for writing: the player never
    /// named it, so a folder that cannot be used is told as such (which folder, why, and how to pick
    /// another), not as a bad command line.
    /// </summary>
    public static string ResolveDefaultDataDir()
    {
        string parent;
        try { parent = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException) { parent = ""; }
        if (string.IsNullOrEmpty(parent))
            throw new DataFolderException("Volley Run has no user-data folder to keep its save in: the system names none " +
                                          "(on Linux HOME and XDG_DATA_HOME are not set). Start it with --data-dir DIR to keep the save in DIR.");
        string dir = Path.GetFullPath(Path.Combine(parent, "VolleyRun"));
        try
        {
            Directory.CreateDirectory(dir);
            // The folder must take files: the save, the log and the lock are written there.
            var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"Volley Run cannot use its data folder {dir}: {ex.Message} " +
                                          "Start it with --data-dir DIR to keep the save in a folder that can be written.");
        }
    }

    /// <summary>The modes the options switch on, in the order their hooks run.</summary>
    public static IReadOnlyList<IRunMode> ModesFor(Options o)
    {
        var modes = new List<IRunMode> { new SoundMode(), new RecordMode() };
        if (o.Screenshot != null) modes.Add(new ScreenshotMode());
        if (o.BenchRender) modes.Add(new RenderBenchMode());
        if (o.ShotsDir != null) modes.Add(new ShotsMode());
        if (o.StallAtFrame != null) modes.Add(new StallMode());
        if (!o.Headless && o.Report != null) { modes.Add(new ClutterMode()); modes.Add(new WindowShapeMode()); modes.Add(new FrameTimeMode()); }
        return modes;
    }

    private static WindowHost CreateWindow(Options o, Services services) =>
        new(services.Settings, pauseOnFocusLoss: !o.Autoplay && o.Screenshot == null && o.ShotsDir == null && !o.BenchRender)
        {
            ScreenshotPath = o.Screenshot,
            ScreenshotFrame = o.Frames ?? -1,
            Vsync = !o.BenchRender && o.Vsync,
            Measure = o.BenchRender,
            MeasureClutter = o.Report != null,
            MeasureFrames = o.Report != null,
            ShotsDir = o.ShotsDir,
            ShotFrames = o.ShotFrames,
            Multisample = o.Msaa,
            DevKeys = o.Dev,
            MutedRun = o.Mute,
            // First-time hints are for players: scripted runs, pictures and replays stay as they were.
            Hints = o.Replay == null && !o.Autoplay && o.Screenshot == null && o.ShotsDir == null && !o.BenchRender,
            Size = o.WindowSize,
            // Scripted runs, replays and a size asked for one run leave the player's window as it was.
            SavePlacement = o.WindowSize == null && o.Replay == null && !o.Autoplay && o.Screenshot == null && o.ShotsDir == null && !o.BenchRender,
        };

    /// <summary>The built-in player, else the window's mouse and keys, else nothing pressed.</summary>
    public static IInputSource ChooseInput(Options o, WindowHost? window) =>
        o.Autoplay ? new Autoplay(o.Seed, o.AutoplayStyle) : window != null ? window : new ManualInput();

    /// <summary>Headless runs, screenshots and benchmarks step fixed frames; play uses the real clock.</summary>
    public static IFrameClock ChooseClock(Options o) =>
        o.Headless || o.FixedDt != null || o.Screenshot != null || o.ShotsDir != null || o.BenchRender ? new FixedClock(o.FrameDt) : new RealClock();

    /// <summary>--watch: the content folder is watched; errors of a broken file show in the window.</summary>
    private SceneWatcher WatchContent(IFrameHost host)
    {
        var dir = ContentDir ?? GameSetup.ContentDirectory;
        var watcher = new SceneWatcher(host, dir, World.Templates, Log) { StartZ = Options.StartZ };
        if (Window is { } w) watcher.ProblemsChanged = p => w.Problems = p;
        Log.Info($"--watch: watching {dir}");
        return watcher;
    }

    /// <summary>
    /// The window's connection is gone (told by its watch's thread, or by the game thread inside the X
    /// library): the loss is logged, the loop asked to stop as for a signal, and what the save's writer
    /// was handed is written now, in case what the window library does next on the dead connection
    /// ends the process.
    /// </summary>
    private void WindowLost(string why, StopWatchdog watchdog)
    {
        Log.Warning(why + "; the run ends");
        watchdog.StopRequested("the window's X connection was closed");
        try { Store.WaitIdle(TimeSpan.FromSeconds(0.3)); } catch (Exception) { }
    }

    /// <summary>
    /// A frame stuck after a stop request: the save's writer gets a moment to finish what it was
    /// handed (the stuck frame's own changes are not taken, as that thread may be changing them), the
    /// error is logged and printed, and the process ends.
    /// </summary>
    private void StuckAtStop(string message)
    {
        try { Log.Error(message); } catch (Exception) { Stderr.WriteLine("error: " + message); }
        try { Store.WaitIdle(TimeSpan.FromSeconds(0.3)); } catch (Exception) { }
        try { Log.Dispose(); } catch (Exception) { }
        Environment.Exit(1);
    }

    /// <summary>The world's caught errors (naming the error's replay file), then the log's, each once.</summary>
    private void CollectErrors()
    {
        foreach (var raw in World.Errors)
        {
            var e = Tape.Annotate(raw);
            if (!Errors.Contains(e)) Errors.Add(e);
        }
        foreach (var e in Log.Errors) if (!Errors.Contains(e)) Errors.Add(e);
    }
}

/// <summary>Every run: the recording is closed after the loop, and the report says what the mixer's meter heard.</summary>
internal sealed class SoundMode : IRunMode
{
    public void AfterLoop(RunSession run) => run.Sound?.Dispose();

    public void AddToReport(RunSession run, JsonObject report)
    {
        if (run.Sound is not { } sound) return;
        var m = sound.Meter;
        var rms = new JsonArray();
        foreach (var r in m.RmsPerSecond) rms.Add(Math.Round(r, 4));
        report["audio"] = new JsonObject
        {
            ["device"] = sound.DeviceOpen,
            ["muted"] = run.Options.Mute,
            ["file"] = sound.WavPath,
            ["seconds"] = Math.Round(m.Seconds, 3),
            ["peak"] = Math.Round(m.Peak, 4),
            ["peakDbfs"] = Math.Round(AudioMeter.Dbfs(m.Peak), 2),
            ["rmsPerSecond"] = rms,
        };
    }
}

/// <summary>--screenshot: a picture that could not be written, or was never taken, is an error.</summary>
internal sealed class ScreenshotMode : IRunMode
{
    public void AfterLoop(RunSession run)
    {
        var w = run.Window;
        if (w == null) return;
        if (w.ScreenshotError is { } se) run.Errors.Add(se);
        else if (!w.ScreenshotSaved) run.Errors.Add($"the screenshot was not taken (the window closed before frame {run.Options.Frames})");
    }
}

/// <summary>--shots: every picture asked for must have been taken and written.</summary>
internal sealed class ShotsMode : IRunMode
{
    public void AfterLoop(RunSession run)
    {
        var w = run.Window;
        if (w == null) return;
        int asked = run.Options.ShotFrames.Length;
        if (w.ScreenshotError is { } se) run.Errors.Add(se);
        else if (w.ShotsSaved.Count < asked)
            run.Errors.Add($"{asked - w.ShotsSaved.Count} of the {asked} pictures for --shots were not taken (the run ended at frame {run.Loop.Stats.Frames})");
    }
}

/// <summary>A window run with a report: how many drawn labels clashed and how much loose debris was in view, per frame.</summary>
internal sealed class ClutterMode : IRunMode
{
    public void AddToReport(RunSession run, JsonObject report)
    {
        if (run.Window is not { } w) return;
        report["labelOverlaps"] = w.LabelOverlaps.ToJson();
        report["looseDebris"] = w.LooseDebris.ToJson();
        report["uiTextOverlaps"] = w.UiTextOverlaps.ToJson();
    }
}

/// <summary>
/// A window run with a report: whole-frame times (start of one frame to the start of the next: step,
/// draw, present and sound), the draw's managed allocation per frame, and what the 3D view was drawn
/// with. The first 30 frames (the first scene's build and warm-up) are left out of the times.
/// </summary>
internal sealed class FrameTimeMode : IRunMode
{
    public const int SkipFrames = 30;

    public void AfterLoop(RunSession run)
    {
        if (run.Window is { } w && run.Options.Msaa == Window.MultisampleMode.On) run.Stderr.WriteLine(w.MultisampleLine);
    }

    public void AddToReport(RunSession run, JsonObject report)
    {
        if (run.Window is not { } w) return;
        var ms = w.FrameMs.Skip(SkipFrames).OrderBy(x => x).ToArray();
        report["frameMs"] = new JsonObject
        {
            ["p50"] = Math.Round(RunStats.Percentile(ms, 0.5), 3),
            ["p99"] = Math.Round(RunStats.Percentile(ms, 0.99), 3),
            ["max"] = ms.Length > 0 ? Math.Round(ms[^1], 3) : 0,
            ["frames"] = ms.Length,
            ["vsync"] = run.Options.Vsync && !run.Options.BenchRender,
        };
        var (scene, ui, present) = w.PassMs;
        report["drawPassMs"] = new JsonObject { ["scene"] = Math.Round(scene, 3), ["ui"] = Math.Round(ui, 3), ["present"] = Math.Round(present, 3) };
        report["drawAllocBytesPerFrame"] = new JsonObject
        {
            ["mean"] = Math.Round(w.RenderAllocPerFrame, 1),
            ["max"] = w.RenderAllocMax,
            ["total"] = w.RenderAllocTotal,
            ["frames"] = w.RenderAllocFrames,
            // The first two seconds of the run and of each scene, when its look is made, counted apart.
            ["warmupBytes"] = w.WarmupAllocBytes,
        };
        report["msaa"] = new JsonObject
        {
            ["samples"] = w.ViewSamples,
            ["framesMultisampled"] = w.MultisampledFrames,
            ["driver"] = w.Driver,
            ["note"] = w.MultisampleNote,
        };
    }
}

/// <summary>A window run with a report: the window's size and the 3D view's rectangle in it, as last drawn.</summary>
internal sealed class WindowShapeMode : IRunMode
{
    public void AddToReport(RunSession run, JsonObject report)
    {
        if (run.Window is not { } w) return;
        var l = w.LastLayout;
        // Whether quick clicks are caught (Linux), or only Raylib's own button state is read.
        report["window"] = new JsonObject
        {
            ["w"] = l.WindowWidth, ["h"] = l.WindowHeight, ["x"] = (int)w.LastPosition.X, ["y"] = (int)w.LastPosition.Y,
            ["instantClicks"] = ClickCatcher.Installed,
        };
        var work = w.WorkArea;
        report["workArea"] = new JsonObject { ["x"] = work.X, ["y"] = work.Y, ["w"] = work.W, ["h"] = work.H };
        report["viewport"] = new JsonObject
        {
            ["x"] = (int)MathF.Round(l.ViewX), ["y"] = (int)MathF.Round(l.ViewY),
            ["w"] = (int)MathF.Round(l.ViewWidth), ["h"] = (int)MathF.Round(l.ViewHeight),
        };
    }
}

/// <summary>--bench-render: frame times and draw calls, printed and added to the report.</summary>
internal sealed class RenderBenchMode : IRunMode
{
    public void AfterLoop(RunSession run)
    {
        if (run.Window is { } w) run.Stderr.WriteLine(Summary(w));
    }

    public void AddToReport(RunSession run, JsonObject report)
    {
        if (run.Window is { } w) report["renderBench"] = Figures(w);
    }

    private static JsonObject Figures(WindowHost w)
    {
        var ms = w.FrameMs.Skip(30).OrderBy(x => x).ToArray();
        var dc = w.DrawCallsPerFrame.Skip(30).ToArray();
        return new JsonObject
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

    private static string Summary(WindowHost w)
    {
        var j = Figures(w);
        return $"render bench ({j["frames"]} frames, font {w.FontSource}): frame ms p50 {j["frameMsP50"]} p99 {j["frameMsP99"]} max {j["frameMsMax"]}; draw calls per frame mean {j["drawCallsMean"]} max {j["drawCallsMax"]}; {w.MultisampleLine}; {w.Profile}";
    }
}

/// <summary>
/// --stall-at-frame N, a tool for checking the watchdogs: frame N never ends (the game thread blocks at
/// the frame's end, after the save was handed its changes), as a frame caught in an endless loop or a
/// driver that never returns would. Only a stop request or the window's connection closing ends the run.
/// </summary>
internal sealed class StallMode : IRunMode
{
    public void BeforeLoop(RunSession run)
    {
        int at = run.Options.StallAtFrame!.Value;
        var loop = run.Loop;
        run.World.AddEndOfFrame((_, _) =>
        {
            if (loop.Stats.Frames + 1 != at) return;
            run.Log.Warning($"--stall-at-frame: frame {at} is held here for good, to check that the watchdogs end the run");
            Thread.Sleep(Timeout.Infinite);
        });
    }
}

/// <summary>Every run: the recording is written after the loop when --record asks for it.</summary>
internal sealed class RecordMode : IRunMode
{
    public void AfterLoop(RunSession run)
    {
        if (run.Tape.Finish() is { } problem) run.Errors.Add(problem);
    }
}
