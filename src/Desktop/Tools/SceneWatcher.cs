namespace VolleyRun.Desktop;

/// <summary>
/// Live level editing (<c>--watch</c>): looks at the scene files and documents of a content folder
/// twice a second. A change that leaves every file valid restarts the running level with the new
/// files; a change with errors keeps the old level running and shows the errors (file, object,
/// field) until the files are fixed. The game's load rules and the level rules of <c>--check-scenes</c>
/// both apply. The run plays on a copy of the save in memory, so the saved progress is never touched.
/// <para>Only the files the game reads are watched: the scene list, the scene files it names and the
/// documents. Each look compares their modification times and sizes first and reads (hashes) only a
/// file whose stamp moved; the looks run on a thread of their own, and the game's thread only takes
/// the news of a change, so a large stray file or thousands of other files cost play nothing.</para>
/// </summary>
public sealed class SceneWatcher : IFrameHost, IDisposable
{
    public const double ScanSeconds = 0.5;

    private readonly IFrameHost _inner;
    private readonly string _content;
    private readonly TemplateRegistry _templates;
    private readonly ILog _log;
    private readonly object _scanGate = new();
    // What each watched file looked like at the last look: stamp, size and a hash of its bytes.
    private Dictionary<string, (DateTime stamp, long length, string hash)> _seen = new(StringComparer.Ordinal);
    private Thread? _thread;
    private volatile bool _changed, _stopping;

    /// <summary>The problems of the files as they are now; empty while they are valid.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();
    /// <summary>Told whenever <see cref="Problems"/> changes (the window shows them).</summary>
    public Action<IReadOnlyList<string>>? ProblemsChanged { get; set; }
    public int Reloads { get; private set; }
    /// <summary>Where the squad starts after a load (--start-z, then the distance reached when the files changed); null: where the level puts it.</summary>
    public float? StartZ { get; set; }
    // The squad of the level the start was last applied to (a new one is a fresh load).
    private PlayerMovement? _placed;
    /// <summary>Files read to be hashed so far (a look at unchanged files reads none).</summary>
    public int FilesHashed { get; private set; }

    public SceneWatcher(IFrameHost inner, string contentDir, TemplateRegistry templates, ILog log)
    {
        _inner = inner; _content = contentDir; _templates = templates; _log = log;
        Scan();
    }

    public string SceneListPath => Path.Combine(_content, "Scenes", "scenes.json");
    public bool Paused => _inner.Paused;

    public bool BeginFrame(World world)
    {
        if (!_inner.BeginFrame(world)) return false;
        // The looks start with the loop (a test that calls CheckNow itself has none racing it).
        if (_thread == null)
        {
            _thread = new Thread(Watch) { IsBackground = true, Name = "--watch" };
            _thread.Start();
        }
        if (_changed)
        {
            _changed = false;
            Apply(world);
        }
        PlaceSquad(world);
        return true;
    }

    /// <summary>A freshly loaded level's squad is moved on to <see cref="StartZ"/>, so an edit is seen where it was made.</summary>
    private void PlaceSquad(World world)
    {
        if (StartZ is not float z || world.SceneLoadPending || PlayerMovement.In(world) is not { } runner || runner == _placed) return;
        _placed = runner;
        var p = runner.transform.position;
        if (z > p.Z) runner.transform.position = new Vector3(p.X, p.Y, z);
    }

    public void Render(World world, int frame) => _inner.Render(world, frame);

