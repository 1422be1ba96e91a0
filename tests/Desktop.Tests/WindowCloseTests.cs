using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using VolleyRun.Desktop.Window;
using Xunit.Abstractions;

namespace VolleyRun.Desktop.Tests;

/// <summary>
/// How a window run that is not stuck ends when its window goes: closed by the player (the window
/// manager's close button), or force-quit (the X server drops the window's connection). Either way
/// the run ends as at a close: the last state saved, the report written, the data folder free.
/// </summary>
public class WindowCloseTests
{
    private readonly ITestOutputHelper _out;
    public WindowCloseTests(ITestOutputHelper output) { _out = output; }

    [XToolsFact]
    public void A_force_quit_window_ends_the_run_as_a_close_does_with_one_clear_line()
    {
        var dir = ProgramProcess.TempDir();
        var report = Path.Combine(dir, "report.json");
        var stderr = new StringBuilder();
        var p = ProgramProcess.Start(new[] { "--autoplay", "--report", report, "--data-dir", dir }, stderr);
        try
        {
            nuint window = XWindowTools.WindowOf(p, stderr);
            WaitForTheFirstSave(dir, p, stderr);
            var asked = Stopwatch.StartNew();
            XWindowTools.Kill(window);
            // The same two seconds as for a stuck frame (measured from outside, with room for a busy machine).
            Assert.True(ProgramProcess.Ended(p, 30_000), "the program outlived its window: " + XWindowTools.Text(stderr));
            _out.WriteLine($"xkill to exit: {asked.Elapsed.TotalSeconds:0.000} s");
            Assert.True(asked.Elapsed <= TimeSpan.FromSeconds(3.5), $"the program ended {asked.Elapsed.TotalSeconds:0.00} s after its window");
            string err = XWindowTools.Text(stderr);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
            // One line of ours, not the X library's own farewell.
            Assert.DoesNotContain("X connection to", err);
            Assert.Contains($"warning: {XConnectionWatch.LostMessage}; the run ends", err);

            // The run ended through its usual end: the report is written and the save has its last state.
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Contains(json["warnings"]!.AsArray(), w => ((string)w!).StartsWith(XConnectionWatch.LostMessage, StringComparison.Ordinal));
            Assert.Empty(json["errors"]!.AsArray());
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!["ints"]!.AsObject();
            foreach (var kv in json["saved"]!.AsObject())
                if (saved.ContainsKey(kv.Key)) Assert.Equal(kv.Value!.ToJsonString(), saved[kv.Key]!.ToJsonString());
            Assert.Equal((int)json["saved"]!["Level"]!, (int)saved["Level"]!);

            var next = ProgramProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir });
            Assert.True(next.ExitCode == 0, next.StdErr);
        }
        finally { Stop(p, dir); }
    }

    [XToolsFact]
    public void Closing_the_window_still_ends_the_run_as_before_and_is_not_taken_for_a_lost_connection()
    {
        var dir = ProgramProcess.TempDir();
        var report = Path.Combine(dir, "report.json");
        var stderr = new StringBuilder();
        // A player's run: the window's place and size are saved when it closes.
        var p = ProgramProcess.Start(new[] { "--report", report, "--data-dir", dir }, stderr);
        try
        {
            nuint window = XWindowTools.WindowOf(p, stderr);
            WaitForTheFirstSave(dir, p, stderr);
            var asked = Stopwatch.StartNew();
            using (var x = XTest.Open()) x.AskToClose(window);
            Assert.True(ProgramProcess.Ended(p, 30_000), "the program did not end when its window was closed: " + XWindowTools.Text(stderr));
            _out.WriteLine($"close to exit: {asked.Elapsed.TotalSeconds:0.000} s");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {XWindowTools.Text(stderr)}");
            Assert.DoesNotContain(XConnectionWatch.LostMessage, StuckFrameTests.Log(dir));
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.True((int)json["frames"]! > 0);
            Assert.Empty(json["errors"]!.AsArray());
            // Asking the window where it is needs the connection: this is what a lost one skips.
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!["ints"]!.AsObject();
            foreach (var key in new[] { WindowPlacement.XKey, WindowPlacement.YKey, WindowPlacement.WidthKey, WindowPlacement.HeightKey })
                Assert.True(saved.ContainsKey(key), $"{key} was not saved at the close");
            Assert.Equal((int)json["window"]!["w"]!, (int)saved[WindowPlacement.WidthKey]!);
        }
        finally { Stop(p, dir); }
    }

    private static void WaitForTheFirstSave(string dir, Process p, StringBuilder stderr)
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, "settings.json")))
        {
            if (p.HasExited) throw new InvalidOperationException($"the program ended (exit {p.ExitCode}): {XWindowTools.Text(stderr)}");
            if (sw.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("no save: " + XWindowTools.Text(stderr));
            Thread.Sleep(50);
        }
    }

    private static void Stop(Process p, string dir)
    {
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
        Directory.Delete(dir, true);
    }
}
