/*
 * Tests when the game loop stops and pauses, how the real clock turns readings into frame times,
 * and what the run statistics make of a run. The loop tests run a small world of two coded scenes
 * without a window on a fixed frame time, then read the loop's Stats and the world's Time. The
 * statistics tests leave the loop out and feed RunStats by hand, so they raise its Frames and
 * FramesInScene counters themselves where a figure depends on them.
 */
namespace VolleyRun.Desktop.Tests;

[Collection(Allocations.Alone)]
public class LoopTests
{
    private sealed class Ticker : Component
    {
        public static int Updates;
        protected override void OnUpdate() => Updates++;
    }

    private static World TwoScenes() => new()
    {
        Scenes = new CodeScenes()
            .Add("A", w => w.CreateObject("a").AddComponent<Ticker>())
            .Add("B", w => w.CreateObject("b").AddComponent<Ticker>()),
    };

    [Theory]
    [InlineData(1, 1f / 60f)]
    [InlineData(90, 1f / 60f)]
    [InlineData(10, 0.25f)]
    public void A_frame_limit_stops_the_loop_after_exactly_that_many_steps(int frames, float dt)
    {
        var world = TwoScenes();
        world.LoadScene(0);
        Ticker.Updates = 0;
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(dt)) { MaxFrames = frames };
        loop.Run();
        Assert.Equal(frames, loop.Stats.Frames);
        Assert.Equal(frames, world.Time.frameCount);
        // The float frame time is widened before multiplying, so its rounding is in the expected
        // value too: 90 frames of 1/60 s make 1.5 s, 10 of 0.25 s make 2.5 s.
        Assert.Equal(frames * (double)dt, loop.Stats.GameSeconds, 4);
        Assert.Equal(new[] { 0 }, loop.Stats.Scenes);
    }

    [Fact]
    public void A_game_time_limit_stops_the_loop_and_every_loaded_scene_is_listed()
    {
        var world = TwoScenes();
        world.LoadScene(1);
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(0.1f)) { MaxSeconds = 1.0 };
        int step = 0;
        // LoadScene(1) was called before this handler was attached, yet the handler has to see
        // that load. The load must therefore wait until the loop runs. The step count keeps the
        // handler from asking for scene 0 again when scene 0 itself arrives.
        world.SceneLoaded += _ => { if (++step == 1) world.LoadScene(0); };
        loop.Run();
        // As a double, 0.1f is slightly more than 0.1, so ten steps reach the limit of 1.0 while
        // nine stop near 0.9.
        Assert.Equal(10, loop.Stats.Frames);
        Assert.Equal(new[] { 1, 0 }, loop.Stats.Scenes);
    }

    /// <summary>
    /// BeginFrame counts first and compares after, so ten calls return true and the eleventh ends
    /// the loop, which has no limit of its own here. Paused is true at odd counts, leaving five of
    /// the ten frames to step the world.
    /// </summary>
    private sealed class PausingHost : IFrameHost
    {
        public int Frames;
        public bool Paused => Frames % 2 == 1;
        public bool BeginFrame(World world) => ++Frames <= 10;
        public void Render(World world, int frame) { }
    }

    [Fact]
    public void While_paused_the_world_is_not_stepped()
    {
        var world = TwoScenes();
        world.LoadScene(0);
        var loop = new GameLoop(world, new PausingHost(), new FixedClock(0.1f));
        loop.Run();
        Assert.Equal(5, loop.Stats.Frames);
        Assert.Equal(0.5, world.Time.timeAsDouble, 4);
    }

    // Wall-clock readings (seconds) after the first one at 10 s, then the frame times handed out.
    [Theory]
    [InlineData(new[] { 10.0 }, new[] { 1f / 60f })]                       // the first frame: one frame's worth
    [InlineData(new[] { 10.0, 10.02, 10.05 }, new[] { 1f / 60f, 0.02f, 0.03f })]
    [InlineData(new[] { 10.0, 10.4, 10.41 }, new[] { 1f / 60f, 1f / 3f, 0.01f })] // a stall is cut to a third of a second
    [InlineData(new[] { 10.0, 9.5 }, new[] { 1f / 60f, 0f })]               // a clock that steps back gives no time
    public void The_real_clock_hands_out_the_time_since_the_last_frame_clamped(double[] readings, float[] frames)
    {
        int i = 0;
        // One reading is given per call and a call past the end throws, so the clock may not read
        // the time more often than it hands out frames. Time cut from a stall is not owed later:
        // after 10.4 the next frame is 0.01.
        var clock = new RealClock(() => readings[i++]);
        foreach (var expected in frames) Assert.Equal(expected, clock.NextFrame(), 5);
    }

    /// <summary>
    /// The rank is q times the count, rounded up, with no interpolation: 0.5 of 4 values is rank 2,
    /// and 0.99 of 4 is 3.96, so rank 4.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    public void Percentiles_are_nearest_rank(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, RunStats.Percentile(sorted, q));

    [Fact]
    public void The_figures_of_a_run_of_any_length_take_no_memory_per_frame()
    {
        var stats = new RunStats();
        stats.SceneLoaded(0);
        // The warm-up runs before the baseline is read, so anything set up during it is not
        // charged to the long run. There, every 97th frame reports 64 bytes, which exercises the
        // allocation figures too.
        for (int i = 0; i < RunStats.WarmupFrames; i++) { stats.RecordStep(0.1, 0); stats.FramesInScene++; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten hours of frames at 60 a second.
        for (int i = 0; i < 36_000 * 60; i++) { stats.RecordStep(0.05 + (i % 1000) * 0.001, i % 97 == 0 ? 64 : 0); stats.FramesInScene++; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// With 990 zeros in 1000 values, the 0.99 rank is still a zero and only 1.0 reaches 40960. In
    /// the spread sample 7919 shares no factor with 5000, so the exponents from -3 to just under 4
    /// each come once, in shuffled order.
    /// </summary>
    public static TheoryData<string, double[]> Samples => new()
    {
        { "all the same", Enumerable.Repeat(0.2, 500).ToArray() },
        { "zeros and a few large", Enumerable.Repeat(0.0, 990).Concat(Enumerable.Range(1, 10).Select(i => i * 4096.0)).ToArray() },
        { "spread over decades", Enumerable.Range(0, 5000).Select(i => Math.Pow(10, -3 + 7.0 * ((i * 7919) % 5000) / 5000)).ToArray() },
        { "one", new[] { 17.5 } },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Histogram_percentiles_are_a_value_that_occurred_at_most_one_percent_above_the_exact_rank(string what, double[] values)
    {
        var h = new RunStats.Histogram(1e-4, 1e5);
        foreach (var v in values) h.Add(v);
        var sorted = values.OrderBy(v => v).ToArray();
        foreach (var q in new[] { 0.5, 0.9, 0.99, 1.0 })
        {
            double exact = RunStats.Percentile(sorted, q), got = h.Percentile(q);
            // The result may not fall below the exact value, and the bound leaves a little room
            // over one percent for rounding. Where the exact value is 0, the bound is 0 as well,
            // so only 0 passes.
            Assert.True(got >= exact && got <= exact * 1.0101, $"{what}: q {q}: {got}, exact {exact}");
            Assert.Contains(got, values);
        }
        Assert.Equal(sorted[^1], h.Max);
    }

    [Fact]
    public void Allocations_of_the_first_frames_of_a_scene_are_not_counted()
    {
        var stats = new RunStats();
        stats.SceneLoaded(0);
        for (int i = 0; i < RunStats.WarmupFrames + 10; i++)
        {
            // FramesInScene is raised after the call, so frame i is recorded while the counter
            // still reads i. The 1000 bytes fall only on warm-up frames.
            stats.RecordStep(0.1, i < RunStats.WarmupFrames ? 1000 : 0);
            stats.FramesInScene++;
        }
        Assert.Equal((0.0, 0.0), stats.AllocFigures());
    }

    [Fact]
    public void Frames_that_build_a_scene_are_kept_apart_from_steady_play()
    {
        var stats = new RunStats();
        // The program's first frame loads the launch scene and compiles what it runs: startup, apart.
        stats.SceneLoaded(0);
        stats.Frames++;
        stats.RecordStep(300, 9_000_000, loadedScene: true);
        for (int scene = 0; scene < 3; scene++)
        {
            stats.SceneLoaded(scene);
            stats.Frames++;
            stats.RecordStep(40 + scene * 10, 4_000_000, loadedScene: true);
            for (int i = 0; i < RunStats.WarmupFrames + 20; i++)
            {
                stats.FramesInScene++;
                stats.Frames++;
                stats.RecordStep(0.2, 0);
            }
        }
        Assert.Equal((0.2, 0.2, 0.2), stats.StepPercentiles());
        Assert.Equal((0.0, 0.0), stats.AllocFigures());
        // The counted loads took 40, 50 and 60 ms, so the median is the second. Had the 300 ms
        // start-up been counted among them, it would be the maximum here.
        Assert.Equal((50.0, 60.0, 60.0, 4_000_000.0, 4_000_000.0), stats.LoadFigures());
        Assert.Equal(3, stats.SceneLoadFrames);
        Assert.Equal(300, stats.StartupMs);
    }

    [Fact]
    public void The_thread_clock_counts_the_threads_own_work_and_not_its_waits()
    {
        if (!ThreadCpuClock.Available) return; // a platform without the clock leaves the figure out
        double start = ThreadCpuClock.NowMs();
        Thread.Sleep(60);
        double afterSleep = ThreadCpuClock.NowMs();
        var spin = System.Diagnostics.Stopwatch.StartNew();
        double x = 1;
        while (spin.ElapsedMilliseconds < 30) x = Math.Sqrt(x + 1);
        double afterSpin = ThreadCpuClock.NowMs();
        // A wall clock would have gone on by the whole sleep; the thread's clock barely moves in it.
        Assert.True(afterSleep - start < 30, $"{afterSleep - start} ms of CPU time over a 60 ms sleep");
        Assert.True(afterSpin > afterSleep, $"no CPU time over 30 ms of work ({x})");
    }

    [Fact]
    public void Every_steady_frame_of_a_loop_has_a_cpu_time_and_the_report_gives_its_first_and_last_stretch()
    {
        var world = TwoScenes();
        world.LoadScene(0);
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(1f / 60f)) { MaxFrames = 90 };
        loop.Run();
        // 90 frames less the one that built the scene (the program's start-up frame).
        Assert.Equal(ThreadCpuClock.Available ? 89 : 0, loop.Stats.CpuTimedFrames);

        var stats = new RunStats();
        stats.SceneLoaded(0);
        // Three stretches of 0.1, 0.2 and 0.5 ms, one frame at 3 ms in the middle; a frame that built a scene is not steady.
        int n = RunStats.CpuStretch;
        for (int i = 0; i < 3 * n; i++)
        {
            stats.Frames++;
            stats.RecordStep(1, 0, cpuMs: i == n + n / 2 ? 3 : i < n ? 0.1 : i < 2 * n ? 0.2 : 0.5);
        }
        stats.RecordStep(40, 0, loadedScene: true, cpuMs: 30);
        var cpu = stats.BuildReport(world, new CountingAnalytics(new MemoryAnalytics()), [], [])["updateCpuMs"]!;
        // The 3 ms frame replaces one of the 0.2 frames, so the early and late stretches stay free
        // of it, and the 30 ms scene load must not become the maximum. By nearest rank, p99 is 0.5
        // only while CpuStretch is at least 34; with fewer frames it would land on the 3 ms one.
        Assert.Equal((0.2, 0.5, 3.0), ((double)cpu["p50"]!, (double)cpu["p99"]!, (double)cpu["max"]!));
        Assert.Equal((0.1, 0.1), ((double)cpu["early"]!["p50"]!, (double)cpu["early"]!["max"]!));
        Assert.Equal((0.5, 0.5), ((double)cpu["late"]!["p50"]!, (double)cpu["late"]!["max"]!));
        // The means are exact (to the report's four places), the slow frame included.
        Assert.Equal(Math.Round((0.1 * n + 0.2 * (n - 1) + 3 + 0.5 * n) / (3 * n), 4), (double)cpu["mean"]!);
        Assert.Equal((0.1, 0.5), ((double)cpu["early"]!["mean"]!, (double)cpu["late"]!["mean"]!));
        // Without the clock (negative times) the figure is left out rather than reported as zero.
        var none = new RunStats();
        none.RecordStep(1, 0);
        Assert.Null(none.BuildReport(world, new CountingAnalytics(new MemoryAnalytics()), [], [])["updateCpuMs"]);
    }
}
