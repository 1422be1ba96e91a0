using System.Runtime.InteropServices;
using Raylib_cs;
using VolleyRun.Desktop.Window;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Tests;

public class KeyTapsTests
{
    /// <summary>A scripted queue: the presses of one frame, and what is held when the frame reads.</summary>
    private sealed class ScriptedKeys : IKeyQueue
    {
        public readonly Queue<int> Presses = new();
        public readonly HashSet<KeyboardKey> Held = new();
        public int NextPressed() => Presses.Count > 0 ? Presses.Dequeue() : 0;
        public bool IsDown(KeyboardKey key) => Held.Contains(key);
    }

    [Theory]
    [InlineData(new[] { KeyboardKey.Enter }, new KeyboardKey[0], new[] { KeyboardKey.Enter })]                      // pressed and released before the frame
    [InlineData(new[] { KeyboardKey.P, KeyboardKey.P }, new[] { KeyboardKey.P }, new[] { KeyboardKey.P })]        // twice in one frame: one press
    [InlineData(new[] { KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.M }, new KeyboardKey[0], new[] { KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.M })]
    [InlineData(new KeyboardKey[0], new[] { KeyboardKey.Space }, new KeyboardKey[0])]                               // held from before: no new press
    public void Every_key_in_the_queue_counts_once_for_its_frame_and_is_gone_the_next(KeyboardKey[] queued, KeyboardKey[] held, KeyboardKey[] pressed)
    {
        var keys = new ScriptedKeys();
        foreach (var k in queued) keys.Presses.Enqueue((int)k);
        foreach (var k in held) keys.Held.Add(k);
        var taps = new KeyTaps();
        taps.Read(keys);
        foreach (var k in new[] { KeyboardKey.Enter, KeyboardKey.Space, KeyboardKey.P, KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.M })
            Assert.Equal(pressed.Contains(k), taps.Pressed(k));
        taps.Read(keys);
        foreach (var k in pressed) Assert.False(taps.Pressed(k), $"{k} still pressed a frame later");
    }

    [Theory]
    [InlineData(Key.M, false, false, true)]    // mute: every run
    [InlineData(Key.P, false, false, true)]
    [InlineData(Key.N, false, false, false)]   // the development shortcuts need --dev
    [InlineData(Key.R, false, false, false)]
    [InlineData(Key.F, false, false, false)]
    [InlineData(Key.B, false, false, false)]
    [InlineData(Key.G, false, false, false)]
    [InlineData(Key.A, true, false, false)]    // Shift+A too
    [InlineData(Key.N, false, true, true)]
    [InlineData(Key.G, false, true, true)]
    [InlineData(Key.A, false, true, false)]    // A alone steers, also in development
    [InlineData(Key.A, true, true, true)]
    public void Development_keys_reach_the_game_only_in_development_runs(Key key, bool shift, bool dev, bool passes) =>
        Assert.Equal(passes, WindowHost.PassesToGame(key, shift, dev));

    [Fact]
    public void Codes_outside_the_key_table_are_ignored_and_reading_allocates_nothing()
    {
        var keys = new ScriptedKeys();
        var taps = new KeyTaps();
        taps.Read(keys); // the first call compiles
        foreach (var k in new[] { KeyTaps.MaxKey, 100_000, (int)KeyboardKey.Escape }) keys.Presses.Enqueue(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        taps.Read(keys);
        bool escape = taps.Pressed(KeyboardKey.Escape);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(escape);
        Assert.Equal(0, bytes);
    }
}

/// <summary>
/// The window as a player's fingers meet it: every key is pressed and released before the frame reads
/// it (sent through the X server's test extension, the way a real keyboard's events arrive), 20 times
/// each, and must still do its work, in play and on the pause screen; instant clicks on the pause
/// screen's rows too. One window in the test process, so these run alone.
/// </summary>
[Collection(nameof(WindowInProcess))]
public class InstantTapTests
{
    private const int Taps = 20;

