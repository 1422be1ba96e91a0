using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace VolleyRun.Desktop;

/// <summary>One frame's input as a source handed it to the world: the pointer, held steering and keys that went down.</summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public bool Down, Held, Up;
    public Vector2 Position;
    public float Steer;
    /// <summary>Keys that went down, one bit per <see cref="Key"/>.</summary>
    public ulong Keys;

    /// <summary>
    /// The recorder keeps an input only when this comparison finds a change. Steer goes through
    /// Equals rather than ==, so a NaN would count as equal to itself and not as a change on each
    /// frame.
    /// </summary>
    public bool Equals(InputFrame o) => Down == o.Down && Held == o.Held && Up == o.Up && Position == o.Position && Steer.Equals(o.Steer) && Keys == o.Keys;
    public override bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(Down, Held, Up, Position, Steer, Keys);
}

/// <summary>
/// Everything needed to play a run again frame for frame: what it started from (saved progress,
/// seed, scene, game version, the content it ran on, whether the camera nudge was on), then per
/// frame the input, the frame's time, the program's own commands and the remote values the game read.
/// <para>File format: JSON lines, UTF-8. Line 1 is the header:
/// <c>{"format":"volley-run-recording","formatVersion":1,"gameVersion":"…","content":"sha256…",
/// "seed":1,"startScene":0,"cameraNudge":false,"settings":{"ints":{…},"floats":{…}}}</c>, with
/// <c>"challenge":true</c> when the run played challenge mode for itself alone.
/// Then one line per event, in frame order; <c>f</c> is the 0-based frame the event belongs to
/// (commands and remote values apply before that frame is stepped, input is what it polled):
/// <c>{"f":0,"dt":0.016666668,"n":600}</c> frames f … f+n−1 last dt seconds;
/// <c>{"f":12,"ptr":"dh","x":540,"y":600}</c> the pointer changed (d went down, h held, u went up; "" none);
/// <c>{"f":12,"steer":-1}</c> held steering changed; <c>{"f":12,"keys":["N"]}</c> keys that went down;
/// <c>{"f":12,"cmd":"SetFloat","key":"SoundVolume","value":0.5}</c> a host command;
/// <c>{"f":0,"remote":"Speed","float":5}</c> or <c>"text":"…"</c> a remote value read that differs from before.
/// The last line is <c>{"end":true,"frames":N}</c>; a file without it was cut short and is refused.</para>
/// </summary>
public sealed class RunRecording
{
    /// <summary>
    /// Parse compares this exactly, before anything else in the header, so a foreign JSON file is
    /// reported as not being a recording.
    /// </summary>
    public const string FormatName = "volley-run-recording";
    /// <summary>
    /// Parse accepts only this number, so raising it makes files written with the earlier number
    /// unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    public string GameVersion = CurrentGameVersion;
    public string Content = "";
    /// <summary>Each content file (path relative to the content folder) with a short hash, to name the files that differ; empty in older recordings.</summary>
    public SortedDictionary<string, string> ContentFiles = new(StringComparer.Ordinal);
    public int Seed = 1;
    public int StartScene;
    public bool CameraNudge;
    /// <summary>Whether the run played challenge mode for itself alone (<c>--challenge</c>; the saved choice is in the settings).</summary>
    public bool Challenge;
    public Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public Dictionary<string, float> Floats = new(StringComparer.Ordinal);

    /// <summary>Frame times, run-length coded: (first frame, dt, frame count).</summary>
    public readonly List<(int first, float dt, int count)> Times = new();
    /// <summary>Input of the frames where it differs from the frame before (frame 0 compares with no input).</summary>
    public readonly List<(int frame, InputFrame input)> Inputs = new();
    public readonly List<(int frame, HostCommand command)> Commands = new();
    public readonly List<(int frame, string key, float? number, string? text)> Remote = new();
    public int Frames;
    /// <summary>The older frame times and input changes of a long run, on disk (null: all are in the lists).</summary>
    public RecordingSpill? Spill;

