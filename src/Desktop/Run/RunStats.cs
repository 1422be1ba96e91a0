using System.Text.Json;
using System.Text.Json.Nodes;

namespace VolleyRun.Desktop;

/// <summary>Figures gathered while the loop runs, and the JSON report made from them.</summary>
public sealed class RunStats
{
    /// <summary>Frames of each scene that are not counted in the allocation figures (loading, warm-up).</summary>
    public const int WarmupFrames = 60;

    private double[] _stepMs = new double[4096];
    // CPU time of the game's thread in the same steady frames (see ThreadCpuClock), when it is known.
    private double[] _cpuMs = new double[4096];
    private int _cpuCount;
    private long[] _alloc = new long[4096];
    private int _stepCount, _allocCount;
    private long _steadyBytes;
    // Frames that built a scene, kept apart from steady play: their cost is the load's.
    private readonly List<double> _loadMs = new();
    private readonly List<long> _loadBytes = new();
    /// <summary>The program's first frame: its scene load also compiles the engine and the game, so it is kept apart.</summary>
    public double StartupMs { get; private set; } = -1;
    public int Frames;
    public double GameSeconds;
    public double WallSeconds;
    public readonly List<int> Scenes = new();
    public int FramesInScene;

    public void SceneLoaded(int index) { Scenes.Add(index); FramesInScene = 0; }

    /// <summary>
    /// Records one stepped frame: its wall time, bytes and (when known, else negative) the CPU time of the
    /// thread that stepped it; a frame that built a scene counts only in the scene-load figures.
    /// </summary>
    public void RecordStep(double ms, long allocatedBytes, bool loadedScene = false, double cpuMs = -1)
    {
        if (loadedScene && StartupMs < 0 && Frames <= 1)
        {
            StartupMs = ms;
            return;
        }
        if (loadedScene)
        {
            _loadMs.Add(ms);
            _loadBytes.Add(allocatedBytes);
            return;
        }
        if (_stepCount == _stepMs.Length) Array.Resize(ref _stepMs, _stepMs.Length * 2);
        _stepMs[_stepCount++] = ms;
        if (cpuMs >= 0)
        {
            if (_cpuCount == _cpuMs.Length) Array.Resize(ref _cpuMs, _cpuMs.Length * 2);
            _cpuMs[_cpuCount++] = cpuMs;
        }
        // The frame that loaded a scene counts as the new scene's first frame.
        if (FramesInScene >= WarmupFrames)
        {
            if (_allocCount == _alloc.Length) Array.Resize(ref _alloc, _alloc.Length * 2);
            _alloc[_allocCount++] = allocatedBytes;
            _steadyBytes += allocatedBytes;
        }
    }

