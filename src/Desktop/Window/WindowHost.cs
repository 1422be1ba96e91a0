using System.Diagnostics;
using Raylib_cs;
using VolleyRun.Desktop.Rendering;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// The game's window: a 540 × 960 portrait, resizable window at 60 frames per second. Owns the
/// renderer, turns the mouse (or the first touch), the keys and a gamepad into the world's input
/// (A/D and the arrows steer, Enter/Space/pad A tap the screen's main button), pauses on focus loss
/// and on P, Escape or pad Start (the pause screen), toggles borderless fullscreen on F11 (remembered
/// in the settings), and saves a screenshot after a given frame. What it does to the run beyond the
/// game's input (settings written, a level restarted, input cleared) goes out as host commands.
/// </summary>
public sealed class WindowHost : IFrameHost, IInputSource, IDisposable
{
    public const int StartWidth = 540, StartHeight = 960;
    public const string Title = "Volley Run";
    public const string FullscreenKey = "Fullscreen";

    private readonly ISettingsStore _settings;
    private readonly bool _pauseOnFocusLoss;
    private FontSet? _font;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private bool _wasFocused = true;
    private bool _swallowPress;
    private World? _world;
    private (KeyboardKey rl, Key key)[] _keys = Array.Empty<(KeyboardKey, Key)>();
    private readonly PlayerControls _controls = new();
    private readonly KeyTaps _taps = new();
    private bool _caughtPress, _caughtRelease;
    private readonly PauseScreen _pause;

    /// <summary>Told of every host command after it is applied (the run's recording listens).</summary>
    public Action<HostCommand>? CommandIssued { get; set; }
    /// <summary>
    /// Told once, from any thread, when the X server has closed the window's connection (see
    /// <see cref="XConnectionWatch"/>): the window is gone, and a stuck frame would not notice.
    /// </summary>
    public Action<string>? ConnectionLost { get; set; }
    private XConnectionWatch? _watch;
    /// <summary>The X server has closed the window's connection: the window is gone.</summary>
    public bool Lost => _watch is { Lost: true };

    /// <summary>False in replays: nothing the window sees may change the run.</summary>
    public bool TakesInput { get; set; } = true;
    /// <summary>Problems to show over the game (the files under --watch that have errors); empty: none.</summary>
    public IReadOnlyList<string> Problems { get; set; } = Array.Empty<string>();
    public PauseScreen PauseScreen => _pause;

