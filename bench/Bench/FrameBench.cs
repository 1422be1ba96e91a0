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
        return 0;
    }
}
