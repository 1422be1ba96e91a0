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
        var world = new World();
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

        // A level's mix at 1x-8x its size: per 1,000 units, 1,000 movers with per-frame work (each under a
        // model of a few parts), 100 routines, 4,000 model parts with none, 500 pooled objects switched off.
        Console.WriteLine("scaling: a level's mix of objects at 1x-8x (the work per frame grows with the movers)");
        double prev = 0;
        var warm = Mix(1);
        for (int i = 0; i < 2000; i++) warm.Step(dt); // optimised code before anything is timed
        foreach (int k in new[] { 1, 2, 4, 8 })
        {
            var w = Mix(k);
            for (int i = 0; i < 120; i++) w.Step(dt);
            const int n = 600;
            var t = new double[n];
            double sum = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                w.Step(dt);
                t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                sum += t[i];
            }
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            Array.Sort(t);
            double mean = sum / n;
            string growth = prev > 0 ? $", {mean / prev:0.00}x per doubling" : "";
            Console.WriteLine($"  {k}x ({w.LiveObjectCount} objects): mean {mean:0.000} ms, p50 {t[n / 2]:0.000} ms, p99 {t[n * 99 / 100]:0.000} ms, {b / (double)n:0.0} bytes/frame{growth}");
            prev = mean;
        }
        return 0;
    }

    private static World Mix(int k)
    {
        var world = new World();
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
