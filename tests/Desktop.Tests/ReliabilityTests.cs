/*
 * Runs the built program as a child process, puts it under an outside fault, and judges it by exit
 * code, error text, log and files left on disk. In these tests exit code 2 goes with refused
 * arguments, 1 with a run that failed or could not start, 0 with a clean end. Tests that need a
 * living process start a long run, poll until settings.json appears, act on the folder or send a
 * signal, then wait for the end before reading the save. Processes are stopped and temporary
 * folders deleted in finally blocks, so a failed assertion does not leave them behind.
 */
using System.Diagnostics;
using System.Text.Json;

namespace VolleyRun.Desktop.Tests;

/// <summary>The program under faults from outside: a second copy, signals, bad flags, broken scene files.</summary>
public class ReliabilityTests
{
    /// <summary>
    /// Returns while the program is still running, so the caller owns the process and has to end it
    /// before deleting its data folder.
    /// </summary>
    private static Process StartLong(string dir, params string[] extra) => ProgramProcess.StartLongAutoplay(dir, extra);

    /// <summary>
    /// Polls every 50 ms. The condition is tested before the clock, so one that already holds
    /// returns at once; after 60 seconds of false results the exception names what was missing.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Process.Kill cannot be caught by the program, so the kill command sends the milder signals
    /// instead. Waiting for that command only means the signal was sent, not that the target has
    /// ended, which is why callers go on to ProgramProcess.Ended.
    /// </summary>
    private static void Signal(Process p, string signal)
    {
        using var k = Process.Start(new ProcessStartInfo("kill", $"-{signal} {p.Id}") { UseShellExecute = false })!;
        k.WaitForExit();
    }

