namespace VolleyRun.Engine;

/// <summary>Persistent int and float values by key; an absent key reads 0.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Every key with its value (ints as int, floats as float), for reports.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
    /// <summary>Writes pending changes; a game world calls it at the end of every frame (<see cref="ServiceFrameEnd"/>).</summary>
    void Flush();
}

/// <summary>Remote tuning values: float and text by key, with the caller's default.</summary>
public interface IRemoteSettings
{
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    /// <summary>Takes in any answer that arrived since the last call (called between scenes).</summary>
    void ApplyPending();
}

public interface IAnalytics
{
    void LevelStarted(int level);
    void LevelCompleted(int level);
}

public enum HapticPulse { Light, Medium, Success }

public interface IHaptics
{
    void Pulse(HapticPulse pulse);
}

public interface ILog
{
    void Info(string message);
    /// <summary>An info line formatted by the caller into its own buffer (a file log writes it without allocating).</summary>
    void Info(ReadOnlySpan<char> message) => Info(message.ToString());
    void Warning(string message);
    void Error(string message);
}

/// <summary>The services handed to a world. Tests replace any of them with in-memory ones.</summary>
public sealed class Services
{
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IRemoteSettings Remote { get; set; } = new MemoryRemoteSettings();
    public IAnalytics Analytics { get; set; } = new MemoryAnalytics();
    public IHaptics Haptics { get; set; } = new CountingHaptics();
    /// <summary>Sound cues and music; by default one that only counts what is asked for.</summary>
    public IAudio Audio { get; set; } = new CountingAudio();
    public ILog Log { get; set; } = new MemoryLog();
    public GameRandom Random { get; set; } = new GameRandom(1);
    /// <summary>Named counters that subsystems bump for reports (bullets fired, merges …).</summary>
    public Counters Counters { get; } = new();

    private readonly Dictionary<Type, object> _resources = new();

    /// <summary>
    /// This world's one <typeparamref name="T"/>: state that outlives scenes and belongs to the run (a
    /// journal of finished levels, say), made on first use. Ask for it while a scene is built, not in
    /// play: the first ask allocates.
    /// </summary>
    public T Resource<T>() where T : class, new()
    {
        if (_resources.TryGetValue(typeof(T), out var r)) return (T)r;
        var made = new T();
        _resources[typeof(T)] = made;
        return made;
    }
}
