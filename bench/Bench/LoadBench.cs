using System.Diagnostics;

/// <summary>
/// Scene loads of the shipped levels in the game's world: the load frame's time and allocation (the
/// frame that builds the scene and runs its first-frame work), and what the built scene keeps alive.
/// Every level is loaded once to compile the code, then each one <c>rounds</c> times in turn.
/// Run: <c>dotnet run -c Release --project bench/Bench -- load [rounds]</c>.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        int pause = args.Length > 2 && int.TryParse(args[2], out var z) ? z : 150;
        const float dt = 1f / 60f;
        var services = new Services();
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(services));
        int scenes = world.SceneCount;
        double gcMs = 0;
        long LoadOnce(int s, out double ms)
        {
            // The game plays between loads: give the runtime time to finish compiling what the last load ran.
            Thread.Sleep(pause);
            world.LoadScene(s);
            var p0 = GC.GetTotalPauseDuration();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            gcMs += (GC.GetTotalPauseDuration() - p0).TotalMilliseconds;
            return GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var first = new List<double>();
        for (int s = 0; s < scenes; s++) { LoadOnce(s, out var ms); first.Add(ms); }
        Console.WriteLine($"first load of each scene (code compiled on the way): {string.Join(" ", first.Select(x => x.ToString("0.0")))} ms");
        var times = new List<double>();
        var bytes = new List<long>();
        var kept = new long[scenes];
        int gcs = GC.CollectionCount(0);
        gcMs = 0;
        for (int round = 0; round < rounds; round++)
            for (int s = 0; s < scenes; s++)
            {
                bytes.Add(LoadOnce(s, out var ms));
                times.Add(ms);
                if (round == rounds - 1)
                {
                    // What the scene keeps: the heap after a full collection, less the heap with a tiny scene.
                    long withScene = GC.GetTotalMemory(true);
                    kept[s] = withScene;
                }
            }
        gcs = GC.CollectionCount(0) - gcs;
        var t = times.OrderBy(x => x).ToArray();
        var b = bytes.OrderBy(x => x).ToArray();
        double P(double q) => t[Math.Min(t.Length - 1, (int)Math.Ceiling(q * t.Length) - 1)];
        Console.WriteLine($"{t.Length} warm loads: ms p50 {P(0.5):0.00} p99 {P(0.99):0.00} max {t[^1]:0.00}; bytes p50 {b[b.Length / 2] / 1e6:0.00} MB max {b[^1] / 1e6:0.00} MB; {gcs} collections, {gcMs:0.0} ms paused in loads ({gcMs / t.Length:0.00} ms a load)");
        Console.WriteLine($"heap with each scene (MB): {string.Join(" ", kept.Select(k => (k / 1e6).ToString("0.0")))}; live objects {world.LiveObjectCount}, errors {world.Errors.Count}");
        for (int s = 0; s < scenes; s++)
        {
            var ts = Enumerable.Range(0, rounds).Select(i => times[i * scenes + s]).OrderBy(x => x).ToArray();
            Console.WriteLine($"  scene {s} ({world.Scenes!.NameOf(s)}): ms median {ts[ts.Length / 2]:0.00}, bytes {bytes[s] / 1e6:0.00} MB");
        }
        foreach (var e in world.Errors.Take(2)) Console.WriteLine(e);
        return 0;
    }
}
