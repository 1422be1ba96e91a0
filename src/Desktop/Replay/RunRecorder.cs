namespace VolleyRun.Desktop;

/// <summary>
/// Keeps the recording of a run in memory as it plays: it sits between the input source and the
/// world (what the source handed over is what is kept), hears the program's host commands and the
/// remote values the game reads, and is told each frame's time by the loop. Appending happens
/// outside the timed frame step, and only when something changed, so steady play with a fixed frame
/// time adds nothing per frame.
/// </summary>
public sealed class RunRecorder : IInputSource, IFrameObserver
{
    private InputFrame _polled, _last;
    private bool _hasLast;
    private int _frame;

    public RunRecording Recording { get; }

    /// <summary>Where the input comes from (the window, the autoplay player, a test).</summary>
    public IInputSource Source { get; set; }

    public RunRecorder(IInputSource source, RunRecording recording)
    {
        Source = source;
        Recording = recording;
    }

    /// <summary>Frames stepped so far (the frame a command issued now applies before).</summary>
    public int Frame => _frame;

    public void Poll(InputState state, World world)
    {
        Source.Poll(state, world);
        _polled = Capture(state);
    }

    /// <summary>The source's values as the state holds them right after polling (before the interface takes a press).</summary>
    public static InputFrame Capture(InputState s)
    {
        var f = new InputFrame
        {
            Down = s.rawPointerDown, Up = s.rawPointerUp, Held = s.rawPointerHeld,
            Position = s.pointerPosition, Steer = s.steer,
        };
        foreach (var k in AllKeys) if (s.GetKeyDown(k)) f.Keys |= 1UL << (int)k;
        return f;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Where the older part of a long recording goes (null: it all stays in memory).</summary>
    public string? SpillFolder { get; set; }
    private bool _spillFailed;

    /// <summary>A list past the chunk size moves to the spill file, so memory stays flat however long the run.</summary>
    private RecordingSpill? SpillForLongRun()
    {
        if (Recording.Spill != null || SpillFolder == null || _spillFailed) return Recording.Spill;
        try { Recording.Spill = new RecordingSpill(SpillFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _spillFailed = true; } // it stays in memory
        return Recording.Spill;
    }

    public void BeforeStep(float dt)
    {
        var times = Recording.Times;
        if (times.Count >= RecordingSpill.ChunkEntries) SpillForLongRun()?.MoveTimes(times);
        if (times.Count > 0 && times[^1].dt.Equals(dt) && times[^1].first + times[^1].count == _frame)
            times[^1] = (times[^1].first, dt, times[^1].count + 1);
        else times.Add((_frame, dt, 1));
        _polled = default;
    }

    public void AfterStep()
    {
        Commit();
        if (Recording.Inputs.Count >= RecordingSpill.ChunkEntries) SpillForLongRun()?.MoveInputs(Recording.Inputs);
        _frame++;
        Recording.Frames = _frame;
    }

    private void Commit()
    {
        var prev = _hasLast ? _last : default;
        prev.Keys = 0;
        if (!_polled.Equals(prev) || (_hasLast && _last.Keys != 0)) Recording.Inputs.Add((_frame, _polled));
        _last = _polled;
        _hasLast = true;
    }

    public void Command(HostCommand c) => Recording.Commands.Add((_frame, c));

    /// <summary>
    /// Writes the recording as it stands in the middle of a frame (an error inside a step): that
    /// frame's time and input are in, so the replay reaches the frame that failed.
    /// </summary>
    public void WriteMidFrame(string path)
    {
        var r = Recording;
        int frames = r.Frames;
        var prev = _hasLast ? _last : default;
        prev.Keys = 0;
        bool add = !_polled.Equals(prev) || (_hasLast && _last.Keys != 0);
        if (add) r.Inputs.Add((_frame, _polled));
        r.Frames = _frame + 1;
        try { r.Write(path); }
        finally
        {
            if (add) r.Inputs.RemoveAt(r.Inputs.Count - 1);
            r.Frames = frames;
        }
    }

    /// <summary>Writes down a remote value the game read when it differs from the last one kept for that key.</summary>
    public void RemoteRead(string key, float? number, string? text)
    {
        var list = Recording.Remote;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].key != key) continue;
            if (Nullable.Equals(list[i].number, number) && list[i].text == text) return;
            break;
        }
        list.Add((_frame, key, number, text));
    }
}

/// <summary>Passes remote values through and tells the recorder what the game read.</summary>
public sealed class RecordingRemote : IRemoteSettings
{
    private readonly IRemoteSettings _inner;
    private readonly RunRecorder _recorder;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public RecordingRemote(IRemoteSettings inner, RunRecorder recorder) { _inner = inner; _recorder = recorder; }

    public float GetFloat(string key, float defaultValue)
    {
        float v = _inner.GetFloat(key, defaultValue);
        if (!_floats.TryGetValue(key, out var seen) || !seen.Equals(v)) { _floats[key] = v; _recorder.RemoteRead(key, v, null); }
        return v;
    }

    public string GetString(string key, string defaultValue)
    {
        string v = _inner.GetString(key, defaultValue);
        if (!_texts.TryGetValue(key, out var seen) || !ReferenceEquals(seen, v) && seen != v) { _texts[key] = v; _recorder.RemoteRead(key, null, v); }
        return v;
    }

    public void ApplyPending() => _inner.ApplyPending();
}
