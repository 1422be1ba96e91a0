using System.Diagnostics;
using System.Text.Json.Nodes;

/// <summary>
/// One shipped course lengthened k times (k = 1, 2, 4, 8, 16, 32) and run by the squad from start to finish; the
/// figures are the frame-step and physics time of the timed part, their growth per doubling, and the
/// managed bytes per steady frame. Run: <c>dotnet run -c Release --project bench/Bench -- course [scene] [rounds]</c>.
/// <para>So that each k does k times the same work, the course is laid as its stretch (start to finish
/// line) once as shipped, where the squad picks up its gates and guns, then k more times without them
/// (each pickup makes the squad shoot more, so a course that kept them would get harder with every copy),
/// then the finish. Timing starts when the squad has passed the shipped stretch and two copies (the debris
/// and the reused ground pieces settle into their steady state over them: after one copy the next still
/// cost 52 ms where every later one cost 58–62) and ends at the finish: k copies
/// of the same stretch, met by the same squad; one more copy and the finish follow, untimed, so that no
/// timed copy has the finish in sight. Each k is run several times after a warm-up run;
/// the growth is taken from the medians, and the spread of the copies' own times shows that each copy
/// costs the same. The growth is taken from the best run of each k (the least disturbed by other work on
/// the machine); the medians are shown beside.</para>
/// </summary>
public static class CourseBench
{
    private const float Dt = 1f / 60f;
    // The repeated stretch: objects from z -5 to the finish line (grounds every 10 units), 100 units long.
    private const float StretchStart = -5f;
    // Where the scene's finish line stands, and the length of one copy: the course from StretchStart to
    // the finish, rounded up to whole ground pieces so copies join without a gap (read from the scene).
    private static float FinishZ, Stretch;
    // Stretches run before timing starts: the shipped one and two copies without pickups.
    private const int LeadIn = 3;
    private static readonly HashSet<string> Fixed = new() { "LevelBase", "ObjectPool", "Squad", "CameraRig", "CannonPanel" };

    /// <summary>A scene source that serves the shipped list with one scene replaced.</summary>
    private sealed class WithScene : ISceneSource
    {
        private readonly ISceneSource _all, _one;
        private readonly int _index;
        public WithScene(ISceneSource all, int index, ISceneSource one) { _all = all; _index = index; _one = one; }
        public int Count => _all.Count;
        public string NameOf(int i) => i == _index ? _one.NameOf(0) : _all.NameOf(i);
        public void Build(World world, int i) { if (i == _index) _one.Build(world, 0); else _all.Build(world, i); }
    }

    public static int Run(string[] args)
    {
        int scene = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 5;
        Console.WriteLine($"course bench: scene {scene}, its stretch as shipped, then k timed copies without pickups; best of {rounds} runs each (median beside)");
        Console.WriteLine("   k   frames   step ms  (per frame)   physics ms  (per frame)   bytes/frame   copies: step ms min-max   growth per doubling: frames  step  physics    median step, physics ms");
        MeasureCourse(scene);
        Console.WriteLine($"  the course: z {StretchStart} to the finish line at {FinishZ}, copies {Stretch} apart");
        RunOnce(scene, 1); // warm-up: compiles the code paths before anything is timed
        double prevStep = 0, prevPhys = 0, prevFrames = 0;
        double worstStep = 0, worstPhys = 0;
        foreach (int k in new[] { 1, 2, 4, 8, 16, 32 })
        {
            var runs = new List<Lap>();
            for (int round = 0; round < rounds; round++) runs.Add(RunOnce(scene, k));
            runs.Sort((a, b) => a.step.CompareTo(b.step));
            var best = runs[0];
            double medStep = runs[runs.Count / 2].step;
            double medPhys = runs.Select(m => m.phys).OrderBy(v => v).ElementAt(runs.Count / 2);
            double phys = runs.Min(m => m.phys);
            string growth = "";
            if (prevStep > 0)
            {
                double gs = best.step / prevStep, gp = phys / prevPhys;
                worstStep = Math.Max(worstStep, gs); worstPhys = Math.Max(worstPhys, gp);
                growth = $"{best.frames / prevFrames,20:0.00}x {gs,5:0.00}x {gp,7:0.00}x";
            }
            prevFrames = best.frames;
            string copies = best.copies.Count > 0 ? $"{best.copies.Min(),8:0.0}-{best.copies.Max(),-8:0.0}" : "";
            Console.WriteLine($"{k,4} {best.frames,8} {best.step,9:0.0} {best.step / best.frames,12:0.0000} {phys,12:0.0} {phys / best.frames,12:0.0000} {best.bytes,13:0.0}   {copies,20}   {growth,-36} {medStep,9:0.0} {medPhys,9:0.0}");
            prevStep = best.step; prevPhys = phys;
        }
        Console.WriteLine($"largest growth per doubling: step {worstStep:0.00}x, physics {worstPhys:0.00}x (the work doubles: 2.00x is linear)");
        return 0;
    }