    private void Watch()
    {
        while (!_stopping)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ScanSeconds));
            if (_stopping) return;
            if (Scan()) _changed = true;
        }
    }

    public void Dispose() => _stopping = true;

    /// <summary>Looks at the files now; when they changed, reloads or reports. True when the level was restarted.</summary>
    public bool CheckNow(World world)
    {
        bool restarted = Scan() && Apply(world);
        PlaceSquad(world);
        return restarted;
    }

    /// <summary>The files the game reads from the folder: the scene list, the scenes it names, the documents.</summary>
    private List<string> WatchedFiles()
    {
        var files = new List<string> { SceneListPath };
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SceneListPath));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("scenes", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                    if (e.ValueKind == System.Text.Json.JsonValueKind.String && e.GetString() is { Length: > 0 } name)
                        files.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(SceneListPath)!, name)));
        }
        // A list that cannot be read is itself the change the scene load will report.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { }
        foreach (var d in new[] { GameDocuments.UpgradePricesFile, GameDocuments.MiniGamePowersFile, GameDocuments.VarilPowersFile })
            files.Add(Path.Combine(_content, "Documents", d));
        return files;
    }

    /// <summary>
    /// One look: the stamp and size of each watched file, and a hash of those whose stamp moved. True
    /// when a file's bytes changed, or a file came or went, since the last look.
    /// </summary>
    private bool Scan()
    {
        lock (_scanGate)
        {
            var now = new Dictionary<string, (DateTime stamp, long length, string hash)>(StringComparer.Ordinal);
            bool changed = false;
            foreach (var file in WatchedFiles())
            {
                if (now.ContainsKey(file)) continue;
                try
                {
                    var info = new FileInfo(file);
                    if (!info.Exists) { changed |= _seen.ContainsKey(file); continue; }
                    if (_seen.TryGetValue(file, out var was) && was.stamp == info.LastWriteTimeUtc && was.length == info.Length)
                    {
                        now[file] = was;
                        continue;
                    }
                    if (FileKinds.IsNotRegular(file, out _)) continue;
                    FilesHashed++;
                    string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
                    now[file] = (info.LastWriteTimeUtc, info.Length, hash);
                    changed |= !_seen.TryGetValue(file, out var before) || before.hash != hash;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A file half-written: the next look sees it whole.
                    if (_seen.TryGetValue(file, out var keep)) now[file] = keep;
                }
            }
            foreach (var file in _seen.Keys) changed |= !now.ContainsKey(file) && !File.Exists(file);
            _seen = now;
            return changed;
        }
    }

    /// <summary>The files changed: load and check them; valid, the running level restarts with them. True when it did.</summary>
    private bool Apply(World world)
    {
        var problems = new List<string>();
        SceneFileSource? source = null;
        try { source = SceneFolder.Load(SceneListPath, _templates, GameSetup.Rules); }
        catch (SceneFileException ex) { problems.AddRange(ex.Problems); }
        // The level rules of the checker too: a level that could not be played through is not started.
        if (source != null)
        {
            var (errors, warnings) = SceneCheck.RuleProblems(source, SceneListPath, _templates);
            problems.AddRange(errors);
            foreach (var w in warnings) _log.Warning("--watch: " + w);
        }
        problems.AddRange(DocumentProblems(Path.Combine(_content, "Documents")));

        if (problems.Count > 0 || source == null)
        {
            SetProblems(problems);
            foreach (var p in problems) _log.Warning("--watch: " + p);
            _log.Warning($"--watch: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; the level keeps its old files until they are fixed");
            return false;
        }
        SetProblems(Array.Empty<string>());
        // The restarted level starts where the squad had come to (the launch scene has none).
        // (Past the finish it starts again from the start: placed there it would miss the finish line.)
        if (PlayerMovement.In(world) is { finishLinePassed: false } was && GameManager.In(world) is { started: true }) StartZ = was.transform.position.Z;
        world.Scenes = source;
        GameDocuments.Of(world.Services).Forget();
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
        var docs = new GameDocuments();
        foreach (var (file, check) in new (string, Func<string, string?>)[]
        {
            (GameDocuments.UpgradePricesFile, t => docs.TryParse<UpgradePrices>(t, out _, out var e) ? null : e),
            (GameDocuments.MiniGamePowersFile, t => docs.TryParse<PowersNeeded>(t, out _, out var e) ? null : e),
            (GameDocuments.VarilPowersFile, t => docs.TryParse<FinalVarilPowers>(t, out _, out var e) ? null : e),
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
