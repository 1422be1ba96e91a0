using System.Collections;
using System.Diagnostics;

/// <summary>The bare frame loop: many objects with per-frame work, routines waiting and spawns each frame.</summary>
public static class FrameBench
{
    private sealed class Spinner : Component
    {
        protected override void OnUpdate() => transform.localPosition += new Vector3(0, 0, Time.deltaTime);
    }

    private sealed class Pulser : Component
    {
        protected override void OnStart() => StartRoutine(Pulse());
        private IEnumerator Pulse()
        {
            while (true) { yield return Wait.Seconds(0.25f); transform.localScale = Vector3.One * 1.01f; yield return null; }
        }
    }

    public static int Run()
    {
        var world = ServiceFrameEnd.AddTo(new World());
        for (int i = 0; i < 3000; i++)
        {
            var o = world.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            if (i % 10 == 0) o.AddComponent<Pulser>();
            o.CreateChild("c").AddComponent<MeshRenderer>();
        }
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) world.Step(dt);
        const int frames = 3000;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"frame loop, 6,000 objects (3,000 with per-frame work, 300 routines): p50 {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, {bytes / (double)frames:0.0} bytes/frame");

        Scaling(dt);
        return 0;
    }

    // A level's mix at 1x-32x its size: per 1,000 units, 1,000 movers with per-frame work (each under a
    // model of a few parts), 100 routines, 4,000 model parts with none, 500 pooled objects switched off.
    // A frame here takes microseconds and this machine's speed drifts, so each size is timed in several
    // short rounds taken in turn with the other sizes (each round starts at another size), and a size's
    // figure is the median of its round means: a slow patch of the machine then lands in one round of
    // every size instead of in one size's whole measurement.
    private static void Scaling(float dt)
    {
        int[] sizes = { 1, 2, 4, 8, 16, 32 };
        const int rounds = 9;
        const double roundSeconds = 0.1;
        const int maxFrames = 400_000; // room for every timed frame of one size, so timing allocates nothing
        Console.WriteLine($"scaling: a level's mix of objects at 1x-32x (the work per frame grows with the movers); {rounds} rounds of {roundSeconds:0.0#} s per size, in turn; mean is the median of the round means");
        var worlds = new World[sizes.Length];
        for (int s = 0; s < sizes.Length; s++) worlds[s] = Mix(sizes[s]);
        // Settle the heap once everything is built, so no size's timing depends on where a collection fell.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int i = 0; i < 2000; i++) worlds[0].Step(dt); // optimised code before anything is timed
        foreach (var w in worlds) for (int i = 0; i < 200; i++) w.Step(dt);

        var roundMeans = new double[sizes.Length][];
        var frameTimes = new double[sizes.Length][];
        var frameCount = new int[sizes.Length];
        var bytes = new long[sizes.Length];
        for (int s = 0; s < sizes.Length; s++) { roundMeans[s] = new double[rounds]; frameTimes[s] = new double[maxFrames]; }
        long roundTicks = (long)(roundSeconds * Stopwatch.Frequency);
        for (int r = 0; r < rounds; r++)
        {
            for (int j = 0; j < sizes.Length; j++)
            {
                int s = (r + j) % sizes.Length;
                var w = worlds[s];
                var times = frameTimes[s];
                int n = 0;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp(), t0 = start;
                while (t0 - start < roundTicks)
                {
                    w.Step(dt);
                    long t1 = Stopwatch.GetTimestamp();
                    if (frameCount[s] < maxFrames) times[frameCount[s]++] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                    t0 = t1;
                    n++;
                }
                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - b0;
                roundMeans[s][r] = (t0 - start) * 1000.0 / Stopwatch.Frequency / n;
            }
        }

        var means = new double[sizes.Length];
        for (int s = 0; s < sizes.Length; s++)
        {
            var rm = (double[])roundMeans[s].Clone();
            Array.Sort(rm);
            means[s] = rm[rounds / 2];
            int n = frameCount[s];
            Array.Sort(frameTimes[s], 0, n);
            string growth = s > 0 ? $", {means[s] / means[s - 1]:0.00}x per doubling" : "";
            Console.WriteLine($"  {sizes[s]}x ({worlds[s].LiveObjectCount} objects): mean {means[s]:0.0000} ms (rounds {rm[0]:0.0000}-{rm[^1]:0.0000}), p50 {frameTimes[s][n / 2]:0.000} ms, p99 {frameTimes[s][n * 99 / 100]:0.000} ms, {bytes[s] / (double)n:0.0} bytes/frame over {n} frames{growth}");
        }
        double overall = means[^1] / means[0];
        double doublings = Math.Log2(sizes[^1] / (double)sizes[0]);
        Console.WriteLine($"  1x to {sizes[^1]}x: {overall:0.0}x the time for {sizes[^1]}x the work, {Math.Pow(overall, 1 / doublings):0.00}x per doubling (geometric mean)");
    }

    private static World Mix(int k)
    {
        var world = ServiceFrameEnd.AddTo(new World());
        for (int i = 0; i < 1000 * k; i++)
        {
            var o = world.CreateObject("mover" + i);
            o.AddComponent<Spinner>();
            if (i % 10 == 0) o.AddComponent<Pulser>();
            var model = o.CreateChild("model");
            for (int p = 0; p < 4; p++) model.CreateChild("part" + p).AddComponent<MeshRenderer>();
            if (i % 2 == 0)
            {
                var pooled = world.CreateObject("pooled" + i);
                pooled.AddComponent<Spinner>();
                pooled.CreateChild("c").AddComponent<MeshRenderer>();
                pooled.SetActive(false);
            }
        }
        return world;
    }
}
