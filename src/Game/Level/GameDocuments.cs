using System.Text.Json;

/// <summary>
/// The three tuning documents (shop prices, mini-game thresholds, barrel powers): the built-in texts
/// shipped in Content/Documents and the remote texts that may replace them. Parsing lives here so the
/// components that use the values only say which document they want and how long its lists must be.
/// </summary>
public static class GameDocuments
{
    /// <summary>File names of the built-in documents (in Content/Documents).</summary>
    public const string UpgradePricesFile = "UpgradePrices.json";
    public const string MiniGamePowersFile = "MiniGamePowers.json";
    public const string VarilPowersFile = "VarilPowers.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly Dictionary<string, string> BuiltInCache = new(StringComparer.Ordinal);

    private static string? _directory;

    /// <summary>Where built-in documents are read from: Content/Documents beside the program unless another folder is in use.</summary>
    public static string DocumentsDirectory => _directory ?? Path.Combine(AppContext.BaseDirectory, "Content", "Documents");

    /// <summary>Reads built-in documents from <paramref name="directory"/> (null: the shipped folder) and forgets those read before.</summary>
    public static void UseDirectory(string? directory)
    {
        lock (BuiltInCache)
        {
            _directory = directory;
            BuiltInCache.Clear();
        }
    }

    /// <summary>Forgets the documents read so far, so the next read sees the files as they are now (live editing).</summary>
    public static void Forget()
    {
        lock (BuiltInCache) BuiltInCache.Clear();
    }

    /// <summary>
    /// The text of a built-in document. A file name (ending in ".json") is read from Content/Documents;
    /// any other text is taken as the document itself (a designer may paste a document into a scene).
    /// A missing file reads as an empty document "{}" with a warning.
    /// </summary>
    public static string BuiltInText(string fileNameOrText, ILog? log = null)
    {
        if (string.IsNullOrWhiteSpace(fileNameOrText)) return "{}";
        var s = fileNameOrText.Trim();
        if (s.StartsWith('{')) return s;
        lock (BuiltInCache)
        {
            if (BuiltInCache.TryGetValue(s, out var cached)) return cached;
            var path = Path.IsPathRooted(s) ? s : Path.Combine(DocumentsDirectory, s);
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception ex)
            {
                log?.Warning($"built-in document '{s}' could not be read ({ex.Message}); using an empty document");
                return "{}";
            }
            BuiltInCache[s] = text;
            return text;
        }
    }

    /// <summary>Parses a document into a fresh record; false (with the reason) when it is not valid JSON of that shape.</summary>
    public static bool TryParse<T>(string text, out T record, out string error) where T : class, new()
    {
        try
        {
            var r = JsonSerializer.Deserialize<T>(text, Options);
            if (r == null) { record = new T(); error = "the document is null"; return false; }
            record = r;
            error = "";
            return true;
        }
        // A lone surrogate escape ("\ud800") in a name is an InvalidOperationException, not a JsonException.
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            record = new T();
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the remote document <paramref name="remoteKey"/> (the built-in text when none is set). A
    /// remote text that does not parse, or fails <paramref name="usable"/> (lists too short for the
    /// consumer), falls back to the built-in document with a warning that names the key.
    /// </summary>
    public static T Read<T>(Services services, string remoteKey, string builtInFileOrText, Func<T, bool>? usable = null) where T : class, new()
    {
        var builtIn = BuiltInText(builtInFileOrText, services.Log);
        var text = services.Remote.GetString(remoteKey, builtIn);
        if (!ReferenceEquals(text, builtIn) && text != builtIn)
        {
            if (TryParse<T>(text, out var remote, out var error))
            {
                if (usable == null || usable(remote)) return remote;
                services.Log.Warning($"remote setting '{remoteKey}' has lists too short for the game; using the built-in document");
            }
            else services.Log.Warning($"remote setting '{remoteKey}' is not a valid document ({error}); using the built-in document");
        }
        if (TryParse<T>(builtIn, out var record, out var builtInError))
        {
            if (usable != null && !usable(record))
                services.Log.Warning($"built-in document for '{remoteKey}' has lists too short for the game");
            return record;
        }
        services.Log.Warning($"built-in document for '{remoteKey}' is not valid ({builtInError}); using empty lists");
        return new T();
    }
}
