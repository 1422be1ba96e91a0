using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Platform;

/// <summary>
/// Remote tuning values from a JSON object of overrides: a local file, or an HTTP(S) address fetched in
/// the background with a timeout. The last good answer of an address is cached in the data folder and
/// used from the next start until a new one arrives. New values take effect only between scenes
/// (<see cref="ApplyPending"/>). A source that is not a JSON object is rejected whole; a value of the
/// wrong kind, or outside its key's range (<see cref="ValueRanges"/>), is rejected for its key alone,
/// with a warning naming the key, and the caller's default (or that key's last good value) stands. An
/// answer, cache or file larger than <see cref="MaxBytes"/> is rejected whole, so a runaway answer is
/// never cached nor read at every start.
/// </summary>
public sealed class FileRemoteSettings : IRemoteSettings, IDisposable
{
    public const string LocalFileName = "remote-settings.json";
    public const string CacheFileName = "remote-settings.cache.json";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);
    /// <summary>The tuning document is a few kilobytes; anything past this is not one.</summary>
    public const int MaxBytes = 256 * 1024;

    private readonly ILog _log;
    private readonly string _cachePath;
    private Dictionary<string, JsonElement> _current = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement>? _pending;
    private readonly object _pendingLock = new();
    private readonly Dictionary<string, float> _lastGoodFloat = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private readonly string? _filePath;
    private DateTime _fileStamp;
    private readonly HttpClient? _http;
    private readonly ValueRanges _ranges;
    private readonly IReadOnlyCollection<string>? _knownKeys;

    /// <summary>The background fetch of an address (completed at once for a file), for tests and tools.</summary>
    public Task Fetch { get; } = Task.CompletedTask;

    /// <summary>The source in use, for logs: a path, an address, or none.</summary>
    public string Source { get; }

    /// <param name="pathOrUrl">A JSON file or an http(s) address; null uses the data folder's remote-settings.json when present.</param>
    /// <param name="handler">The HTTP handler for an address (tests pass a fake one); null uses the platform's.</param>
    /// <param name="timeout">How long a fetch may take; null is <see cref="FetchTimeout"/>.</param>
    /// <param name="knownKeys">The keys the game reads; a source with others gets one warning naming them (null: no check).</param>
    public FileRemoteSettings(string? pathOrUrl, string dataDir, ILog log, ValueRanges? ranges = null,
        HttpMessageHandler? handler = null, TimeSpan? timeout = null, IReadOnlyCollection<string>? knownKeys = null)
    {
        _log = log;
        _ranges = ranges ?? ValueRanges.None;
        _knownKeys = knownKeys;
        _cachePath = Path.Combine(dataDir, CacheFileName);
        // The caller holds the data folder's lock: a cache write a kill cut short is gone for good.
        DurableFile.RemoveLeftovers(_cachePath);
        if (pathOrUrl != null && Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Source = uri.ToString();
            if (ReadLimited(_cachePath, "remote settings cache") is { } cachedText && TryParse(cachedText, _cachePath, out var cached)) _current = cached;
            _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
            _http.Timeout = timeout ?? FetchTimeout;
            _http.MaxResponseContentBufferSize = MaxBytes;
            Fetch = FetchAsync(uri);
            return;
        }
        _filePath = pathOrUrl ?? Path.Combine(dataDir, LocalFileName);
        Source = _filePath;
        if (pathOrUrl != null && !File.Exists(_filePath))
            _log.Warning($"remote settings file {_filePath} does not exist; using built-in defaults");
        ReadFile(initial: true);
    }

    private void ReadFile(bool initial)
    {
        if (_filePath == null || !File.Exists(_filePath)) return;
        var stamp = File.GetLastWriteTimeUtc(_filePath);
        if (!initial && stamp == _fileStamp) return;
        _fileStamp = stamp;
        if (ReadLimited(_filePath, "remote settings file") is { } text && TryParse(text, _filePath, out var values)) { _current = values; _warnedKeys.Clear(); }
    }

    /// <summary>The text of a file no larger than <see cref="MaxBytes"/>; null, with a warning, when it is larger or cannot be read.</summary>
    private string? ReadLimited(string path, string what)
    {
        try
        {
            if (Directory.Exists(path)) { _log.Warning($"{what} {path} is a folder, not a file; ignored"); return null; }
            if (!File.Exists(path)) return null;
            if (FileKinds.IsNotRegular(path, out string kind)) { _log.Warning($"{what} {path} is {kind}, not a file; ignored"); return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxBytes) { _log.Warning($"{what} {path} is {fs.Length} bytes (at most {MaxBytes}); ignored"); return null; }
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{what} {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    private async Task FetchAsync(Uri uri)
    {
        try
        {
            string text = await _http!.GetStringAsync(uri).ConfigureAwait(false);
            if (text.Length > MaxBytes) { _log.Warning($"remote settings from {uri} rejected: the answer is larger than {MaxBytes} bytes"); return; }
            if (!TryParse(text, uri.ToString(), out var values)) return;
            lock (_pendingLock) _pending = values;
            try { DurableFile.WriteAtomic(_cachePath, text); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            { _log.Warning($"remote settings cache {_cachePath} cannot be written: {ex.Message}"); }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException or System.Text.DecoderFallbackException)
        {
            _log.Warning($"remote settings from {uri} could not be fetched ({ex.Message}); keeping the cached or built-in values");
        }
    }

    private bool TryParse(string text, string where, out Dictionary<string, JsonElement> values)
    {
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Warning($"remote settings from {where} rejected: the top level is not a JSON object");
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            if (_knownKeys != null)
            {
                // A misspelt key would otherwise leave its value at the default without a word.
                var unknown = values.Keys.Where(k => !_knownKeys.Contains(k)).OrderBy(k => k, StringComparer.Ordinal).Select(k => $"'{Trim(k)}'").ToList();
                if (unknown.Count > 0)
                    _log.Warning($"remote settings from {where}: {(unknown.Count == 1 ? "the key" : "the keys")} {string.Join(", ", unknown.Take(20))}{(unknown.Count > 20 ? $" and {unknown.Count - 20} more" : "")} {(unknown.Count == 1 ? "is" : "are")} not one the game reads; ignored");
            }
            return true;
        }
        // A lone surrogate escape ("\ud800") in a name is an InvalidOperationException, not a JsonException.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            _log.Warning($"remote settings from {where} rejected: not valid JSON ({ex.Message})");
            return false;
        }
    }

    public void ApplyPending()
    {
        ReadFile(initial: false);
        lock (_pendingLock)
        {
            if (_pending == null) return;
            _current = _pending;
            _pending = null;
        }
        _warnedKeys.Clear();
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_current.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && float.IsFinite((float)d) && _ranges.Allows(key, d))
        {
            _lastGoodFloat[key] = (float)d;
            return (float)d;
        }
        if (_warnedKeys.Add(key))
            _log.Warning($"remote setting '{key}' rejected: {Describe(v)} where a number from {_ranges.Describe(key)} is wanted; using {(_lastGoodFloat.ContainsKey(key) ? "its last good value" : "the default")}");
        return _lastGoodFloat.TryGetValue(key, out var good) ? good : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_current.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            // A document may be given inline as an object or a list rather than as a text.
            JsonValueKind.Object or JsonValueKind.Array => v.GetRawText(),
            _ => defaultValue,
        };
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Trim(v.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Trim(v.GetRawText())}",
        _ => $"a {v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)}",
    };

    private static string Trim(string s) => s.Length <= 40 ? s : s[..40] + "…";

    public void Dispose() => _http?.Dispose();
}
