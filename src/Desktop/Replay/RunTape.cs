using System.Security.Cryptography;

namespace VolleyRun.Desktop;

/// <summary>
/// The run's recording and replay, as the runner sees them. Every run is recorded in memory; with
/// <c>--record FILE</c> the recording is written at the end, and the first error the game reports
/// writes it as a replay file beside the log, named in the error lines. With <c>--replay FILE</c>
/// the run starts from the recording's saved progress, seed and scene (in memory: the player's save
/// is not touched) and takes its input, frame times, commands and remote values from it.
/// </summary>
public sealed class RunTape : IDisposable
{
    private readonly Options _o;
    private readonly string _dataDir;
    private readonly RunRecording? _replaying;
    private RunRecorder? _recorder;
    private RunReplay? _replay;
    private ReplayRemote? _replayRemote;
    private string? _dumpPath;
    private bool _dumping;

    private RunTape(Options o, string dataDir, RunRecording? replaying)
    {
        _o = o; _dataDir = dataDir; _replaying = replaying;
    }

    public bool Replaying => _replaying != null;
    /// <summary>The seed the run uses: the recording's in a replay.</summary>
    public int Seed => _replaying?.Seed ?? _o.Seed;
    /// <summary>Whether the run plays challenge mode for itself alone: the recording's in a replay.</summary>
    public bool Challenge => _replaying?.Challenge ?? _o.Challenge;
    public RunRecording? Recording => _recorder?.Recording;
    /// <summary>The replay file the first error wrote, if any.</summary>
    public string? DumpPath => _dumpPath;

    /// <summary>
    /// Reads the replay file, if one was asked for, and refuses it (with the problem named) when it is
    /// broken or from another game version or other content.
    /// </summary>
    public static RunTape Open(Options o, string dataDir, string content, IReadOnlyDictionary<string, string>? files = null)
    {
        if (o.Replay == null) return new RunTape(o, dataDir, null) { _files = files };
        // Checked whole now, streamed again as it plays: only the start and the length stay in memory.
        var r = RunRecording.Read(o.Replay, keepEvents: false);
        if (r.Mismatch(o.Replay, content, files) is { } why) throw new RecordingException(why);
        return new RunTape(o, dataDir, r) { _files = files };
    }

    /// <summary>The content files' hashes, kept in the recording so that a refused replay can name the files that differ.</summary>
    private IReadOnlyDictionary<string, string>? _files;

    /// <summary>
    /// Puts the run's services in place: in a replay, in-memory progress from the recording, its
    /// remote values and seed, analytics kept in memory; otherwise remote reads are heard by the recorder.
    /// </summary>
    public void Prepare(Services services, string content)
    {
        if (_replaying is { } r)
        {
            var settings = new MemorySettingsStore();
            foreach (var kv in r.Ints) settings.SetInt(kv.Key, kv.Value);
            foreach (var kv in r.Floats) settings.SetFloat(kv.Key, kv.Value);
            services.Settings = settings;
            services.Remote = _replayRemote = new ReplayRemote();
            services.Analytics = new MemoryAnalytics();
            services.Random = new GameRandom(r.Seed);
        }
        // A replay keeps its own recording too: played back again it must be the same.
        var recording = new RunRecording { Seed = Seed, Content = content, Challenge = Challenge };
        if (_files != null) foreach (var kv in _files) recording.ContentFiles[kv.Key] = kv.Value;
        _recorder = new RunRecorder(new ManualInput(), recording) { SpillFolder = _dataDir };
        services.Remote = new RecordingRemote(services.Remote, _recorder);
        services.Log = new ErrorReplayLog(services.Log, this);
    }

    /// <summary>The scene the run starts in: the recording's in a replay.</summary>
    public int StartScene(int asked) => _replaying?.StartScene ?? asked;

    /// <summary>Takes down what the run starts from, once the saved progress is final (after --scene).</summary>
    public void Begin(ISettingsStore settings, int scene, bool cameraNudge)
    {
        if (_recorder == null) return;
        var r = _recorder.Recording;
        r.StartScene = scene;
        r.CameraNudge = cameraNudge;
        foreach (var kv in settings.Snapshot())
        {
            if (kv.Value is int i) r.Ints[kv.Key] = i;
            else if (kv.Value is float f) r.Floats[kv.Key] = f;
        }
    }

