using System.Globalization;

namespace VolleyRun.Engine;

/// <summary>
/// The sane range of each known numeric setting, by key (exact keys, and keys ending in a suffix for
/// families such as purchase counts). Stores and remote settings refuse a value outside its key's
/// range; keys with no range take any finite number.
/// </summary>
public sealed class ValueRanges
{
    private readonly Dictionary<string, (double min, double max)> _exact = new(StringComparer.Ordinal);
    private readonly List<(string suffix, double min, double max)> _suffixes = new();

    public static readonly ValueRanges None = new();

    /// <summary>Adds the range of one key (both ends included).</summary>
    public ValueRanges Add(string key, double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"range of '{key}': {min} is above {max}");
        _exact[key] = (min, max);
        return this;
    }

    /// <summary>Adds the range of every key that ends in <paramref name="suffix"/> and has no exact range.</summary>
    public ValueRanges AddSuffix(string suffix, double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"range of '*{suffix}': {min} is above {max}");
        _suffixes.Add((suffix, min, max));
        return this;
    }

    public bool TryGet(string key, out double min, out double max)
    {
        if (_exact.TryGetValue(key, out var r)) { min = r.min; max = r.max; return true; }
        foreach (var s in _suffixes)
            if (key.Length > s.suffix.Length && key.EndsWith(s.suffix, StringComparison.Ordinal)) { min = s.min; max = s.max; return true; }
        min = max = 0;
        return false;
    }

    /// <summary>True when <paramref name="value"/> is finite and inside the key's range (or the key has none).</summary>
    public bool Allows(string key, double value) =>
        double.IsFinite(value) && (!TryGet(key, out var min, out var max) || (value >= min && value <= max));

    /// <summary>"0 to 1" for messages; empty when the key has no range.</summary>
    public string Describe(string key) =>
        TryGet(key, out var min, out var max)
            ? $"{min.ToString("G", CultureInfo.InvariantCulture)} to {max.ToString("G", CultureInfo.InvariantCulture)}"
            : "any finite number";
}
