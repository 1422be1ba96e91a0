/*
 * Tests how command line text becomes options, and how the program answers text it cannot use.
 * There are three routes: CommandLine.Parse for the values alone, Program.Run in this process with
 * string writers for messages and exit code, and ProgramProcess.Run for the built program with its
 * real streams. Bad usage ends with 2 and the usage text on the error stream, help ends with 0 and
 * writes to standard output, and a default data folder that cannot be made ends with 1 without the
 * usage text.
 */
namespace VolleyRun.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds a command line and a text that the error output must contain. Some rows have
    /// a bad value, such as --frames 0; others are refused for their combination, such as --shots
    /// without --shot-frames, or --headless with nothing that ends the run.
    /// </summary>
    [Theory]
    [InlineData("--map maps", "--map needs --check-scenes")]
    [InlineData("--start-z 30", "--start-z needs --watch")]
    [InlineData("--watch --start-z -4", "--start-z")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--fixed-dt 0", "--fixed-dt")]
    [InlineData("--fixed-dt NaN", "--fixed-dt")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--scene -1", "--scene")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--report", "--report")]
    [InlineData("--headless", "--headless")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--headless --screenshot shot.png --frames 3", "--screenshot")]
    [InlineData("--headless --frames 5 --scene 999", "--scene")]
    [InlineData("--msaa maybe", "--msaa")]
    [InlineData("--shots out", "--shot-frames")]
    [InlineData("--shot-frames 10,20", "--shots")]
    [InlineData("--shots out --shot-frames 10,,20", "--shot-frames")]
    [InlineData("--shots out --shot-frames 10,0", "--shot-frames")]
    [InlineData("--shots out --shot-frames ten", "--shot-frames")]
    [InlineData("--headless --frames 5 --shots out --shot-frames 3", "--shots")]
    [InlineData("--replay run.jsonl --autoplay", "--autoplay")]
    [InlineData("--replay run.jsonl --seed 3", "--seed")]
    [InlineData("--replay run.jsonl --watch", "--watch")]
    [InlineData("--record", "--record")]
    [InlineData("--headless --frames 3 --content /no/such/content", "--content")]
    [InlineData("--check-scenes /no/such/scenes", "--check-scenes")]
    [InlineData("--window-size 1280", "--window-size")]
    [InlineData("--window-size 1280x", "--window-size")]
    [InlineData("--window-size x720", "--window-size")]
    [InlineData("--window-size widexhigh", "--window-size")]
    [InlineData("--window-size 100x720", "--window-size width")]
    [InlineData("--window-size 1280x99999", "--window-size height")]
    [InlineData("--window-size 1280x720x3", "--window-size")]
    [InlineData("--headless --frames 3 --window-size 1280x720", "--window-size")]
    [InlineData("--headless --frames 3 --stall-at-frame 0", "--stall-at-frame")]
    [InlineData("--headless --frames 3 --stall-at-frame soon", "--stall-at-frame")]
    public void A_bad_flag_or_value_prints_the_usage_and_exits_with_2(string args, string named)
    {
        // The folder is removed in the finally block, so a failed assertion does not leave it
        // behind.
        var dir = ProgramProcess.TempDir();
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The row is cut at each blank, so a value in it cannot contain one. --data-dir comes
            // last, which means that a row ending in a flag without its value, such as --report,
            // is followed by another flag and not by the end of the line.
            int code = Program.Run(args.Split(' ').Concat(new[] { "--data-dir", dir }).ToArray(), stdout, stderr);
            Assert.Equal(2, code);
            var err = stderr.ToString();
            Assert.Contains("Usage:", err);
            Assert.Contains(named, err);
            Assert.DoesNotContain("   at ", err); // no stack trace
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_built_program_exits_with_2_and_the_usage_for_a_bad_flag()
    {
        // A child process shows the exit code and streams as a shell would see them, which the
        // call of Program.Run above cannot.
        var r = ProgramProcess.Run(new[] { "--frames", "abc" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.StdErr);
        Assert.Contains("Usage:", r.StdErr);
        // Standard output stays empty on an error, so a caller that pipes it never receives the
        // usage text as if it were a result.
        Assert.Equal("", r.StdOut);
    }

    [Fact]
    public void Help_prints_the_usage_to_standard_output_and_exits_with_0()
    {
        var r = ProgramProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        // The list is written out by hand, so a new flag is checked here only once its name is
        // added.
        foreach (var flag in new[] { "--headless", "--data-dir", "--scene", "--autoplay", "--frames", "--seconds", "--fixed-dt",
                     "--seed", "--report", "--screenshot", "--remote-settings", "--no-haptics" })
            Assert.Contains(flag, r.StdOut);
    }

    [Fact]
    public void Every_flag_is_read_with_its_value()
    {
        // The seed -7 shows that a value may begin with a minus sign without being taken for a
        // flag.
        var o = CommandLine.Parse(new[] { "--headless", "--data-dir", "d", "--scene", "2", "--autoplay", "--frames", "30", "--seconds", "1.5",
            "--fixed-dt", "0.02", "--seed", "-7", "--report", "r.json", "--remote-settings", "rs.json", "--no-haptics" });
        Assert.True(o.Headless); Assert.True(o.Autoplay); Assert.True(o.NoHaptics);
        Assert.Equal("d", o.DataDir); Assert.Equal(2, o.Scene); Assert.Equal(30, o.Frames); Assert.Equal(1.5, o.Seconds);
        Assert.Equal(0.02f, o.FixedDt); Assert.Equal(-7, o.Seed); Assert.Equal("r.json", o.Report); Assert.Equal("rs.json", o.RemoteSettings);
    }

    [Fact]
    public void The_recording_and_level_tool_flags_are_read()
    {
        // Neither --frames nor --seconds is needed here, because without --headless the game runs
        // in a window.
        var o = CommandLine.Parse(new[] { "--record", "r.jsonl", "--watch", "--content", "c" });
        Assert.Equal("r.jsonl", o.Record); Assert.True(o.Watch); Assert.Equal("c", o.Content); Assert.False(o.CheckScenes);
        o = CommandLine.Parse(new[] { "--replay", "r.jsonl", "--headless" });
        Assert.Equal("r.jsonl", o.Replay); // a replay ends with its recording: no --frames needed
        // The folder after --check-scenes is optional: at the end of the line it reads as null,
        // and a word that follows is taken as the folder.
        o = CommandLine.Parse(new[] { "--check-scenes" });
        Assert.True(o.CheckScenes); Assert.Null(o.CheckScenesDir);
        o = CommandLine.Parse(new[] { "--check-scenes", "levels" });
        Assert.True(o.CheckScenes); Assert.Equal("levels", o.CheckScenesDir);
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("540X960", 540, 960)]
    [InlineData(" 1600x900 ", 1600, 900)]
    public void The_window_size_and_the_development_keys_are_read(string size, int w, int h)
    {
        // Both a small and a capital x separate the numbers, and blanks around the size are
        // dropped: 540X960 gives (540, 960).
        var o = CommandLine.Parse(new[] { "--window-size", size, "--dev" });
        Assert.Equal((w, h), o.WindowSize);
        Assert.True(o.Dev);
        o = CommandLine.Parse(Array.Empty<string>());
        // An absent size reads as null and not as some default size, so the code that opens the
        // window can tell that none was asked for.
        Assert.Null(o.WindowSize);
        Assert.False(o.Dev);
    }

    [Fact]
    public void Shot_frames_are_read_in_order_without_repeats()
    {
        // The list is sorted, the second 900 is dropped and the blank after the first comma is
        // ignored, which leaves 120, 900 and 2400.
        var o = CommandLine.Parse(new[] { "--shots", "pics", "--shot-frames", "900, 120,900,2400", "--msaa", "on" });
        Assert.Equal(Window.MultisampleMode.On, o.Msaa);
        Assert.Equal("pics", o.ShotsDir);
        Assert.Equal(new[] { 120, 900, 2400 }, o.ShotFrames);
    }

    [Fact]
    public void Without_flags_the_game_plays_in_a_window_from_the_launch_scene_at_sixty_frames()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        // Null means that no scene was named, which differs from --scene 0; in the same way, null
        // frames mean that no limit was given.
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        // FrameDt is the step length in use: without --fixed-dt it comes out as one sixtieth of a
        // second.
        Assert.Equal(1f / 60f, o.FrameDt);
    }

    /// <summary>
    /// The player never named the default data folder, so one that cannot be used is no bad command
    /// line: the message names the folder and the reason and points to --data-dir, without the usage
    /// text, and the exit code is 1.
    /// </summary>
    [Fact]
    public void A_default_data_folder_that_cannot_be_made_is_named_with_the_way_out()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // The home folder is a plain file, so no folder can be made under it (even for root).
            var home = Path.Combine(dir, "home-is-a-file");
            File.WriteAllText(home, "");
            // --data-dir is left out on purpose, since only then does the program work out a
            // folder by itself. HOME points at the plain file, so the path expected in the message
            // is that file's path followed by .local/share/VolleyRun.
            var r = ProgramProcess.Run(new[] { "--headless", "--frames", "3" },
                env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains(Path.Combine(home, ".local", "share", "VolleyRun"), r.StdErr);
            Assert.Contains("--data-dir DIR", r.StdErr);
            Assert.DoesNotContain("Usage:", r.StdErr);
            Assert.DoesNotContain("cannot use ''", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
