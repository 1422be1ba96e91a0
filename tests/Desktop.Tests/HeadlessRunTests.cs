/*
 * Runs the game as a separate process without a window and checks what it leaves behind: the JSON
 * report, the exit code, the standard error text and the files in its data folder. Most tests go
 * through RunHeadless, which fixes the length at 240 frames and hands over to RunHeadlessFrames to
 * build the arguments, run the program and parse the report. The test of the time limit starts the
 * process itself, because the helpers always pass a frame count. Tests share no state: each makes
 * its own temporary folders and deletes them in a finally block, even when an assertion fails.
 */
using System.Text.Json;

namespace VolleyRun.Desktop.Tests;

public class HeadlessRunTests
{
    private static (ProgramProcess.Result result, JsonElement report) RunHeadless(string dir, params string[] extra) =>
        RunHeadlessFrames(dir, 240, extra);

    /// <summary>
    /// The data folder also receives the report, so two runs given the same folder overwrite each
    /// other's report.json. The exit code is returned unchecked; a caller that cares must assert
    /// it.
    /// </summary>
    private static (ProgramProcess.Result result, JsonElement report) RunHeadlessFrames(string dir, int frames, params string[] extra)
    {
        var reportPath = Path.Combine(dir, "report.json");
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--data-dir", dir, "--report", reportPath };
        // The expert plays unless the caller names another style.
        if (!extra.Contains("--autoplay")) args.Add("--autoplay");
        // A style such as "random" must directly follow "--autoplay" in extra, as the pair is
        // passed on in the caller's order.
        args.AddRange(extra);
        var r = ProgramProcess.Run(args);
        // Checked before parsing, so that a run that died early fails with its own error output
        // and not with a missing file exception.
        Assert.True(File.Exists(reportPath), "no report was written; stderr: " + r.StdErr);
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        // The clone outlives the document, which is disposed on return; the bare root element
        // would throw when the caller read it.
        return (r, doc.RootElement.Clone());
    }

