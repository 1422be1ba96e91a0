/*
 * Runs the game program as a separate process and judges it from outside, by its exit code, its
 * standard error and the files it leaves: PNG pictures, a JSON report and a WAV recording. The
 * tests make a temporary directory, hand it over as --data-dir, check the results and delete it in
 * a finally block, so a failed check leaves nothing behind. Those that need a window carry
 * WindowFact, which skips them where Linux offers no display. The last test is a plain Fact,
 * because a display that cannot be opened is just what it needs.
 */
namespace VolleyRun.Desktop.Tests;

/// <summary>A test that needs a display (a real one or a virtual X screen); skipped, with the reason, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip that is not null makes xUnit report the test as skipped, with that text. Either
    /// variable, X or Wayland, is enough to run it. Only Linux is asked: elsewhere Skip stays null
    /// and the test runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display: run the tests under a virtual X screen (xvfb-run -a dotnet test) to open the window";
    }
}

public class WindowTests
{
    [WindowFact]
    public void The_window_opens_draws_frames_and_saves_a_screenshot_that_shows_a_picture()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var r = ProgramProcess.Run(new[] { "--screenshot", shot, "--frames", "30", "--data-dir", dir }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            Assert.True(File.Exists(shot), "no screenshot; stderr: " + r.StdErr);
            var img = Png.Read(shot);
            // The comparison is strict, so a square picture fails as well as a wide one.
            Assert.True(img.Width >= 100 && img.Height > img.Width, $"a portrait window, got {img.Width}x{img.Height}");
            // A frame that was cleared but never drawn on would still be a valid PNG of the right
            // size; only its colours tell the two apart.
            Assert.True(img.DistinctColours(5000) > 50, "the screenshot is almost one colour");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void One_run_takes_a_picture_at_each_frame_asked_for_and_reports_label_and_debris_figures()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var pics = Path.Combine(dir, "pics");
            var report = Path.Combine(dir, "r.json");
            // There is no --frames here: the run ends with the last picture asked for, which is
            // why the report counts 90 frames.
            var r = ProgramProcess.Run(new[] { "--autoplay", "--shots", pics, "--shot-frames", "20,90", "--report", report, "--data-dir", dir }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            var first = Png.Read(Path.Combine(pics, "frame-00020.png"));
            var second = Png.Read(Path.Combine(pics, "frame-00090.png"));
            Assert.True(first.DistinctColours(5000) > 50 && second.DistinctColours(5000) > 50, "a picture is almost one colour");
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(90, (int)json["frames"]!);
            foreach (var field in new[] { "labelOverlaps", "looseDebris" })
            {
                Assert.Equal(90, (int)json[field]!["frames"]!);
                Assert.True((double)json[field]!["mean"]! <= (int)json[field]!["max"]!, field);
            }
            // The whole frame's times (start to start: 89 between 90 frames), past the first 30, and the draw's allocation.
            var frame = json["frameMs"]!;
            // 89 intervals less the first 30 leave 59, so asking for other frames above changes
            // this number too.
            Assert.Equal(59, (int)frame["frames"]!);
            Assert.True(0 < (double)frame["p50"]! && (double)frame["p50"]! <= (double)frame["p99"]! && (double)frame["p99"]! <= (double)frame["max"]!);
            Assert.NotNull(json["drawAllocBytesPerFrame"]!["mean"]);
            var msaa = json["msaa"]!;
            // Holds with and without multisampling: a single sample must come with a note that
            // says something, more than one must have been used in at least one frame.
            Assert.True((int)msaa["samples"]! == 1 ? ((string)msaa["note"]!).Length > 0 : (long)msaa["framesMultisampled"]! > 0);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Drawing_a_level_allocates_nothing_after_its_first_frames_even_when_a_sack_is_first_dented()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // Level 1 at seed 1: the first money sack is dented at frame 1403, which makes its own copy of the sack's mesh.
            var report = Path.Combine(dir, "r.json");
            // The seed and the fixed step make the run repeat itself whatever the machine's speed,
            // and 1500 frames carry it past the dent at 1403. With vsync off the frames need not
            // wait for the screen.
            var r = ProgramProcess.Run(new[] { "--scene", "1", "--autoplay", "--seed", "1", "--frames", "1500", "--vsync", "off", "--fixed-dt", "0.0166667",
                "--report", report, "--data-dir", dir }, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            var alloc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["drawAllocBytesPerFrame"]!;
            // A total of zero would prove little over a handful of frames, so the number of frames
            // counted is checked first.
            Assert.True((long)alloc["frames"]! > 1000, alloc.ToJsonString());
            // The total is compared, not the mean: one allocation in one counted frame is enough
            // to fail.
            Assert.Equal(0L, (long)alloc["total"]!);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_render_benchmark_draws_thousands_of_cubes_in_few_draw_calls()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var report = Path.Combine(dir, "bench.json");
            var r = ProgramProcess.Run(new[] { "--bench-render", "--frames", "60", "--data-dir", dir, "--report", report }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var bench = doc.RootElement.GetProperty("renderBench");
            // Without a measured frame the draw-call figure would describe nothing. Its upper
            // bound of 100 means at least 30 of the 3,000 cubes to a call on average, and its
            // lower bound of 1 fails a run that drew nothing.
            Assert.True(bench.GetProperty("frames").GetInt32() > 0);
            // 3,000 cubes, 300 bullets and 50 labels: identical meshes share their draw calls.
            Assert.InRange(bench.GetProperty("drawCallsMax").GetInt32(), 1, 100);
            Assert.Contains("render bench", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_an_error()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // A plain file stands where the screenshot's path needs a directory, so the write
            // fails whatever rights the user running the tests has.
            var blocker = Path.Combine(dir, "file");
            File.WriteAllText(blocker, "");
            var r = ProgramProcess.Run(new[] { "--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "3", "--data-dir", dir }, timeoutSeconds: 180);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("screenshot", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Without_a_sound_card_the_window_warns_once_and_plays_on_with_its_sound_recorded()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var wav = Path.Combine(dir, "window.wav");
            var report = Path.Combine(dir, "report.json");
            // 90 steps of 1/60 s are 1.5 s of game time, which sets the length expected of the
            // recording below.
            var r = ProgramProcess.Run(new[] { "--screenshot", shot, "--frames", "90", "--fixed-dt", "0.0166667", "--autoplay", "--data-dir", dir, "--report", report, "--audio-out", wav }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            Assert.True(File.Exists(shot), "no screenshot; stderr: " + r.StdErr);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            // The report says whether this machine has a sound device, and the expected counts
            // follow from it, so the test holds on both kinds of machine.
            bool device = doc.RootElement.GetProperty("audio").GetProperty("device").GetBoolean();
            var lines = r.StdErr.Split('\n');
            // The sound libraries' own complaints stay out of the player's way: one line of ours, or none when a card exists.
            Assert.Equal(device ? 0 : 1, lines.Count(l => l.Contains("no audio device", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            Assert.DoesNotContain("AUDIO:", r.StdOut + r.StdErr);
            Assert.Equal(device ? 0 : 1, doc.RootElement.GetProperty("warnings").EnumerateArray().Count(w => w.GetString()!.Contains("audio device")));
            // A step of 1/60 s is 800 sample frames at 48,000 a second, two samples each: 90 * 800
            // * 2 = 144,000. The tolerance of 1,600 samples is one step's sound.
            if (!device) Assert.Equal(90 * 800 * 2, WavWriter.ReadStereo(wav).Length, 2 * 800.0);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramProcess.TempDir();
        try
        {
            // Both variables are replaced for the child process, so the outcome does not depend on
            // a display that works on the machine running the tests.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4077", ["WAYLAND_DISPLAY"] = null };
            var r = ProgramProcess.Run(new[] { "--frames", "3", "--data-dir", dir }, env: env);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("cannot be opened", r.StdErr);
            // The message must also name the option that runs without a window, so the player
            // learns a way on.
            Assert.Contains("--headless", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
