namespace VolleyRun.Engine;

/// <summary>
/// Keeps the mix below full scale however many sounds pile up: an envelope follows the louder channel
/// (instant attack, ~80 ms release) and the gain bends that envelope through a soft knee towards
/// <see cref="Ceiling"/>. Quiet passages pass untouched; a crowd of cues is squeezed, never clipped.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>Levels below this pass unchanged.</summary>
    public const float Knee = 0.7f;
    /// <summary>The output never reaches this level.</summary>
    public const float Ceiling = 0.95f;

    private readonly float _release;
    private float _env;

    public SoftLimiter(int sampleRate = Mixer.SampleRate, float releaseSeconds = 0.08f)
    {
        _release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> stereo)
    {
        float env = _env, rel = _release;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env * rel + peak * (1f - rel);
            if (env <= Knee) continue;
            float g = Shape(env) / env;
            stereo[i] = l * g;
            stereo[i + 1] = r * g;
        }
        // Denormals would make the next quiet blocks slow.
        _env = env < 1e-9f ? 0f : env;
    }

    /// <summary>The level an envelope of <paramref name="level"/> is brought to: itself below the knee, then a tanh bend.</summary>
    public static float Shape(float level)
    {
        if (level <= Knee) return level;
        const float room = Ceiling - Knee;
        return Knee + room * MathF.Tanh((level - Knee) / room) * 0.999f;
    }
}
