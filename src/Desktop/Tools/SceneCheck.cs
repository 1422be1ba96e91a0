using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Desktop;

/// <summary>
/// The level designers' check (<c>--check-scenes [DIR]</c>): validates every scene file of the list
/// (or of DIR) with the game's own load rules and the level rules (<see cref="LevelRules"/>), and, when
/// all are valid, plays each scene headless with the autoplay player, once from an empty save and once
/// from a strong save, and prints a table of what happened. Exit 1 when a file has errors (every one
/// named: file, object, field), a played scene reported an error, the expert did not win a level, or
/// a level stood still (a soft-lock) or ran out of its time cap.
/// </summary>
public static class SceneCheck
{
    /// <summary>Game time a scene gets to reach its ending (its time cap).</summary>
    public const double SecondsPerScene = 300;
    /// <summary>Game time without forward progress after which a running level counts as stuck (a soft-lock).</summary>
    public const double StuckSeconds = 10;
    public const string StrongSaveFile = "tests/Fixtures/strong-save/settings.json";

    /// <summary>One line of the table.</summary>
    public sealed record Row(string Save, int Scene, string File, bool Won, double Seconds, string Reached, int Coins, IReadOnlyList<string> Warnings, IReadOnlyList<string> Errors)
    {
        /// <summary>Stars the expert earned (0: not won); the idle player's stars and coins on the same save.</summary>
        public int Stars { get; init; }
        public int IdleStars { get; init; }
        public int IdleCoins { get; init; }
        /// <summary>The squad's fire power per second as it crossed the finish (0: never crossed) and the power the ending's barrels or targets hold (0: none).</summary>
        public double FireAtFinish { get; init; }
        public double EndingPower { get; init; }
        /// <summary>Why the level was not won (soft-lock, time cap, failed), or null when it was won or sent on.</summary>
        public string? Verdict { get; init; }
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        var (listPath, documents, cleanup) = ResolveList(o);
        string shown = cleanup == null ? listPath : Path.GetFullPath(o.CheckScenesDir!);
        try
        {
            var templates = GameSetup.Register(new TemplateRegistry());
            SceneFileSource source;
            try { source = SceneFolder.Load(listPath, templates, GameSetup.Rules); }
            catch (SceneFileException ex)
            {
                foreach (var p in ex.Problems) stderr.WriteLine("error: " + p);
                stderr.WriteLine($"{ex.Problems.Count} problem{(ex.Problems.Count == 1 ? "" : "s")} in the scene files of {shown}");
                return 1;
            }
            var (ruleErrors, ruleWarnings) = RuleProblems(source, listPath, templates);
            ruleWarnings.AddRange(UnlistedFiles(o, listPath, cleanup != null));
            foreach (var w in ruleWarnings) stderr.WriteLine("warning: " + w);
            if (ruleErrors.Count > 0)
            {
                foreach (var p in ruleErrors) stderr.WriteLine("error: " + p);
                stderr.WriteLine($"{ruleErrors.Count} problem{(ruleErrors.Count == 1 ? "" : "s")} in the scene files of {shown}");
                return 1;
            }
            stdout.WriteLine($"{source.Count} scene{(source.Count == 1 ? "" : "s")} of {shown}: no errors" + (ruleWarnings.Count > 0 ? $", {ruleWarnings.Count} warning{(ruleWarnings.Count == 1 ? "" : "s")}" : ""));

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

            string? mapDir = null;
            if (o.MapDir != null)
            {
                mapDir = Path.GetFullPath(o.MapDir);
                try { Directory.CreateDirectory(mapDir); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new UsageException($"--map: cannot make the folder '{o.MapDir}': {ex.Message}"); }
            }
            var rows = new List<Row>();
            foreach (var (name, values) in saves)
                for (int i = 0; i < source.Count; i++)
                {
                    var expert = Play(source, templates, i, name, values, o.Seed, documents: documents);
                    var idle = Play(source, templates, i, name, values, o.Seed, AutoplayStyle.Idle, documents: documents);
                    var errors = expert.Errors.Concat(idle.Errors.Select(e => "idle player: " + e)).ToList();
                    // The expert must win every level from either save; the idle player may lose, but not stand still.
                    if (expert.Verdict != null) errors.Add($"{expert.File}: {expert.Verdict}");
                    if (idle.Verdict != null && idle.Verdict.StartsWith("not won", StringComparison.Ordinal) == false) errors.Add($"{idle.File}: idle player: {idle.Verdict}");
                    // The rule that no ending can be steered round is checked once per scene, on the empty save.
                    if (name == "empty") errors.AddRange(CoverageErrors(source, templates, i, i > 0 && mapDir != null ? Path.Combine(mapDir, Path.GetFileNameWithoutExtension(source.FileOf(i)) + ".png") : null, documents));
                    rows.Add(expert with { Errors = errors, IdleStars = idle.Stars, IdleCoins = idle.Coins });
                }
            WriteTable(rows, stdout);
            if (mapDir != null) stdout.WriteLine($"maps of {rows.Count(r => r.Save == "empty" && r.Scene > 0)} levels in {mapDir} ({LevelMap.Legend})");
            return rows.Any(r => r.Errors.Count > 0) ? 1 : 0;
        }
        finally
        {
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
        // Scene 0 is the launch scene, which sends the player on to the saved level: the shipped one
        // goes first so that every file of the folder is played as a level.
        var launch = Path.Combine(GameSetup.ContentDirectory, "Scenes", "Launch.json");
        var scenes = File.Exists(launch) && !files.Any(f => Path.GetFileName(f) == "Launch.json") ? files.Prepend(launch).ToArray() : files;
        File.WriteAllText(list, JsonSerializer.Serialize(new Dictionary<string, string[]> { ["scenes"] = scenes }));
        return (list, DocumentsBeside(dir), () => { try { Directory.Delete(tmp, true); } catch (IOException) { } });
    }