    public bool Paused { get; private set; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = -1;
    public bool ScreenshotSaved { get; private set; }
    public string? ScreenshotError { get; private set; }
    public bool Vsync { get; init; } = true;

    // Render benchmark figures: full frame times and draw calls per drawn frame.
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private double _lastFrameStart = -1;
    public List<double> FrameMs { get; } = new(4096);
    public List<int> DrawCallsPerFrame { get; } = new(4096);
    public bool Measure { get; init; }
    /// <summary>Counts clashing labels and loose debris every drawn frame, for the run report.</summary>
    public bool MeasureClutter { get; init; }
    /// <summary>Whole-frame times (step, draw, present: start to start) and the draw's managed allocation, for a run's report.</summary>
    public bool MeasureFrames { get; init; }
    public FrameFigure LabelOverlaps { get; } = new();
    public FrameFigure LooseDebris { get; } = new();
    /// <summary>Pairs of interface texts whose inked boxes overlap, per drawn frame.</summary>
    public FrameFigure UiTextOverlaps { get; } = new();
    /// <summary>Folder for the pictures taken at <see cref="ShotFrames"/> (one run, several pictures).</summary>
    public string? ShotsDir { get; init; }
    public IReadOnlyList<int> ShotFrames { get; init; } = Array.Empty<int>();
    private int _nextShot;
    public List<string> ShotsSaved { get; } = new();
    public string FontSource => _font?.Source ?? "";

    public WindowHost(ISettingsStore settings, bool pauseOnFocusLoss)
    {
        _settings = settings; _pauseOnFocusLoss = pauseOnFocusLoss;
        _pause = new PauseScreen(settings, Issue);
        _coach = new HintCoach(settings, Issue);
    }

    private readonly HintCoach _coach;
    /// <summary>First-time hints show (not in scripted runs or replays).</summary>
    public bool Hints { get; init; }
    public HintCoach Coach => _coach;

    private void Issue(HostCommand c)
    {
        if (_world == null) return;
        HostCommands.Apply(_world, c);
        CommandIssued?.Invoke(c);
    }

    /// <summary>Makes the window's borderless-fullscreen state follow the saved setting.</summary>
    private void FollowFullscreenSetting()
    {
        bool want = _settings.GetInt(FullscreenKey) == 1;
        if (want != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) Rl.ToggleBorderlessWindowed();
    }

    public void Open()
    {
        // The window itself has no multisampling: the 3D view is drawn into a 4x multisampled buffer of
        // its own (see MultisampleTarget), so the interface drawn over it costs no extra samples.
        var flags = ConfigFlags.ResizableWindow;
        if (Vsync) flags |= ConfigFlags.VSyncHint;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display to open the window on (DISPLAY is not set); run under a desktop session, under xvfb-run, or with --headless");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        unsafe { Rl.SetTraceLogCallback(&OnTraceLog); }
        _opening = true;
        Rl.SetConfigFlags(flags);
        // The check holds its connection while the window opens: an X server whose last client leaves
        // resets, and a window opened during the reset fails.
        IntPtr held = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? X11.Open() : X11.NoCheck;
        if (held == IntPtr.Zero)
            throw new InvalidOperationException($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened; run under a desktop session, under xvfb-run, or with --headless");
        var saved = WindowPlacement.Saved(_settings);
        var first = Size ?? (saved is { } sv ? (sv.W, sv.H) : (StartWidth, StartHeight));
        try { Rl.InitWindow(first.W, first.H, Title); }
        finally { X11.Close(held); }
        _opening = false;
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        _watch = XConnectionWatch.Start(why => ConnectionLost?.Invoke(why));
        Rl.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Place(saved);
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(Vsync ? 60 : 0);
        UseRotatingBatch();
        ClickCatcher.Install();
        _font = new FontSet();
        _scene = new SceneRenderer(_font) { MeasureClutter = MeasureClutter };
        if (Multisample == MultisampleMode.Off) { _msaa = null; _msaaNote = "off (asked)"; }
        else _msaa = MultisampleTarget.TryCreate(4, onSoftware: Multisample == MultisampleMode.On, out _driver, out _msaaNote);
        _ui = new UiRenderer(_font, _scene.Textures) { MeasureText = MeasureClutter };
        var keys = new List<(KeyboardKey, Key)>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && Enum.TryParse<KeyboardKey>(k.ToString(), out var rk)) keys.Add((rk, k));
        _keys = keys.ToArray();
        _wasFocused = Rl.IsWindowFocused();
        if (_settings.GetInt(FullscreenKey) == 1 && ScreenshotPath == null && ShotsDir == null && !Measure) Rl.ToggleBorderlessWindowed();
    }

    /// <summary>The window's size for this run (--window-size); null: the saved or the fitted one.</summary>
    public (int W, int H)? Size { get; init; }
    /// <summary>Whether the size and place the player leaves the window at are saved (not in scripted runs or replays).</summary>
    public bool SavePlacement { get; init; }

    /// <summary>Sizes and places the window on the screen it opened on (see <see cref="WindowPlacement"/>).</summary>
    private void Place(PixelRect? saved)
    {
        int monitor = Rl.GetCurrentMonitor();
        // A saved window goes back to the monitor it was on, if that one is still there.
        if (saved is { } s && Size == null)
            for (int m = 0; m < Rl.GetMonitorCount(); m++)
                if (MonitorRect(m).Contains(new PixelRect(s.X + s.W / 2, s.Y + s.H / 2, 0, 0))) { monitor = m; break; }
        // Without the work area (outside Linux), the monitor less room for a task bar at its bottom.
        var work = GlfwInside.WorkArea(monitor) ?? TaskBarless(MonitorRect(monitor));
        var r = WindowPlacement.Choose(Size, saved, work);
        if (Rl.GetScreenWidth() != r.W || Rl.GetScreenHeight() != r.H) Rl.SetWindowSize(r.W, r.H);
        Rl.SetWindowPosition(r.X, r.Y);
        Placement = r;
        WorkArea = work;
    }

    /// <summary>Room a task bar or dock usually takes at a monitor's edge, when the work area is not known.</summary>
    public const int TaskBarRoom = 60;

    private static PixelRect TaskBarless(PixelRect monitor) => monitor with { H = Math.Max(WindowPlacement.MinHeight, monitor.H - TaskBarRoom) };

    private static PixelRect MonitorRect(int m)
    {
        var p = Rl.GetMonitorPosition(m);
        return new PixelRect((int)p.X, (int)p.Y, Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
    }

    /// <summary>The window's X11 id (0 when not on X or unknown).</summary>
    public unsafe nuint X11Id => GlfwInside.X11Window((IntPtr)Rl.GetWindowHandle());

    /// <summary>Where the window was placed when it opened, and the work area of its screen.</summary>
    public PixelRect Placement { get; private set; }
    public PixelRect WorkArea { get; private set; }

    /// <summary>The window's size and place now, to be saved at exit (not while it fills the screen).</summary>
    private void SavePlacementNow()
    {
        if (!SavePlacement || Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen() || Rl.IsWindowMinimized()) return;
        var p = Rl.GetWindowPosition();
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) return;
        _settings.SetInt(WindowPlacement.XKey, (int)p.X);
        _settings.SetInt(WindowPlacement.YKey, (int)p.Y);
        _settings.SetInt(WindowPlacement.WidthKey, w);
        _settings.SetInt(WindowPlacement.HeightKey, h);
        _settings.Flush();
    }

    private unsafe RenderBatch* _batch;

    /// <summary>
    /// Several vertex buffers for rlgl's immediate-mode batch, used in turn: with a single buffer each
    /// flush must wait until the previous draw from it has finished, which on a software rasteriser
    /// serialises the whole frame.
    /// </summary>
    private unsafe void UseRotatingBatch()
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(8, 8192);
        Rlgl.SetRenderBatchActive(_batch);
    }