    /// <summary>Every frame-time run, the spilled ones first.</summary>
    public IEnumerable<(int first, float dt, int count)> AllTimes() => Spill == null ? Times : Spill.Times().Concat(Times);
    /// <summary>Every input change, the spilled ones first.</summary>
    public IEnumerable<(int frame, InputFrame input)> AllInputs() => Spill == null ? Inputs : Spill.Inputs().Concat(Inputs);

    /// <summary>This build's version: the program's informational version and its build's module id, so that any rebuilt code counts as another version.</summary>
    public static string CurrentGameVersion { get; } = ComputeVersion();

    private static string ComputeVersion()
    {
        var asm = typeof(RunRecording).Assembly;
        // Falls back from the informational version to the assembly version and then to "0", so
        // the text before the bracket is present even when no version attribute is.
        string v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0";
        var game = typeof(GameSetup).Assembly;
        var engine = typeof(World).Assembly;
        // The first 8 hex digits of each module id, the assembly holding World first, then the one
        // holding GameSetup. Mismatch compares the whole text, so a change in either id refuses
        // the replay.
        return $"{v} ({engine.ManifestModule.ModuleVersionId.ToString("N")[..8]}.{game.ManifestModule.ModuleVersionId.ToString("N")[..8]})";
    }

    public float TimeOf(int frame)
    {
        // Each run is half open. With (0, 0.016, 600) and (600, 0.02, 3), frame 599 gets 0.016 and
        // frames 600 to 602 get 0.02. The search is linear, so its cost grows with the number of
        // times dt changed, not with the frames played.
        foreach (var (first, dt, count) in Times) if (frame >= first && frame < first + count) return dt;
        // Past the last run the last time goes on; with no times at all it is a sixtieth of a
        // second.
        return Times.Count > 0 ? Times[^1].dt : 1f / 60f;
    }

