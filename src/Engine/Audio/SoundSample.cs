namespace VolleyRun.Engine;

/// <summary>
/// A short piece of sound in memory at the mixer's rate: mono or stereo (interleaved left, right)
/// samples in −1 … 1. Made once (at start-up) and never changed, so voices can share it.
/// </summary>
public sealed class SoundSample
{
    public float[] Data { get; }
    /// <summary>1 (mono) or 2 (stereo, interleaved).</summary>
    public int Channels { get; }
    public int Frames => Data.Length / Channels;
    public float Seconds => Frames / (float)Mixer.SampleRate;

    public SoundSample(float[] data, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a sound has one or two channels");
        Data = data;
        Channels = channels;
    }
}