    private static void MeasureCourse(int scene)
    {
        var list = JsonNode.Parse(File.ReadAllText(GameSetup.SceneListPath))!["scenes"]!.AsArray();
        var file = Path.Combine(Path.GetDirectoryName(GameSetup.SceneListPath)!, list[scene]!.GetValue<string>());
        FinishZ = float.NaN;
        foreach (var node in JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray())
            if (node!["template"]?.GetValue<string>() == "FinishLine" && node["position"] is JsonArray p)
                FinishZ = p[2]!.GetValue<float>();
        if (float.IsNaN(FinishZ)) throw new InvalidOperationException($"{file} has no FinishLine");
        const float groundPiece = 10f;
        Stretch = MathF.Ceiling((FinishZ - StretchStart) / groundPiece) * groundPiece;
    }

    private sealed record Lap(int frames, double step, double phys, double bytes, List<double> copies);

    /// <summary>Pickups that make the squad stronger: kept in the shipped stretch only.</summary>
    private static bool IsPickup(string template) => template.StartsWith("Gate") || template.StartsWith("LooseGun");

    private static Lap RunOnce(int scene, int k)
    {
        var services = new Services();
        services.Settings.SetInt("LevelPref", scene);
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = ServiceFrameEnd.AddTo(new World(services, templates));
        var all = SceneFolder.Load(GameSetup.SceneListPath, templates);
        var file = Path.Combine(Path.GetDirectoryName(GameSetup.SceneListPath)!, all.FileOf(scene));
        world.Scenes = new WithScene(all, scene, SceneFileSource.FromText(all.FileOf(scene), Lengthen(File.ReadAllText(file), k), templates));
        world.LoadScene(scene);
        world.Step(Dt);
        world.Step(Dt);
        var gm = GameManager.In(world)!;
        gm.StartGame();
        double tick = 1000.0 / Stopwatch.Frequency;
        long stepTicks = 0, physTicks = 0, bytes = 0, copyStart = 0;
        int frames = 0, steady = 0, copy = 0, stepped = 0;
        var copies = new List<double>();
        int limit = 2400 * (k + LeadIn + 1);
        var squad = PlayerMovement.In(world)!.transform;
        while (stepped++ < limit && GameManager.In(world) is { started: true } && world.ActiveSceneIndex == scene)
        {
            // Which timed copy the squad is in (0 while it runs the lead-in).
            int at = Math.Clamp((int)MathF.Floor((squad.position.Z - StretchStart) / Stretch) - LeadIn + 1, 0, k + 1);
            if (at != copy)
            {
                if (copy > 0) copies.Add((stepTicks - copyStart) * tick);
                copy = at; copyStart = stepTicks;
            }
            if (copy == 0) { world.Step(Dt); continue; }
            if (at > k) break;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long p0 = world.PhysicsTicks;
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            stepTicks += Stopwatch.GetTimestamp() - t0;
            physTicks += world.PhysicsTicks - p0;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            frames++;
            if (frames > 60) { bytes += a; steady++; }
        }
        if (world.Errors.Count > 0) Console.WriteLine("  errors: " + world.Errors[0]);
        if (copies.Count < k) Console.WriteLine($"  the run ended in copy {copy} of {k} (the squad at z {squad.position.Z:0.0})");
        return new Lap(frames, stepTicks * tick, physTicks * tick, steady > 0 ? bytes / (double)steady : 0, copies);
    }

    /// <summary>The scene with its course stretch followed by the lead-in copy, <paramref name="k"/> timed copies and one more, without pickups, and the finish moved past the last copy.</summary>
    private static string Lengthen(string json, int k)
    {
        var doc = JsonNode.Parse(json)!.AsObject();
        var objects = doc["objects"]!.AsArray();
        var result = new JsonArray();
        var stretch = new List<JsonObject>();
        foreach (var node in objects)
        {
            var o = node!.AsObject();
            float z = o["position"] is JsonArray p ? p[2]!.GetValue<float>() : 0f;
            string template = o["template"]!.GetValue<string>();
            var copy = o.DeepClone().AsObject();
            if (!Fixed.Contains(template) && z >= FinishZ) Shift(copy, (k + LeadIn) * Stretch); // the finish, moved to the end
            else if (!Fixed.Contains(template) && z >= StretchStart) stretch.Add(o);
            result.Add(copy);
        }
        var ids = stretch.Select(o => o["id"]!.GetValue<string>()).ToHashSet();
        for (int j = 1; j <= k + LeadIn; j++)
            foreach (var o in stretch)
            {
                if (IsPickup(o["template"]!.GetValue<string>())) continue;
                var copy = o.DeepClone().AsObject();
                copy["id"] = copy["id"]!.GetValue<string>() + "_" + j;
                RenameRefs(copy, ids, "_" + j);
                Shift(copy, j * Stretch);
                result.Add(copy);
            }
        doc["objects"] = result;
        return doc.ToJsonString();
    }

    private static void Shift(JsonObject o, float dz)
    {
        if (o["position"] is not JsonArray p) return;
        p[2] = p[2]!.GetValue<float>() + dz;
    }

    private static void RenameRefs(JsonNode? node, HashSet<string> ids, string suffix)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count == 1 && obj["ref"] is JsonValue v && v.TryGetValue(out string? r) && r != null)
                {
                    string head = r.Split('/')[0];
                    if (ids.Contains(head)) obj["ref"] = head + suffix + r[head.Length..];
                    return;
                }
                foreach (var kv in obj.ToList()) RenameRefs(kv.Value, ids, suffix);
                break;
            case JsonArray arr:
                foreach (var e in arr) RenameRefs(e, ids, suffix);
                break;
        }
    }
}
