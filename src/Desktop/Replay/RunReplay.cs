namespace VolleyRun.Desktop;

/// <summary>
/// Plays a recording back: hands the world each frame's recorded input, the loop each frame's
/// recorded time, and carries out the recorded host commands and remote values before the frame they
/// belong to. Wraps the host the run draws in (a window or nothing); the run ends after the last
/// recorded frame. The events come one frame at a time from a stream (the file, read as the replay
/// goes), so a long recording plays in the memory of a short one.
/// </summary>
public sealed class RunReplay : IInputSource, IFrameClock, IFrameHost, IDisposable
{
    private readonly RunRecording _r;
    private readonly IFrameHost _host;
    private readonly ReplayRemote _remote;
    private readonly IEnumerator<RecordingEvent> _events;
    private bool _hasNext;
    private int _begun, _polled;
    private float _dt = 1f / 60f;
    private InputFrame _input;
    private int _inputFrame = -1;

    /// <param name="recording">What the run starts from and its length.</param>
    /// <param name="events">The events in frame order (the file's, or <see cref="EventsOf"/> of a recording in memory).</param>
    public RunReplay(RunRecording recording, IEnumerable<RecordingEvent> events, IFrameHost host, ReplayRemote remote)
    {
        _r = recording; _host = host; _remote = remote;
        _events = events.GetEnumerator();
        _hasNext = _events.MoveNext();
    }

    public bool Paused => false;

    /// <summary>Frames the recording holds.</summary>
    public int Frames => _r.Frames;

    public bool BeginFrame(World world)
    {
        if (_begun >= _r.Frames) return false;
        if (!_host.BeginFrame(world)) return false;
        int f = _begun++;
        // Everything recorded for this frame: remote values and commands apply now, before the step;
        // its frame time and input are kept for the clock and the input poll.
        for (; _hasNext && _events.Current.Frame <= f; _hasNext = _events.MoveNext())
        {
            var e = _events.Current;
            switch (e.Kind)
            {
                case RecordingEventKind.Remote: _remote.Set((e.Frame, e.Key!, e.Number, e.Text)); break;
                case RecordingEventKind.Command: HostCommands.Apply(world, e.Command); break;
                case RecordingEventKind.Time: _dt = e.Dt; break;
                default: _input = e.Input; _inputFrame = e.Frame; break;
            }
        }
        return true;
    }

    public float NextFrame() => _dt;

    public void Render(World world, int frame) => _host.Render(world, frame);

    public void Poll(InputState state, World world)
    {
        int f = _polled++;
        var inp = _input;
        // Keys go down on their own frame only; the pointer and steering hold until they change.
        if (_inputFrame != f) inp.Keys = 0;
        state.Set(inp.Down, inp.Held, inp.Up, inp.Position);
        state.SetSteer(inp.Steer);
        state.ClearKeys();
        if (inp.Keys != 0)
            for (int k = 1; k < 64; k++) if ((inp.Keys & (1UL << k)) != 0) state.SetKeyDown((Key)k);
    }

    /// <summary>The events of a recording held in memory, in the order a file has them.</summary>
    public static IEnumerable<RecordingEvent> EventsOf(RunRecording r)
    {
        var ms = new MemoryStream();
        r.Write(ms);
        var lines = System.Text.Encoding.UTF8.GetString(ms.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return RunRecording.EventsOfLines("memory", lines);
    }

    public void Dispose() => _events.Dispose();
}

/// <summary>Remote values as the recorded run read them, changed at the frames it read new ones.</summary>
public sealed class ReplayRemote : IRemoteSettings
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public void Set((int frame, string key, float? number, string? text) e)
    {
        if (e.number is float n) _floats[e.key] = n;
        else _texts[e.key] = e.text ?? "";
    }

    public float GetFloat(string key, float defaultValue) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void ApplyPending() { }
}
