namespace VolleyRun.Engine;

/// <summary>Shapes a synthesised wave can take.</summary>
public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// Loudness over a sound's life: a linear rise over <paramref name="Attack"/> seconds, a plateau of
/// <paramref name="Hold"/> seconds, then an exponential fall with time constant <paramref name="Decay"/>
/// (the level drops to about a third every <paramref name="Decay"/> seconds). Every sound also fades out
/// over its last few milliseconds, so nothing ends with a click.
/// </summary>
public readonly record struct Env(float Attack = 0.003f, float Hold = 0f, float Decay = 0.1f)
{
    public float At(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack + Hold;
        return t <= 0f ? 1f : MathF.Exp(-t / Decay);
    }
    /// <summary>A quick tap: fast rise, short fall.</summary>
    public static Env Pluck(float decay) => new(0.002f, 0f, decay);
}

/// <summary>
/// Building blocks for sound recipes: oscillators with pitch sweeps, noise bursts through a sweeping
/// filter, a two-operator bell, simple filters and an echo, all adding into plain mono buffers at the
/// mixer's rate. Deterministic (the noise has its own seed), so the same recipe makes the same sound.
/// </summary>
public static class Synth
{
    public const int Rate = Mixer.SampleRate;
    private const float EndFade = 0.004f;

    /// <summary>A silent mono buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(2, (int)(seconds * Rate))];

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Adds a tone starting at <paramref name="at"/> seconds for <paramref name="length"/> seconds whose
    /// pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.
    /// </summary>
    public static void Tone(float[] buf, float at, float length, Wave wave, float fromHz, float toHz, float amp, Env env, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        double phase = 0;
        float ratio = toHz / fromHz;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float f = ratio == 1f ? fromHz : fromHz * MathF.Pow(ratio, u);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            buf[start + i] += Osc(wave, (float)phase) * amp * env.At(t) * Tail(n - i);
        }
    }

    /// <summary>
    /// Adds a burst of white noise through a low-pass filter whose cutoff glides from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (bright to dull: a crash; dull to bright: a whoosh).
    /// </summary>
    public static void Noise(float[] buf, float at, float length, float fromHz, float toHz, float amp, Env env, int seed = 1)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        uint rng = (uint)seed * 2654435761u + 12345u;
        float y = 0f, ratio = toHz / fromHz;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            float white = (rng >> 8) * (2f / 16777216f) - 1f;
            float cutoff = fromHz * MathF.Pow(ratio, i / (float)n);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
            y += (white - y) * a;
            buf[start + i] += y * amp * env.At(i / (float)Rate) * Tail(n - i);
        }
    }

    /// <summary>
    /// Adds a bell-like two-operator FM tone: a carrier at <paramref name="hz"/> bent by a modulator at
    /// <paramref name="ratio"/> × that, the bending (index) fading with the envelope. Non-integer ratios
    /// ring like metal or glass.
    /// </summary>
    public static void Bell(float[] buf, float at, float length, float hz, float ratio, float index, float amp, Env env)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate, e = env.At(t);
            float mod = MathF.Sin(2f * MathF.PI * hz * ratio * t) * index * e;
            buf[start + i] += MathF.Sin(2f * MathF.PI * hz * t + mod) * amp * e * Tail(n - i);
        }
    }

    /// <summary>One-pole low-pass over the whole buffer (softens the top).</summary>
    public static void LowPass(float[] buf, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate), y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += (buf[i] - y) * a; buf[i] = y; }
    }

    /// <summary>One-pole high-pass over the whole buffer (takes out rumble and offset).</summary>
    public static void HighPass(float[] buf, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate), low = 0f;
        for (int i = 0; i < buf.Length; i++) { low += (buf[i] - low) * a; buf[i] -= low; }
    }

    /// <summary>Adds echoes every <paramref name="delay"/> seconds, each <paramref name="feedback"/> times the last.</summary>
    public static void Echo(float[] buf, float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        for (int i = d; i < buf.Length; i++) buf[i] += buf[i - d] * feedback;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var x in buf) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="seconds"/> from a buffer rendered longer: what rings on
    /// past the end is folded back onto the start, so the tail of the last note overlaps the first.
    /// </summary>
    public static float[] Loop(float[] buf, float seconds, int channels = 1)
    {
        int n = (int)(seconds * Rate) * channels;
        var loop = new float[n];
        for (int i = 0; i < buf.Length; i++) loop[i % n] += buf[i];
        return loop;
    }

    /// <summary>Interleaves two mono buffers into one stereo buffer.</summary>
    public static float[] Stereo(float[] left, float[] right)
    {
        int n = Math.Min(left.Length, right.Length);
        var s = new float[n * 2];
        for (int i = 0; i < n; i++) { s[2 * i] = left[i]; s[2 * i + 1] = right[i]; }
        return s;
    }

    public static SoundSample Sample(float[] mono) => new(mono, 1);

    private static float Tail(int remaining)
    {
        float r = remaining / (EndFade * Rate);
        return r >= 1f ? 1f : r;
    }

    private static float Osc(Wave wave, float p) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * p),
        Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
        Wave.Square => p < 0.5f ? 0.7f : -0.7f,
        _ => (2f * p - 1f) * 0.7f,
    };
}