    private static volatile bool _opening;

    /// <summary>
    /// The window library's log lines (warnings and errors) on standard error. When its platform layer
    /// fails to start while the window is opening, the library would go on and crash on the missing
    /// OpenGL context; the program stops here instead, with a message that says why.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        string format = Utf8StringUtils.GetUTF8String(text);
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = format; }
        Console.Error.WriteLine((level >= (int)TraceLogLevel.Error ? "error: " : "warning: ") + message);
        if (_opening && (format.Contains("Failed to initialize GLFW", StringComparison.Ordinal) || format.Contains("Failed to initialize Platform", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine($"Volley Run stopped: the window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' ({message}); run under a desktop session, under xvfb-run, or with --headless");
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }

    private MultisampleTarget? _msaa;
    private string _driver = "";
    /// <summary>Whether the 3D view is drawn 4x multisampled: on a GPU driver (auto), always, or never.</summary>
    public MultisampleMode Multisample { get; init; } = MultisampleMode.Auto;
    /// <summary>The OpenGL driver's name, as it reports it.</summary>
    public string Driver => _driver;
    /// <summary>Samples per pixel of the 3D view as drawn (1: none).</summary>
    public int ViewSamples => _msaa != null && _msaaFrames > 0 ? _msaa.Samples : 1;
    /// <summary>Frames whose 3D view was drawn into the multisampled buffer.</summary>
    public long MultisampledFrames => _msaaFrames;
    /// <summary>Why the 3D view is not multisampled (empty when it is).</summary>
    public string MultisampleNote => _msaa != null && _msaaFrames == 0 && _renderedFrames > 0 ? "the multisampled buffer could not be made; drawn without" : _msaaNote;
    private string _msaaNote = "";
    private long _msaaFrames, _renderedFrames;
    /// <summary>The line printed at exit: what the 3D view was drawn with.</summary>
    public string MultisampleLine => ViewSamples > 1
        ? $"3D view {ViewSamples}x multisampled on '{Driver}' ({_msaaFrames} of {_renderedFrames} frames)"
        : $"3D view not multisampled on '{Driver}': {MultisampleNote}";

    public ScreenLayout Layout => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public bool BeginFrame(World world)
    {
        _world = world;
        if (Measure || MeasureFrames)
        {
            double now = _frameClock.Elapsed.TotalMilliseconds;
            if (_lastFrameStart >= 0) FrameMs.Add(now - _lastFrameStart);
            _lastFrameStart = now;
        }
        if (Lost || Rl.WindowShouldClose()) return false;

        if (!TakesInput) return true;

        // Every press since the last frame, also those already released (see KeyTaps, ClickCatcher).
        _taps.Read(Keys);
        (_caughtPress, _caughtRelease) = ClickCatcher.Take();

        if (Pressed(KeyboardKey.F11))
        {
            // The saved choice flips (what the pause screen shows); the window follows it.
            Issue(HostCommand.SetInt(FullscreenKey, _settings.GetInt(FullscreenKey) == 1 ? 0 : 1));
            FollowFullscreenSetting();
        }
        bool focused = Rl.IsWindowFocused();
        if (_pauseOnFocusLoss && _wasFocused && !focused && !Paused) Pause();
        _wasFocused = focused;

        bool pauseKey = Pressed(Bound(KeyAction.Pause)) || Pressed(KeyboardKey.Escape) || PadPressed(GamepadButton.MiddleRight);
        if (Paused)
        {
            bool held = Rl.IsMouseButtonDown(MouseButton.Left);
            var input = new PauseInput
            {
                Up = Pressed(KeyboardKey.Up) || Pressed(KeyboardKey.W) || PadPressed(GamepadButton.LeftFaceUp),
                Down = Pressed(KeyboardKey.Down) || Pressed(KeyboardKey.S) || PadPressed(GamepadButton.LeftFaceDown),
                Left = Pressed(KeyboardKey.Left) || Pressed(Bound(KeyAction.SteerLeft)) || PadPressed(GamepadButton.LeftFaceLeft),
                Right = Pressed(KeyboardKey.Right) || Pressed(Bound(KeyAction.SteerRight)) || PadPressed(GamepadButton.LeftFaceRight),
                Activate = Pressed(Bound(KeyAction.Confirm)) || Pressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown),
                Key = _taps.First,
                Back = pauseKey && focused,
                // A click pressed and released since the last frame clicks the row under the pointer, as in play.
                PointerPressed = Rl.IsMouseButtonPressed(MouseButton.Left) || (_caughtPress && _caughtRelease && !held),
                PointerHeld = held,
                Pointer = Layout.ToReference(Rl.GetMousePosition()),
            };
            switch (_pause.Update(input))
            {
                case PauseOutcome.Resume: Resume(); break;
                case PauseOutcome.Restart: Issue(HostCommand.Restart); Resume(); break;
                case PauseOutcome.Quit: return false;
            }
            FollowFullscreenSetting();
        }
        else if (pauseKey) Pause();
        if (Hints && !Paused) _coach.Update(world, world.Time.deltaTime);
        return true;
    }

    /// <summary>Where the window's key presses are read from (Raylib's queue; a script in tests).</summary>
    public IKeyQueue Keys { get; init; } = RaylibKeys.Instance;

    /// <summary>The run has no sound (--mute), whatever the saved choice: the muted sign shows.</summary>
    public bool MutedRun { get; init; }

    /// <summary>Whether the development keys (N, R, F, B, G, Shift+A) reach the game (--dev).</summary>
    public bool DevKeys { get; init; }

    /// <summary>The keys the game reads only in development runs.</summary>
    public static bool IsDevKey(Key k) => k is Key.N or Key.R or Key.F or Key.B or Key.G or Key.A;

    /// <summary>
    /// Whether a pressed key goes into the game's input: the development shortcuts only in development
    /// runs, and A (which steers) only with Shift, as the glass shortcut.
    /// </summary>
    public static bool PassesToGame(Key k, bool shift, bool dev) => (dev || !IsDevKey(k)) && (k != Key.A || shift);

    /// <summary>The key the player chose for an action (see <see cref="KeyBindings"/>).</summary>
    private KeyboardKey Bound(KeyAction a) => KeyBindings.Get(_settings, a);

    /// <summary>Whether the key was pressed since the last frame, even if it is already released.</summary>
    private bool Pressed(KeyboardKey k) => _taps.Pressed(k);

    private static bool PadPressed(GamepadButton b) => Rl.IsGamepadAvailable(0) && Rl.IsGamepadButtonPressed(0, b);

    private void Resume()
    {
        Paused = false;
        // The click that closes the screen is not a steering press.
        _swallowPress = Rl.IsMouseButtonDown(MouseButton.Left);
    }

    private void Pause()
    {
        Paused = true;
        _pause.Opened();
        Issue(HostCommand.Clear);
    }

    /// <summary>This frame's pointer and keys, read from the window.</summary>
    public void Poll(InputState state, World world)
    {
        var layout = Layout;
        bool down = Rl.IsMouseButtonPressed(MouseButton.Left);
        bool held = Rl.IsMouseButtonDown(MouseButton.Left);
        bool up = Rl.IsMouseButtonReleased(MouseButton.Left);
        // A click pressed and released since the last frame is still a tap: a press and a release at once.
        if (_caughtPress && _caughtRelease && !held) { down = true; up = true; }
        var px = Rl.GetMousePosition();
        if (!held && !down && !up && Rl.GetTouchPointCount() > 0) { held = true; px = Rl.GetTouchPosition(0); }
        if (_swallowPress)
        {
            if (!held) _swallowPress = false;
            down = held = up = false;
        }
        var at = layout.ToReference(px);
        bool activate = Pressed(Bound(KeyAction.Confirm)) || Pressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown);
        _controls.MainButtonTap(activate, world, ref down, ref held, ref up, ref at);
        state.Set(down, held, up, at);
        bool left = Keys.IsDown(Bound(KeyAction.SteerLeft)) || Keys.IsDown(KeyboardKey.Left);
        bool right = Keys.IsDown(Bound(KeyAction.SteerRight)) || Keys.IsDown(KeyboardKey.Right);
        float stick = Rl.IsGamepadAvailable(0) ? Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
        state.SetSteer(PlayerControls.Steer(left, right, stick));
        state.ClearKeys();
        bool shift = Keys.IsDown(KeyboardKey.LeftShift) || Keys.IsDown(KeyboardKey.RightShift);
        foreach (var (rk, k) in _keys)
        {
            if (Pressed(rk) && PassesToGame(k, shift, DevKeys)) state.SetKeyDown(k);
        }
    }

    /// <summary>The layout of the last drawn frame (the 3D view's rectangle and the window's size).</summary>
    public ScreenLayout LastLayout { get; private set; }
    /// <summary>The window's top-left corner on the screen at the last drawn frame.</summary>
    public Vector2 LastPosition { get; private set; }

    public void Render(World world, int frame)
    {
        var layout = Layout;
        LastLayout = layout;
        LastPosition = Rl.GetWindowPosition();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread(), measured0 = _scene!.MeasureAllocBytes;
        Rl.BeginDrawing();
        bool multisampled = _msaa != null && _msaa.Begin(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        _renderedFrames++;
        if (multisampled) _msaaFrames++;
        SceneRenderer.ClearBackdrop(world, layout);
        long p0 = Stopwatch.GetTimestamp();
        _scene!.ReducedMotion = NudgeHaptics.ReducedMotion(_settings);
        _ui!.TextScale = PauseScreen.TextSizeOf(_settings) / 100f;
        _scene.Draw(world, layout);
        if (multisampled)
        {
            Rlgl.DrawRenderBatchActive();
            _msaa!.End();
        }
        long p1 = Stopwatch.GetTimestamp();
        _ui!.Draw(world, layout);
        _scene.SetPanels(_ui.Panels, layout);
        if (MutedRun || _settings.GetInt(PauseScreen.MutedKey) != 0) _ui.DrawMuted(layout);
        if (Hints && !Paused && _coach.Showing is { } hint) _ui.DrawHint(layout, HintCoach.Text(hint), _coach.ShownFor, _coach.ShowsFor);
        long p2 = Stopwatch.GetTimestamp();
        if (Paused) _ui.DrawPause(layout, _pause);
        if (Problems.Count > 0) DrawProblems(layout);
        if (Measure) DrawCallsPerFrame.Add(_scene.DrawCalls + _ui.DrawCalls);
        if (MeasureClutter) { LabelOverlaps.Add(_scene.LabelOverlaps); LooseDebris.Add(_scene.LooseDebris); UiTextOverlaps.Add(_ui.TextOverlaps); }
        if (ScreenshotPath != null && frame >= ScreenshotFrame && !ScreenshotSaved && ScreenshotError == null)
        {
            var path = ScreenshotPath;
            if (SaveScreenshot(path)) ScreenshotSaved = true;
        }
        while (ShotsDir != null && _nextShot < ShotFrames.Count && frame >= ShotFrames[_nextShot] && ScreenshotError == null)
        {
            var path = Path.Combine(ShotsDir, $"frame-{ShotFrames[_nextShot]:D5}.png");
            if (SaveScreenshot(path)) ShotsSaved.Add(path);
            _nextShot++;
        }
        Rl.EndDrawing();
        long p3 = Stopwatch.GetTimestamp();
        if (Measure || MeasureFrames)
        {
            _prof[0] += p1 - p0; _prof[1] += p2 - p1; _prof[2] += p3 - p2; _prof[3]++;
            // Skip the first two seconds of each scene: its meshes, textures, glyphs and batches are made then.
            if (!ReferenceEquals(_loadWatched, world)) { _loadWatched = world; world.SceneLoaded += _ => _sceneFrames = 0; }
            long sceneFrame = ++_sceneFrames;
            if (_prof[3] <= WarmupFrames || sceneFrame <= WarmupFrames) WarmupAllocBytes += GC.GetAllocatedBytesForCurrentThread() - alloc0 - (_scene.MeasureAllocBytes - measured0);
            else
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0 - (_scene.MeasureAllocBytes - measured0);
                _renderAlloc += bytes; _renderAllocFrames++;
                if (bytes > RenderAllocMax) RenderAllocMax = bytes;
            }
        }
    }
    private readonly long[] _prof = new long[4];
    private long _renderAlloc, _renderAllocFrames;
    /// <summary>Drawn frames at the start of a run and of each scene whose allocation is counted apart (the scene's look is made then).</summary>
    public const int WarmupFrames = 120;
    /// <summary>Managed bytes the draw allocated in the warm-up frames of the run and of each scene.</summary>
    public long WarmupAllocBytes { get; private set; }
    private World? _loadWatched;
    private long _sceneFrames;
    /// <summary>Most managed bytes one drawn frame allocated (after the first frames).</summary>
    public long RenderAllocMax { get; private set; }
    /// <summary>Drawn frames counted in <see cref="RenderAllocPerFrame"/>.</summary>
    public long RenderAllocFrames => _renderAllocFrames;
    /// <summary>Managed bytes allocated by the draw (scene, interface, present) since the first frames.</summary>
    public long RenderAllocTotal => _renderAlloc;
    /// <summary>Managed bytes allocated per drawn frame (after the first frames), in benchmark and report runs.</summary>
    public double RenderAllocPerFrame => _renderAllocFrames == 0 ? 0 : _renderAlloc / (double)_renderAllocFrames;
    /// <summary>Mean milliseconds per drawn frame of each pass: the 3D view, the interface, and the present (with pictures taken).</summary>
    public (double scene, double ui, double present) PassMs => _prof[3] == 0 ? default :
        (_prof[0] * 1000.0 / Stopwatch.Frequency / _prof[3], _prof[1] * 1000.0 / Stopwatch.Frequency / _prof[3], _prof[2] * 1000.0 / Stopwatch.Frequency / _prof[3]);
    public string Profile => _prof[3] == 0 ? "" : $"scene {_prof[0] * 1000.0 / Stopwatch.Frequency / _prof[3]:0.00} ms, ui {_prof[1] * 1000.0 / Stopwatch.Frequency / _prof[3]:0.00} ms, present {_prof[2] * 1000.0 / Stopwatch.Frequency / _prof[3]:0.00} ms, managed allocation {RenderAllocPerFrame:0} bytes per drawn frame";

    /// <summary>The problems of broken files over the top of the view, wrapped to its width, until they are fixed.</summary>
    private void DrawProblems(in ScreenLayout layout)
    {
        Rlgl.DrawRenderBatchActive();
        int size = Math.Max(10, (int)(30 * layout.Scale * 1.6f));
        int pad = size / 2, x = (int)layout.OffsetX + pad, width = (int)layout.Width - 2 * pad;
        var lines = new List<string>(Wrap($"{Problems.Count} problem{(Problems.Count == 1 ? "" : "s")} in the level files - the old level plays on until they are fixed:", width, size));
        foreach (var p in Problems) lines.AddRange(Wrap(p, width, size));
        int height = lines.Count * (size + 4) + 2 * pad;
        Rl.DrawRectangle((int)layout.OffsetX, (int)layout.OffsetY, (int)layout.Width, height, new Raylib_cs.Color(120, 16, 24, 225));
        int y = (int)layout.OffsetY + pad;
        foreach (var l in lines) { Rl.DrawText(l, x, y, size, Raylib_cs.Color.White); y += size + 4; }
    }

    private static IEnumerable<string> Wrap(string text, int width, int size)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Rl.MeasureText(next, size) > width) { yield return line; line = "   " + word; }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Rl.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Rl.ExportImage(img, full)) return true;
            ScreenshotError = $"could not write the screenshot to {full}";
        }
        catch (Exception ex) { ScreenshotError = $"could not write the screenshot to {path}: {ex.Message}"; }
        finally { Rl.UnloadImage(img); }
        return false;
    }

    public void Dispose()
    {
        if (!Rl.IsWindowReady()) return;
        // The watch stops before the connection it watches is closed. A lost connection has nothing left
        // to close or ask (the window's place is not known any more), and the process is about to end.
        _watch?.Dispose();
        if (Lost) return;
        SavePlacementNow();
        _msaa?.Dispose();
        _msaa = null;
        _scene?.Dispose();
        _font?.Dispose();
        unsafe
        {
            if (_batch != null)
            {
                Rlgl.SetRenderBatchActive(null);
                Rlgl.UnloadRenderBatch(*_batch);
                System.Runtime.InteropServices.NativeMemory.Free(_batch);
                _batch = null;
            }
        }
        Rl.CloseWindow();
    }
}

