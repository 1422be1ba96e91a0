using System.Text.Json;
using System.Text.Json.Nodes;

namespace VolleyRun.Desktop;

/// <summary>Figures gathered while the loop runs, and the JSON report made from them.</summary>
public sealed class RunStats
{
    /// <summary>Frames of each scene that are not counted in the allocation figures (loading, warm-up).</summary>
    public const int WarmupFrames = 60;

    // Steady frames go into histograms of fixed size, so a run of any length takes the same memory.
    private readonly Histogram _stepMs = new(1e-4, 1e5);
    private readonly Histogram _alloc = new(1, 1e10);
    private long _allocTotal;
    private int _allocCount;
    // CPU time of the game's thread in the same steady frames (see ThreadCpuClock), when it is known: the
    // whole run, its first stretch, and its last stretch kept in a ring (a cost that grows over a run shows there).
    public const int CpuStretch = 18_000;
    private readonly Histogram _cpuMs = new(1e-4, 1e5);
    private readonly Histogram _cpuEarly = new(1e-4, 1e5);
    private readonly double[] _cpuLate = new double[CpuStretch];
    private long _cpuCount;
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
        _stepMs.Add(ms);
        if (cpuMs >= 0)
        {
            _cpuMs.Add(cpuMs);
            if (_cpuCount < CpuStretch) _cpuEarly.Add(cpuMs);
            _cpuLate[_cpuCount % CpuStretch] = cpuMs;
            _cpuCount++;
        }
        // The frame that loaded a scene counts as the new scene's first frame.
        if (FramesInScene >= WarmupFrames)
        {
            _alloc.Add(allocatedBytes);
            _allocTotal += allocatedBytes;
            _allocCount++;
        }
    }

    public (double p50, double p99, double max) StepPercentiles()
    {
        if (_stepMs.Count == 0) return (0, 0, 0);
        return (_stepMs.Percentile(0.50), _stepMs.Percentile(0.99), _stepMs.Max);
    }

    /// <summary>Managed bytes allocated over the steady frames counted in the allocation figures.</summary>
    public long SteadyBytes => _allocTotal;

    /// <summary>Steady frames with a CPU time.</summary>
    public long CpuTimedFrames => _cpuCount;

    /// <summary>
    /// The report's CPU figures: the whole run, its first <see cref="CpuStretch"/> steady frames ("early")
    /// and its last ones ("late"); null where the platform has no per-thread clock.
    /// </summary>
    private JsonNode? CpuReport()
    {
        if (_cpuCount == 0) return null;
        // The mean beside the percentiles: over tens of thousands of frames it moves least from run to
        // run, so it is the figure to compare two builds by.
        static JsonObject Figures(double mean, double p50, double p99, double max) =>
            new() { ["mean"] = Math.Round(mean, 4), ["p50"] = Math.Round(p50, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) };
        var all = Figures(_cpuMs.Mean, _cpuMs.Percentile(0.5), _cpuMs.Percentile(0.99), _cpuMs.Max);
        all["early"] = Figures(_cpuEarly.Mean, _cpuEarly.Percentile(0.5), _cpuEarly.Percentile(0.99), _cpuEarly.Max);
        var late = _cpuLate.AsSpan(0, (int)Math.Min(_cpuCount, CpuStretch)).ToArray();
        Array.Sort(late);
        all["late"] = Figures(late.Average(), Percentile(late, 0.5), Percentile(late, 0.99), late[^1]);
        return all;
    }

    public (double mean, double p99) AllocFigures()
    {
        if (_allocCount == 0) return (0, 0);
        return ((double)_allocTotal / _allocCount, _alloc.Percentile(0.99));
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

    /// <summary>
    /// Counts of values in buckets 1 % wide on a log scale between a least and a largest value (values
    /// at or below zero in a bucket of their own, values past the ends in the end buckets). A percentile
    /// is the nearest rank's bucket, given as the largest value seen in it: a value that occurred, at
    /// most 1 % above the exact figure, and exact when a bucket's values are all the same.
    /// </summary>
    public sealed class Histogram
    {
        private static readonly double LogStep = Math.Log(1.01);
        private readonly double _least, _logLeast;
        private readonly long[] _counts;
        private readonly double[] _largest;
        public long Count { get; private set; }
        public double Max { get; private set; } = double.NegativeInfinity;

        public Histogram(double least, double largest)
        {
            _least = least;
            _logLeast = Math.Log(least);
            int buckets = 2 + (int)Math.Ceiling(Math.Log(largest / least) / LogStep);
            _counts = new long[buckets];
            _largest = new double[buckets];
            Array.Fill(_largest, double.NegativeInfinity);
        }

        public void Add(double v)
        {
            if (double.IsNaN(v)) return;
            int b = v <= 0 ? 0 : v <= _least ? 1 : (int)Math.Min(_counts.Length - 1, 1 + (long)((Math.Log(v) - _logLeast) / LogStep));
            _counts[b]++;
            if (v > _largest[b]) _largest[b] = v;
            if (v > Max) Max = v;
            Count++;
            _sum += v;
        }

        private double _sum;
        /// <summary>The exact mean of what was added (0 when nothing was).</summary>
        public double Mean => Count == 0 ? 0 : _sum / Count;

        /// <summary>The nearest-rank percentile (0 when nothing was added).</summary>
        public double Percentile(double q)
        {
            if (Count == 0) return 0;
            long rank = Math.Clamp((long)Math.Ceiling(q * Count), 1, Count);
            long seen = 0;
            for (int b = 0; b < _counts.Length; b++)
            {
                seen += _counts[b];
                if (seen >= rank) return _largest[b];
            }
            return Max;
        }
    }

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
            ["levels"] = LevelsJson(world.Services.Resource<LevelJournal>()),
            ["liveObjects"] = world.LiveObjectCount,
            ["errors"] = new JsonArray(errors.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
            ["warnings"] = new JsonArray(warnings.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
        };
    }

    /// <summary>One entry per level finished in the run, in order: how it ended and what it earned.</summary>
    public static JsonArray LevelsJson(LevelJournal journal)
    {
        var list = new JsonArray();
        foreach (var r in journal.Results)
        {
            var e = new JsonObject
            {
                ["scene"] = r.Scene,
                ["level"] = r.Level,
                ["won"] = r.Won,
                ["failed"] = r.Failed,
                ["ending"] = r.EndingName,
            };
            if (r.Ending == LevelEnding.Rows) { e["row"] = r.Row; e["rows"] = r.Rows; }
            if (r.Ending == LevelEnding.Targets) { e["targetsBurst"] = r.TargetsBurst; e["targets"] = r.Targets; }
            if (r.Ending == LevelEnding.MiniGame) { e["miniGamePower"] = r.MiniGamePower; e["miniGameTop"] = r.MiniGameTop; }
            e["stars"] = r.Stars;
            e["coins"] = r.Coins;
            e["seconds"] = Math.Round(r.Seconds, 2);
            e["obstaclesHit"] = r.ObstaclesHit;
            e["gunsAtFinish"] = r.GunsAtFinish;
            list.Add(e);
        }
        return list;
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : 0;

    public static void Write(JsonObject report, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, path, overwrite: true);
    }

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
}
