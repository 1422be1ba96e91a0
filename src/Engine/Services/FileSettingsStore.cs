/*
 * Holds int and float settings in two dictionaries, filled once by the constructor and saved as
 * indented JSON. Setters and DeleteKey change memory and set _dirty; the disk is written only in
 * Flush, so a change that is never flushed is lost when the process ends. Setting a key under one
 * type removes it from the other dictionary. _keysDirty follows the set of keys apart from their
 * values, so Serialize sorts again only after a key was added, moved or removed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VolleyRun.Engine;

/// <summary>
/// The persistent settings store: settings.json in the data folder, with settings.json.bak holding the
/// previous good state. The changes of one frame are written together when the world flushes at the
/// end of the frame, by an atomic replace. A file that does not parse is moved aside (never deleted)
/// and the backup is used; a folder that cannot be written leaves the files alone and play goes on in
/// memory.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;
    /// <summary>
    /// Goes false at the first failed save and is not set back, so later Flush calls return without
    /// touching the disk.
    /// </summary>
    private bool _writable = true;

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    /// <summary>Number of file writes so far (one per frame with changes).</summary>
    public int Writes { get; private set; }

    public FileSettingsStore(string dataDir, ILog log)
    {
        _log = log;
        Path = System.IO.Path.Combine(dataDir, FileName);
        Load();
    }

    private void Load()
    {
        if (File.Exists(Path))
        {
            if (TryRead(Path, out var error)) return;
            // The unreadable file must leave its path before the next Flush: WriteAtomic turns
            // whatever stands at Path into the new backup, which would replace the good backup
            // with the bad file.
            string aside = MoveAside(Path);
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var backupError))
            {
                _log.Warning($"settings file {Path} could not be read ({error}); moved it to {aside} and restored the backup {BackupPath}");
                _dirty = true; // write the restored state back as the main file
            }
            else
            {
                _log.Warning($"settings file {Path} could not be read ({error}); moved it to {aside}; " +
                             (File.Exists(BackupPath) ? $"the backup {BackupPath} is unreadable too; " : "there is no backup; ") +
                             "starting from empty progress");
            }
            return;
        }
        if (File.Exists(BackupPath) && TryRead(BackupPath, out _))
        {
            _log.Warning($"settings file {Path} is missing; restored the backup {BackupPath}");
            // The next Flush recreates the main file; with none at Path, WriteAtomic leaves the
            // backup as it is.
            _dirty = true;
        }
    }

    private bool TryRead(string file, out string error)
    {
        // Emptied before reading, and again on failure, so entries from a half-read main file
        // never mix with those of the backup.
        _ints.Clear(); _floats.Clear();
        _keysDirty = true;
        try
        {
            // Valid JSON with another top level, such as an array or null, is rejected in the same
            // way as malformed text.
            var node = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            // A missing section just stays empty, so a file holding {} loads successfully with no
            // keys. One bad entry rejects the whole file: 1.5 or null under "ints" throws, and the
            // catch below clears what was already read.
            if (node["ints"] is JsonObject ints)
                foreach (var kv in ints) _ints[kv.Key] = kv.Value!.GetValue<int>();
            if (node["floats"] is JsonObject floats)
                foreach (var kv in floats) _floats[kv.Key] = (float)kv.Value!.GetValue<double>();
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _ints.Clear(); _floats.Clear();
            error = ex.Message;
            return false;
        }
    }

    private static string MoveAside(string file)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = $"{file}.corrupt-{stamp}";
        // The stamp is only exact to the second, so a name already taken gets -1, then -2, until
        // one is free.
        for (int n = 1; File.Exists(aside); n++) aside = $"{file}.corrupt-{stamp}-{n}";
        File.Move(file, aside);
        return aside;
    }

    /// <summary>
    /// A value stored as a float is truncated toward zero, so 2.9 reads as 2; the fallback is used
    /// only when neither dictionary has the key.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _ints.TryGetValue(key, out var i) ? i : _floats.TryGetValue(key, out var f) ? (int)f : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _floats.TryGetValue(key, out var f) ? f : _ints.TryGetValue(key, out var i) ? i : fallback;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key)) return;
        // The sorted key lists go stale only if the key is new to the ints or leaves the floats;
        // overwriting an existing int keeps them valid.
        if (_floats.Remove(key) | !_ints.ContainsKey(key)) _keysDirty = true;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        // Equals treats NaN as equal to NaN, unlike ==, so setting NaN again does not cause
        // another write.
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key)) return;
        if (_ints.Remove(key) | !_floats.ContainsKey(key)) _keysDirty = true;
        _floats[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // The single | runs both removals; || would skip the floats once the key was found in the
        // ints.
        if (_ints.Remove(key) | _floats.Remove(key)) { _dirty = true; _keysDirty = true; }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in _ints) d[kv.Key] = kv.Value;
        foreach (var kv in _floats) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>
    /// Costs nothing when no value changed, so it can be called every frame. The write runs on the
    /// calling thread.
    /// </summary>
    public void Flush()
    {
        if (!_dirty || !_writable) return;
        _dirty = false;
        try
        {
            DurableFile.WriteAtomic(Path, Serialize(), BackupPath);
            Writes++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log.Warning($"settings cannot be saved to {Path} ({ex.Message}); progress is kept in memory for this session");
        }
    }

    // Serialising reuses one buffer and one writer, and keeps the keys sorted as they are added, so a
    // save during play allocates next to nothing.
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(4096);
    private System.Text.Json.Utf8JsonWriter? _writer;
    private readonly List<string> _sortedInts = new(), _sortedFloats = new();
    private bool _keysDirty = true;

    /// <summary>
    /// The returned span is a view of _buffer, valid only until the next call; Flush uses it up
    /// within WriteAtomic.
    /// </summary>
    private ReadOnlySpan<byte> Serialize()
    {
        if (_keysDirty)
        {
            _sortedInts.Clear(); _sortedInts.AddRange(_ints.Keys); _sortedInts.Sort(StringComparer.Ordinal);
            _sortedFloats.Clear(); _sortedFloats.AddRange(_floats.Keys); _sortedFloats.Sort(StringComparer.Ordinal);
            _keysDirty = false;
        }
        // Rewinds the buffer but keeps its memory; without this the new document would follow the
        // previous one.
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new System.Text.Json.Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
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
        // Moves the writer's last pending bytes into _buffer; without it WrittenSpan would lack
        // the end of the document.
        w.Flush();
        return _buffer.WrittenSpan;
    }
}
