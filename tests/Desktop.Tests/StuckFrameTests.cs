using System.Diagnostics;
using System.Text;
using VolleyRun.Desktop.Window;
using Xunit.Abstractions;

namespace VolleyRun.Desktop.Tests;

/// <summary>
/// The real program with a frame that never ends (--stall-at-frame): a termination signal, and a window
/// the X server has dropped (what a desktop's force-quit of an unresponsive window does), each end it
/// within two seconds, with the progress the frames before it saved on disk and the data folder free
/// for the next start.
/// </summary>
public class StuckFrameTests
{
    private const int StuckFrame = 300;
    /// <summary>Two seconds are promised; the rest is room for starting the sender of the stop and a busy machine.</summary>
    private static readonly TimeSpan Promised = TimeSpan.FromSeconds(2), Margin = TimeSpan.FromSeconds(1.5);

    private readonly ITestOutputHelper _out;
    public StuckFrameTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_termination_signal_ends_a_run_whose_frame_is_stuck_within_two_seconds()
    {
        var dir = ProgramProcess.TempDir();
        var stderr = new StringBuilder();
        var p = ProgramProcess.Start(new[] { "--headless", "--autoplay", "--seconds", "100000", "--stall-at-frame", $"{StuckFrame}", "--data-dir", dir }, stderr);
        try
        {
            WaitForTheStall(dir, p, stderr);
            var asked = Stopwatch.StartNew();
            using (var k = Process.Start(new ProcessStartInfo("kill", $"-TERM {p.Id}") { UseShellExecute = false })!) k.WaitForExit();
            var took = EndsWithin(p, asked, stderr);
            _out.WriteLine($"SIGTERM to exit: {took.TotalSeconds:0.000} s");
            LeftBehind(dir, p, stderr, "SIGTERM", "--headless");
        }
        finally { Stop(p, dir); }
    }

    [XToolsFact]
    public void A_force_quit_window_whose_frame_is_stuck_ends_the_run_within_two_seconds()
    {
        var dir = ProgramProcess.TempDir();
        var stderr = new StringBuilder();
        // A fixed frame time and no camera nudge: the window plays what a headless run of the same frames does.
        var p = ProgramProcess.Start(new[] { "--autoplay", "--fixed-dt", "0.0166667", "--no-haptics", "--stall-at-frame", $"{StuckFrame}", "--data-dir", dir }, stderr);
        try
        {
            nuint window = XWindowTools.WindowOf(p, stderr);
            WaitForTheStall(dir, p, stderr);
            var asked = Stopwatch.StartNew();
            XWindowTools.Kill(window);
            var took = EndsWithin(p, asked, stderr);
            _out.WriteLine($"xkill to exit: {took.TotalSeconds:0.000} s");
            Assert.Contains(XConnectionWatch.LostMessage, Log(dir));
            LeftBehind(dir, p, stderr, "the window's X connection was closed", "--headless", "--fixed-dt", "0.0166667", "--no-haptics");
        }
        finally { Stop(p, dir); }
    }

    private static void WaitForTheStall(string dir, Process p, StringBuilder stderr)
    {
        var sw = Stopwatch.StartNew();
        while (!Log(dir).Contains($"--stall-at-frame: frame {StuckFrame} is held", StringComparison.Ordinal))
        {
            if (p.HasExited) throw new InvalidOperationException($"the program ended (exit {p.ExitCode}) before frame {StuckFrame}: {XWindowTools.Text(stderr)}");
            if (sw.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"frame {StuckFrame} was never reached: {XWindowTools.Text(stderr)}");
            Thread.Sleep(50);
        }
        Assert.False(p.HasExited);
    }

    private static TimeSpan EndsWithin(Process p, Stopwatch asked, StringBuilder stderr)
    {
        Assert.True(ProgramProcess.Ended(p, 30_000), "the program outlived the stop by 30 s: " + XWindowTools.Text(stderr));
        var took = asked.Elapsed;
        Assert.True(took <= Promised + Margin, $"the program ended {took.TotalSeconds:0.00} s after the stop");
        return took;
    }

    /// <summary>
    /// What the stuck run leaves: exit code 1, the stuck frame named in the log, the save of the frames
    /// before it (a headless run of as many frames, same seed, saves the same), and a free data folder.
    /// </summary>
    private static void LeftBehind(string dir, Process p, StringBuilder stderr, string why, params string[] sameRun)
    {
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {XWindowTools.Text(stderr)}");
        Assert.Contains($"{why}: frame {StuckFrame} did not end within 1.5 s of the stop request", Log(dir));

        var reference = ProgramProcess.TempDir();
        try
        {
            var r = ProgramProcess.Run(new[] { "--autoplay", "--frames", $"{StuckFrame}", "--data-dir", reference }.Concat(sameRun));
            Assert.True(r.ExitCode == 0, r.StdErr);
            var (ints, floats) = Saved(dir);
            var (wantInts, wantFloats) = Saved(reference);
            Assert.True(wantInts.GetValueOrDefault("Coin") > 0, "the frames before the stuck one earned nothing: the check would show little");
            Assert.Equal(wantInts.OrderBy(kv => kv.Key), ints.OrderBy(kv => kv.Key));
            Assert.Equal(wantFloats.OrderBy(kv => kv.Key), floats.OrderBy(kv => kv.Key));
        }
        finally { Directory.Delete(reference, true); }

        // The lock went with the process.
        var next = ProgramProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir });
        Assert.True(next.ExitCode == 0, next.StdErr);
        Assert.DoesNotContain("already running", next.StdErr);
    }

    private static (Dictionary<string, int>, Dictionary<string, float>) Saved(string dir)
    {
        var ints = new Dictionary<string, int>(); var floats = new Dictionary<string, float>(); var refused = new List<string>();
        string? problem = FileSettingsStore.Parse(File.ReadAllBytes(Path.Combine(dir, "settings.json")), ValueRanges.None, ints, floats, refused);
        Assert.True(problem == null, "settings.json " + problem);
        return (ints, floats);
    }

    /// <summary>log.txt as it stands (the program may be writing it).</summary>
    public static string Log(string dir)
    {
        var path = Path.Combine(dir, "log.txt");
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    private static void Stop(Process p, string dir)
    {
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
        Directory.Delete(dir, true);
    }
}