    [WindowFact]
    public void Keys_and_clicks_pressed_and_released_within_one_frame_all_register()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var x = XTest.Open();
        var services = new Services();
        var world = new World(services);
        world.InputSource = new ManualInput();
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var start = canvas.sceneObject.CreateChild("StartButton");
        start.transform.localPosition = new Vector3(540, 500, 0);
        start.AddComponent<UIImage>().size = new Vector2(400, 150);
        start.AddComponent<UIButton>();
        world.Step(1f / 60f);
        var host = new WindowHost(services.Settings, pauseOnFocusLoss: false) { Size = (540, 960) };
        var state = new InputState();
        int taps = 0, lostByHeldState = 0;
        try
        {
            host.Open();
            // The pointer over the window, which then has the keyboard even without a window manager.
            var middle = Rl.GetWindowPosition() + new Vector2(270, 480);
            x.Move((int)middle.X, (int)middle.Y);
            for (int i = 0; i < 5; i++) Frame();

            void Frame()
            {
                Rl.PollInputEvents();
                host.BeginFrame(world);
                if (!host.Paused) host.Poll(state, world);
            }
            nuint id = host.X11Id;
            Assert.True(id != 0, "the window's X11 id is not known");
            void Tap(KeyboardKey key, ulong keysym)
            {
                // The server stamps events in milliseconds, and the window library takes a second press
                // of a key with the first one's stamp for a duplicate from the input method: no finger
                // taps a key twice within a millisecond, so neither does the test.
                Thread.Sleep(2);
                // Other tests open windows on the same screen at the same time; the keys are this window's.
                x.Focus(id);
                x.Key(keysym, true);
                x.Key(keysym, false);
                x.Sync();
                Rl.PollInputEvents();
                taps++;
                if (!Rl.IsKeyPressed(key)) lostByHeldState++;
                host.BeginFrame(world);
                if (!host.Paused) host.Poll(state, world);
            }

            // In play: P pauses, Escape resumes; M reaches the game; Enter and Space tap the main button.
            for (int i = 0; i < Taps; i++)
            {
                Tap(KeyboardKey.P, XTest.P);
                Assert.True(host.Paused, $"P tap {i + 1} did not pause");
                Tap(KeyboardKey.Escape, XTest.Escape);
                Assert.False(host.Paused, $"Escape tap {i + 1} did not resume");
                Tap(KeyboardKey.M, XTest.M);
                Assert.True(state.GetKeyDown(Key.M), $"M tap {i + 1} did not reach the game");
                foreach (var (key, sym) in new[] { (KeyboardKey.Enter, XTest.Return), (KeyboardKey.Space, XTest.Space) })
                {
                    Tap(key, sym);
                    Assert.True(state.rawPointerDown, $"{key} tap {i + 1} did not press the main button");
                    Frame();
                    Assert.True(state.rawPointerUp, $"{key} tap {i + 1} did not release the main button");
                }
                // The development keys need --dev.
                Tap(KeyboardKey.N, XTest.N);
                Assert.False(state.GetKeyDown(Key.N), "N reached the game without --dev");
            }

            // On the pause screen: Enter and Space choose the row (RESUME), the arrows move through rows and sliders.
            foreach (var (key, sym) in new[] { (KeyboardKey.Enter, XTest.Return), (KeyboardKey.Space, XTest.Space) })
                for (int i = 0; i < Taps; i++)
                {
                    Tap(KeyboardKey.P, XTest.P);
                    Tap(key, sym);
                    Assert.False(host.Paused, $"{key} tap {i + 1} on RESUME did not resume");
                }
            Tap(KeyboardKey.P, XTest.P);
            int rows = PauseScreen.Items.Length;
            for (int i = 1; i <= Taps; i++)
            {
                Tap(KeyboardKey.Down, XTest.Down);
                Assert.Equal(PauseScreen.Items[i % rows], host.PauseScreen.Selected);
            }
            for (int i = Taps - 1; i >= 0; i--)
            {
                Tap(KeyboardKey.Up, XTest.Up);
                Assert.Equal(PauseScreen.Items[i % rows], host.PauseScreen.Selected);
            }
            while (host.PauseScreen.Selected != PauseItem.SoundVolume) Tap(KeyboardKey.Down, XTest.Down);
            for (int i = 0; i < Taps; i++)
            {
                Tap(KeyboardKey.Left, XTest.Left);
                Assert.Equal(0.9f, host.PauseScreen.SoundVolume, 3);
                Tap(KeyboardKey.Right, XTest.Right);
                Assert.Equal(1f, host.PauseScreen.SoundVolume, 3);
            }

            // Instant clicks on a row of the pause screen.
            var at = host.Layout.ToWindow(PauseScreen.CentreOf(PauseItem.CameraShake)) + Rl.GetWindowPosition();
            x.Move((int)at.X, (int)at.Y);
            Frame();
            for (int i = 0; i < Taps; i++)
            {
                bool was = host.PauseScreen.CameraShake;
                x.Focus(id);
                x.Move((int)at.X, (int)at.Y);
                x.Click();
                Frame();
                Assert.True(host.PauseScreen.CameraShake != was, $"instant click {i + 1} on the camera shake row was lost");
            }

            // A confirm key of the player's choosing taps the main button in play; Enter then no longer does.
            Tap(KeyboardKey.Escape, XTest.Escape);
            services.Settings.SetInt(KeyBindings.KeyOf(KeyAction.Confirm), (int)KeyboardKey.J);
            for (int i = 0; i < Taps; i++)
            {
                Tap(KeyboardKey.J, XTest.J);
                Assert.True(state.rawPointerDown, $"J tap {i + 1} (chosen to confirm) did not press the main button");
                Frame();
                Tap(KeyboardKey.Enter, XTest.Return);
                Assert.False(state.rawPointerDown, "Enter still confirms after another key was chosen");
            }
            Tap(KeyboardKey.P, XTest.P);

            // F11 at any time: each tap flips the saved fullscreen choice.
            for (int i = 0; i < Taps; i++)
            {
                bool was = host.PauseScreen.Fullscreen;
                Tap(KeyboardKey.F11, XTest.F11);
                Assert.True(host.PauseScreen.Fullscreen != was, $"F11 tap {i + 1} was lost");
                // The window changes size and place: let it settle, as it does between a player's taps.
                for (int f = 0; f < 3; f++) { Thread.Sleep(5); Frame(); }
            }
        }
        finally { host.Dispose(); }
        // Every tap was instant: the held state alone, compared between frames, saw none of them.
        Assert.Equal(taps, lostByHeldState);
    }
}

