using System.Diagnostics;

namespace VolleyRun.Desktop;

/// <summary>What the loop runs inside: a window (drawing, real input) or nothing at all (headless).</summary>
public interface IFrameHost
{
    /// <summary>Called before each frame; false ends the run (the window was closed).</summary>
    bool BeginFrame(World world);
    /// <summary>While true the world is not stepped (the pause overlay shows).</summary>
    bool Paused { get; }
    /// <summary>Draws the world as it stands after the frame (<paramref name="frame"/> frames stepped so far).</summary>
    void Render(World world, int frame);
}

/// <summary>Told of every stepped frame, outside the timed step (the run's recording listens).</summary>
public interface IFrameObserver
{
    void BeforeStep(float dt);
    void AfterStep();
}

/// <summary>The headless stand-in: never paused, draws nothing.</summary>
public sealed class HeadlessHost : IFrameHost
{
    public bool Paused => false;
    public bool BeginFrame(World world) => true;
    public void Render(World world, int frame) { }
}

/// <summary>
/// The one frame loop of the program, the same with a window or without: take the frame time from the
/// clock, step the world (timed by the wall clock and by the thread's CPU time, and its managed
/// allocations counted), then let the host draw. Stops
/// after the frame or game-time limit, or when the host says so.
/// </summary>
public sealed class GameLoop
{
    private readonly World _world;
    private readonly IFrameHost _host;
    private readonly IFrameClock _clock;
    private readonly NudgeHaptics? _nudge;
    public RunStats Stats { get; } = new();
    public int? MaxFrames { get; init; }
    public double? MaxSeconds { get; init; }
    public IFrameObserver? Observer { get; init; }
    /// <summary>The built-in player, when it plays: it looks at the scene before each step, outside the step's timing.</summary>
    public Autoplay? Player { get; init; }
    private volatile bool _stopRequested;

    /// <summary>Ends the run after the current frame (Ctrl+C, a termination signal); safe from any thread.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Where the mixer's sound goes; pumped once per pass, paused or not.</summary>
    public AudioOutput? Audio { get; init; }

    public GameLoop(World world, IFrameHost host, IFrameClock clock, NudgeHaptics? nudge = null)
    {
        _world = world; _host = host; _clock = clock; _nudge = nudge;
        world.SceneLoaded += Stats.SceneLoaded;
    }

    public void Run()
    {
        var wall = Stopwatch.StartNew();
        double tickMs = 1000.0 / Stopwatch.Frequency;
        // The step is timed twice: by the wall clock, and by the CPU time of this thread, which leaves
        // out the time the machine gave to other programs in the middle of a frame.
        bool cpuTimed = ThreadCpuClock.Available;
        while (!_stopRequested && _host.BeginFrame(_world))
        {
            float dt = _clock.NextFrame();
            if (!_host.Paused)
            {
                if (_nudge != null) _world.Cameras.Nudge = _nudge.Advance(dt);
                Stats.FramesInScene++;
                Observer?.BeforeStep(dt);
                // The player's look counts with the frame's allocations (it must allocate nothing
                // either), not with its time.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                Player?.LookAhead(_world, dt);
                double c0 = cpuTimed ? ThreadCpuClock.NowMs() : 0;
                long t0 = Stopwatch.GetTimestamp();
                try { _world.Step(dt); }
                catch (Exception ex)
                {
                    // Component exceptions are caught inside the step; one that escapes it leaves the
                    // world in no state to go on, so the run ends with the error in the report.
                    _world.ReportException(ex, null, $"frame {Stats.Frames + 1}");
                    break;
                }
                long t1 = Stopwatch.GetTimestamp();
                double c1 = cpuTimed ? ThreadCpuClock.NowMs() : -1;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                Stats.Frames++;
                Stats.GameSeconds += dt;
                Stats.RecordStep((t1 - t0) * tickMs, a1 - a0, _world.SceneBuiltThisStep, cpuTimed ? c1 - c0 : -1);
                if (Stats.Frames == 1)
                {
                    // Play starts once the code is compiled (it was compiled while the first scene loaded)
                    // and the start-up garbage is gone: the first collection would otherwise fall in play
                    // and copy everything built so far.
                    WarmupThreads.Wait();
                    RunStats.WaitWarm();
                    GC.Collect();
                }
                Observer?.AfterStep();
            }
            _host.Render(_world, Stats.Frames);
            Audio?.Pump(dt);
            if (MaxFrames is { } n && Stats.Frames >= n) break;
            if (MaxSeconds is { } s && Stats.GameSeconds >= s - 1e-9) break;
        }
        Stats.WallSeconds = wall.Elapsed.TotalSeconds;
    }
}
