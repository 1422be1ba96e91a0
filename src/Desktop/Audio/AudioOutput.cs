namespace VolleyRun.Desktop;

/// <summary>
/// Carries the mixer's sound to where it is heard or kept. With a device, the device's demand drives
/// the mixer; without one (headless runs, a machine with no sound card, a device lost mid-run) the
/// game's own frame times do, so a recording keeps in step with play. <c>--audio-out</c> tees every
/// mixed block into a WAV file, and an <see cref="AudioMeter"/> measures what was mixed. A missing or
/// lost device costs one warning; the game plays on silent. Nothing allocates per frame.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly Mixer _mixer;
    private readonly ILog _log;
    private readonly WavWriter? _wav;
    /// <summary>Blocks handed to a device in one loop pass, at most.</summary>
    public const int MaxBlocksPerPass = 4;
    private readonly float[] _block = new float[4096 * 2];
    private IAudioDevice? _device;
    private double _pending;

    public AudioMeter Meter { get; } = new();
    /// <summary>Whether a device is playing the sound (after the run: whether one played it to the end).</summary>
    public bool DeviceOpen => _disposed ? _deviceToEnd : _device != null;
    private bool _deviceToEnd;
    public string? WavPath => _wav?.Path;

    public AudioOutput(Mixer mixer, ILog log, IAudioDevice? device, string? wavPath)
    {
        _mixer = mixer; _log = log;
        if (device != null)
        {
            if (device.TryOpen(out var problem)) _device = device;
            else log.Warning($"no audio device ({problem}); the game plays on silent");
        }
        if (wavPath != null)
        {
            try { _wav = new WavWriter(wavPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new UsageException($"--audio-out: cannot write '{wavPath}': {ex.Message}");
            }
        }
    }

    /// <summary>Called once per loop pass with that pass's frame time.</summary>
    public void Pump(float dt)
    {
        if (_device != null)
        {
            if (_device.IsLost(out var reason))
            {
                _log.Warning($"the audio device stopped ({reason}); the game plays on silent");
                try { _device.Close(); } catch (Exception) { /* it is gone already */ }
                _device = null;
            }
            else
            {
                // A device wants a whole block each time. A few blocks a pass at most: a device that
                // drains faster than it plays must not hold the frame up.
                for (int i = 0; i < MaxBlocksPerPass; i++)
                {
                    int frames = Math.Min(_device.FramesWanted(), _block.Length / 2);
                    if (frames <= 0) break;
                    _device.Write(Produce(frames));
                }
                return;
            }
        }
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _pending += dt * (double)Mixer.SampleRate;
        long due = (long)_pending;
        _pending -= due;
        if (_wav == null)
        {
            // Nobody listens: the voices only move on, so budgets and stealing behave as if heard.
            _mixer.Skip(due);
            return;
        }
        while (due > 0)
        {
            int n = (int)Math.Min(due, Mixer.MaxRun);
            Produce(n);
            due -= n;
        }
    }

    private ReadOnlySpan<float> Produce(int frames)
    {
        var span = _block.AsSpan(0, frames * 2);
        _mixer.Mix(span);
        Meter.Add(span);
        if (_wav != null && !_wav.Full)
        {
            _wav.Write(span);
            if (_wav.Full)
                _log.Warning($"--audio-out: {_wav.Path} holds the {WavWriter.LargestData / (Mixer.SampleRate * 4L * 3600.0):0.#} hours of sound a WAV file can describe; the rest of the run is not written to it");
        }
        return span;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _deviceToEnd = _device != null;
        _wav?.Dispose();
        try { _device?.Close(); } catch (Exception) { /* closing a broken device is not worth a crash */ }
        _device = null;
    }
}
