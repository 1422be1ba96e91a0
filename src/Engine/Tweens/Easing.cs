namespace VolleyRun.Engine;

/// <summary>The easing functions: map normalised time 0 … 1 to progress (0 at the start, 1 at the end).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Progress at normalised time <paramref name="t"/> (clamped to 0 … 1) for <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.OutBack:
                {
                    // Overshoots the end by about 10 % and settles back onto it.
                    float u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            default: return t;
        }
    }
}
