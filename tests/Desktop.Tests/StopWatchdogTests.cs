/*
 * Runs a GameLoop on its own thread while the test thread calls StopRequested, to check both
 * outcomes of a StopWatchdog: its callback fires when a frame never returns, and stays silent when
 * the loop ends in time. The runner calls LoopEnded once Run returns. In the stuck case, Blocker's
 * static events and counter pass the state between the two threads.
 */
namespace VolleyRun.Desktop.Tests;

/// <summary>A stop request ends the run even when a frame never ends.</summary>
public class StopWatchdogTests
{
    /// <summary>A component whose update blocks until released: a frame stuck in game code.</summary>
    private sealed class Blocker : Component
    {
        public static readonly ManualResetEventSlim Entered = new(false), Release = new(false);
        public static int Frames;
        protected override void OnUpdate()
        {
            // Frames 1 and 2 return at once and frame 3 blocks, which is the frame number the
            // expected message names.
            if (++Frames < 3) return;
            Entered.Set();
            Release.Wait();
        }
    }

    [Fact]
    public void A_frame_stuck_after_a_stop_request_is_left_behind_within_the_grace_time()
    {
        Assert.True(StopWatchdog.Grace < TimeSpan.FromSeconds(2));
        Blocker.Entered.Reset(); Blocker.Release.Reset(); Blocker.Frames = 0;
        var world = new World { Scenes = new CodeScenes().Add("stuck", w => w.CreateObject("b").AddComponent<Blocker>()) };
        world.LoadScene(0);
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(1f / 60f));
        string? message = null;
        var stuck = new ManualResetEventSlim(false);
        using var watchdog = new StopWatchdog(loop, m => { message = m; stuck.Set(); });
        var runner = new Thread(() => { loop.Run(); watchdog.LoopEnded(); }) { IsBackground = true };
        runner.Start();
        // Release must be set before Join, even after a failed assertion: the runner may still be
        // waiting in OnUpdate, and this Join has no timeout.
        try
        {
            Assert.True(Blocker.Entered.Wait(TimeSpan.FromSeconds(30)));
            var asked = System.Diagnostics.Stopwatch.StartNew();
            watchdog.StopRequested("SIGTERM");
            Assert.True(stuck.Wait(TimeSpan.FromSeconds(30)), "the watchdog never gave up on the stuck frame");
            Assert.True(asked.Elapsed >= StopWatchdog.Grace - TimeSpan.FromMilliseconds(50)); // it waited for the frame first
            Assert.Equal("SIGTERM: frame 3 did not end within 1.5 s of the stop request; the run ends without it (the progress saved before it is kept)", message);
        }
        finally { Blocker.Release.Set(); runner.Join(); }
    }

    [Fact]
    public void A_run_that_stops_in_time_is_not_cut_short()
    {
        var world = new World { Scenes = new CodeScenes().Add("plain", w => w.CreateObject("a")) };
        world.LoadScene(0);
        // The frame limit ends the loop even if the stop is ignored; the last assertion tells the
        // two endings apart.
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(1f / 60f)) { MaxFrames = 1_000_000 };
        int called = 0;
        using var watchdog = new StopWatchdog(loop, _ => Interlocked.Increment(ref called));
        var runner = new Thread(() => { loop.Run(); watchdog.LoopEnded(); });
        runner.Start();
        watchdog.StopRequested("Ctrl+C");
        runner.Join();
        // Outlasts the grace time, 1.5 s + 0.3 s = 1.8 s, so a late callback would still be
        // counted.
        Thread.Sleep(StopWatchdog.Grace + TimeSpan.FromSeconds(0.3));
        Assert.Equal(0, called);
        Assert.True(loop.Stats.Frames < 1_000_000);
    }
}