    /// <summary>
    /// Copies the "ints" object of the save into a dictionary, so the values outlive the parsed
    /// document. A missing file, a missing "ints" or a value that is not a 32-bit integer throws
    /// and fails the test.
    /// </summary>
    private static Dictionary<string, int> SavedInts(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_told_plainly_and_never_saves_over_the_first()
    {
        var dir = ProgramProcess.TempDir();
        var first = StartLong(dir);
        try
        {
            // The save shows that the first copy is up and using the folder. Starting the second
            // copy earlier would leave open which of the two gets the folder.
            WaitFor(() => File.Exists(Path.Combine(dir, "settings.json")), "the first copy's save");
            var second = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--frames", "600", "--data-dir", dir });
            Assert.Equal(1, second.ExitCode);
            // The number is that of the first process, so the second copy has to find out who
            // holds the folder, not merely that it is taken.
            string told = $"Volley Run is already running with the data folder {dir} (process {first.Id})";
            Assert.Contains(told, second.StdErr);
            Assert.Contains(told, File.ReadAllText(Path.Combine(dir, "log.txt")));
            Assert.False(first.HasExited);
            // The first copy goes on saving its own progress, and ends with it on disk.
            Signal(first, "TERM");
            // The save is read only after the process has ended, so what is checked is the final
            // state and not one still being replaced.
            Assert.True(ProgramProcess.Ended(first, 30_000));
            Assert.Equal(0, first.ExitCode);
            Assert.True(SavedInts(dir)["Level"] >= 1);
            // Once the first copy has gone, the folder is free again.
            Assert.Equal(0, ProgramProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir }).ExitCode);
        }
        finally
        {
            // Reached with the process alive only if something above failed; by then a passing
            // test has already seen it exit.
            if (!first.HasExited) first.Kill();
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_second_copy_with_a_window_shows_why_it_does_not_start()
    {
        var dir = ProgramProcess.TempDir();
        var first = StartLong(dir);
        try
        {
            WaitFor(() => File.Exists(Path.Combine(dir, "settings.json")), "the first copy's save");
            var shot = Path.Combine(dir, "told.png");
            // No --headless here, so the refusal has to be drawn in a window, where the screenshot
            // can catch it.
            var second = ProgramProcess.Run(new[] { "--autoplay", "--screenshot", shot, "--frames", "30", "--data-dir", dir }, timeoutSeconds: 180);
            Assert.True(second.ExitCode == 1, $"exit code {second.ExitCode}: {second.StdErr}");
            Assert.Contains("already running", second.StdErr);
            var png = Png.Read(shot);
            Assert.True(png.Width > 0 && png.Height > 0);
            // Four bytes make one pixel and the first three are summed, from 0 to 765. White gives
            // 765 and passes; a mid grey of 128 per channel gives 384 and does not. One bright
            // pixel is enough.
            Assert.Contains(png.Rgba.Chunk(4).Select(px => px[0] + px[1] + px[2]), s => s > 600); // light text on the dark card
        }
        finally
        {
            // The first copy is not signalled in this test, so it is still expected to run here.
            // Kill returns before the process is gone, hence the wait before its folder is
            // deleted.
            first.Kill();
            first.WaitForExit();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")] // the terminal that started the game was closed
    public void A_termination_signal_or_ctrl_c_ends_the_run_with_the_last_state_saved_and_the_report_written(string signal)
    {
        var dir = ProgramProcess.TempDir();
        var report = Path.Combine(dir, "report.json");
        var p = StartLong(dir, "--report", report);
        try
        {
            WaitFor(() => File.Exists(Path.Combine(dir, "settings.json")), "the first save");
            // Lets the run move on from its first save, so that the comparison below can notice a
            // program that ends without saving again.
            Thread.Sleep(1500);
            Signal(p, signal);
            Assert.True(ProgramProcess.Ended(p, 30_000));
            Assert.Equal(0, p.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var saved = SavedInts(dir);
            // Compares only whole numbers that both the report and the save's "ints" hold. A value
            // such as 1.5 fails TryGetInt32 and is skipped, as is a name the save does not have.
            foreach (var kv in doc.RootElement.GetProperty("saved").EnumerateObject())
                if (kv.Value.ValueKind == JsonValueKind.Number && kv.Value.TryGetInt32(out int v) && saved.ContainsKey(kv.Name))
                    Assert.Equal(v, saved[kv.Name]);
            // The loop above would also pass if no name matched. Coin is therefore demanded by
            // name: its absence from either file throws.
            Assert.Equal(doc.RootElement.GetProperty("saved").GetProperty("Coin").GetInt32(), saved["Coin"]);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The bad values cover a step size, a frame count above the largest 32-bit integer, a report
    /// whose parent "folder" is a plain file, and a report path that is itself a folder. The
    /// placeholders stand for paths known only once the test runs.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 5 --fixed-dt 1e-50", "--fixed-dt: 1e-50 is out of range")]
    [InlineData("--headless --frames 99999999999", "--frames: 99999999999 is out of range (at most 2147483647)")]
    [InlineData("--headless --frames 5 --report {blocker}/r.json", "--report: cannot write")]
    [InlineData("--headless --frames 5 --report {dir}", "--report: ")]
    public void A_bad_run_length_or_report_path_is_refused_before_the_run_by_name(string args, string message)
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var blocker = Path.Combine(dir, "plain-file");
            File.WriteAllText(blocker, "");
            var data = Path.Combine(dir, "data");
            // Placeholders are filled before the split at spaces, so the temporary path must not
            // contain a space, or one argument would become two. The data folder is appended after
            // the split.
            var r = ProgramProcess.Run(args.Replace("{blocker}", blocker).Replace("{dir}", dir).Split(' ').Concat(new[] { "--data-dir", data }));
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(message, r.StdErr);
            // No save in the data folder is the sign that the refusal came before any play.
            Assert.False(File.Exists(Path.Combine(data, "settings.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows are built before a test has its folder, so paths are written with placeholders. The
    /// test fills them in both the path and the expected message, which lets a row demand the full
    /// path in the error.
    /// </summary>
    public static TheoryData<string, string> BadRecordPaths => new()
    {
        { "{dir}", "is a folder" },
        // A pipe or device node would be replaced by a plain file.
        { "{dir}/pipe.jsonl", "--record: '{dir}/pipe.jsonl' is a named pipe, not a regular file" },
        // Inside the data folder it could replace the save.
        { "{data}/settings.json", "--record: '{data}/settings.json' is inside the data folder" },
        { "{data}/records/run.jsonl", "is inside the data folder" },
        // A link is judged by what it leads to.
        { "{dir}/link-to-save.jsonl", "is inside the data folder" },
    };

    [Theory]
    [MemberData(nameof(BadRecordPaths))]
    public void A_recording_path_that_cannot_or_must_not_be_written_is_refused_before_the_run(string record, string message)
    {
        // Returning early makes the test count as passed elsewhere; it needs mkfifo and symbolic
        // links.
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramProcess.TempDir();
        try
        {
            var blocker = Path.Combine(dir, "plain-file");
            File.WriteAllText(blocker, "");
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // A save with recognisable values is put in place first, so that there is something to
            // lose. Its exact text is compared after the run.
            const string save = "{\"version\":1,\"ints\":{\"Level\":9,\"Coin\":77},\"floats\":{}}";
            File.WriteAllText(Path.Combine(data, "settings.json"), save);
            // The link lies outside the data folder but leads to the save, so a check of the path
            // text alone would let it through.
            File.CreateSymbolicLink(Path.Combine(dir, "link-to-save.jsonl"), Path.Combine(data, "settings.json"));
            // The wait makes sure the pipe exists before the program looks at it.
            using (var mk = Process.Start("mkfifo", Path.Combine(dir, "pipe.jsonl"))) mk.WaitForExit();
            // With a folder /tmp/x, "{data}/settings.json" becomes /tmp/x/data/settings.json.
            // Serves the argument and the message alike, so the two cannot drift apart.
            string Fill(string s) => s.Replace("{blocker}", blocker).Replace("{data}", data).Replace("{dir}", dir);
            var r = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--frames", "30", "--data-dir", data, "--record", Fill(record) });
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(Fill(message), r.StdErr);
            Assert.Equal(save, File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.False(File.Exists(Path.Combine(data, "settings.json.bak")));
            // Checked for every row, not just the one that names the pipe: no refused recording
            // may have turned it into a plain file.
            Assert.True(FileKinds.IsNotRegular(Path.Combine(dir, "pipe.jsonl"), out _)); // still the pipe
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Output_files_may_not_be_the_games_own_files()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            const string save = "{\"version\":1,\"ints\":{\"Level\":9},\"floats\":{}}";
            File.WriteAllText(Path.Combine(dir, "settings.json"), save);
            // Both flags run against the same folder and the same save, so the single comparison
            // after the loop covers both runs.
            foreach (var flag in new[] { "--report", "--audio-out" })
            {
                var r = ProgramProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir, flag, Path.Combine(dir, "settings.json") });
                Assert.Equal(2, r.ExitCode);
                Assert.Contains($"{flag}: '{Path.Combine(dir, "settings.json")}' is the game's own settings.json", r.StdErr);
            }
            Assert.Equal(save, File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_lock_file_left_as_a_folder_still_keeps_a_second_copy_off_the_data_folder()
    {
        var dir = ProgramProcess.TempDir();
        // Made before the first copy starts. A folder under the lock file's name cannot be opened
        // for writing, which forces the program onto its other way of locking.
        Directory.CreateDirectory(Path.Combine(dir, "volleyrun.lock"));
        var first = StartLong(dir);
        try
        {
            WaitFor(() => File.Exists(Path.Combine(dir, "settings.json")), "the first copy's save");
            var second = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--frames", "600", "--data-dir", dir });
            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"Volley Run is already running with the data folder {dir}", second.StdErr);
            Signal(first, "TERM");
            Assert.True(ProgramProcess.Ended(first, 30_000));
            Assert.Equal(0, first.ExitCode);
            Assert.True(SavedInts(dir)["Level"] >= 1);
            // Both copies used this folder, so the log is read once the second has been refused
            // and the first has ended. It must tell of the read-only lock and must not say that
            // saving was given up.
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("it is locked read-only, so this copy still has the data folder to itself", log);
            Assert.DoesNotContain("nothing will be saved", log);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_locked_at_all_is_refused_naming_the_lock_file()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = ProgramProcess.TempDir();
        try
        {
            // The link points into a folder that does not exist, so the lock file can be neither
            // opened nor created through it. Unlike the folder case above, nothing is left to
            // lock, and the program has to refuse.
            File.CreateSymbolicLink(Path.Combine(dir, "volleyrun.lock"), Path.Combine(dir, "gone", "volleyrun.lock"));
            var r = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--frames", "60", "--data-dir", dir });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains($"Volley Run cannot lock the data folder {dir}: the lock file {Path.Combine(dir, "volleyrun.lock")} cannot be opened", r.StdErr);
            Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_scene_asked_for_is_not_saved_when_the_window_cannot_open()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramProcess.TempDir();
        try
        {
            // Points the program at a display number where no server is expected, so that opening
            // a window fails even on a machine with a desktop.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4077", ["WAYLAND_DISPLAY"] = null };
            var r = ProgramProcess.Run(new[] { "--scene", "3", "--frames", "3", "--data-dir", dir }, env: env);
            Assert.Equal(1, r.ExitCode);
            // Either there is no save, or it lacks LevelPref. The file test comes first because
            // SavedInts would throw on a missing file.
            Assert.False(File.Exists(Path.Combine(dir, "settings.json")) && SavedInts(dir).ContainsKey("LevelPref"));
            Assert.Contains("cannot be opened", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A copy of the built program whose scene <paramref name="scene"/> has its squad taken out.</summary>
    private static string ProgramWithoutSquadIn(string root, string scene)
    {
        // Works on a copy so that the edited scene does not touch the build output the other tests
        // run from.
        var bin = Path.Combine(root, "program");
        Directory.CreateDirectory(bin);
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(f);
            // Only the program's own files and the two libraries named here are taken from the top
            // folder. A new library the program needs at run time has to be added to this list, or
            // the copy will not start properly.
            if (name.StartsWith("VolleyRun", StringComparison.Ordinal) || name is "Raylib-cs.dll" or "System.CommandLine.dll")
                File.Copy(f, Path.Combine(bin, name));
        }
        foreach (var d in new[] { "Content", "runtimes" })
            foreach (var f in Directory.GetFiles(Path.Combine(from, d), "*", SearchOption.AllDirectories))
            {
                // Keeps the place below the base folder: Content/Scenes/Level2.json lands in
                // program/Content/Scenes/Level2.json, where the copied program can find it beside
                // its own dll.
                var to = Path.Combine(bin, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        var scenePath = Path.Combine(bin, "Content", "Scenes", scene);
        // Drops whole lines, which relies on the scene file holding each squad object on one line
        // with exactly this spacing. If the object were spread over several lines, the rest would
        // be broken JSON and the test would meet a different error.
        var lines = File.ReadAllLines(scenePath).Where(l => !l.Contains("\"template\": \"Squad\"")).ToArray();
        File.WriteAllLines(scenePath, lines);
        return Path.Combine(bin, "VolleyRun.dll");
    }

    /// <summary>
    /// Starts a given dll, such as the altered copy, and returns its exit code and both output
    /// streams. A run longer than 120 seconds is killed with its child processes and reported as a
    /// timeout.
    /// </summary>
    private static ProgramProcess.Result RunProgram(string dll, IEnumerable<string> args)
    {
        // The dotnet command line sets this variable to its own host, so the child runs on the
        // same one as the tests. If it is unset or names no file, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left unread, its pipe could
        // fill, and the program would block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not finish"); }
        p.WaitForExit();
        // Result waits for the end of each stream, so the returned text is complete.
        return new ProgramProcess.Result(p.ExitCode, output.Result, err.Result);
    }

    [Fact]
    public void A_fatal_error_reaches_the_log_as_well_as_standard_error()
    {
        var root = ProgramProcess.TempDir();
        try
        {
            var dll = ProgramWithoutSquadIn(root, "Level2.json");
            var data = Path.Combine(root, "data");
            var r = RunProgram(dll, new[] { "--headless", "--frames", "5", "--data-dir", data });
            Assert.Equal(1, r.ExitCode);
            const string expected = "Level2.json: no object is made from the template 'Squad'";
            Assert.Contains(expected, r.StdErr);
            Assert.Contains(expected, File.ReadAllText(Path.Combine(data, "log.txt")));
            // Lines of a .NET stack trace begin this way. The user should get the message alone.
            Assert.DoesNotContain("   at ", r.StdErr);
        }
        finally { Directory.Delete(root, true); }
    }

    [WindowFact]
    public void A_fatal_error_is_shown_in_the_window_before_it_closes()
    {
        var root = ProgramProcess.TempDir();
        try
        {
            var dll = ProgramWithoutSquadIn(root, "Level3.json");
            var shot = Path.Combine(root, "fatal.png");
            // Runs with a window, and the program must still take the screenshot although it fails
            // on the scene.
            var r = RunProgram(dll, new[] { "--autoplay", "--screenshot", shot, "--frames", "10", "--data-dir", Path.Combine(root, "data") });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("Level3.json", r.StdErr);
            var png = Png.Read(shot);
            Assert.Contains(png.Rgba.Chunk(4).Select(px => px[0] + px[1] + px[2]), s => s > 600);
        }
        finally { Directory.Delete(root, true); }
    }
}

/// <summary>The program on a data folder whose disk fills up for a while.</summary>
public class FullDiskTests
{
    [SmallDiskFact]
    public void Saving_resumes_after_the_disk_was_full_and_the_last_state_reaches_it_at_exit()
    {
        // Declared first and so disposed last, after the process handle and the parsed documents
        // that are opened later.
        using var disk = SmallDisk.Mount(4096);
        // The report lies outside the small disk, so that a full disk cannot stop it from being
        // written and it can serve as the measure for the save.
        var report = Path.Combine(ProgramProcess.TempDir(), "report.json");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // 100000 seconds is far more than the test waits, so the run ends by the signal and not by
        // itself.
        foreach (var a in new[] { ProgramProcess.ProgramDll, "--headless", "--autoplay", "--seconds", "100000", "--data-dir", disk.Path, "--report", report, "--verbose" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The text is not needed, but the pipe has to be emptied or the program could stall on a
        // full one.
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            string save = Path.Combine(disk.Path, "settings.json");
            var sw = Stopwatch.StartNew();
            while (!File.Exists(save) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // Filling starts only once a first save exists. The returned path is the file that
            // takes up the space, and deleting it later frees the disk.
            var filler = disk.Fill();
            Thread.Sleep(2500); // the game plays on a full disk: saves fail and are retried
            File.Delete(filler);
            Thread.Sleep(2500); // space is back: saving resumes by itself
            // Read before the signal is sent, because the save at exit would give the file a new
            // time and hide whether saving had resumed on its own.
            var resumedAt = File.GetLastWriteTimeUtc(save);
            using (var k = Process.Start(new ProcessStartInfo("kill", $"-TERM {p.Id}") { UseShellExecute = false })!) k.WaitForExit();
            Assert.True(ProgramProcess.Ended(p, 30_000));
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
            // The limit is counted back from the moment after the exit, so the six seconds have to
            // cover the shutdown as well as the age of the save.
            Assert.True(resumedAt > DateTime.UtcNow.AddSeconds(-6), "no save after the space came back");
            Assert.Contains("could not be saved", stderr.Result);
            Assert.Contains("saving works again", stderr.Result);
            // What is on disk is the last state of the run.
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            using var file = JsonDocument.Parse(File.ReadAllText(save));
            var ints = file.RootElement.GetProperty("ints");
            // Compares the JSON text of the values, so 1 and 1.0 would count as different. Names
            // missing from the save's "ints" are passed over.
            foreach (var kv in doc.RootElement.GetProperty("saved").EnumerateObject())
                if (ints.TryGetProperty(kv.Name, out var v)) Assert.Equal(kv.Value.GetRawText(), v.GetRawText());
            // Saves that failed on the full disk must not leave temporary files behind.
            Assert.Empty(Directory.GetFiles(disk.Path, ".*.tmp"));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            Directory.Delete(Path.GetDirectoryName(report)!, true);
        }
    }

    [SmallDiskFact]
    public void A_read_only_data_folder_plays_the_saved_progress_and_leaves_the_files_as_they_were()
    {
        using var disk = SmallDisk.Mount(1024);
        // Climbs four folders from the test output to reach the fixture. Without it a small save
        // is used whose Level is 118, the same number the check below takes as its lower bound.
        var fixture = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Fixtures", "strong-save", "settings.json");
        var saved = File.Exists(fixture) ? File.ReadAllText(fixture) : "{\"version\": 1, \"ints\": {\"Level\": 118, \"Coin\": 330}, \"floats\": {}}";
        File.WriteAllText(Path.Combine(disk.Path, "settings.json"), saved);
        // Has to follow the writing of the save, which could not be put there afterwards. The
        // report goes to a separate folder for the same reason.
        disk.MakeReadOnly();
        var reportDir = ProgramProcess.TempDir();
        try
        {
            var report = Path.Combine(reportDir, "r.json");
            var r = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--frames", "600", "--data-dir", disk.Path, "--report", report });
            Assert.Contains("looks read-only", r.StdErr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // The run starts from the saved level and may climb further, so 118 is a minimum. A
            // program that ignored the save and began anew would fall short.
            Assert.True(doc.RootElement.GetProperty("saved").GetProperty("Level").GetInt32() >= 118);
            // Progress that could not be kept is an error of the run, named once.
            Assert.Equal(1, r.ExitCode);
            // Assert.Single returns the one element and fails on none or on several, so a message
            // repeated for each failed attempt would be caught.
            Assert.Contains("could not be saved before closing", Assert.Single(doc.RootElement.GetProperty("errors").EnumerateArray()).GetString());
            Assert.Equal(saved, File.ReadAllText(Path.Combine(disk.Path, "settings.json")));
        }
        finally { Directory.Delete(reportDir, true); }
    }
}
