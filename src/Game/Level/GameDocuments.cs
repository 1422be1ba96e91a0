using System.Text.Json;

/// <summary>
/// The three tuning documents (shop prices, mini-game thresholds, barrel powers): the built-in texts
/// shipped in Content/Documents and the remote texts that may replace them. Parsing lives here so the
/// components that use the values only say which document they want and how long its lists must be.
/// <para>One per world (a resource of its services): the folder its built-in documents come from is set
/// by the host (<see cref="UseDirectory"/>), and the texts it has read are its own.</para>
/// </summary>
public sealed class GameDocuments
{
    /// <summary>File names of the built-in documents (in Content/Documents).</summary>
    public const string UpgradePricesFile = "UpgradePrices.json";
    public const string MiniGamePowersFile = "MiniGamePowers.json";
    public const string VarilPowersFile = "VarilPowers.json";

    private readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, string> _builtIn = new(StringComparer.Ordinal);

    private string? _directory;

    /// <summary>The documents of the world these services belong to.</summary>
    public static GameDocuments Of(Services services) => services.Resource<GameDocuments>();

    /// <summary>Where built-in documents are read from: Content/Documents beside the program unless another folder is in use.</summary>
    public string DocumentsDirectory => _directory ?? Path.Combine(AppContext.BaseDirectory, "Content", "Documents");

    /// <summary>Reads built-in documents from <paramref name="directory"/> (null: the shipped folder) and forgets those read before.</summary>
    public void UseDirectory(string? directory)
    {
        lock (_builtIn)
        {
            _directory = directory;
            _builtIn.Clear();
        }
    }

    /// <summary>Forgets the documents read so far, so the next read sees the files as they are now (live editing).</summary>
    public void Forget()
    {
        lock (_builtIn) _builtIn.Clear();
    }

    /// <summary>
    /// The text of a built-in document. A file name (ending in ".json") is read from Content/Documents;
    /// any other text is taken as the document itself (a designer may paste a document into a scene).
    /// A missing file reads as an empty document "{}" with a warning.
    /// </summary>
    public string BuiltInText(string fileNameOrText, ILog? log = null)
    {
        if (string.IsNullOrWhiteSpace(fileNameOrText)) return "{}";
        var s = fileNameOrText.Trim();
        if (s.StartsWith('{')) return s;
        lock (_builtIn)
        {
            if (_builtIn.TryGetValue(s, out var cached)) return cached;
            var path = Path.IsPathRooted(s) ? s : Path.Combine(DocumentsDirectory, s);
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception ex)
            {
                log?.Warning($"built-in document '{s}' could not be read ({ex.Message}); using an empty document");
                return "{}";
            }
            _builtIn[s] = text;
            return text;
        }
    }

    /// <summary>Parses a document into a fresh record; false (with the reason) when it is not valid JSON of that shape.</summary>
    public bool TryParse<T>(string text, out T record, out string error) where T : class, new()
    {
        try
        {
            var r = JsonSerializer.Deserialize<T>(text, _options);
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
    public static T Read<T>(Services services, string remoteKey, string builtInFileOrText, Func<T, bool>? usable = null) where T : class, new() =>
        Of(services).ReadDocument(services.Remote, services.Log, remoteKey, builtInFileOrText, usable);

    private T ReadDocument<T>(IRemoteSettings remoteSettings, ILog log, string remoteKey, string builtInFileOrText, Func<T, bool>? usable) where T : class, new()
    {
        var builtIn = BuiltInText(builtInFileOrText, log);
        var text = remoteSettings.GetString(remoteKey, builtIn);
        if (!ReferenceEquals(text, builtIn) && text != builtIn)
        {
            if (TryParse<T>(text, out var remote, out var error))
            {
                if (usable == null || usable(remote)) return remote;
                log.Warning($"remote setting '{remoteKey}' has lists too short for the game; using the built-in document");
            }
            else log.Warning($"remote setting '{remoteKey}' is not a valid document ({error}); using the built-in document");
        }
        if (TryParse<T>(builtIn, out var record, out var builtInError))
        {
            if (usable != null && !usable(record))
                log.Warning($"built-in document for '{remoteKey}' has lists too short for the game");
            return record;
        }
        log.Warning($"built-in document for '{remoteKey}' is not valid ({builtInError}); using empty lists");
        return new T();
    }
}
