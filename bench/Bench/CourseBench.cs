using System.Diagnostics;
using System.Text.Json.Nodes;

/// <summary>
/// One shipped course laid k times end to end (k = 1, 2, 4, 8: the stretch between the start and the
/// finish line repeated, the finish moved to the end) and run by the squad from start to finish. The
/// work grows with k; the figures are the total frame-step and physics time of the run, their growth per
/// doubling, and the managed bytes per steady frame. Run:
/// <c>dotnet run -c Release --project bench/Bench -- course [scene] [repeats]</c>.
/// </summary>
public static class CourseBench
{
    private const float Dt = 1f / 60f;
    // The repeated stretch: objects from z -5 to the finish line (grounds every 10 units), 100 units long.
    private const float StretchStart = -5f, FinishZ = 84f, Stretch = 100f;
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
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;
        Console.WriteLine($"course bench: scene {scene} laid k times, best of {rounds} runs each");
        Console.WriteLine("   k   frames   step ms total  (per frame)   physics ms total  (per frame)   bytes/frame   growth per doubling: frames  step  physics");
        RunOnce(scene, 1); // warm-up: compiles the code paths before anything is timed
        double prevStep = 0, prevPhys = 0, prevFrames = 0;
        double worstStep = 0, worstPhys = 0;
        foreach (int k in new[] { 1, 2, 4, 8 })
        {
            (int frames, double step, double phys, double bytes) best = (0, double.MaxValue, double.MaxValue, 0);
            for (int round = 0; round < rounds; round++)
            {
                var m = RunOnce(scene, k);
                if (m.step < best.step) best = m;
            }
            string growth = "";
            if (prevStep > 0)
            {
                double gs = best.step / prevStep, gp = best.phys / prevPhys;
                worstStep = Math.Max(worstStep, gs); worstPhys = Math.Max(worstPhys, gp);
                growth = $"{best.frames / prevFrames,20:0.00}x {gs,5:0.00}x {gp,7:0.00}x";
            }
            prevFrames = best.frames;
            Console.WriteLine($"{k,4} {best.frames,8} {best.step,16:0.0} {best.step / best.frames,12:0.0000} {best.phys,18:0.0} {best.phys / best.frames,12:0.0000} {best.bytes,13:0.0}   {growth}");
            prevStep = best.step; prevPhys = best.phys;
        }
        Console.WriteLine($"largest growth per doubling: step {worstStep:0.00}x, physics {worstPhys:0.00}x (the work doubles: 2.00x is linear)");
        return 0;
    }

    private static (int frames, double step, double phys, double bytes) RunOnce(int scene, int k)
    {
        var services = new Services();
        services.Settings.SetInt("LevelPref", scene);
        var templates = GameTemplates.RegisterAll(new TemplateRegistry());
        var world = new World(services, templates);
        var all = SceneFileSource.Load(GameSetup.SceneListPath, templates);
        var file = Path.Combine(Path.GetDirectoryName(GameSetup.SceneListPath)!, all.FileOf(scene));
        world.Scenes = new WithScene(all, scene, SceneFileSource.FromText(all.FileOf(scene), Lengthen(File.ReadAllText(file), k), templates));
        world.LoadScene(scene);
        world.Step(Dt);
        world.Step(Dt);
        var gm = GameManager.In(world)!;
        gm.StartGame();
        double tick = 1000.0 / Stopwatch.Frequency;
        long stepTicks = 0, phys0 = world.PhysicsTicks, bytes = 0;
        int frames = 0, steady = 0;
        int limit = 2400 * k;
        while (frames < limit && GameManager.In(world) is { started: true } && world.ActiveSceneIndex == scene)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            stepTicks += Stopwatch.GetTimestamp() - t0;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            frames++;
            if (frames > 60) { bytes += a; steady++; }
        }
        if (world.Errors.Count > 0) Console.WriteLine("  errors: " + world.Errors[0]);
        return (frames, stepTicks * tick, (world.PhysicsTicks - phys0) * tick, steady > 0 ? bytes / (double)steady : 0);
    }

    /// <summary>The scene with its course stretch repeated <paramref name="k"/> times and the finish moved past the last copy.</summary>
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
            if (!Fixed.Contains(template) && z >= FinishZ) Shift(copy, (k - 1) * Stretch); // the finish, moved to the end
            else if (!Fixed.Contains(template) && z >= StretchStart) stretch.Add(o);
            result.Add(copy);
        }
        var ids = stretch.Select(o => o["id"]!.GetValue<string>()).ToHashSet();
        for (int j = 1; j < k; j++)
            foreach (var o in stretch)
            {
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
