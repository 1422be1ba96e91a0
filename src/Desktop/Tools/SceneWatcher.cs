using System.Diagnostics;

namespace VolleyRun.Desktop;

/// <summary>
/// Live level editing (<c>--watch</c>): looks at the scene files and documents of a content folder
/// twice a second. A change that leaves every file valid restarts the running level with the new
/// files; a change with errors keeps the old level running and shows the errors (file, object,
/// field) until the files are fixed. Saved progress is not touched either way.
/// </summary>
public sealed class SceneWatcher : IFrameHost
{
    public const double ScanSeconds = 0.5;

    private readonly IFrameHost _inner;
    private readonly string _content;
    private readonly TemplateRegistry _templates;
    private readonly ILog _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextScan;
    private string _seen;

    /// <summary>The problems of the files as they are now; empty while they are valid.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();
    /// <summary>Told whenever <see cref="Problems"/> changes (the window shows them).</summary>
    public Action<IReadOnlyList<string>>? ProblemsChanged { get; set; }
    public int Reloads { get; private set; }

    public SceneWatcher(IFrameHost inner, string contentDir, TemplateRegistry templates, ILog log)
    {
        _inner = inner; _content = contentDir; _templates = templates; _log = log;
        _seen = RunTape.ContentFingerprint(contentDir);
    }

    public string SceneListPath => Path.Combine(_content, "Scenes", "scenes.json");
    public bool Paused => _inner.Paused;

    public bool BeginFrame(World world)
    {
        if (!_inner.BeginFrame(world)) return false;
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _nextScan)
        {
            _nextScan = now + ScanSeconds;
            CheckNow(world);
        }
        return true;
    }

    public void Render(World world, int frame) => _inner.Render(world, frame);

    /// <summary>Looks at the files now; when they changed, reloads or reports. True when the level was restarted.</summary>
    public bool CheckNow(World world)
    {
        string now;
        try { now = RunTape.ContentFingerprint(_content); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; } // a file half-written: next scan
        if (now == _seen) return false;
        _seen = now;

        var problems = new List<string>();
        SceneFileSource? source = null;
        try { source = SceneFileSource.Load(SceneListPath, _templates); }
        catch (SceneFileException ex) { problems.AddRange(ex.Problems); }
        problems.AddRange(DocumentProblems(Path.Combine(_content, "Documents")));

        if (problems.Count > 0 || source == null)
        {
            SetProblems(problems);
            foreach (var p in problems) _log.Warning("--watch: " + p);
            _log.Warning($"--watch: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; the level keeps its old files until they are fixed");
            return false;
        }
        SetProblems(Array.Empty<string>());
        world.Scenes = source;
        GameDocuments.Forget();
        int scene = Math.Clamp(world.ActiveSceneIndex, 0, source.Count - 1);
        world.LoadScene(scene);
        Reloads++;
        _log.Info($"--watch: files changed; scene {scene} ({source.FileOf(scene)}) restarted");
        return true;
    }

    private void SetProblems(IReadOnlyList<string> problems)
    {
        bool same = problems.Count == Problems.Count && problems.SequenceEqual(Problems);
        Problems = problems;
        if (!same) ProblemsChanged?.Invoke(problems);
    }

    /// <summary>Each shipped document checked against the record it is read into.</summary>
    public static IEnumerable<string> DocumentProblems(string documentsDir)
    {
        foreach (var (file, check) in new (string, Func<string, string?>)[]
        {
            (GameDocuments.UpgradePricesFile, t => GameDocuments.TryParse<UpgradePrices>(t, out _, out var e) ? null : e),
            (GameDocuments.MiniGamePowersFile, t => GameDocuments.TryParse<PowersNeeded>(t, out _, out var e) ? null : e),
            (GameDocuments.VarilPowersFile, t => GameDocuments.TryParse<FinalVarilPowers>(t, out _, out var e) ? null : e),
        })
        {
            var path = Path.Combine(documentsDir, file);
            if (!File.Exists(path)) continue;
            string? problem;
            try { problem = check(File.ReadAllText(path)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "cannot be read: " + ex.Message; }
            if (problem != null) yield return $"Documents/{file}: not a valid document: {problem}";
        }
    }
}
