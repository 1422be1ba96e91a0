using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// Shows why the game cannot go on in a window of its own, so a player who started it from a desktop
/// icon (no terminal) reads the reason. It stays until the player closes it, presses a key or clicks,
/// or a while has passed; a scripted run (autoplay or a screenshot) keeps it only briefly, and saves
/// the picture as its screenshot. Without a display nothing is shown (the log and standard error still
/// have the message).
/// </summary>
public static class FatalScreen
{
    public static readonly TimeSpan PlayerWait = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ScriptedWait = TimeSpan.FromSeconds(1);

    public static void Show(string message, Options o)
    {
        bool scripted = o.Autoplay || o.Screenshot != null;
        try { Show(message, scripted ? ScriptedWait : PlayerWait, o.Screenshot); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: the message could not be shown in a window ({ex.Message})");
        }
    }

    public static void Show(string message, TimeSpan wait, string? screenshot)
    {
        bool x11 = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (x11 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        unsafe { Rl.SetTraceLogCallback(&OnTraceLog); }
        if (!Rl.IsWindowReady())
        {
            // A connection of our own is held while the window opens: an X server that sees its last
            // client leave resets, and a window opened during the reset fails (the library then crashes).
            IntPtr hold = x11 ? X11.Open() : X11.NoCheck;
            if (hold == IntPtr.Zero) return;
            _failed = false;
            try { Rl.InitWindow(WindowHost.StartWidth, WindowHost.StartHeight / 2, WindowHost.Title); }
            finally { X11.Close(hold); }
        }
        if (_failed || !Rl.IsWindowReady()) return;
        Rl.SetTargetFPS(30);
        Rl.SetExitKey(KeyboardKey.Null);
        var clock = Stopwatch.StartNew();
        bool shot = screenshot == null;
        while (!Rl.WindowShouldClose() && clock.Elapsed < wait)
        {
            int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Color(36, 22, 30, 255));
            Rl.DrawRectangle(0, 0, w, 8, new Color(220, 70, 70, 255));
            int y = 40;
            Rl.DrawText("Volley Run cannot go on", 24, y, 28, Color.White);
            y += 52;
            foreach (var line in Wrap(message, Math.Max(10, (w - 48) / 11)))
            {
                Rl.DrawText(line, 24, y, 20, new Color(240, 220, 220, 255));
                y += 28;
            }
            y += 20;
            Rl.DrawText("The same message is in log.txt in the data folder.", 24, y, 16, new Color(190, 170, 180, 255));
            Rl.DrawText("Press any key or close this window.", 24, y + 24, 16, new Color(190, 170, 180, 255));
            if (!shot && clock.Elapsed > TimeSpan.FromSeconds(0.3))
            {
                shot = true;
                Rlgl.DrawRenderBatchActive();
                var img = Rl.LoadImageFromScreen();
                try
                {
                    var full = Path.GetFullPath(screenshot!);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    Rl.ExportImage(img, full);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                finally { Rl.UnloadImage(img); }
            }
            Rl.EndDrawing();
            if (clock.Elapsed > TimeSpan.FromSeconds(0.5) && (Rl.GetKeyPressed() != 0 || Rl.IsMouseButtonPressed(MouseButton.Left))) break;
        }
        Rl.CloseWindow();
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = Utf8StringUtils.GetUTF8String(text); }
        if (level < (int)TraceLogLevel.Warning) return;
        Console.Error.WriteLine("window: " + message);
        if (message.Contains("Failed to initialize", StringComparison.Ordinal))
        {
            // The library goes on after this and crashes on the missing context; the message has
            // already reached the log and standard error, so the program ends here.
            _failed = true;
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }

    private static volatile bool _failed;

    /// <summary>Splits a message into lines of at most <paramref name="width"/> characters at spaces.</summary>
    public static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        foreach (var para in message.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in para.Split(' '))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