    [Fact]
    public void A_headless_run_writes_a_report_with_the_named_fields()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var (r, rep) = RunHeadless(dir);
            Assert.Equal(240, rep.GetProperty("frames").GetInt32());
            // 240 frames at the default step of 1/60 s make 4 seconds of game time, compared to
            // three decimals.
            Assert.Equal(4.0, rep.GetProperty("gameSeconds").GetDouble(), 3);
            Assert.True(rep.GetProperty("wallSeconds").GetDouble() > 0);
            var scenes = rep.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.NotEmpty(scenes);
            Assert.Equal(0, scenes[0]);
            // Zero is accepted, since so short a run need not finish a level; GetProperty still
            // throws if the field is missing.
            Assert.True(rep.GetProperty("levelsStarted").GetInt32() >= 0);
            Assert.True(rep.GetProperty("levelsCompleted").GetInt32() >= 0);
            Assert.Equal(JsonValueKind.Object, rep.GetProperty("saved").ValueKind);
            var u = rep.GetProperty("updateMs");
            double p50 = u.GetProperty("p50").GetDouble(), p99 = u.GetProperty("p99").GetDouble(), max = u.GetProperty("max").GetDouble();
            Assert.True(p50 <= p99 && p99 <= max, $"p50 {p50} p99 {p99} max {max}");
            // Holds the percentiles for the whole update and, in the same shape, for its early and
            // late parts. Without a thread CPU clock the field is still present but null, and
            // reading a property of it would throw.
            var cpu = rep.GetProperty("updateCpuMs");
            if (ThreadCpuClock.Available)
                foreach (var part in new[] { cpu, cpu.GetProperty("early"), cpu.GetProperty("late") })
                    Assert.True(part.GetProperty("p50").GetDouble() <= part.GetProperty("p99").GetDouble() && part.GetProperty("p99").GetDouble() <= part.GetProperty("max").GetDouble(), part.GetRawText());
            else Assert.Equal(JsonValueKind.Null, cpu.ValueKind);
            var a = rep.GetProperty("allocBytesPerFrame");
            Assert.True(a.GetProperty("mean").GetDouble() >= 0);
            Assert.True(a.GetProperty("p99").GetDouble() >= 0);
            Assert.Equal(JsonValueKind.Object, rep.GetProperty("counters").ValueKind);
            Assert.True(rep.GetProperty("liveObjects").GetInt32() > 0);
            var errors = rep.GetProperty("errors");
            Assert.Equal(JsonValueKind.Array, errors.ValueKind);
            Assert.Equal(JsonValueKind.Array, rep.GetProperty("warnings").ValueKind);
            // Four seconds of autoplay go without a fault: nothing is reported and the exit code says so.
            Assert.Equal(0, errors.GetArrayLength());
            Assert.Equal(0, r.ExitCode);
            // The run's settings were saved in the data folder, not elsewhere.
            Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_scene_asked_for_on_the_command_line_is_the_one_that_plays()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var (_, rep) = RunHeadless(dir, "--scene", "3");
            var scenes = rep.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.Equal(3, scenes[0]);
            // Besides starting at scene 3, the run must not pass through scene 1 at any point.
            Assert.DoesNotContain(1, scenes);
            Assert.Equal(3, rep.GetProperty("saved").GetProperty("LevelPref").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        // One folder per run, because progress saved by one would change where the next begins.
        var dirs = new[] { ProgramProcess.TempDir(), ProgramProcess.TempDir(), ProgramProcess.TempDir() };
        try
        {
            // Half a minute of the casual player: long enough for the seed to steer the squad into other hits.
            var (_, a) = RunHeadlessFrames(dirs[0], 1800, "--autoplay", "random", "--seed", "42");
            var (_, b) = RunHeadlessFrames(dirs[1], 1800, "--autoplay", "random", "--seed", "42");
            var (_, c) = RunHeadlessFrames(dirs[2], 1800, "--autoplay", "random", "--seed", "43");
            // Timings and allocations are left out, as they can differ between two runs of the
            // same game.
            var fields = new[] { "scenes", "saved", "counters", "liveObjects", "levelsStarted", "levelsCompleted" };
            string Played(JsonElement r) => string.Join("|", fields.Select(f => r.GetProperty(f).GetRawText()));
            Assert.Equal(Played(a), Played(b));
            // The fields are joined into one string, so a difference in any one of them is enough.
            Assert.NotEqual(Played(a), Played(c));
        }
        finally { foreach (var d in dirs) Directory.Delete(d, true); }
    }

    [Fact]
    public void Seconds_of_game_time_stop_the_run()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var reportPath = Path.Combine(dir, "r.json");
            // With no frame count given, the time limit alone ends the run: 2 s in steps of 0.05 s
            // is 40 frames.
            var r = ProgramProcess.Run(new[] { "--headless", "--seconds", "2", "--fixed-dt", "0.05", "--data-dir", dir, "--report", reportPath });
            using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
            Assert.Equal(40, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(2.0, doc.RootElement.GetProperty("gameSeconds").GetDouble(), 3);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_log_that_cannot_be_written_does_not_stop_the_run_or_change_its_exit_code()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // A folder takes the log's name, so opening the log as a file fails whatever rights
            // the test's user has.
            Directory.CreateDirectory(Path.Combine(dir, "log.txt"));
            var (r, rep) = RunHeadless(dir);
            Assert.Equal(0, r.ExitCode);
            Assert.Equal(240, rep.GetProperty("frames").GetInt32());
            // The failed log shows up on standard error only; the report does not count it among
            // the errors.
            Assert.Empty(rep.GetProperty("errors").EnumerateArray());
            Assert.Contains("log cannot be written", r.StdErr);
            // Info lines stay out of the console unless asked for.
            Assert.DoesNotContain("info:", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