    /// <summary>The level rules of every scene after the launch scene (scene 0, which only sends the player on).</summary>
    public static (List<string> errors, List<string> warnings) RuleProblems(SceneFileSource source, string listPath, TemplateRegistry templates)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(listPath))!;
        for (int i = 1; i < source.Count; i++)
        {
            string text;
            try { text = File.ReadAllText(source.PathOf(i) ?? Path.Combine(dir, source.FileOf(i))); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { errors.Add($"{source.FileOf(i)}: cannot be read: {ex.Message}"); continue; }
            var r = LevelRules.Check(Path.GetFileName(source.FileOf(i)), text, templates);
            errors.AddRange(r.Errors);
            warnings.AddRange(r.Warnings);
        }
        return (errors, warnings);
    }

    /// <summary>Scene files beside a scene list that the list does not name: a level added but not listed is never played.</summary>
    public static IEnumerable<string> UnlistedFiles(Options o, string listPath, bool ownList)
    {
        if (ownList) yield break;
        var dir = Path.GetDirectoryName(Path.GetFullPath(listPath))!;
        var named = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(listPath));
            foreach (var e in doc.RootElement.GetProperty("scenes").EnumerateArray())
                if (e.GetString() is { } n) named.Add(Path.GetFullPath(Path.Combine(dir, n)));
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or KeyNotFoundException) { yield break; }
        foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            if (Path.GetFileName(f) != Path.GetFileName(listPath) && !named.Contains(Path.GetFullPath(f)))
                yield return $"{Path.GetFileName(f)}: a scene file in {dir} that {Path.GetFileName(listPath)} does not name; the game never plays it (add it to the list, or move it out)";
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

    /// <summary>
    /// Plays one scene headless with the autoplay player until its level is won or lost, or the time is
    /// up; its built-in documents come from <paramref name="documents"/> (null: the shipped ones).
    /// </summary>
    public static Row Play(SceneFileSource source, TemplateRegistry templates, int scene, string saveName, IReadOnlyDictionary<string, object> save, int seed, AutoplayStyle style = AutoplayStyle.Expert, double cap = SecondsPerScene, string? documents = null)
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
        GameDocuments.Of(services).UseDirectory(documents);
        var world = ServiceFrameEnd.AddTo(new World(services, templates) { Scenes = source });
        var player = new Autoplay(seed, style);
        world.InputSource = player;
        var host = new CheckHost(scene, analytics, LayoutOf(source, scene));
        var loop = new GameLoop(world, host, new FixedClock(1f / 60f)) { MaxSeconds = cap, Player = player };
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
        string who = style == AutoplayStyle.Expert ? "the expert player" : $"the {style.ToString().ToLowerInvariant()} player";
        string? verdict = host.OpenedScene != null || host.Won ? null
            : host.Stuck is { } stuck ? $"soft-lock: the squad made no forward progress for {StuckSeconds:0} game s at z = {stuck.z:0.0} ({stuck.z - host.StartZ:0.0} units from the start, {stuck.at:0.0} s into the level); in the way: {stuck.blocker}"
            : host.Failed ? $"not won by {who} from the {saveName} save: the level failed"
            : loop.Stats.GameSeconds >= cap - 1e-6 ? $"time cap {cap:0} s: the level did not end within {cap:0} game s (the squad at z = {host.LastZ:0.0})"
            : $"not won by {who} from the {saveName} save ({reached})";
        return new Row(saveName, scene, Path.GetFileName(source.FileOf(scene)), host.Won, host.Won ? host.WonAt : loop.Stats.GameSeconds, reached, coins,
            log.Warnings.ToList(), world.Errors.Select(e => e.Split('\n')[0]).ToList()) { Stars = stars, Verdict = verdict, FireAtFinish = host.FireAtFinish, EndingPower = host.EndingPower };
    }

    /// <summary>The layout of a scene's file (null when it cannot be read), to name an object by its id.</summary>
    private static LevelLayout? LayoutOf(SceneFileSource source, int scene)
    {
        if (source.PathOf(scene) is not { } path) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return LevelLayout.Read(doc.RootElement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>Builds a scene, runs its first frames without input (the rows are laid out then) and checks that no ending can be steered round.</summary>
    public static List<string> CoverageErrors(SceneFileSource source, TemplateRegistry templates, int scene, string? mapPath = null, string? documents = null)
    {
        var settings = new MemorySettingsStore();
        if (scene > 0) settings.SetInt(SaveKeys.LevelPref, scene);
        var services = new Services { Settings = settings };
        GameDocuments.Of(services).UseDirectory(documents);
        var world = ServiceFrameEnd.AddTo(new World(services, templates) { Scenes = source });
        world.LoadScene(scene);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        if (world.ActiveSceneIndex != scene) return new List<string>();
        var file = Path.GetFileName(source.FileOf(scene));
        var problems = EndingCoverage.Gaps(world).Select(p => $"{file}: {p}").ToList();
        if (mapPath != null)
        {
            try { LevelMap.Write(world, mapPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problems.Add($"{file}: --map: the picture {mapPath} cannot be written: {ex.Message}"); }
        }
        return problems;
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

        /// <summary>Where the squad stood still, when and what was in its way (a soft-lock).</summary>
        public (float z, double at, string blocker)? Stuck;
        public float StartZ, LastZ;
        public double FireAtFinish, EndingPower;
        private bool _measuredFinish;
        private float _bestZ = float.NegativeInfinity;
        private double _progressAt;
        private readonly LevelLayout? _layout;

        public CheckHost(int scene, MemoryAnalytics analytics, LevelLayout? layout = null) { _scene = scene; _analytics = analytics; _layout = layout; }
        public bool Paused => false;

        public bool BeginFrame(World world)
        {
            if (_frames > 0 && world.ActiveSceneIndex >= 0 && world.ActiveSceneIndex != _scene) { OpenedScene = world.ActiveSceneIndex; return false; }
            if (_analytics.Events.Any(e => e.evt == "level_completed")) { Won = true; return false; }
            if (LevelScore.In(world) is { finished: true, result.Failed: true }) { Failed = true; return false; }
            _frames++;
            WonAt = world.Time.timeAsDouble;
            // Forward progress while the level runs: the farthest the squad has come, and when.
            if (GameManager.In(world) is { started: true } && PlayerMovement.In(world) is { } runner)
            {
                float z = runner.transform.position.Z;
                LastZ = z;
                if (float.IsNegativeInfinity(_bestZ)) EndingPower = EndingHolds(world);
                if (!_measuredFinish && runner.finishLinePassed) { _measuredFinish = true; FireAtFinish = FirePerSecond(world); }
                if (float.IsNegativeInfinity(_bestZ)) { StartZ = z; _bestZ = z; _progressAt = WonAt; }
                else if (z > _bestZ + 0.05f) { _bestZ = z; _progressAt = WonAt; }
                else if (WonAt - _progressAt >= StuckSeconds)
                {
                    Stuck = (z, _progressAt, InTheWay(world, runner));
                    return false;
                }
            }
            return true;
        }

        /// <summary>Bullet power the squad fires per second: every gun's power times the shared power, times the volleys a second.</summary>
        private static double FirePerSecond(World world)
        {
            var values = ShootingValues.In(world);
            var squad = PlayerMain.In(world);
            if (values == null || squad == null) return 0;
            double sum = 0;
            foreach (var g in squad.weaponsInside) sum += g.power;
            return sum * values.power * values.fireRate;
        }

        /// <summary>The power the ending's barrel rows or final targets hold, laid out.</summary>
        private static double EndingHolds(World world)
        {
            double sum = 0;
            var comps = world.ComponentsInOrder;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is FinalObject { inGameVaril: false, weaponVaril: false, isRemoved: false } b) sum += Math.Max(0f, b.power);
                else if (comps[i] is FinalCollectable { isRemoved: false } t) sum += Math.Max(0f, t.power);
            }
            return sum;
        }

        /// <summary>The nearest object ahead of the squad whose collider overlaps its lane, named by its file id when it has one.</summary>
        private string InTheWay(World world, PlayerMovement runner)
        {
            var sq = runner.transform.position;
            var squadRoot = runner.sceneObject;
            SceneObject? best = null;
            float bestDz = float.MaxValue;
            var comps = world.ComponentsInOrder;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not BoxCollider c || c.isRemoved || !c.enabled || !c.sceneObject.activeInHierarchy) continue;
                var root = c.transform;
                while (root.parent != null) root = root.parent;
                if (root.sceneObject == squadRoot || c.sceneObject.tag is "Ground" or "FinishGround") continue;
                var p = c.transform.position;
                float half = MathF.Abs(c.size.X * c.transform.lossyScale.X) / 2f;
                float dz = p.Z - sq.Z;
                if (dz < -1.5f || dz > 5f || MathF.Abs(p.X - sq.X) > half + 1f) continue;
                if (dz < bestDz) { bestDz = dz; best = root.sceneObject; }
            }
            if (best == null) return "nothing with a collider within 5 units ahead";
            var at = best.transform.position;
            string where = $"at x = {at.X:0.0}, z = {at.Z:0.0}";
            var id = _layout?.Objects.Where(o => !o.HasParent && Vector3.Distance(o.Position, at) < 0.1f).Select(o => o.Id).FirstOrDefault();
            return id != null ? $"'{id}' ({best.name}) {where}" : $"{best.name} {where}";
        }

        public void Render(World world, int frame) { }
    }

    /// <summary>
    /// The level's difficulty figure: the fire power per second the expert brought to the finish
    /// against the power its ending holds, and the seconds of fire that ending takes ("12.0 : 180 = 15 s").
    /// </summary>
    public static string Difficulty(Row r)
    {
        if (r.FireAtFinish <= 0) return "-";
        string fire = r.FireAtFinish.ToString(r.FireAtFinish >= 1000 ? "#,0" : "0.0", CultureInfo.InvariantCulture);
        if (r.EndingPower <= 0) return fire + " : -";
        return $"{fire} : {r.EndingPower.ToString("0", CultureInfo.InvariantCulture)} = {(r.EndingPower / r.FireAtFinish).ToString("0.0#", CultureInfo.InvariantCulture)} s";
    }

    public static void WriteTable(IReadOnlyList<Row> rows, TextWriter w)
    {
        var head = new[] { "save", "scene", "file", "won", "game s", "row or ending", "coins", "stars", "idle stars", "idle coins", "fire/s at finish : ending", "warnings" };
        var cells = rows.Select(r => new[]
        {
            r.Save, r.Scene.ToString(CultureInfo.InvariantCulture), r.File,
            r.Reached.StartsWith("opens", StringComparison.Ordinal) ? "-" : r.Won ? "yes" : "no",
            r.Seconds.ToString("0.0", CultureInfo.InvariantCulture), r.Reached,
            r.Coins.ToString("+0;-0;0", CultureInfo.InvariantCulture),
            r.Stars.ToString(CultureInfo.InvariantCulture),
            r.IdleStars.ToString(CultureInfo.InvariantCulture),
            r.IdleCoins.ToString("+0;-0;0", CultureInfo.InvariantCulture),
            Difficulty(r),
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
