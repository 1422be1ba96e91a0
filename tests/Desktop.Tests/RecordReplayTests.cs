/*
 * Checks that a recorded run plays back to the same result, and that a file which is not a sound
 * recording is refused with its problem named. The end-to-end tests run the program as a child
 * process, with --record and then with --replay, and several compare the two JSON reports through
 * AssertSameRun. The format tests work in process: GoodFile gives a small valid recording as
 * lines, which they damage at known places and hand to RunRecording. Tests that use the disk make
 * a temporary folder and delete it in a finally block, so it goes even when an assertion fails.
 */
using System.Text.Json;

namespace VolleyRun.Desktop.Tests;

public class RecordReplayTests
{
    /// <summary>The parts of a report that a replay must reproduce.</summary>
    private static readonly string[] Compared = { "frames", "gameSeconds", "scenes", "levelsStarted", "levelsCompleted", "saved", "counters", "liveObjects" };

    /// <summary>
    /// Values are compared as raw JSON text, so numbers must be written digit for digit alike and
    /// lists must keep their order. A property missing from either report throws instead of passing
    /// as equal.
    /// </summary>
    private static void AssertSameRun(string recordedReport, string replayedReport)
    {
        using var a = JsonDocument.Parse(File.ReadAllText(recordedReport));
        using var b = JsonDocument.Parse(File.ReadAllText(replayedReport));
        foreach (var k in Compared)
            Assert.True(a.RootElement.GetProperty(k).GetRawText() == b.RootElement.GetProperty(k).GetRawText(),
                $"{k}: recorded {a.RootElement.GetProperty(k).GetRawText()}, replayed {b.RootElement.GetProperty(k).GetRawText()}");
        // Two runs that played nothing would agree on everything, so at least one frame is
        // required.
        Assert.True(a.RootElement.GetProperty("frames").GetInt32() > 0);
    }

    /// <summary>
    /// Allows twice the default time; past it, ProgramProcess.Run kills the program with its
    /// children and throws a TimeoutException.
    /// </summary>
    private static ProgramProcess.Result Run(params string[] args) => ProgramProcess.Run(args, timeoutSeconds: 240);

    [Fact]
    public void A_headless_run_from_a_strong_save_replays_to_the_same_report_without_touching_the_save()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var play = Path.Combine(dir, "play");
            Directory.CreateDirectory(play);
            // The run gets a copy of the save, because it saves into its own data folder and would
            // otherwise change the fixture other tests start from.
            File.Copy(Path.Combine(FixturePaths.StrongSave, "settings.json"), Path.Combine(play, "settings.json"));
            var rec = Path.Combine(dir, "run.jsonl");
            var r1 = Run("--headless", "--autoplay", "--seconds", "45", "--seed", "7", "--data-dir", play, "--record", rec, "--report", Path.Combine(dir, "a.json"));
            Assert.True(r1.ExitCode == 0, r1.StdErr);

