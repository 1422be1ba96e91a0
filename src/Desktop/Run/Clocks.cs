using System.Diagnostics;

namespace VolleyRun.Desktop;

/// <summary>Hands the loop the length of each frame.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame (the first call: one frame's worth).</summary>
    float NextFrame();
}

/// <summary>Every frame lasts the same: headless runs, tests, screenshots.</summary>
public sealed class FixedClock : IFrameClock
{
    public float Dt { get; }
    public FixedClock(float dt) { Dt = dt; }
    public float NextFrame() => Dt;
}

/// <summary>The wall clock, clamped so that a stall (a dragged window, a slow disk) does not throw the game forward.</summary>
public sealed class RealClock : IFrameClock
{
    public const float MaxFrame = 1f / 3f;
    private readonly Func<double> _now;
    private double _last = -1;

    /// <param name="secondsNow">The time source in seconds; by default a stopwatch started now.</param>
    public RealClock(Func<double>? secondsNow = null)
    {
        if (secondsNow == null)
        {
            var sw = Stopwatch.StartNew();
            secondsNow = () => sw.Elapsed.TotalSeconds;
        }
        _now = secondsNow;
    }

    public float NextFrame()
    {
        double now = _now();
        double dt = _last < 0 ? 1.0 / 60.0 : now - _last;
        _last = now;
        return (float)Math.Clamp(dt, 0.0, MaxFrame);
    }
}