    /// <summary>Whether the replay turns the camera nudge on (as the recorded window run had it).</summary>
    public bool? ReplayNudge => _replaying?.CameraNudge;

    public IInputSource Input(IInputSource source)
    {
        if (_recorder == null) return source;
        _recorder.Source = _replay ?? source;
        return _recorder;
    }

    public IFrameHost Host(IFrameHost host)
    {
        if (_replaying == null) return host;
        var events = _replaying.SourcePath is { } file ? RunRecording.StreamEvents(file) : RunReplay.EventsOf(_replaying);
        _replay = new RunReplay(_replaying, events, host, _replayRemote!);
        return _replay;
    }

    public IFrameClock Clock(IFrameClock clock) => _replay ?? clock;
    public IFrameObserver? Observer => _recorder;

    /// <summary>A host command the window issued: kept in the recording.</summary>
    public void Command(HostCommand c) => _recorder?.Command(c);

    /// <summary>Called for the first error of the run: writes the recording so far beside the log.</summary>
    internal string? DumpOnError()
    {
        if (_recorder == null || _replaying != null || _dumping) return _dumpPath;
        if (_dumpPath != null) return _dumpPath;
        _dumping = true;
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            string path = Path.Combine(_dataDir, $"replay-{stamp}.jsonl");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(_dataDir, $"replay-{stamp}-{n}.jsonl");
            _recorder.WriteMidFrame(path);
            _dumpPath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _dumpPath = null;
        }
        finally { _dumping = false; }
        return _dumpPath;
    }

    /// <summary>An error text as the error lines show it (with the replay file named on its first line).</summary>
    public string Annotate(string error)
    {
        if (_dumpPath == null || error.Contains(_dumpPath, StringComparison.Ordinal)) return error;
        // On the first line: an exception's text goes on with its stack.
        int nl = error.IndexOf('\n');
        string note = $" [replay of this run: {_dumpPath}]";
        return nl < 0 ? error + note : error[..nl] + note + error[nl..];
    }

    /// <summary>
    /// At the end of the run: writes --record FILE; the problem when it cannot be written, else null.
    /// (The error's replay file keeps the run up to the frame of the first error, so that playing it
    /// ends on that frame.)
    /// </summary>
    public string? Finish()
    {
        if (_recorder == null || _o.Record == null) return null;
        try { _recorder.Recording.Write(_o.Record); return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--record: cannot write {_o.Record}: {ex.Message}";
        }
    }

    /// <summary>Closes the recording's spill file, if a long run made one.</summary>
    public void Dispose()
    {
        _recorder?.Recording.Spill?.Dispose();
        _replay?.Dispose();
    }

    /// <summary>Each scene file and document under a content folder (path relative to it) with a short hash of its bytes.</summary>
    public static SortedDictionary<string, string> ContentFiles(string? contentDir)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (contentDir == null || !Directory.Exists(contentDir)) return files;
        foreach (var file in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(contentDir, file).Replace('\\', '/')] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))[..16].ToLowerInvariant();
        return files;
    }

    /// <summary>A fingerprint of the scene files and documents under a content folder ("" when there is none).</summary>
    public static string ContentFingerprint(string? contentDir)
    {
        if (contentDir == null || !Directory.Exists(contentDir)) return "";
        using var sha = SHA256.Create();
        foreach (var file in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, file).Replace('\\', '/') + "\n");
            sha.TransformBlock(name, 0, name.Length, null, 0);
            var bytes = File.ReadAllBytes(file);
            sha.TransformBlock(bytes, 0, bytes.Length, null, 0);
        }
        sha.TransformFinalBlock(Array.Empty<byte>(), 0, 0);
        return Convert.ToHexString(sha.Hash!).ToLowerInvariant();
    }
}

/// <summary>Passes log lines on; the first error writes the run's replay file, and every error line names it.</summary>
internal sealed class ErrorReplayLog : ILog
{
    private readonly ILog _inner;
    private readonly RunTape _tape;
    public ErrorReplayLog(ILog inner, RunTape tape) { _inner = inner; _tape = tape; }
    public void Info(string message) => _inner.Info(message);
    public void Info(ReadOnlySpan<char> message) => _inner.Info(message);
    public void Warning(string message) => _inner.Warning(message);
    public void Error(string message)
    {
        _tape.DumpOnError();
        _inner.Error(_tape.Annotate(message));
    }
}
