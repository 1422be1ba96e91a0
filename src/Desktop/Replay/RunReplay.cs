namespace VolleyRun.Desktop;

/// <summary>
/// Plays a recording back: hands the world each frame's recorded input, the loop each frame's
/// recorded time, and carries out the recorded host commands and remote values before the frame they
/// belong to. Wraps the host the run draws in (a window or nothing); the run ends after the last
/// recorded frame.
/// </summary>
public sealed class RunReplay : IInputSource, IFrameClock, IFrameHost
{
    private readonly RunRecording _r;
    private readonly IFrameHost _host;
    private readonly ReplayRemote _remote;
    private int _begun, _polled, _clocked;
    private int _input = -1, _cmd, _rem;

    public RunReplay(RunRecording recording, IFrameHost host, ReplayRemote remote)
    {
        _r = recording; _host = host; _remote = remote;
    }

    public bool Paused => false;

    /// <summary>Frames the recording holds.</summary>
    public int Frames => _r.Frames;

    public bool BeginFrame(World world)
    {
        if (_begun >= _r.Frames) return false;
        if (!_host.BeginFrame(world)) return false;
        int f = _begun++;
        for (; _rem < _r.Remote.Count && _r.Remote[_rem].frame <= f; _rem++) _remote.Set(_r.Remote[_rem]);
        for (; _cmd < _r.Commands.Count && _r.Commands[_cmd].frame <= f; _cmd++) HostCommands.Apply(world, _r.Commands[_cmd].command);
        return true;
    }

    public float NextFrame() => _r.TimeOf(_clocked++);

    public void Render(World world, int frame) => _host.Render(world, frame);

    public void Poll(InputState state, World world)
    {
        int f = _polled++;
        while (_input + 1 < _r.Inputs.Count && _r.Inputs[_input + 1].frame <= f) _input++;
        var inp = _input >= 0 ? _r.Inputs[_input].input : default;
        // Keys go down on their own frame only; the pointer and steering hold until they change.
        if (_input < 0 || _r.Inputs[_input].frame != f) inp.Keys = 0;
        state.Set(inp.Down, inp.Held, inp.Up, inp.Position);
        state.SetSteer(inp.Steer);
        state.ClearKeys();
        if (inp.Keys != 0)
            for (int k = 1; k < 64; k++) if ((inp.Keys & (1UL << k)) != 0) state.SetKeyDown((Key)k);
    }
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