    // ------------------------------------------------------------------ writing

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Through a temporary file beside it, so a kill never leaves half a recording under the name.
        DurableFile.WriteAtomic(full, Write);
    }

    public void Write(Stream stream)
    {
        var nl = "\n"u8.ToArray();
        void Line(Action<Utf8JsonWriter> body)
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false }))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            stream.Write(nl);
        }
        Line(w =>
        {
            w.WriteString("format", FormatName);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("gameVersion", GameVersion);
            w.WriteString("content", Content);
            if (ContentFiles.Count > 0)
            {
                w.WriteStartObject("contentFiles");
                foreach (var kv in ContentFiles) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteNumber("seed", Seed);
            w.WriteNumber("startScene", StartScene);
            w.WriteBoolean("cameraNudge", CameraNudge);
            if (Challenge) w.WriteBoolean("challenge", true);
            w.WriteStartObject("settings");
            w.WriteStartObject("ints");
            foreach (var kv in Ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in Floats.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        });

        // Events merged in frame order; within a frame: remote values, commands, time, input. Times and
        // inputs are streamed (a long run's older ones come from the spill file).
        using var times = AllTimes().GetEnumerator();
        using var inputs = AllInputs().GetEnumerator();
        bool hasTime = times.MoveNext(), hasInput = inputs.MoveNext();
        int ci = 0, ri = 0;
        var prev = new InputFrame();
        while (hasTime || hasInput || ci < Commands.Count || ri < Remote.Count)
        {
            int next = int.MaxValue;
            if (ri < Remote.Count) next = Math.Min(next, Remote[ri].frame);
            if (ci < Commands.Count) next = Math.Min(next, Commands[ci].frame);
            if (hasTime) next = Math.Min(next, times.Current.first);
            if (hasInput) next = Math.Min(next, inputs.Current.frame);
            for (; ri < Remote.Count && Remote[ri].frame == next; ri++)
            {
                var r = Remote[ri];
                Line(w =>
                {
                    w.WriteNumber("f", r.frame); w.WriteString("remote", r.key);
                    if (r.number is float n) w.WriteNumber("float", n); else w.WriteString("text", r.text ?? "");
                });
            }
            for (; ci < Commands.Count && Commands[ci].frame == next; ci++)
            {
                var (f, c) = Commands[ci];
                Line(w =>
                {
                    w.WriteNumber("f", f); w.WriteString("cmd", c.Kind.ToString());
                    if (c.Key.Length > 0) w.WriteString("key", c.Key);
                    if (c.Kind is HostCommandKind.SetInt or HostCommandKind.SetFloat) w.WriteNumber("value", c.Value);
                });
            }
            for (; hasTime && times.Current.first == next; hasTime = times.MoveNext())
            {
                var (first, dt, count) = times.Current;
                Line(w => { w.WriteNumber("f", first); w.WriteNumber("dt", dt); if (count != 1) w.WriteNumber("n", count); });
            }
            for (; hasInput && inputs.Current.frame == next; hasInput = inputs.MoveNext())
            {
                var (f, inp) = inputs.Current;
                var p = prev;
                if (inp.Down != p.Down || inp.Held != p.Held || inp.Up != p.Up || inp.Position != p.Position)
                    Line(w =>
                    {
                        w.WriteNumber("f", f);
                        w.WriteString("ptr", (inp.Down ? "d" : "") + (inp.Held ? "h" : "") + (inp.Up ? "u" : ""));
                        w.WriteNumber("x", inp.Position.X); w.WriteNumber("y", inp.Position.Y);
                    });
                if (!inp.Steer.Equals(p.Steer)) Line(w => { w.WriteNumber("f", f); w.WriteNumber("steer", inp.Steer); });
                if (inp.Keys != 0)
                    Line(w =>
                    {
                        w.WriteNumber("f", f);
                        w.WriteStartArray("keys");
                        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None && (inp.Keys & (1UL << (int)k)) != 0) w.WriteStringValue(k.ToString());
                        w.WriteEndArray();
                    });
                prev = inp;
                prev.Keys = 0;
            }
        }
        Line(w => { w.WriteBoolean("end", true); w.WriteNumber("frames", Frames); });
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// The largest recording file read. A replay streams its file (memory does not grow with it), so
    /// this is a sanity bound: an autoplay run, whose input changes every frame, writes about 9 MB an
    /// hour; a file past a gibibyte is not one of ours.
    /// </summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>The file this recording was read from, when it was read without its events (see <see cref="Read(string, bool)"/>).</summary>
    public string? SourcePath { get; private set; }

    /// <summary>Reads a recording file whole; a file that is not one, or is cut short or malformed, throws <see cref="RecordingException"/> naming the line and the problem.</summary>
    public static RunRecording Read(string path) => Read(path, keepEvents: true);

    /// <summary>
    /// Reads and checks a recording file line by line. With <paramref name="keepEvents"/> false only
    /// what it starts from and its length are kept (the whole file is still checked), and a replay
    /// streams the events from the file again with <see cref="StreamEvents"/>.
    /// </summary>
    public static RunRecording Read(string path, bool keepEvents)
    {
        using var reader = OpenFile(path);
        try
        {
            var r = Parse(path, Lines(reader), keepEvents);
            if (!keepEvents) r.SourcePath = path;
            return r;
        }
        catch (Exception ex) when (ex is IOException or DecoderFallbackException)
        {
            throw new RecordingException($"{path}: cannot be read: {ex.Message}");
        }
    }

    private static StreamReader OpenFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new RecordingException($"{path}: is a folder, not a recording");
            if (!File.Exists(path)) throw new RecordingException($"{path}: cannot be read: there is no such file");
            if (FileKinds.IsNotRegular(path, out string kind)) throw new RecordingException($"{path}: is {kind}, not a recording file");
            var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            if (fs.Length > MaxFileBytes)
            {
                long length = fs.Length;
                fs.Dispose();
                throw new RecordingException($"{path}: is {length} bytes, more than the {MaxFileBytes >> 20} MiB a recording may have; refused");
            }
            return new StreamReader(fs, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"{path}: cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// The events of a recording file in file order (frame order), read as they are asked for: the
    /// replay's source, so a long recording plays in the same memory as a short one. The file was
    /// checked by <see cref="Read(string, bool)"/>; if it changed since, the change is refused the same way.
    /// </summary>
    public static IEnumerable<RecordingEvent> StreamEvents(string path)
    {
        using var reader = OpenFile(path);
        using var it = Lines(reader).GetEnumerator();
        var scratch = new RunRecording();
        var e = Events(path, it, scratch).GetEnumerator();
        while (true)
        {
            try { if (!e.MoveNext()) yield break; }
            catch (Exception ex) when (ex is IOException or DecoderFallbackException)
            {
                throw new RecordingException($"{path}: cannot be read: {ex.Message}");
            }
            yield return e.Current;
        }
    }

    /// <summary>The events of recording lines held in memory (a test's, or <see cref="RunReplay.EventsOf"/>).</summary>
    public static IEnumerable<RecordingEvent> EventsOfLines(string name, IEnumerable<string> lines)
    {
        using var it = lines.GetEnumerator();
        foreach (var e in Events(name, it, new RunRecording())) yield return e;
    }

    private static IEnumerable<string> Lines(TextReader reader)
    {
        while (reader.ReadLine() is { } line) yield return line;
    }

    public static RunRecording Parse(string name, IReadOnlyList<string> lines) => Parse(name, lines, keepEvents: true);

    /// <summary>
    /// Reads the lines of a recording one at a time (a file is streamed, never held whole). Header
    /// settings, remote values and commands are checked against the same ranges as a save and as remote
    /// settings, so an edited recording cannot play values the game would never accept.
    /// </summary>
    public static RunRecording Parse(string name, IEnumerable<string> lines, bool keepEvents = true)
    {
        using var it = lines.GetEnumerator();
        var r = new RunRecording();
        foreach (var ev in Events(name, it, r))
        {
            if (!keepEvents) continue;
            switch (ev.Kind)
            {
                case RecordingEventKind.Time: r.Times.Add((ev.Frame, ev.Dt, ev.Count)); break;
                case RecordingEventKind.Command: r.Commands.Add((ev.Frame, ev.Command)); break;
                case RecordingEventKind.Remote: r.Remote.Add((ev.Frame, ev.Key!, ev.Number, ev.Text)); break;
                default:
                    if (r.Inputs.Count > 0 && r.Inputs[^1].frame == ev.Frame) r.Inputs[^1] = (ev.Frame, ev.Input);
                    else r.Inputs.Add((ev.Frame, ev.Input));
                    break;
            }
        }
        return r;
    }

    private static JsonElement Obj(string name, string line, int ln)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RecordingException($"{name}: line {ln}: expected a JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException ex) { throw new RecordingException($"{name}: line {ln}: not valid JSON ({ex.Message})"); }
    }

    /// <summary>What the reading of the event lines carries from one line to the next.</summary>
    private sealed class ReadState
    {
        public InputFrame Input;
        public int LastFrame, LastInputFrame = -1, TimedEnd;
        public bool Ended;
        /// <summary>The ranges the values of commands and remote settings must keep to (made once per read).</summary>
        public readonly ValueRanges Stored = SettingRanges.Stored, Remote = SettingRanges.Remote;
    }

    /// <summary>The header into <paramref name="r"/>, then each event line checked and handed out; the end line sets the length.</summary>
    private static IEnumerable<RecordingEvent> Events(string name, IEnumerator<string> it, RunRecording r)
    {
        if (!it.MoveNext() || it.Current.Trim().Length == 0) throw new RecordingException($"{name}: the file is empty, not a recording");
        var h = Obj(name, it.Current, 1);
        try { ReadHeader(r, h, name); }
        catch (InvalidOperationException ex) { throw new RecordingException($"{name}: line 1: {ex.Message}"); }

        var state = new ReadState();
        int i = 1;
        while (it.MoveNext())
        {
            i++;
            string line = it.Current;
            if (line.Trim().Length == 0) continue;
            int ln = i;
            if (state.Ended) throw new RecordingException($"{name}: line {ln}: text after the end line");
            var e = Obj(name, line, ln);
            RecordingEvent? ev;
            try { ev = ReadEvent(r, e, name, ln, state); }
            // A value of the wrong kind where a text or list is wanted ({"cmd":5}) is named with its line.
            catch (InvalidOperationException ex) { throw new RecordingException($"{name}: line {ln}: a value of the wrong kind ({ex.Message})"); }
            if (ev is { } some) yield return some;
        }
        if (!state.Ended) throw new RecordingException($"{name}: the recording is cut short (no end line after line {i})");
        if (state.TimedEnd < r.Frames) throw new RecordingException($"{name}: frame times cover {state.TimedEnd} frames, the end line says {r.Frames}");
    }

    private static void ReadHeader(RunRecording r, JsonElement h, string name)
    {
        if (Str(h, "format") != FormatName) throw new RecordingException($"{name}: not a Volley Run recording (line 1 has no \"format\":\"{FormatName}\")");
        int fv = Int(h, "formatVersion", name, 1);
        if (fv != FormatVersion) throw new RecordingException($"{name}: recording format {fv}, this game reads format {FormatVersion}");
        r.GameVersion = Str(h, "gameVersion") ?? throw new RecordingException($"{name}: line 1: no \"gameVersion\"");
        r.Content = Str(h, "content") ?? "";
        if (h.TryGetProperty("contentFiles", out var cf) && cf.ValueKind == JsonValueKind.Object)
            foreach (var p in cf.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) r.ContentFiles[p.Name] = p.Value.GetString()!;
        r.Seed = Int(h, "seed", name, 1);
        r.StartScene = Int(h, "startScene", name, 1);
        if (r.StartScene < 0) throw new RecordingException($"{name}: line 1: start scene {r.StartScene} is negative");
        r.CameraNudge = h.TryGetProperty("cameraNudge", out var cn) && cn.ValueKind == JsonValueKind.True;
        r.Challenge = h.TryGetProperty("challenge", out var ch) && ch.ValueKind == JsonValueKind.True;
        if (h.TryGetProperty("settings", out var st) && st.ValueKind == JsonValueKind.Object)
        {
            var ranges = SettingRanges.Stored;
            if (st.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var iv))
                        throw new RecordingException($"{name}: line 1: saved int '{p.Name}' is not a whole number");
                    if (!ranges.Allows(p.Name, iv))
                        throw new RecordingException($"{name}: line 1: saved int '{p.Name}' is {iv}, outside {ranges.Describe(p.Name)}");
                    r.Ints[p.Name] = iv;
                }
            if (st.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
                foreach (var p in floats.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(p.Value.GetSingle()))
                        throw new RecordingException($"{name}: line 1: saved float '{p.Name}' is not a number");
                    float fv2 = p.Value.GetSingle();
                    if (!ranges.Allows(p.Name, fv2))
                        throw new RecordingException($"{name}: line 1: saved float '{p.Name}' is {Describe(fv2)}, outside {ranges.Describe(p.Name)}");
                    r.Floats[p.Name] = fv2;
                }
        }
    }

    private static RecordingEvent? ReadEvent(RunRecording r, JsonElement e, string name, int ln, ReadState st)
    {
        if (e.TryGetProperty("end", out _))
        {
            r.Frames = Int(e, "frames", name, ln);
            if (r.Frames < 0) throw new RecordingException($"{name}: line {ln}: frame count {r.Frames} is negative");
            st.Ended = true;
            return null;
        }
        int f = Int(e, "f", name, ln);
        if (f < 0) throw new RecordingException($"{name}: line {ln}: frame {f} is negative");
        if (f < st.LastFrame) throw new RecordingException($"{name}: line {ln}: frame {f} comes after frame {st.LastFrame}; events must be in frame order");
        st.LastFrame = f;
        if (e.TryGetProperty("dt", out var dtEl))
        {
            float dt = Num(dtEl, name, ln, "dt");
            if (!(dt > 0f) || dt > 1f) throw new RecordingException($"{name}: line {ln}: frame time {dt} is outside (0, 1] seconds");
            int n = e.TryGetProperty("n", out _) ? Int(e, "n", name, ln) : 1;
            if (n < 1) throw new RecordingException($"{name}: line {ln}: frame count {n} is not positive");
            int expect = st.TimedEnd;
            if (f != expect) throw new RecordingException($"{name}: line {ln}: frame times jump from frame {expect} to {f}");
            if ((long)f + n > int.MaxValue) throw new RecordingException($"{name}: line {ln}: frame count {n} runs past the last frame a run can have");
            st.TimedEnd = f + n;
            return new RecordingEvent(RecordingEventKind.Time, f, Dt: dt, Count: n);
        }
        else if (e.TryGetProperty("cmd", out var cmdEl))
        {
            if (cmdEl.ValueKind != JsonValueKind.String) throw new RecordingException($"{name}: line {ln}: \"cmd\" is not a command name");
            if (!Enum.TryParse<HostCommandKind>(cmdEl.GetString(), out var kind) || !Enum.IsDefined(kind) || int.TryParse(cmdEl.GetString(), out _))
                throw new RecordingException($"{name}: line {ln}: unknown command '{cmdEl.GetString()}'");
            string key = Str(e, "key") ?? "";
            double value = e.TryGetProperty("value", out var v) ? Num(v, name, ln, "value") : 0;
            if (kind is HostCommandKind.SetInt or HostCommandKind.SetFloat)
            {
                if (key.Length == 0) throw new RecordingException($"{name}: line {ln}: command {kind} has no \"key\"");
                if (kind == HostCommandKind.SetInt && (value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue))
                    throw new RecordingException($"{name}: line {ln}: command SetInt '{key}' has the value {value.ToString(CultureInfo.InvariantCulture)}, not a whole number");
                if (!st.Stored.Allows(key, value))
                    throw new RecordingException($"{name}: line {ln}: command {kind} '{key}' has the value {value.ToString(CultureInfo.InvariantCulture)}, outside {st.Stored.Describe(key)}");
            }
            return new RecordingEvent(RecordingEventKind.Command, f, Command: new HostCommand(kind, key, value));
        }
        else if (e.TryGetProperty("remote", out var keyEl))
        {
            if (keyEl.ValueKind != JsonValueKind.String) throw new RecordingException($"{name}: line {ln}: \"remote\" is not a key name");
            string key = keyEl.GetString() ?? "";
            if (e.TryGetProperty("float", out var fl))
            {
                float value = Num(fl, name, ln, "float");
                if (!st.Remote.Allows(key, value))
                    throw new RecordingException($"{name}: line {ln}: remote value '{key}' is {Describe(value)}, outside {st.Remote.Describe(key)}");
                return new RecordingEvent(RecordingEventKind.Remote, f, Key: key, Number: value);
            }
            if (e.TryGetProperty("text", out var tx) && tx.ValueKind == JsonValueKind.String)
                return new RecordingEvent(RecordingEventKind.Remote, f, Key: key, Text: tx.GetString());
            throw new RecordingException($"{name}: line {ln}: remote value '{key}' has neither \"float\" nor \"text\"");
        }
        else
        {
            ref var cur = ref st.Input;
            if (f != st.LastInputFrame) cur.Keys = 0;
            if (e.TryGetProperty("ptr", out var ptr))
            {
                if (ptr.ValueKind != JsonValueKind.String) throw new RecordingException($"{name}: line {ln}: pointer flags are not a text");
                var flags = ptr.GetString() ?? "";
                if (flags.Any(c => c is not ('d' or 'h' or 'u'))) throw new RecordingException($"{name}: line {ln}: pointer flags '{flags}' (only d, h, u)");
                cur.Down = flags.Contains('d'); cur.Held = flags.Contains('h'); cur.Up = flags.Contains('u');
                cur.Position = new Vector2(Num(Prop(e, "x", name, ln), name, ln, "x"), Num(Prop(e, "y", name, ln), name, ln, "y"));
            }
            else if (e.TryGetProperty("steer", out var s)) cur.Steer = Math.Clamp(Num(s, name, ln, "steer"), -1f, 1f);
            else if (e.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
            {
                foreach (var k in keys.EnumerateArray())
                {
                    string? text = k.ValueKind == JsonValueKind.String ? k.GetString() : k.GetRawText();
                    if (k.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(text, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(text, out _))
                        cur.Keys |= 1UL << (int)key;
                    else throw new RecordingException($"{name}: line {ln}: unknown key '{text}'");
                }
            }
            else throw new RecordingException($"{name}: line {ln}: not a known event (expected dt, ptr, steer, keys, cmd, remote or end)");
            st.LastInputFrame = f;
            return new RecordingEvent(RecordingEventKind.Input, f, Input: cur);
        }
    }

    private static JsonElement Prop(JsonElement e, string p, string name, int ln) =>
        e.TryGetProperty(p, out var v) ? v : throw new RecordingException($"{name}: line {ln}: no \"{p}\"");

    private static string? Str(JsonElement e, string p) => e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number.
    /// Fractions and values outside the int range are refused.
    /// </summary>
    private static int Int(JsonElement e, string p, string name, int ln) =>
        e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
            : throw new RecordingException($"{name}: line {ln}: \"{p}\" is missing or not a whole number");

    /// <summary>
    /// Gives a finite float or throws; the last parameter only names the property in the message.
    /// </summary>
    private static float Num(JsonElement v, string name, int ln, string p)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new RecordingException($"{name}: line {ln}: \"{p}\" is not a number");
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw new RecordingException($"{name}: line {ln}: \"{p}\" is not finite");
        return f;
    }

    /// <summary>Why this build cannot replay the recording, or null when it can.</summary>
    public string? Mismatch(string name, string currentContent, IReadOnlyDictionary<string, string>? currentFiles = null)
    {
        if (GameVersion != CurrentGameVersion)
            return $"{name} was recorded by game version {GameVersion}; this is version {CurrentGameVersion}, and a replay plays only on the version that recorded it";
        if (Content.Length > 0 && currentContent.Length > 0 && Content != currentContent)
        {
            string which = "";
            if (ContentFiles.Count > 0 && currentFiles != null)
            {
                var changed = ContentFiles.Keys.Union(currentFiles.Keys).OrderBy(k => k, StringComparer.Ordinal)
                    .Where(k => !ContentFiles.TryGetValue(k, out var a) || !currentFiles.TryGetValue(k, out var b) || a != b)
                    .Select(k => !currentFiles.ContainsKey(k) ? k + " (missing here)" : !ContentFiles.ContainsKey(k) ? k + " (not in the recording)" : k)
                    .ToList();
                if (changed.Count > 0) which = "; the files that differ: " + string.Join(", ", changed.Take(12)) + (changed.Count > 12 ? $" and {changed.Count - 12} more" : "");
            }
            return $"{name} was recorded on other scene files or documents (content {Content[..Math.Min(12, Content.Length)]}, these are {currentContent[..Math.Min(12, currentContent.Length)]}){which}. " +
                   "Replay it with the content it was recorded on: --content DIR";
        }
        return null;
    }

    /// <summary>
    /// Text that parses back to the same float, with a point as the decimal mark whatever the
    /// machine's culture.
    /// </summary>
    public static string Describe(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

public enum RecordingEventKind { Time, Input, Command, Remote }

/// <summary>
/// One line of a recording after the header: a run of frame times (<see cref="Dt"/> for
/// <see cref="Count"/> frames from <see cref="Frame"/>), the input as it stands after an input line of
/// that frame, a host command, or a remote value read.
/// </summary>
public readonly record struct RecordingEvent(RecordingEventKind Kind, int Frame, float Dt = 0, int Count = 0,
    InputFrame Input = default, HostCommand Command = default, string? Key = null, float? Number = null, string? Text = null);

/// <summary>A recording that cannot be read or played: the message names the file and the problem.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message) : base(message) { }
}
