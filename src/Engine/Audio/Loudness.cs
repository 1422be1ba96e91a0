namespace VolleyRun.Engine;

/// <summary>
/// How loud a sound is as heard in the mix, measured the same way for cues and for music so the two
/// can be balanced against each other. The signal is first weighted like the ear (a one-pole
/// high-pass at 120 Hz, so a sub-bass thump counts for less than its peak suggests), then its power is
/// taken per output channel: a mono cue is counted as played in the centre (each side gets it at
/// −3 dB, the mixer's equal-power pan). A cue's loudness is the RMS of its loudest 50 ms window (what
/// the ear takes from a short hit); a loop's is the RMS over its whole length. Both in dB of full scale.
/// </summary>
public static class Loudness
{
    public const float WeightingHz = 120f;
    public const float WindowSeconds = 0.05f;

    /// <summary>Loudness of a cue played at <paramref name="gain"/> in the centre: the RMS of its loudest 50 ms.</summary>
    public static float CueDb(SoundSample sound, float gain = 1f)
    {
        var power = WeightedPower(sound);
        int w = Math.Max(1, (int)(WindowSeconds * Mixer.SampleRate));
        double sum = 0, best = 0;
        for (int i = 0; i < power.Length; i++)
        {
            sum += power[i];
            if (i >= w) sum -= power[i - w];
            if (sum > best) best = sum;
        }
        return Db(best / Math.Min(w, power.Length), gain);
    }

    /// <summary>Loudness of a loop played at <paramref name="gain"/>: its RMS over the whole length.</summary>
    public static float LoopDb(SoundSample sound, float gain = 1f)
    {
        var power = WeightedPower(sound);
        double sum = 0;
        foreach (var p in power) sum += p;
        return Db(sum / power.Length, gain);
    }

    /// <summary>The factor that takes a level of <paramref name="fromDb"/> to <paramref name="toDb"/>.</summary>
    public static float Gain(float fromDb, float toDb) => MathF.Pow(10f, (toDb - fromDb) / 20f);

    private static float Db(double meanPower, float gain)
        => meanPower <= 0 ? -200f : (float)(10 * Math.Log10(meanPower)) + 20f * MathF.Log10(MathF.Max(gain, 1e-10f));

    /// <summary>Weighted power per frame, averaged over the channels as they reach the output.</summary>
    private static float[] WeightedPower(SoundSample sound)
    {
        var d = sound.Data;
        int ch = sound.Channels, frames = sound.Frames;
        var power = new float[frames];
        float a = 1f - MathF.Exp(-2f * MathF.PI * WeightingHz / Mixer.SampleRate);
        // A mono cue reaches each side at cos(45°): half its power per channel.
        float monoShare = 0.5f;
        for (int c = 0; c < ch; c++)
        {
            float low = 0f;
            for (int f = 0; f < frames; f++)
            {
                float x = d[f * ch + c];
                low += (x - low) * a;
                float y = x - low;
                power[f] += ch == 1 ? y * y * monoShare : y * y / ch;
            }
        }
        return power;
    }
}
