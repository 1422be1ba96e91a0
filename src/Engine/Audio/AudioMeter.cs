namespace VolleyRun.Engine;

/// <summary>
/// Listens to mixed blocks and keeps what a person checking a recording wants to know: the peak, the
/// loudness (RMS) of every whole second, and how many seconds were heard at all. Room for an hour of
/// seconds is made up front, so metering never allocates while sound plays.
/// </summary>
public sealed class AudioMeter
{
    private readonly int _rate;
    private double[] _rms = new double[3600];
    private int _seconds;
    private double _sumSq;
    private long _inSecond;

    public AudioMeter(int sampleRate = Mixer.SampleRate) { _rate = sampleRate; }

    /// <summary>Highest absolute sample seen.</summary>
    public float Peak { get; private set; }
    /// <summary>Samples (per channel) counted so far.</summary>
    public long Frames { get; private set; }
    /// <summary>RMS level (both channels) of each whole second so far.</summary>
    public ReadOnlySpan<double> RmsPerSecond => _rms.AsSpan(0, _seconds);
    public double Seconds => Frames / (double)_rate;

    public void Add(ReadOnlySpan<float> stereo)
    {
        float peak = Peak;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (a > peak) peak = a;
            _sumSq += (double)l * l + (double)r * r;
            if (++_inSecond == _rate)
            {
                if (_seconds == _rms.Length) Array.Resize(ref _rms, _rms.Length * 2);
                _rms[_seconds++] = Math.Sqrt(_sumSq / (2.0 * _rate));
                _sumSq = 0; _inSecond = 0;
            }
        }
        Peak = peak;
        Frames += stereo.Length / 2;
    }

    /// <summary>Level in decibels relative to full scale (−inf for silence shown as −120).</summary>
    public static double Dbfs(double level) => level <= 1e-6 ? -120.0 : 20.0 * Math.Log10(level);
}
