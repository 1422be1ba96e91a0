using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Desktop;

/// <summary>
/// The level designers' check (<c>--check-scenes [DIR]</c>): validates every scene file of the list
/// (or of DIR) and, when all are valid, plays each scene headless with the autoplay player, once from
/// an empty save and once from a strong save, and prints a table of what happened. Exit 1 when a file
/// has errors (every one named: file, object, field) or a played scene reported an error.
/// </summary>
public static class SceneCheck
{
    /// <summary>Game time a scene gets to reach its ending.</summary>
    public const double SecondsPerScene = 300;
    public const string StrongSaveFile = "tests/Fixtures/strong-save/settings.json";

    /// <summary>One line of the table.</summary>
    public sealed record Row(string Save, int Scene, string File, bool Won, double Seconds, string Reached, int Coins, IReadOnlyList<string> Warnings, IReadOnlyList<string> Errors)
    {
        /// <summary>Stars the expert earned (0: not won); the idle player's stars and coins on the same save.</summary>
        public int Stars { get; init; }
        public int IdleStars { get; init; }
        public int IdleCoins { get; init; }
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        var (listPath, documents, cleanup) = ResolveList(o);
        string shown = cleanup == null ? listPath : Path.GetFullPath(o.CheckScenesDir!);
        try
        {
            GameDocuments.UseDirectory(documents);
            var templates = GameTemplates.RegisterAll(new TemplateRegistry());
            SceneFileSource source;
            try { source = SceneFileSource.Load(listPath, templates); }
            catch (SceneFileException ex)
            {
                foreach (var p in ex.Problems) stderr.WriteLine("error: " + p);
                stderr.WriteLine($"{ex.Problems.Count} problem{(ex.Problems.Count == 1 ? "" : "s")} in the scene files of {shown}");
                return 1;
            }
            stdout.WriteLine($"{source.Count} scene{(source.Count == 1 ? "" : "s")} of {shown}: no errors");

            var saves = new List<(string name, IReadOnlyDictionary<string, object> values)> { ("empty", new Dictionary<string, object>()) };
            if (FindStrongSave() is { } strongPath)
            {
                try { saves.Add(("strong", ReadSave(strongPath))); }
                catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException)
                {
                    stderr.WriteLine($"warning: the strong save {strongPath} cannot be read ({ex.Message}); playing from the empty save only");
                }
            }
            else stderr.WriteLine($"warning: no strong save ({StrongSaveFile}) found above the working folder; playing from the empty save only");

