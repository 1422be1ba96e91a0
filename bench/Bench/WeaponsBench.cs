/*
 * Builds a world by hand from the game's templates, arms its squad and steps it at a fixed
 * sixtieth of a second, timing each step. Setup comes first and in order: templates, ground and
 * squad, one step, then the guns and their fire rate through the roster and shooting values found
 * in that world. The main loop fills one time and one allocation figure per frame, and the report
 * drops the warm-up frames before sorting. Words on the command line change the setup or add
 * passes.
 */
using System.Diagnostics;

/// <summary>
/// Ten guns of the squad firing three volleys a second over a long ground: the engine's frame step time
/// (p50, p99, max) and the managed bytes allocated per frame after warm-up.
/// Run: <c>dotnet run -c Release --project bench/Bench -- weapons [seconds]</c>.
/// </summary>
public static class WeaponsBench
{
    /// <summary>
    /// The whole command line arrives here, so `args[0]` is the benchmark's own name. The switches
    /// `plainpieces`, `noground`, `addpower` and `spikes` are found at any position, but the
    /// seconds count only in second place: `weapons noground` fails the parse and keeps 60.
    /// </summary>
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60f;
        const float dt = 1f / 60f;
        var templates = GameSetup.Register(new TemplateRegistry());
        if (args.Contains("plainpieces"))
        {
            // Empty builders under the two piece names, registered before any ground is
            // instantiated below.
            templates.Register("GroundPiece", r => { });
            templates.Register("GroundPieceCritical", r => { });
        }
        var world = ServiceFrameEnd.AddTo(new World(new Services(), templates));
        world.BeginBuild();
        world.Instantiate(templates.Get("ObjectPool"));
        for (int i = 0; i < (args.Contains("noground") ? 0 : 60); i++)
            world.Instantiate(templates.Get("Ground"), new Vector3(0f, 0f, i * LevelTemplates.GroundSegmentLength), Quaternion.Identity);
        var squad = world.Instantiate(templates.Get("Squad"), Vector3.Zero, Quaternion.Identity);
        world.EndBuild();
        world.Step(dt);

        var roster = PlayerMain.In(world)!;
        var values = ShootingValues.In(world)!;
        // Ten guns that do not merge: every level once, a second twin and a second triple in slots
        // taken after the merge checks are held back.
        foreach (var level in new[] { 1, 2, 3, 4, 5, 6, 7, 2, 6 })
        {
            // Nine guns are added here, levels 2 and 6 twice; the count printed below is the
            // roster's own.
            var gun = world.Instantiate(templates.Get(WeaponTemplates.GunTemplateName(level)), squad.transform.position, Quaternion.Identity);
            roster.AddWeapon(level, gun);
        }
        // Has to follow the loop, or a routine started by a later AddWeapon would run on.
        roster.StopAllRoutines();
        // No power rewards: the squad stays at these ten guns.
        roster.powerNeededForNewWeapon.Clear();
        // The second threshold is out of reach: the `addpower` passes make 500 calls of 0.001, 0.5
        // in all.
        roster.powerNeededForNewWeapon.AddRange(new[] { 0f, 1e9f });
        values.FireRateUpgradeFromUI(2f);
        Console.WriteLine($"guns {roster.weaponsInside.Count} ({string.Join(" ", roster.weaponsInside.Select(g => g.specialPower))}), fire rate {values.fireRate} volleys/s");
        bool noGround = args.Contains("noground");

        if (args.Contains("addpower"))
        {
            // These 300 rounds are warm-up; each figure after them is an average over 100 calls.
            // The first includes a world step and the other three do not. The passes move the
            // world on by 400 frames before the main loop starts.
            for (int i = 0; i < 300; i++) { roster.AddPower(0.001f); world.Step(dt); }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) { roster.AddPower(0.001f); world.Step(dt); }
            Console.WriteLine($"AddPower: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0:0.0} B per call and frame");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) roster.AddPower(0.001f);
            Console.WriteLine($"AddPower alone: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0:0.0} B per call");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) roster.fillImage!.TweenFill(0.5f, 0.2f);
            Console.WriteLine($"TweenFill alone: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0:0.0} B per call");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) world.Tweens.Kill(roster.fillImage!);
            Console.WriteLine($"Kill alone: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0:0.0} B per call");
        }
        // The cast cuts downwards, and `dt` as a float lies just above a sixtieth, so 60 seconds
        // give 3599 frames, not 3600.
        int frames = (int)(seconds / dt);
        var times = new double[frames];
        var allocs = new long[frames];
        long ticksPerMs = Stopwatch.Frequency / 1000;
        for (int f = 0; f < frames; f++)
        {
            // The squad runs on at the runner's speed so that bullets keep landing ahead of it.
            squad.transform.position += new Vector3(0f, 0f, 5f * dt);
            // At 5 units a second this takes 90 seconds to reach, so a default run, ending near
            // 300, does not wrap.
            if (squad.transform.position.Z > 450f) squad.transform.position = Vector3.Zero;
            // The allocation readings enclose the timestamps, which keeps their own cost out of
            // the time. They count this thread only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            allocs[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            times[f] = (t1 - t0) / (double)ticksPerMs;
        }
        // Two seconds at most, or a quarter of a short run: 240 frames drop 60.
        int warm = Math.Min(120, frames / 4);
        var t = times.Skip(warm).OrderBy(x => x).ToArray();
        var al = allocs.Skip(warm).ToArray();
        // Picks a sample by rank without interpolating: of 3479 sorted times, p99 is index 3444.
        double P(double q) => t[Math.Min(t.Length - 1, (int)(q * t.Length))];
        // The frame count leaves out the warm-up, while bullets and errors cover the world's whole
        // life.
        Console.WriteLine($"frames {frames - warm} after warm-up; bullets fired {world.Services.Counters.Get("bulletsFired")}; errors {world.Errors.Count}");
        Console.WriteLine($"at the end: bodies {world.Physics.BodyCount}, awake {world.Physics.AwakeCount}, contact pairs {world.Physics.PairCount}, tweens {world.Tweens.Count}, live objects {world.LiveObjectCount}");
        Console.WriteLine($"frame step ms: p50 {P(0.5):0.000}  p99 {P(0.99):0.000}  max {t[^1]:0.000}");
        Console.WriteLine($"allocated bytes per frame: mean {al.Average():0.0}  max {al.Max()}  frames allocating {al.Count(x => x > 0)}");
        if (args.Contains("spikes"))
        {
            // Frame numbers, not times, are kept, so that a pile-up on one remainder shows
            // slowness tied to the volley rhythm. An entry `7:12` means twelve slow frames with
            // remainder 7.
            var slow = Enumerable.Range(warm, frames - warm).OrderByDescending(i => times[i]).Take((frames - warm) / 100).ToList();
            Console.WriteLine("slowest 1% of frames, by frame number modulo 20 (one volley per 20 frames): " +
                string.Join(" ", slow.GroupBy(i => i % 20).OrderByDescending(g => g.Count()).Select(g => $"{g.Key}:{g.Count()}")));
        }
        foreach (var e in world.Errors.Take(3)) Console.WriteLine(e);
        return world.Errors.Count == 0 ? 0 : 1;
    }
}