[CollectionDefinition(nameof(WindowInProcess), DisableParallelization = true)]
public sealed class WindowInProcess { }

/// <summary>The X server's test extension: key and button events as if from the devices.</summary>
internal sealed class XTest : IDisposable
{
    public const ulong Return = 0xff0d, Space = 0x20, P = 0x70, Escape = 0xff1b, M = 0x6d, N = 0x6e, J = 0x6a, F11 = 0xffc8,
        Left = 0xff51, Up = 0xff52, Right = 0xff53, Down = 0xff54;

    private readonly IntPtr _display;
    private XTest(IntPtr display) { _display = display; }

    public static XTest Open()
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "the display cannot be opened");
        return new XTest(d);
    }

    public void Key(ulong keysym, bool press) => XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nuint)keysym), press ? 1 : 0, 0);
    public void Move(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); Sync(); }
    /// <summary>Brings the window to the top and gives it the keyboard (other tests' windows may cover it).</summary>
    public void Focus(nuint window) { XRaiseWindow(_display, window); XSetInputFocus(_display, window, 1, 0); }
    public void Click() { XTestFakeButtonEvent(_display, 1, 1, 0); XTestFakeButtonEvent(_display, 1, 0, 0); Sync(); }
    /// <summary>
    /// Waits until the server has delivered what was sent: the first round trip has the fake events
    /// queued as device input, the second comes back only after the server has handed that input to
    /// the windows (it does so before it reads the next request).
    /// </summary>
    public void Sync() { XSync(_display, 0); XSync(_display, 0); }
    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW message, which
    /// the window library turns into its close request.
    /// </summary>
    public void AskToClose(nuint window)
    {
        // XClientMessageEvent inside the 192-byte XEvent, in longs (64-bit layout): type, serial,
        // send_event, display, window, message_type, format, then data.l[0..4].
        var e = new long[24];
        e[0] = 33; // ClientMessage
        e[3] = (long)_display;
        e[4] = (long)window;
        e[5] = (long)XInternAtom(_display, "WM_PROTOCOLS", 0);
        e[6] = 32;
        e[7] = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, window, 0, 0, e);
        Sync();
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XRaiseWindow(IntPtr display, nuint window);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long mask, long[] e);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