            var rows = new List<Row>();
            foreach (var (name, values) in saves)
                for (int i = 0; i < source.Count; i++)
                {
                    var expert = Play(source, templates, i, name, values, o.Seed);
                    var idle = Play(source, templates, i, name, values, o.Seed, AutoplayStyle.Idle);
                    var errors = expert.Errors.Concat(idle.Errors.Select(e => "idle player: " + e)).ToList();
                    // The rule that no ending can be steered round is checked once per scene, on the empty save.
                    if (name == "empty") errors.AddRange(CoverageErrors(source, templates, i));
                    rows.Add(expert with { Errors = errors, IdleStars = idle.Stars, IdleCoins = idle.Coins });
                }
            WriteTable(rows, stdout);
            return rows.Any(r => r.Errors.Count > 0) ? 1 : 0;
        }
        finally
        {
            GameDocuments.UseDirectory(null);
            cleanup?.Invoke();
        }
    }

    /// <summary>The scene list to check, the documents folder to read (null: shipped), and what to remove afterwards.</summary>
    private static (string list, string? documents, Action? cleanup) ResolveList(Options o)
    {
        if (o.CheckScenesDir == null)
        {
            string? content = o.Content != null ? Path.GetFullPath(o.Content) : null;
            return content == null ? (GameSetup.SceneListPath, null, null) : (Path.Combine(content, "Scenes", "scenes.json"), Path.Combine(content, "Documents"), null);
        }
        var dir = Path.GetFullPath(o.CheckScenesDir);
        if (!Directory.Exists(dir)) throw new UsageException($"--check-scenes: '{o.CheckScenesDir}' is not a folder");
        if (File.Exists(Path.Combine(dir, "Scenes", "scenes.json"))) return (Path.Combine(dir, "Scenes", "scenes.json"), DocumentsBeside(Path.Combine(dir, "Scenes")), null);
        if (File.Exists(Path.Combine(dir, "scenes.json"))) return (Path.Combine(dir, "scenes.json"), DocumentsBeside(dir), null);
        // A folder of loose scene files: check them all, in name order, through a list of our own.
        var files = Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new UsageException($"--check-scenes: '{o.CheckScenesDir}' holds no scene files (*.json) and no scenes.json");
        var tmp = Path.Combine(Path.GetTempPath(), "volleyrun-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var list = Path.Combine(tmp, "scenes.json");
        File.WriteAllText(list, JsonSerializer.Serialize(new Dictionary<string, string[]> { ["scenes"] = files }));
        return (list, DocumentsBeside(dir), () => { try { Directory.Delete(tmp, true); } catch (IOException) { } });
    }

    private static string? DocumentsBeside(string scenesDir)
    {
        var parent = Directory.GetParent(scenesDir)?.FullName;
        var docs = parent == null ? null : Path.Combine(parent, "Documents");
        return docs != null && Directory.Exists(docs) ? docs : null;
    }

    /// <summary>The strong save of the repository the program runs from, if there is one.</summary>
    public static string? FindStrongSave()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, StrongSaveFile);
                if (File.Exists(f)) return f;
            }
        return null;
    }

    /// <summary>A settings file's values ({"ints":{…},"floats":{…}}).</summary>
    public static IReadOnlyDictionary<string, object> ReadSave(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
            foreach (var p in ints.EnumerateObject()) d[p.Name] = p.Value.TryGetInt32(out var i) ? i : throw new InvalidDataException($"'{p.Name}' is not a whole number");
        if (doc.RootElement.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var p in floats.EnumerateObject()) d[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw new InvalidDataException($"'{p.Name}' is not a number");
        return d;
    }

    /// <summary>Plays one scene headless with the autoplay player until its level is won or lost, or the time is up.</summary>
    public static Row Play(SceneFileSource source, TemplateRegistry templates, int scene, string saveName, IReadOnlyDictionary<string, object> save, int seed, AutoplayStyle style = AutoplayStyle.Expert)
    {
        var settings = new MemorySettingsStore();
        foreach (var kv in save)
            if (kv.Value is int i) settings.SetInt(kv.Key, i); else if (kv.Value is float f) settings.SetFloat(kv.Key, f);
        // The level controller sends every scene on to the saved one: make it this one (the launch
        // scene keeps the save's, so its row shows where a player of that save is sent).
        if (scene > 0) settings.SetInt(SaveKeys.LevelPref, scene);
        var log = new MemoryLog();
        var analytics = new MemoryAnalytics();
        var services = new Services { Settings = settings, Log = log, Analytics = analytics, Random = new GameRandom(seed) };
        var world = new World(services, templates) { Scenes = source };
        world.InputSource = new Autoplay(seed, style);
        var host = new CheckHost(scene, analytics);
        var loop = new GameLoop(world, host, new FixedClock(1f / 60f)) { MaxSeconds = SecondsPerScene };
        world.LoadScene(scene);
        loop.Run();

        var gm = GameManager.In(world);
        int coins = gm != null && gm.coinsAtStart >= 0 ? settings.GetInt(SaveKeys.Coin) - gm.coinsAtStart : 0;
        var c = services.Counters;
        var results = services.Resource<LevelJournal>().Results;
        LevelResult? result = results.Count > 0 && results[0].Scene == scene ? results[0] : null;
        var inv = CultureInfo.InvariantCulture;
        string reached = host.OpenedScene is int other ? $"opens scene {other}"
            : host.Failed ? "failed"
            : result is { Ending: LevelEnding.Rows } r ? $"row {r.Row.ToString(inv)} of {r.Rows.ToString(inv)}"
            : result is { Ending: LevelEnding.Targets } t ? $"targets {t.TargetsBurst.ToString(inv)}/{t.Targets.ToString(inv)}"
            : result is { Ending: LevelEnding.MiniGame } m ? $"mini-game {m.MiniGamePower.ToString(inv)}/{m.MiniGameTop.ToString(inv)}"
            : c.Series.TryGetValue("endRow", out var rows) && rows.Count > 0 ? "row " + (rows[^1] + 1).ToString(inv)
            : c.Get("miniGamesEntered") > 0 ? "mini-game"
            : host.Won ? "winning zone"
            : "no ending";
        int stars = result?.Stars ?? 0;
        return new Row(saveName, scene, Path.GetFileName(source.FileOf(scene)), host.Won, host.Won ? host.WonAt : loop.Stats.GameSeconds, reached, coins,
            log.Warnings.ToList(), world.Errors.Select(e => e.Split('\n')[0]).ToList()) { Stars = stars };
    }

    /// <summary>Builds a scene, runs its first frames without input (the rows are laid out then) and checks that no ending can be steered round.</summary>
    public static List<string> CoverageErrors(SceneFileSource source, TemplateRegistry templates, int scene)
    {
        var settings = new MemorySettingsStore();
        if (scene > 0) settings.SetInt(SaveKeys.LevelPref, scene);
        var world = new World(new Services { Settings = settings }, templates) { Scenes = source };
        world.LoadScene(scene);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        if (world.ActiveSceneIndex != scene) return new List<string>();
        var file = Path.GetFileName(source.FileOf(scene));
        return EndingCoverage.Gaps(world).Select(p => $"{file}: {p}").ToList();
    }

    /// <summary>Ends a check run at the level's result: won, lost, or sent on to another scene.</summary>
    private sealed class CheckHost : IFrameHost
    {
        private readonly int _scene;
        private readonly MemoryAnalytics _analytics;
        private int _frames;
        public bool Won, Failed;
        public double WonAt;
        public int? OpenedScene;

        public CheckHost(int scene, MemoryAnalytics analytics) { _scene = scene; _analytics = analytics; }
        public bool Paused => false;

        public bool BeginFrame(World world)
        {
            if (_frames > 0 && world.ActiveSceneIndex >= 0 && world.ActiveSceneIndex != _scene) { OpenedScene = world.ActiveSceneIndex; return false; }
            if (_analytics.Events.Any(e => e.evt == "level_completed")) { Won = true; return false; }
            if (LevelScore.In(world) is { finished: true, result.Failed: true }) { Failed = true; return false; }
            _frames++;
            WonAt = world.Time.timeAsDouble;
            return true;
        }

        public void Render(World world, int frame) { }
    }

    public static void WriteTable(IReadOnlyList<Row> rows, TextWriter w)
    {
        var head = new[] { "save", "scene", "file", "won", "game s", "row or ending", "coins", "stars", "idle stars", "idle coins", "warnings" };
        var cells = rows.Select(r => new[]
        {
            r.Save, r.Scene.ToString(CultureInfo.InvariantCulture), r.File,
            r.Reached.StartsWith("opens", StringComparison.Ordinal) ? "-" : r.Won ? "yes" : "no",
            r.Seconds.ToString("0.0", CultureInfo.InvariantCulture), r.Reached,
            r.Coins.ToString("+0;-0;0", CultureInfo.InvariantCulture),
            r.Stars.ToString(CultureInfo.InvariantCulture),
            r.IdleStars.ToString(CultureInfo.InvariantCulture),
            r.IdleCoins.ToString("+0;-0;0", CultureInfo.InvariantCulture),
            r.Warnings.Count.ToString(CultureInfo.InvariantCulture) + (r.Errors.Count > 0 ? $", {r.Errors.Count} errors" : ""),
        }).ToList();
        var widths = head.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        string Line(string[] c) => string.Join("  ", c.Select((x, i) => x.PadRight(widths[i]))).TrimEnd();
        w.WriteLine(Line(head));
        w.WriteLine(string.Join("  ", widths.Select(n => new string('-', n))));
        foreach (var c in cells) w.WriteLine(Line(c));
        foreach (var r in rows)
        {
            foreach (var e in r.Errors) w.WriteLine($"error ({r.Save} save, scene {r.Scene}): {e}");
            foreach (var x in r.Warnings.Distinct()) w.WriteLine($"warning ({r.Save} save, scene {r.Scene}): {x}");
        }
    }
}
