using System.Text.Json;

namespace VolleyRun.Platform;

/// <summary>
/// The persistent settings store: settings.json in the data folder, with settings.json.bak holding the
/// previous good state. Reads and writes during play touch memory only; the changes of a frame are
/// handed, when the world flushes at the end of the frame, to a background writer that writes the
/// newest state at most every <see cref="SaveInterval"/> by one atomic replace (and at once after
/// <see cref="SaveNow"/> and on <see cref="Dispose"/>). A kill at any moment leaves a whole file that
/// lacks at most the changes of the last interval.
/// <para>On start, a file that cannot be read, is not a settings file (another JSON shape, a newer
/// version), or contradicts itself (a key twice, a key both whole and fractional) is moved aside with a
/// warning naming both names, and the backup is used; a value outside its key's range is refused with a
/// warning naming the key (the file is first copied aside, so nothing is lost). Nothing is ever written
/// over a file that was not read. The caller holds the data folder's lock (<see cref="DataFolderLock"/>),
/// so temporary files left by a killed save are removed here.</para>
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    /// <summary>A settings file is a few kilobytes; anything far larger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;
    public static readonly TimeSpan DefaultSaveInterval = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(1);

    // Room for every key a game writes, so a key saved for the first time in play (a first purchase)
    // does not grow the tables or the sorted key lists.
    private const int KeyRoom = 64;
    private readonly Dictionary<string, int> _ints = new(KeyRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(KeyRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _refusedSets = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly ValueRanges _ranges;
    private readonly BackgroundWriter _writer;
    private bool _dirty, _urgent;
    private bool _writable = true;
    private bool _tooLarge;

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public TimeSpan SaveInterval => _writer.Interval;
    /// <summary>Number of completed file writes so far.</summary>
    public int Writes => _writer.Writes;
    /// <summary>Number of failed file writes so far (each retried).</summary>
    public int FailedWrites => _writer.Failures;
    /// <summary>False when saving is off for this session (a file that could not be moved aside would be overwritten).</summary>
    public bool Writable => _writable;

    public FileSettingsStore(string dataDir, ILog log, ValueRanges? ranges = null, TimeSpan? saveInterval = null, TimeSpan? retryDelay = null)
    {
        _log = log;
        _ranges = ranges ?? ValueRanges.None;
        Path = System.IO.Path.Combine(dataDir, FileName);
        DurableFile.RemoveLeftovers(Path);
        Load();
        string path = Path, backup = BackupPath;
        _writer = new BackgroundWriter(bytes =>
            {
                // The reader refuses a file past the limit, so such a state must never replace a save.
                if (bytes.Length > MaxFileBytes) throw new IOException($"the state is {bytes.Length} bytes, more than the {MaxFileBytes} a save may have");
                DurableFile.WriteAtomic(path, bytes, backup);
            }, log, $"settings {Path}",
            saveInterval ?? DefaultSaveInterval, retryDelay ?? DefaultRetryDelay);
        // Serialising once now makes the JSON writer and the key tables' key views, so the first save of
        // a run (often a purchase in the middle of play) allocates nothing; nothing is handed to the writer.
        // Compact: the size limit that reading applies is then about the keys alone, not their layout.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = false });
        Serialize();
    }

    // ------------------------------------------------------------------ reading

    private void Load()
    {
        var main = Read(Path);
        if (main.Kind == ReadKind.Good)
        {
            Take(main, Path);
            CheckBackup();
            return;
        }
        if (main.Kind == ReadKind.Missing)
        {
            var backup = Read(BackupPath);
            if (backup.Kind == ReadKind.Good)
            {
                _log.Warning($"settings file {Path} is missing; restored the backup {BackupPath}");
                Take(backup, BackupPath);
                _dirty = true; // write the restored state back as the main file
            }
            else if (backup.Kind != ReadKind.Missing)
            {
                string? aside = MoveAside(BackupPath);
                _log.Warning($"settings file {Path} is missing and its backup {BackupPath} {backup.Problem}" +
                             (aside != null ? $"; moved the backup to {aside}" : "") + "; starting from empty progress");
            }
            return;
        }

        string? mainAside = MoveAside(Path);
        string mainPart = $"settings file {Path} {main.Problem}" + (mainAside != null ? $"; moved it to {mainAside}" : "");
        var bak = Read(BackupPath);
        if (bak.Kind == ReadKind.Good)
        {
            _log.Warning($"{mainPart}; restored the backup {BackupPath}");
            Take(bak, BackupPath);
            _dirty = true;
        }
        else if (bak.Kind == ReadKind.Missing)
            _log.Warning($"{mainPart}; there is no backup; starting from empty progress");
        else
        {
            string? bakAside = MoveAside(BackupPath);
            _log.Warning($"{mainPart}; the backup {BackupPath} {bak.Problem}" + (bakAside != null ? $" (moved to {bakAside})" : "") + "; starting from empty progress");
        }
    }

    /// <summary>A backup that is not a good settings file is moved aside now, before a save replaces it.</summary>
    private void CheckBackup()
    {
        var bak = Read(BackupPath);
        if (bak.Kind is ReadKind.Good or ReadKind.Missing) return;
        string? aside = MoveAside(BackupPath);
        _log.Warning($"settings backup {BackupPath} {bak.Problem}" + (aside != null ? $"; moved it to {aside}" : ""));
    }

    private void Take(SettingsDocument doc, string file)
    {
        foreach (var kv in doc.Ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in doc.Floats) _floats[kv.Key] = kv.Value;
        if (doc.Refused.Count == 0) return;
        // The refused values are dropped from play; the file as it was is kept beside it.
        string? copy = CopyAside(file, "refused");
        foreach (var r in doc.Refused)
            _log.Warning($"settings file {file}: {r}" + (copy != null ? $"; the file as it was is kept as {copy}" : ""));
    }

    private enum ReadKind { Good, Missing, Bad }

    private sealed class SettingsDocument
    {
        public ReadKind Kind;
        public string Problem = "";
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly List<string> Refused = new();
    }

    private SettingsDocument Read(string file)
    {
        var doc = new SettingsDocument();
        if (Directory.Exists(file)) { doc.Kind = ReadKind.Bad; doc.Problem = "is a folder, not a file"; return doc; }
        if (!File.Exists(file)) { doc.Kind = ReadKind.Missing; return doc; }
        // A named pipe would block the start until something writes to it; a device is not a save.
        if (FileKinds.IsNotRegular(file, out string kind)) { doc.Kind = ReadKind.Bad; doc.Problem = $"is {kind}, not a file"; return doc; }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxFileBytes) { doc.Kind = ReadKind.Bad; doc.Problem = $"is {fs.Length} bytes, too large to be a settings file"; return doc; }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            doc.Kind = ReadKind.Bad; doc.Problem = $"cannot be read ({ex.Message})"; return doc;
        }
        doc.Problem = Parse(bytes, _ranges, doc.Ints, doc.Floats, doc.Refused) ?? "";
        doc.Kind = doc.Problem.Length == 0 ? ReadKind.Good : ReadKind.Bad;
        return doc;
    }

    /// <summary>
    /// Reads the text of a settings file into <paramref name="ints"/> and <paramref name="floats"/>.
    /// Returns null when it is a settings file (values outside their range are left out and described in
    /// <paramref name="refused"/>), else why it is not one ("is not valid JSON …"). Never throws.
    /// </summary>
    public static string? Parse(ReadOnlySpan<byte> text, ValueRanges ranges, Dictionary<string, int> ints, Dictionary<string, float> floats, List<string> refused)
    {
        ints.Clear(); floats.Clear(); refused.Clear();
        string? problem;
        try { problem = ParseUnchecked(text, ranges, ints, floats, refused); }
        catch (JsonException ex) { problem = $"is not valid JSON ({ex.Message})"; }
        catch (ArgumentException ex) { problem = $"is not valid JSON ({ex.Message})"; }
        catch (InvalidOperationException ex) { problem = $"is not valid JSON ({ex.Message})"; }
        if (problem != null) { ints.Clear(); floats.Clear(); refused.Clear(); }
        return problem;
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16 };

    private static string? ParseUnchecked(ReadOnlySpan<byte> text, ValueRanges ranges, Dictionary<string, int> ints, Dictionary<string, float> floats, List<string> refused)
    {
        // A byte-order mark (editors on some systems add one) is not part of the JSON.
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        using var doc = JsonDocument.Parse(text.ToArray(), ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return $"is not a settings file (the top level is {Kind(root)}, not an object)";
        bool sawInts = false, sawFloats = false, sawVersion = false;
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "version":
                    if (sawVersion) return "contradicts itself ('version' appears twice)";
                    sawVersion = true;
                    if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v)) return $"is not a settings file ('version' is {Kind(prop.Value)})";
                    if (v != 1) return $"was written by another version of the game (version {v}; this one reads version 1)";
                    break;
                case "ints":
                    if (sawInts) return "contradicts itself ('ints' appears twice)";
                    sawInts = true;
                    if (prop.Value.ValueKind != JsonValueKind.Object) return $"is not a settings file ('ints' is {Kind(prop.Value)}, not an object)";
                    foreach (var kv in prop.Value.EnumerateObject())
                    {
                        if (ints.ContainsKey(kv.Name) || IsRefusedKey(refused, kv.Name)) return $"contradicts itself (the key '{kv.Name}' appears twice)";
                        if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetInt32(out int i))
                        { refused.Add(RefusedLine(kv.Name, $"{Kind(kv.Value)} where a whole number is wanted")); continue; }
                        if (!ranges.Allows(kv.Name, i)) { refused.Add(RefusedLine(kv.Name, $"{i} is outside {ranges.Describe(kv.Name)}")); continue; }
                        ints[kv.Name] = i;
                    }
                    break;
                case "floats":
                    if (sawFloats) return "contradicts itself ('floats' appears twice)";
                    sawFloats = true;
                    if (prop.Value.ValueKind != JsonValueKind.Object) return $"is not a settings file ('floats' is {Kind(prop.Value)}, not an object)";
                    foreach (var kv in prop.Value.EnumerateObject())
                    {
                        if (floats.ContainsKey(kv.Name) || IsRefusedKey(refused, kv.Name)) return $"contradicts itself (the key '{kv.Name}' appears twice)";
                        if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
                        { refused.Add(RefusedLine(kv.Name, $"{Kind(kv.Value)} where a finite number is wanted")); continue; }
                        if (!ranges.Allows(kv.Name, d)) { refused.Add(RefusedLine(kv.Name, $"{Trim(kv.Value.GetRawText())} is outside {ranges.Describe(kv.Name)}")); continue; }
                        floats[kv.Name] = (float)d;
                    }
                    break;
                default:
                    return $"is not a settings file (unexpected top-level key '{Trim(prop.Name)}'; expected 'version', 'ints' and 'floats')";
            }
        }
        if (!sawInts && !sawFloats) return "is not a settings file (it has neither 'ints' nor 'floats')";
        foreach (var k in ints.Keys)
            if (floats.ContainsKey(k)) return $"contradicts itself (the key '{k}' is both in 'ints' and in 'floats')";
        return null;
    }

    private static string RefusedLine(string key, string why) => $"refused the value of '{Trim(key)}': {why}";
    private static bool IsRefusedKey(List<string> refused, string key)
    {
        string prefix = $"refused the value of '{Trim(key)}':";
        foreach (var r in refused) if (r.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{Trim(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Trim(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        _ => "null",
    };

    private static string Trim(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Moves a bad file (or folder) aside under a stamped name; null, with saving switched off, when it cannot be moved.</summary>
    private string? MoveAside(string file)
    {
        string aside = AsideName(file, "corrupt");
        try
        {
            if (Directory.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log.Warning($"{file} cannot be moved aside ({ex.Message}); saving is off for this session so that it is not overwritten");
            return null;
        }
    }

    private string? CopyAside(string file, string why)
    {
        string aside = AsideName(file, why);
        try { File.Copy(file, aside); return aside; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log.Warning($"{file} cannot be copied aside ({ex.Message}); saving is off for this session so that it is not overwritten");
            return null;
        }
    }

    private static string AsideName(string file, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = $"{file}.{why}-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{file}.{why}-{stamp}-{n}";
        return aside;
    }

    // ------------------------------------------------------------------ play

    public int GetInt(string key, int fallback = 0) =>
        _ints.TryGetValue(key, out var i) ? i : _floats.TryGetValue(key, out var f) ? (int)f : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _floats.TryGetValue(key, out var f) ? f : _ints.TryGetValue(key, out var i) ? i : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key)) return;
        if (!Allowed(key, value)) return;
        if (_floats.Remove(key) | !_ints.ContainsKey(key)) _keysDirty = true;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key)) return;
        if (!Allowed(key, value)) return;
        if (_ints.Remove(key) | !_floats.ContainsKey(key)) _keysDirty = true;
        _floats[key] = value;
        _dirty = true;
    }

    private bool Allowed(string key, double value)
    {
        if (_ranges.Allows(key, value)) return true;
        if (_refusedSets.Add(key))
            _log.Warning($"setting '{key}' refused the value {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (outside {_ranges.Describe(key)}); it keeps {(HasKey(key) ? GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : "no value")}");
        return false;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key)) { _dirty = true; _keysDirty = true; }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in _ints) d[kv.Key] = kv.Value;
        foreach (var kv in _floats) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>Hands this frame's changes to the background writer; never waits for the disk.</summary>
    public void Flush()
    {
        _writer.DrainNotes();
        if (!_dirty || !_writable)
        {
            if (_urgent) { _writer.Hurry(); _urgent = false; }
            return;
        }
        _dirty = false;
        var state = Serialize();
        if (state.Length > MaxFileBytes)
        {
            // Written, it would be refused at the next start (and would have replaced the backup too):
            // keep the last save as it is and say so once.
            if (!_tooLarge)
                _log.Error($"settings {Path}: the progress has grown to {state.Length} bytes, past the {MaxFileBytes} a save may have; it is not written, and the file keeps the last state that fitted");
            _tooLarge = true;
            _urgent = false;
            return;
        }
        if (_tooLarge) { _log.Info($"settings {Path}: the progress fits a save again ({state.Length} bytes); saving goes on"); _tooLarge = false; }
        _writer.Submit(state, _urgent);
        _urgent = false;
    }

    /// <summary>Writes the current state without waiting for the save interval (a level ended); still in the background.</summary>
    public void SaveNow()
    {
        _urgent = true;
        Flush();
    }

    /// <summary>Waits until everything handed over has been written (for tests and tools); false on a timeout or while writes fail.</summary>
    public bool WaitSaved(TimeSpan timeout)
    {
        Flush();
        bool ok = _writer.WaitIdle(timeout);
        _writer.DrainNotes();
        return ok;
    }

    /// <summary>Waits until the background writer has written what it was handed, without handing over anything new (safe from another thread).</summary>
    public bool WaitIdle(TimeSpan timeout) => _writer.WaitIdle(timeout);

    /// <summary>Forgets the changes not yet handed over (the program could not start, so they are not kept).</summary>
    public void DiscardUnsaved() => _dirty = false;

    /// <summary>Writes what is left (retrying briefly if the disk is full) and stops the writer.</summary>
    public void Dispose()
    {
        Flush();
        _writer.Dispose();
    }

    // Serialising reuses one buffer and one writer, and keeps the keys sorted as they are added, so a
    // save during play allocates next to nothing.
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _sortedInts = new(KeyRoom), _sortedFloats = new(KeyRoom);
    // A comparison made once: sorting with a comparer object makes a delegate per sort.
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private bool _keysDirty = true;

    private ReadOnlySpan<byte> Serialize()
    {
        if (_keysDirty)
        {
            _sortedInts.Clear(); _sortedInts.AddRange(_ints.Keys); _sortedInts.Sort(Ordinal);
            _sortedFloats.Clear(); _sortedFloats.AddRange(_floats.Keys); _sortedFloats.Sort(Ordinal);
            _keysDirty = false;
        }
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var k in _sortedInts) w.WriteNumber(k, _ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var k in _sortedFloats)
        {
            float v = _floats[k];
            w.WriteNumber(k, float.IsFinite(v) ? v : 0f); // JSON has no NaN; never write one
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }
}
