/*
 * In-memory versions of the settings, remote settings, analytics, haptics and log services, which
 * record what they are given so that a caller can inspect it afterwards. They touch no disk or
 * network, and their contents go with the object. The Services class uses them as its defaults
 * until others are assigned.
 */
namespace VolleyRun.Engine;

/// <summary>A settings store in memory only (tests; the fallback when the disk cannot be written).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    // Values are kept unboxed, so setting one in play allocates nothing.
    private readonly struct Value
    {
        /// <summary>
        /// Tells which of the two number fields holds the value; the other is 0.
        /// </summary>
        public readonly bool isFloat;
        public readonly int i;
        public readonly float f;
        public Value(int v) { isFloat = false; i = v; f = 0f; }
        public Value(float v) { isFloat = true; i = 0; f = v; }
    }

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// A stored float is truncated toward zero, so 7.9 reads as 7.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? (v.isFloat ? (int)v.f : v.i) : fallback;
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? (v.isFloat ? v.f : v.i) : fallback;
    public void SetInt(string key, int value) => _values[key] = new Value(value);
    public void SetFloat(string key, float value) => _values[key] = new Value(value);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var copy = new Dictionary<string, object>(_values.Count, StringComparer.Ordinal);
        // The cast to object keeps ints as int; without it the conditional's type would be float
        // and each int would be boxed as a float.
        foreach (var (k, v) in _values) copy[k] = v.isFloat ? (object)v.f : v.i;
        return copy;
    }
    public void Flush() { }
}

/// <summary>Remote settings from an in-memory table (tests), with the same rules for bad values.</summary>
public sealed class MemoryRemoteSettings : IRemoteSettings
{
    public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    public float GetFloat(string key, float defaultValue)
    {
        // Text that does not parse, or parses to NaN or an infinity, gives the default. The
        // invariant culture makes "1.5" read the same on every machine, while "1,5" is refused.
        if (Values.TryGetValue(key, out var s) &&
            float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) &&
            float.IsFinite(f)) return f;
        return defaultValue;
    }
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var s) ? s : defaultValue;
    public void ApplyPending() { }
}

/// <summary>
/// Keeps events in call order, under the same event names that FileAnalytics writes.
/// </summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public readonly List<(string evt, int level)> Events = new();
    public void LevelStarted(int level) => Events.Add(("level_started", level));
    public void LevelCompleted(int level) => Events.Add(("level_completed", level));
}

public sealed class CountingHaptics : IHaptics
{
    public int Light, Medium, Success;
    public event Action<HapticPulse>? Pulsed;
    public void Pulse(HapticPulse pulse)
    {
        // The counter rises before the event is raised, so handlers see the new count; any value
        // other than Light or Medium counts as Success.
        switch (pulse) { case HapticPulse.Light: Light++; break; case HapticPulse.Medium: Medium++; break; default: Success++; break; }
        Pulsed?.Invoke(pulse);
    }
}

/// <summary>A log that keeps its lines in memory (tests, tools); the program's writes a file and the console.</summary>
public sealed class MemoryLog : ILog
{
    /// <summary>
    /// One list per level, so the order between messages of different levels is not kept.
    /// </summary>
    public readonly List<string> Infos = new(), Warnings = new(), Errors = new();
    public void Info(string m) => Infos.Add(m);
    public void Warning(string m) => Warnings.Add(m);
    public void Error(string m) => Errors.Add(m);
}
