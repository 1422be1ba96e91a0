using System.Diagnostics;
using System.Runtime.InteropServices;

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

/// <summary>
/// The CPU time the calling thread has used, from the operating system's per-thread clock: the report's
/// <c>updateCpuMs</c> times the step with it beside the wall clock, so a frame that lost the processor to
/// another program (the wall time grows, the thread's time does not) can be told from one whose own work
/// grew. Reading it allocates nothing (one system call, well under a microsecond).
/// </summary>
public static class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public nint Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    // The thread's CPU clock: CLOCK_THREAD_CPUTIME_ID of Linux, macOS and FreeBSD; none elsewhere.
    private static readonly int Clock = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : OperatingSystem.IsFreeBSD() ? 14 : -1;

    /// <summary>False where the platform has no per-thread CPU clock (the report then leaves the figure out).</summary>
    public static bool Available { get; } = Probe();

    private static bool Probe()
    {
        if (Clock < 0) return false;
        try { return ClockGetTime(Clock, out _) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of CPU time the calling thread has used so far; 0 where <see cref="Available"/> is false.</summary>
    public static double NowMs()
    {
        if (!Available || ClockGetTime(Clock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