            // The replay runs on another data folder that holds a different save: it must not read or change it.
            var other = Path.Combine(dir, "other");
            Directory.CreateDirectory(other);
            File.WriteAllText(Path.Combine(other, "settings.json"), "{\"version\":1,\"ints\":{\"Level\":1,\"Coin\":5},\"floats\":{}}");
            var before = File.ReadAllText(Path.Combine(other, "settings.json"));
            // No autoplay, length or seed is passed here. The replay has to take them from the
            // recording, or the two reports would differ.
            var r2 = Run("--headless", "--replay", rec, "--data-dir", other, "--report", Path.Combine(dir, "b.json"));
            Assert.True(r2.ExitCode == 0, r2.StdErr);
            AssertSameRun(Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json"));
            Assert.Equal(before, File.ReadAllText(Path.Combine(other, "settings.json")));

            // Recording the replay gives the same file: nothing was lost on the way.
            var rec2 = Path.Combine(dir, "again.jsonl");
            var r3 = Run("--headless", "--replay", rec, "--data-dir", other, "--record", rec2);
            Assert.True(r3.ExitCode == 0, r3.StdErr);
            // The comparison covers the whole text, header included, so the seed, the starting
            // save and the order of events must all survive being read and written again.
            Assert.Equal(File.ReadAllText(rec), File.ReadAllText(rec2));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_in_challenge_mode_for_itself_replays_in_challenge_mode()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var rec = Path.Combine(dir, "run.jsonl");
            // The idle player runs into the centre barrier of level 3 and loses its only gun there.
            var r1 = Run("--headless", "--autoplay", "idle", "--challenge", "--scene", "3", "--seconds", "20", "--data-dir", Path.Combine(dir, "a"), "--record", rec, "--report", Path.Combine(dir, "a.json"));
            Assert.True(r1.ExitCode == 0, r1.StdErr);
            // The --challenge, --scene and idle options are left out on purpose: the mode and the
            // start scene must come out of the recording.
            var r2 = Run("--headless", "--replay", rec, "--data-dir", Path.Combine(dir, "b"), "--report", Path.Combine(dir, "b.json"));
            Assert.True(r2.ExitCode == 0, r2.StdErr);
            AssertSameRun(Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json"));
            using var a = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "a.json")));
            using var b = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "b.json")));
            // A level that was not failed could look the same in either mode, so the failure is
            // checked first to give the comparison after it some weight.
            Assert.True(a.RootElement.GetProperty("levels")[0].GetProperty("failed").GetBoolean());
            // The per-level details are not among the values AssertSameRun looks at, so they are
            // compared here.
            Assert.Equal(a.RootElement.GetProperty("levels").GetRawText(), b.RootElement.GetProperty("levels").GetRawText());
            // The save never took the run's own choice.
            Assert.False(a.RootElement.GetProperty("saved").TryGetProperty("Challenge", out _));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_window_session_on_the_real_clock_replays_headless_and_in_a_window_to_the_same_report()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var rec = Path.Combine(dir, "window.jsonl");
            // Without --headless the program opens its window and takes frame times from the real
            // clock. The run is limited by frames, so its length does not depend on how fast the
            // machine draws.
            var r1 = Run("--autoplay", "--frames", "400", "--seed", "2", "--data-dir", Path.Combine(dir, "w"), "--record", rec, "--report", Path.Combine(dir, "a.json"));
            Assert.True(r1.ExitCode == 0, r1.StdErr);
            // Real frame times vary, so the recording holds many of them.
            Assert.True(File.ReadLines(rec).Count(l => l.Contains("\"dt\"")) > 1);
            var r2 = Run("--headless", "--replay", rec, "--data-dir", Path.Combine(dir, "h"), "--report", Path.Combine(dir, "b.json"));
            Assert.True(r2.ExitCode == 0, r2.StdErr);
            AssertSameRun(Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json"));
            // And in a window again, where the window's own input must not get in.
            var r3 = Run("--replay", rec, "--data-dir", Path.Combine(dir, "w2"), "--report", Path.Combine(dir, "c.json"));
            Assert.True(r3.ExitCode == 0, r3.StdErr);
            AssertSameRun(Path.Combine(dir, "a.json"), Path.Combine(dir, "c.json"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Recorded_pause_screen_commands_and_keys_play_back_at_their_frames()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // A session as the window would record it: Enter on the start screen, steering keys held,
            // then the pause screen: volume down, camera shake off, restart the level.
            var r = new RunRecording { Content = RunTape.ContentFingerprint(GameSetup.ContentDirectory), Seed = 4, Frames = 240 };
            // Each entry is a first frame, a frame time and a count. The two together cover frames
            // 0 to 239 without a gap, which matches Frames = 240; a recording whose times cover a
            // different number of frames is refused.
            r.Times.Add((0, 1f / 60f, 120));
            r.Times.Add((120, 1f / 30f, 120));
            // Keys is a bit mask with one bit per Key value. An input entry holds until the next
            // one, so N is down for frame 40 only, and the steering set at 41 lasts until the
            // empty entry at 70.
            r.Inputs.Add((40, new InputFrame { Keys = 1UL << (int)Key.N }));
            r.Inputs.Add((41, new InputFrame { Steer = 1f }));
            r.Inputs.Add((70, new InputFrame()));
            // Four commands share frame 150. The report must show the volume, the shake setting
            // and the second load of level 2, so none of them may be lost for falling on the same
            // frame.
            r.Commands.Add((150, HostCommand.Clear));
            r.Commands.Add((150, HostCommand.SetFloat("SoundVolume", 0.4f)));
            r.Commands.Add((150, HostCommand.SetInt("CameraShake", 0)));
            r.Commands.Add((150, HostCommand.Restart));
            var file = Path.Combine(dir, "session.jsonl");
            r.Write(file);

            var res = Run("--headless", "--replay", file, "--data-dir", dir, "--report", Path.Combine(dir, "r.json"));
            Assert.True(res.ExitCode == 0, res.StdErr);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "r.json")));
            var root = doc.RootElement;
            Assert.Equal(240, root.GetProperty("frames").GetInt32());
            // 120 frames at 1/60 s and 120 at 1/30 s give 2 + 4 = 6 seconds, which shows that the
            // change of frame time was played at its place.
            Assert.Equal(120 / 60.0 + 120 / 30.0, root.GetProperty("gameSeconds").GetDouble(), 3);
            // Launch, level 1, N to level 2, restarted level 2.
            Assert.Equal("[0,1,2,2]", root.GetProperty("scenes").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
            var saved = root.GetProperty("saved");
            Assert.Equal(0.4f, saved.GetProperty("SoundVolume").GetSingle());
            Assert.Equal(0, saved.GetProperty("CameraShake").GetInt32());
            Assert.Equal(2, saved.GetProperty("Level").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    private static string[] GoodFile()
    {
        var r = new RunRecording { Content = "abc", Frames = 3 };
        r.Times.Add((0, 0.02f, 3));
        r.Inputs.Add((1, new InputFrame { Down = true, Held = true, Position = new Vector2(10.5f, 20f), Keys = 1UL << (int)Key.R }));
        r.Commands.Add((2, HostCommand.SetFloat("MusicVolume", 0.25f)));
        var ms = new MemoryStream();
        r.Write(ms);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>A long run's recording made by the recorder: input that changes most frames, frame times that change now and then.</summary>
    private static RunRecorder RecordLongRun(string? spillFolder, int frames)
    {
        var input = new ManualInput();
        // With a null spill folder the recorder keeps the whole run in memory, which gives the
        // long-recording test something to compare the spilled run with.
        var recorder = new RunRecorder(input, new RunRecording { Content = "c", Seed = 3 }) { SpillFolder = spillFolder };
        var state = new InputState();
        for (int f = 0; f < frames; f++)
        {
            input.held = f % 5 != 0;
            // The x position moves on with every frame, so the input differs from one frame to the
            // next even while the held flag stays the same.
            input.position = new Vector2(f % 541, 300 + f % 7);
            input.steer = f % 300 < 150 ? 0f : 1f;
            if (f % 1000 == 7) input.KeyDown(Key.P);
            if (f % 900 == 0) recorder.Command(HostCommand.SetFloat("SoundVolume", (f % 10) / 10f));
            // The time cycles through 1/60, 1/30 and 0.02, so no two neighbouring frames share one
            // and the list of times grows along with the list of inputs.
            recorder.BeforeStep(f % 3 == 0 ? 1f / 60f : f % 3 == 1 ? 1f / 30f : 0.02f);
            // The poll has to come between BeforeStep and AfterStep, as it does within a real
            // step, so that the input is filed under the frame being played. No world is needed to
            // poll a ManualInput.
            recorder.Poll(state, null!);
            recorder.AfterStep();
        }
        return recorder;
    }

    [Fact]
    public void A_long_recording_keeps_a_bounded_part_in_memory_and_writes_the_same_file()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // More than three chunks, with a remainder, so the run spills more than once and also
            // ends with a partly filled chunk that is still in memory.
            const int frames = 3 * RecordingSpill.ChunkEntries + 1234;
            var spilled = RecordLongRun(dir, frames);
            var whole = RecordLongRun(null, frames);
            var r = spilled.Recording;
            Assert.True(r.Inputs.Count <= RecordingSpill.ChunkEntries && r.Times.Count <= RecordingSpill.ChunkEntries, $"{r.Inputs.Count} inputs and {r.Times.Count} times in memory");
            Assert.True(r.Spill!.InputCount > RecordingSpill.ChunkEntries);
            // Shows that the input did change often enough to need spilling. Without this, the
            // bound on the spilled run's memory could hold merely because little was recorded.
            Assert.True(whole.Recording.Inputs.Count > 2 * RecordingSpill.ChunkEntries);

            var a = new MemoryStream();
            r.Write(a);
            var b = new MemoryStream();
            whole.Recording.Write(b);
            Assert.Equal(b.ToArray(), a.ToArray());
            var back = RunRecording.Parse("long", System.Text.Encoding.UTF8.GetString(a.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(frames, back.Frames);

            // The spill files go with the run.
            Assert.NotEmpty(Directory.GetFiles(dir, ".recording-*.tmp"));
            // The spill is disposed only after the recording has been written, since the written
            // file needs the entries kept there. The check before this one proves that there were
            // files to remove.
            r.Spill.Dispose();
            Assert.Empty(Directory.GetFiles(dir, ".recording-*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_written_recording_reads_back_the_same()
    {
        var r = RunRecording.Parse("t", GoodFile());
        Assert.Equal(3, r.Frames);
        // Frame 2 is the last one covered by the single time entry, which starts at frame 0 and
        // counts 3 frames.
        Assert.Equal(0.02f, r.TimeOf(2));
        // The pointer and the key of frame 1 are written as separate events, and parsing has to
        // join them into one entry again.
        var (frame, input) = Assert.Single(r.Inputs);
        Assert.Equal(1, frame);
        Assert.True(input.Down && input.Held && !input.Up);
        Assert.Equal(new Vector2(10.5f, 20f), input.Position);
        Assert.Equal(1UL << (int)Key.R, input.Keys);
        Assert.Equal(HostCommand.SetFloat("MusicVolume", 0.25f), Assert.Single(r.Commands).command);
        Assert.Null(r.Mismatch("t", "abc"));
    }

    public static TheoryData<string, Func<string[], string[]>, string> BrokenFiles => new()
    {
        { "empty", _ => Array.Empty<string>(), "empty" },
        { "not a recording", l => new[] { "{\"hello\":1}" }, "not a Volley Run recording" },
        { "cut short", l => l[..^1], "cut short" },
        { "bad JSON", l => l.Take(2).Append("{\"f\":2,").Concat(l.Skip(2)).ToArray(), "line 3: not valid JSON" },
        { "unknown event", l => l.Take(2).Append("{\"f\":2,\"jump\":true}").Concat(l.Skip(2)).ToArray(), "line 3: not a known event" },
        { "frames out of order", l => l.Take(3).Append("{\"f\":0,\"steer\":1}").Concat(l.Skip(2)).ToArray(), "must be in frame order" },
        { "unknown command", l => l.Select(x => x.Replace("SetFloat", "Explode")).ToArray(), "unknown command 'Explode'" },
        { "unknown key", l => l.Select(x => x.Replace("[\"R\"]", "[\"F13\"]")).ToArray(), "unknown key 'F13'" },
        { "bad frame time", l => l.Select(x => x.Replace("\"dt\":0.02", "\"dt\":-1")).ToArray(), "frame time" },
        { "too few frame times", l => l.Select(x => x.Replace("\"frames\":3", "\"frames\":9")).ToArray(), "frame times cover 3 frames" },
        { "newer format", l => l.Select(x => x.Replace("\"formatVersion\":1", "\"formatVersion\":2")).ToArray(), "recording format 2" },
        // A syntax error keeps the parser's whole text, not the part before its first full stop.
        { "syntax error text", l => l.Take(2).Append("{\"f\":.5}").Concat(l.Skip(2)).ToArray(), "line 3: not valid JSON ('.' is an invalid start of a value" },
        // Values an edited recording would play that a save or remote settings never would.
        { "header level past the range", l => Header(l, "\"ints\":{\"Level\":2147483647}"), "line 1: saved int 'Level' is 2147483647, outside 1 to 1000000" },
        { "header coins below zero", l => Header(l, "\"ints\":{\"Coin\":-760}"), "line 1: saved int 'Coin' is -760, outside 0 to 1000000000" },
        { "header level as text", l => Header(l, "\"ints\":{\"Level\":\"3\"}"), "line 1: saved int 'Level' is not a whole number" },
        { "header volume past the range", l => Header(l, "\"ints\":{},\"floats\":{\"SoundVolume\":4}", "\"ints\":{},\"floats\":{}"), "line 1: saved float 'SoundVolume' is 4, outside 0 to 1" },
        { "negative start scene", l => l.Select((x, i) => i == 0 ? x.Replace("\"startScene\":0", "\"startScene\":-3") : x).ToArray(), "line 1: start scene -3 is negative" },
        { "remote speed past the range", l => l.Take(1).Append("{\"f\":0,\"remote\":\"Speed\",\"float\":1e8}").Concat(l.Skip(1)).ToArray(), "line 2: remote value 'Speed' is 100000000, outside 0.5 to 50" },
        { "command value past the range", l => l.Select(x => x.Replace("\"value\":0.25", "\"value\":9")).ToArray(), "command SetFloat 'MusicVolume' has the value 9, outside 0 to 1" },
        { "command kind as a number", l => l.Take(2).Append("{\"f\":2,\"cmd\":5}").Concat(l.Skip(2)).ToArray(), "line 3: \"cmd\" is not a command name" },
        { "command kind as a numeral", l => l.Take(2).Append("{\"f\":2,\"cmd\":\"1\"}").Concat(l.Skip(2)).ToArray(), "line 3: unknown command '1'" },
        { "remote key as a number", l => l.Take(1).Append("{\"f\":0,\"remote\":7,\"float\":1}").Concat(l.Skip(1)).ToArray(), "line 2: \"remote\" is not a key name" },
        { "pointer flags as a list", l => l.Take(2).Append("{\"f\":2,\"ptr\":[1],\"x\":0,\"y\":0}").Concat(l.Skip(2)).ToArray(), "line 3: pointer flags are not a text" },
        { "key as a number", l => l.Select(x => x.Replace("[\"R\"]", "[3]")).ToArray(), "unknown key '3'" },
    };

    /// <summary>The file with the header's saved settings replaced.</summary>
    private static string[] Header(string[] lines, string settings, string was = "\"ints\":{}") =>
        lines.Select((x, i) => i == 0 ? x.Replace(was, settings) : x).ToArray();

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_recording_is_refused_with_its_problem_named(string what, Func<string[], string[]> breakIt, string expected)
    {
        // Parse works on the lines it is given and uses its first argument as the name in
        // messages, so the refusal must begin with that name.
        var ex = Assert.Throws<RecordingException>(() => RunRecording.Parse("run.jsonl", breakIt(GoodFile())));
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
        Assert.StartsWith("run.jsonl", ex.Message);
    }

    /// <summary>
    /// Pieces of the format itself mixed with awkward values, so that edits get past the JSON
    /// parser more often than random characters would. 1e400 is beyond the range of a double,
    /// 2147483648 is one more than an int can hold, and the last escape is half of a surrogate
    /// pair.
    /// </summary>
    private static readonly string[] FuzzTokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-1", "0", "5", "1e400", "-1e8", "2147483648", "1.5", "\"\"",
        "\"f\"", "\"dt\"", "\"n\"", "\"cmd\"", "\"remote\"", "\"float\"", "\"text\"", "\"ptr\"", "\"keys\"", "\"steer\"",
        "\"end\"", "\"frames\"", "\"settings\"", "\"ints\"", "\"Level\"", "\"SetInt\"", "\"value\"", "[1]", "{}", "\\u0000", "\\ud800",
    };

    [Fact]
    public void Any_edit_of_a_recording_is_read_or_refused_by_name_and_nothing_else_escapes()
    {
        var good = GoodFile();
        // The fixed seed makes the same edits on each run, so a failure can be repeated.
        var rng = new Random(26);
        int refused = 0, read = 0;
        for (int i = 0; i < 4000; i++)
        {
            var lines = (string[])good.Clone();
            // The upper bound is exclusive, so a file gets one to three edits, and a later edit
            // may fall on a line already changed.
            for (int e = rng.Next(1, 4); e > 0; e--)
            {
                int ln = rng.Next(lines.Length);
                var t = new System.Text.StringBuilder(lines[ln]);
                // The position may be just past the last character. An insert then appends, a
                // removal is cut to zero characters, and a replacement is skipped by its length
                // check.
                int at = rng.Next(t.Length + 1);
                switch (rng.Next(3))
                {
                    case 0: t.Insert(at, FuzzTokens[rng.Next(FuzzTokens.Length)]); break;
                    case 1: t.Remove(at, Math.Min(t.Length - at, rng.Next(1, 6))); break;
                    default: if (at < t.Length) t[at] = (char)rng.Next(32, 127); break;
                }
                lines[ln] = t.ToString();
            }
            // Only RecordingException is caught. An exception of another type, such as one from
            // the JSON parser or a number conversion, leaves the loop and fails the test.
            try { RunRecording.Parse("fuzz.jsonl", lines); read++; }
            catch (RecordingException ex) { refused++; Assert.StartsWith("fuzz.jsonl", ex.Message); }
        }
        // Both outcomes must be common, or the loop would prove little: if almost nothing were
        // read, the edits would only be testing the first syntax check.
        Assert.True(refused > 1000 && read > 100, $"{refused} refused, {read} read");
    }

    [Fact]
    public void A_recording_file_past_the_size_limit_or_of_a_special_kind_is_refused_before_it_is_read()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // A sparse file: no disk is used, but its length is past the limit.
            var big = Path.Combine(dir, "big.jsonl");
            // The length is one byte past the limit, the smallest size that must be refused. The
            // expected message spells out 1024 MiB, so that text has to change together with
            // MaxFileBytes.
            using (var fs = new FileStream(big, FileMode.Create)) fs.SetLength(RunRecording.MaxFileBytes + 1);
            var ex = Assert.Throws<RecordingException>(() => RunRecording.Read(big));
            Assert.Contains($"is {RunRecording.MaxFileBytes + 1} bytes, more than the 1024 MiB a recording may have", ex.Message);

            ex = Assert.Throws<RecordingException>(() => RunRecording.Read(dir));
            Assert.Contains("is a folder", ex.Message);

            if (!OperatingSystem.IsLinux()) return;
            // A named pipe with no writer would block a reader forever.
            var pipe = Path.Combine(dir, "pipe.jsonl");
            // Waiting for mkfifo to exit makes sure the pipe exists before the reader looks for
            // it.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            RecordingException? refused = null;
            // The read runs on its own thread so that a hang becomes a failed Join after 30
            // seconds. As a background thread it cannot keep the test process alive, and its
            // result is looked at only once Join has succeeded.
            var reader = new Thread(() => refused = Assert.Throws<RecordingException>(() => RunRecording.Read(pipe))) { IsBackground = true };
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "reading a named pipe hung");
            Assert.Contains("is a named pipe, not a recording file", refused!.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_keeps_only_the_start_in_memory_and_reads_its_events_as_it_plays()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var file = Path.Combine(dir, "run.jsonl");
            File.WriteAllLines(file, GoodFile());
            var head = RunRecording.Read(file, keepEvents: false);
            Assert.Equal(3, head.Frames);
            Assert.Empty(head.Times);
            Assert.Empty(head.Inputs);
            Assert.Empty(head.Commands);
            Assert.Equal(file, head.SourcePath);
            // GoodFile holds one input entry, but its pointer and its key are separate events,
            // hence two of the Input kind.
            Assert.Equal(new[] { RecordingEventKind.Time, RecordingEventKind.Input, RecordingEventKind.Input, RecordingEventKind.Command },
                RunRecording.StreamEvents(file).Select(e => e.Kind));

            // The events come as they are asked for: a damaged line further on is met only when reached.
            var damaged = Path.Combine(dir, "damaged.jsonl");
            var lines = GoodFile();
            File.WriteAllLines(damaged, lines.Take(3).Append("{\"f\":2,").Concat(lines.Skip(3)));
            using var events = RunRecording.StreamEvents(damaged).GetEnumerator();
            Assert.True(events.MoveNext());
            Assert.True(events.MoveNext());
            Assert.Contains("line 4: not valid JSON", Assert.Throws<RecordingException>(() => events.MoveNext()).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_recording_with_a_byte_order_mark_reads_like_one_without()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var file = Path.Combine(dir, "bom.jsonl");
            // UTF8Encoding(true) puts the mark in front of the header's first brace, where a JSON
            // parser given the raw text would reject it.
            File.WriteAllText(file, string.Join("\n", GoodFile()) + "\n", new System.Text.UTF8Encoding(true));
            Assert.Equal(3, RunRecording.Read(file).Frames);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_recording_of_another_version_or_other_content_is_refused_by_the_program()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var rec = Path.Combine(dir, "run.jsonl");
            // Recordings are kept outside the data folder (where they could replace the save).
            var data = Path.Combine(dir, "data");
            Assert.Equal(0, Run("--headless", "--autoplay", "--frames", "30", "--data-dir", data, "--record", rec).ExitCode);
            var lines = File.ReadAllLines(rec);
            var header = JsonDocument.Parse(lines[0]).RootElement;
            string version = header.GetProperty("gameVersion").GetString()!;
            string content = header.GetProperty("content").GetString()!;

            var old = Path.Combine(dir, "old.jsonl");
            // The version is looked up in its JSON-escaped form, because the serializer writes
            // some characters, such as a plus sign, as escapes. Searching for the plain text could
            // find nothing and leave the header unchanged.
            File.WriteAllLines(old, lines.Select((l, i) => i == 0 ? l.Replace(JsonEncodedText.Encode(version).ToString(), "0.9.0 (older build)") : l));
            var r = Run("--headless", "--replay", old, "--data-dir", dir);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("recorded by game version 0.9.0 (older build)", r.StdErr);
            // The command line itself was correct, so the refusal must not bury its reason under
            // the usage text, although the exit code is 2.
            Assert.DoesNotContain("Usage", r.StdErr);

            var edited = Path.Combine(dir, "edited.jsonl");
            File.WriteAllLines(edited, lines.Select((l, i) => i == 0 ? l.Replace(content, new string('0', 64)) : l));
            r = Run("--headless", "--replay", edited, "--data-dir", dir);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("recorded on other scene files or documents", r.StdErr);

            // Played on a content folder with one level changed, the refusal names that file and how to replay it.
            var content2 = Path.Combine(dir, "content");
            // The whole tree of JSON files is copied with its subfolders, so that the one file
            // changed afterwards is the only difference the program can report.
            foreach (var f in Directory.GetFiles(GameSetup.ContentDirectory, "*.json", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content2, Path.GetRelativePath(GameSetup.ContentDirectory, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // A trailing newline leaves the JSON's meaning as it was, so this also shows that the
            // check works on the file's text and not on the values parsed from it.
            File.AppendAllText(Path.Combine(content2, "Scenes", "Level3.json"), "\n");
            r = Run("--headless", "--replay", rec, "--data-dir", dir, "--content", content2);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("the files that differ: Scenes/Level3.json.", r.StdErr);
            Assert.Contains("--content DIR", r.StdErr);

            File.WriteAllLines(Path.Combine(dir, "cut.jsonl"), lines.Take(lines.Length / 2));
            r = Run("--headless", "--replay", Path.Combine(dir, "cut.jsonl"), "--data-dir", dir);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("cut short", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_run_and_nothing_is_played_or_saved()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            // An ordinary file stands where the recording's folder should be, so creating the
            // recording fails without relying on access rights.
            var blocker = Path.Combine(dir, "file");
            File.WriteAllText(blocker, "");
            var data = Path.Combine(dir, "data");
            var report = Path.Combine(dir, "r.json");
            var r = Run("--headless", "--frames", "20", "--data-dir", data, "--record", Path.Combine(blocker, "run.jsonl"), "--report", report);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("--record: cannot write", r.StdErr);
            // The missing report and the missing save are the evidence that the refusal came
            // before the first frame and not after the run.
            Assert.False(File.Exists(report));
            Assert.False(File.Exists(Path.Combine(data, "settings.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_first_error_the_game_reports_writes_the_run_so_far_beside_the_log_and_names_it()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var o = new Options { DataDir = dir };
            // The order matters: the tape is prepared on the services and begun with the starting
            // settings, and then the input is wrapped, all before the first scene loads. That way
            // the dump holds the run from its start.
            var tape = RunTape.Open(o, dir, "c");
            var log = new MemoryLog();
            var services = new Services { Log = log };
            tape.Prepare(services, "c");
            tape.Begin(services.Settings, 0, false);
            var world = ServiceFrameEnd.AddTo(new World(services));
            world.Scenes = new CodeScenes().Add("Empty", _ => { });
            var input = new ManualInput();
            world.InputSource = tape.Input(input);
            var observer = tape.Observer!;
            world.LoadScene(0);
            for (int i = 0; i < 5; i++) { observer.BeforeStep(1f / 60f); world.Step(1f / 60f); observer.AfterStep(); }
            // Frame 6 fails halfway, with the pointer down.
            observer.BeforeStep(0.05f);
            input.Press(new Vector2(100, 200));
            world.InputSource.Poll(world.Input, world);
            world.ReportError("the barrel line has no rows\n   at FinalDizilim.OnCreate()");
            services.Log.Error("a second problem");

            var line = Assert.Single(log.Errors, e => e.StartsWith("the barrel line", StringComparison.Ordinal));
            // Two errors were reported, but there may be only one dump: the first error writes it,
            // and the second must name the same file.
            var dump = Assert.Single(Directory.GetFiles(dir, "replay-*.jsonl"));
            Assert.Contains(dump, line.Split('\n')[0]); // on the first line, before any stack trace
            Assert.Contains(dump, log.Errors[1]);
            var r = RunRecording.Read(dump);
            Assert.Equal(6, r.Frames);
            Assert.Equal(0.05f, r.TimeOf(5));
            Assert.Contains(r.Inputs, e => e.frame == 5 && e.input.Down);
        }
        finally { Directory.Delete(dir, true); }
    }
}