/// <summary>When the 3D view is multisampled: on a GPU driver only (the default), always, or never.</summary>
public enum MultisampleMode { Auto, On, Off }

/// <summary>A per-frame figure's mean and maximum over the frames drawn (no list kept).</summary>
public sealed class FrameFigure
{
    private long _sum;
    public int Frames { get; private set; }
    public int Max { get; private set; }
    public double Mean => Frames == 0 ? 0 : _sum / (double)Frames;
    public void Add(int v) { _sum += v; Frames++; if (v > Max) Max = v; }
    public System.Text.Json.Nodes.JsonObject ToJson() => new() { ["mean"] = Math.Round(Mean, 3), ["max"] = Max, ["frames"] = Frames };
}

/// <summary>
/// A check that the X display opens before the window library tries: when it cannot, that library
/// goes on regardless and crashes the process instead of reporting the problem.
/// </summary>
internal static partial class X11
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Stands for "no connection needed" (not X, or no X library to ask).</summary>
    public static readonly IntPtr NoCheck = (IntPtr)(-1);

    /// <summary>A connection to the display (zero when it cannot be opened); give it to <see cref="Close"/>.</summary>
    public static IntPtr Open()
    {
        try { return XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return NoCheck; }
        catch (EntryPointNotFoundException) { return NoCheck; }
    }

    public static void Close(IntPtr display)
    {
        if (display == IntPtr.Zero || display == NoCheck) return;
        try { XCloseDisplay(display); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public static bool CanOpenDisplay()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }
}
