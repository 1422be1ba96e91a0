/*
 * Loads a scene through the game's own world setup, starts play and steps it for up to 1500
 * frames, or until the game manager is no longer started. Each step's time and allocation go into
 * two lists that grow together, from which the closing lines take percentiles and means. Arguments
 * can replace the ground pieces, disable components by type or trace the frames that allocate.
 */
using System.Diagnostics;

/// <summary>
/// A shipped level played with the squad running straight on: frame step time and allocation per
/// frame, optionally with one kind of component switched off to see what it costs.
/// Run: <c>dotnet run -c Release --project bench/Bench -- level [scene] [off:TypeName ...]</c>.
/// </summary>
public static class WeaponsLevelBench
{
    public static int Run(string[] args)
    {
        // The scene number counts only in second place; `level off:Name` fails the parse and plays
        // scene 1.
        int scene = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
        var off = args.Where(a => a.StartsWith("off:")).Select(a => a[4..]).ToHashSet();
        const float dt = 1f / 60f;
        var services = new Services();
        // Set before the world is created, so that setup and loading find the same level number as
        // LoadScene is given.
        services.Settings.SetInt("LevelPref", scene);
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(services));
        if (args.Contains("plainpieces"))
        {
            world.Templates.Register("GroundPiece", r => { });
            world.Templates.Register("GroundPieceCritical", r => { });
        }
        world.LoadScene(scene);
        world.Step(dt);
        world.Step(dt);
        GameManager.In(world)!.StartGame();
        var times = new List<double>();
        var allocs = new List<long>();
        var who = new Dictionary<string, long>();
        for (int f = 0; f < 1500 && GameManager.In(world)!.started; f++)
        {
            // Repeated before each step because components may join during play, and done outside
            // the timed span. The name must equal the component's exact runtime class, case
            // included; a subclass is not matched.
            if (off.Count > 0)
                foreach (var c in world.ComponentsInOrder)
                    if (off.Contains(c.GetType().Name) && c.enabled) c.enabled = false;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            // The first second is left out as warm-up, so a full run yields 1440 samples.
            if (f >= 60)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocs.Add(bytes);
                times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                // The bytes were already read, and the next reading starts afresh, so the trace's
                // own strings do not enter the figures.
                if (args.Contains("trace") && bytes > 0)
                    Console.WriteLine($"frame {f}: {bytes} B; joined {services.Counters.Get("gunsJoined")} merges {services.Counters.Get("merges")} bullets {services.Counters.Get("bulletsFired")} cubes {services.Counters.Get("cubesCollected")} money {services.Counters.Get("moneyCollected")}");
            }
        }
        var t = times.OrderBy(x => x).ToArray();
        double P(double q) => t[Math.Min(t.Length - 1, (int)(q * t.Length))];
        Console.WriteLine($"scene {scene}, frames {t.Length}, guns {PlayerMain.In(world)?.weaponsInside.Count}, bullets {services.Counters.Get("bulletsFired")}, live {world.LiveObjectCount}, errors {world.Errors.Count}");
        Console.WriteLine($"step ms p50 {P(0.5):0.000} p99 {P(0.99):0.000} max {t[^1]:0.000}; alloc mean {allocs.Average():0.0} max {allocs.Max()} frames {allocs.Count(x => x > 0)}");
        foreach (var e in world.Errors.Take(2)) Console.WriteLine(e);
        // The exit code does not reflect errors; look at the count and messages printed above.
        return 0;
    }
}