    public (double p50, double p99, double max) StepPercentiles()
    {
        if (_stepCount == 0) return (0, 0, 0);
        var sorted = _stepMs.AsSpan(0, _stepCount).ToArray();
        Array.Sort(sorted);
        return (Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>CPU time of the steady frames numbered <paramref name="from"/> to <paramref name="to"/> (exclusive; all when omitted): p50, p99 and max.</summary>
    public (double p50, double p99, double max) CpuPercentiles(int from = 0, int to = -1)
    {
        if (to < 0 || to > _cpuCount) to = _cpuCount;
        if (to <= from) return (0, 0, 0);
        var sorted = _cpuMs.AsSpan(from, to - from).ToArray();
        Array.Sort(sorted);
        return (Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Steady frames with a CPU time.</summary>
    public int CpuTimedFrames => _cpuCount;

    /// <summary>The report's CPU figures: the whole run, and its first and last third (a cost that grows over a run shows in "late").</summary>
    private JsonNode? CpuReport()
    {
        if (_cpuCount == 0) return null;
        JsonObject Figures((double p50, double p99, double max) f) =>
            new() { ["p50"] = Math.Round(f.p50, 4), ["p99"] = Math.Round(f.p99, 4), ["max"] = Math.Round(f.max, 4) };
        int third = _cpuCount / 3;
        var all = Figures(CpuPercentiles());
        all["early"] = Figures(CpuPercentiles(0, third));
        all["late"] = Figures(CpuPercentiles(_cpuCount - third));
        return all;
    }

    /// <summary>Managed bytes allocated over the steady frames counted in the allocation figures.</summary>
    public long SteadyBytes => _steadyBytes;

    public (double mean, double p99) AllocFigures()
    {
        if (_allocCount == 0) return (0, 0);
        var sorted = _alloc.AsSpan(0, _allocCount).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return (sum / sorted.Length, Percentile(sorted.Select(v => (double)v).ToArray(), 0.99));
    }

    /// <summary>Time and managed bytes of the frames that built a scene: p50, p99 and max of each.</summary>
    public (double p50, double p99, double max, double bytesP50, double bytesMax) LoadFigures()
    {
        if (_loadMs.Count == 0) return (0, 0, 0, 0, 0);
        var ms = _loadMs.ToArray(); Array.Sort(ms);
        var bytes = _loadBytes.Select(b => (double)b).ToArray(); Array.Sort(bytes);
        return (Percentile(ms, 0.50), Percentile(ms, 0.99), ms[^1], Percentile(bytes, 0.50), bytes[^1]);
    }

    public int SceneLoadFrames => _loadMs.Count;

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The report document with the field names the tools read.</summary>
    public JsonObject BuildReport(World world, CountingAnalytics analytics, IEnumerable<string> errors, IEnumerable<string> warnings)
    {
        var (p50, p99, max) = StepPercentiles();
        var (amean, ap99) = AllocFigures();
        var (l50, l99, lmax, lb50, lbmax) = LoadFigures();
        var saved = new JsonObject();
        foreach (var kv in world.Services.Settings.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal))
            saved[kv.Key] = kv.Value switch
            {
                int i => JsonValue.Create(i),
                float f => JsonValue.Create(float.IsFinite(f) ? f : 0f),
                double d => JsonValue.Create(Finite(d)),
                long l => JsonValue.Create(l),
                _ => JsonValue.Create(kv.Value.ToString()),
            };
        var c = world.Services.Counters;
        var counters = new JsonObject();
        foreach (var kv in c.Counts.OrderBy(k => k.Key, StringComparer.Ordinal)) counters[kv.Key] = kv.Value;
        foreach (var kv in c.Values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (!counters.ContainsKey(kv.Key)) counters[kv.Key] = Finite(kv.Value);
        foreach (var kv in c.Series.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (!counters.ContainsKey(kv.Key)) counters[kv.Key] = new JsonArray(kv.Value.Select(v => (JsonNode?)JsonValue.Create(Finite(v))).ToArray());
        return new JsonObject
        {
            ["frames"] = Frames,
            ["gameSeconds"] = Math.Round(GameSeconds, 4),
            ["wallSeconds"] = Math.Round(WallSeconds, 3),
            ["scenes"] = new JsonArray(Scenes.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
            ["levelsStarted"] = analytics.Started,
            ["levelsCompleted"] = analytics.Completed,
            ["saved"] = saved,
            ["updateMs"] = new JsonObject { ["p50"] = Math.Round(p50, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) },
            // The same frames by the game thread's CPU time (null where the platform has no such clock).
            ["updateCpuMs"] = CpuReport(),
            // The total shows what a rounded mean of 0.0 can hide (a few kilobytes over a long run).
            ["allocBytesPerFrame"] = new JsonObject { ["mean"] = Math.Round(amean, 1), ["p99"] = ap99, ["total"] = SteadyBytes, ["frames"] = _allocCount },
            // updateMs and allocBytesPerFrame are steady play; the frames that built a scene are these
            // (the program's first frame, which also compiles the code it runs, is startupMs).
            ["sceneLoadMs"] = new JsonObject { ["count"] = SceneLoadFrames, ["p50"] = Math.Round(l50, 4), ["p99"] = Math.Round(l99, 4), ["max"] = Math.Round(lmax, 4) },
            ["sceneLoadBytes"] = new JsonObject { ["p50"] = lb50, ["max"] = lbmax },
            ["startupMs"] = Math.Round(Math.Max(0, StartupMs), 4),
            ["counters"] = counters,
            ["liveObjects"] = world.LiveObjectCount,
            ["errors"] = new JsonArray(errors.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
            ["warnings"] = new JsonArray(warnings.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
        };
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : 0;

    private static Task? _warm;

    /// <summary>
    /// Builds and writes out a throw-away report on a pool thread, so that the code the real report runs
    /// through (the JSON document classes and their generic parts, compiled at first use) is compiled
    /// before the run ends: the first report took some 18 ms longer than a second one, at exit.
    /// The program starts it first thing; <see cref="WaitWarm"/> lets the loop wait for it with the
    /// code warm-up, before the start-up garbage is collected.
    /// </summary>
    public static void WarmUp()
    {
        _warm ??= Task.Run(() =>
        {
            var stats = new RunStats();
            stats.SceneLoaded(0);
            for (int i = 0; i < 90; i++) { stats.Frames++; stats.FramesInScene++; stats.RecordStep(0.1, 0, i == 0, 0.1); }
            var world = new World();
            world.Services.Settings.SetInt("Level", 1);
            world.Services.Settings.SetFloat("FireRate", 1f);
            world.Services.Counters.Add("count");
            world.Services.Counters.Set("value", 1.5);
            world.Services.Counters.Append("series", 2.5);
            var report = stats.BuildReport(world, new CountingAnalytics(new MemoryAnalytics()), new[] { "error" }, new[] { "warning" });
            report.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        });
    }

    /// <summary>Waits for a started <see cref="WarmUp"/> (at once when none was started).</summary>
    public static void WaitWarm() => _warm?.Wait();

    public static void Write(JsonObject report, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, path, overwrite: true);
    }
}
