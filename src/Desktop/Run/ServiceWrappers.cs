namespace VolleyRun.Desktop;

/// <summary>Passes analytics events on and counts them for the run report.</summary>
public sealed class CountingAnalytics : IAnalytics
{
    private readonly IAnalytics _inner;
    public int Started { get; private set; }
    public int Completed { get; private set; }
    public CountingAnalytics(IAnalytics inner) { _inner = inner; }
    public void LevelStarted(int level) { Started++; _inner.LevelStarted(level); }
    public void LevelCompleted(int level) { Completed++; _inner.LevelCompleted(level); }
}

/// <summary>
/// Haptic pulses on the desktop: each one starts a short camera nudge of matching strength (when
/// enabled) and is passed on to the inner service. The nudge is a damped shake with its own random
/// numbers, so it never disturbs the game's seeded random sequence.
/// </summary>
public sealed class NudgeHaptics : IHaptics
{
    private readonly IHaptics _inner;
    private readonly Random _rng;
    private float _strength, _age, _duration;
    private Vector3 _dir;
    public bool Enabled { get; set; }
    public int Pulses { get; private set; }
    /// <summary>The player's preferences: a "CameraShake" of 0 turns the nudge off (absent: on). Read at each pulse, so a change applies at once.</summary>
    public ISettingsStore? Settings { get; init; }
    public const string CameraShakeKey = "CameraShake";
    /// <summary>The player's reduced-motion choice: no camera kick, calmer confetti and flashes (absent: off).</summary>
    public const string ReducedMotionKey = "ReducedMotion";

    /// <summary>Whether a pulse now moves the camera: not turned off on the command line nor by the player (camera shake off, or reduced motion).</summary>
    public bool Shakes => Enabled && (Settings == null || (ShakeOn(Settings) && !ReducedMotion(Settings)));

    /// <summary>Whether the player asked for reduced motion.</summary>
    public static bool ReducedMotion(ISettingsStore settings) => settings.GetInt(ReducedMotionKey) != 0;

    /// <summary>The player's camera-shake choice in <paramref name="settings"/>: on unless turned off.</summary>
    public static bool ShakeOn(ISettingsStore settings) => !settings.HasKey(CameraShakeKey) || settings.GetInt(CameraShakeKey) != 0;

    public NudgeHaptics(IHaptics inner, bool enabled, int seed)
    {
        _inner = inner; Enabled = enabled; _rng = new Random(seed ^ 0x5eed);
    }

    /// <summary>
    /// Strength in world units and length in seconds of each kind of pulse: a knock you can see (the
    /// camera rides some ten units behind the squad, so a tenth of a unit is a few pixels), short
    /// enough not to blur the aim.
    /// </summary>
    public static (float strength, float seconds) Shape(HapticPulse pulse) => pulse switch
    {
        HapticPulse.Light => (0.12f, 0.14f),
        HapticPulse.Medium => (0.28f, 0.22f),
        _ => (0.45f, 0.28f),
    };

    public void Pulse(HapticPulse pulse)
    {
        Pulses++;
        _inner.Pulse(pulse);
        if (!Shakes) return;
        var (s, d) = Shape(pulse);
        // A stronger pulse takes over; a weaker one does not cut a strong nudge short.
        float current = _duration > 0 ? _strength * (1f - _age / _duration) : 0f;
        if (s < current) return;
        _strength = s; _duration = d; _age = 0f;
        double a = _rng.NextDouble() * Math.PI * 2;
        _dir = new Vector3((float)Math.Cos(a), (float)Math.Sin(a) * 0.6f, 0f);
    }

    /// <summary>Advances the nudge and returns this frame's camera offset (zero when idle).</summary>
    public Vector3 Advance(float dt)
    {
        if (_duration <= 0f) return Vector3.Zero;
        _age += dt;
        if (_age >= _duration) { _duration = 0f; return Vector3.Zero; }
        float t = _age / _duration;
        float wave = MathF.Sin(t * MathF.PI * 5f);
        return _dir * (_strength * (1f - t) * wave);
    }
}
