namespace VolleyRun.Engine;

/// <summary>
/// Named integer and float figures collected during play, for the run report. The tables start with
/// room for every name the game uses and each list with room for a long run, so counting in play does
/// not allocate.
/// </summary>
public sealed class Counters
{
    private const int Names = 256, SeriesRoom = 256, SpareSeries = 16;
    private readonly Dictionary<string, long> _counts = new(Names, StringComparer.Ordinal);
    private readonly Dictionary<string, double> _values = new(Names / 4, StringComparer.Ordinal);
    private readonly Dictionary<string, List<double>> _series = new(Names / 8, StringComparer.Ordinal);

    // Lists for per-level figures, made with the counters and handed to each new name.
    private readonly Stack<List<double>> _spareSeries = new(SpareSeries);

    public Counters()
    {
        for (int i = 0; i < SpareSeries; i++) _spareSeries.Push(new List<double>(SeriesRoom));
    }

    public void Add(string name, long amount = 1)
    {
        _counts.TryGetValue(name, out var v);
        _counts[name] = v + amount;
    }

    /// <summary>Keeps the highest value seen under this name.</summary>
    public void Max(string name, double value)
    {
        if (!_values.TryGetValue(name, out var v) || value > v) _values[name] = value;
    }

    public void Set(string name, double value) => _values[name] = value;

    /// <summary>Appends a value to a named list (per-level figures).</summary>
    public void Append(string name, double value)
    {
        if (!_series.TryGetValue(name, out var l)) _series[name] = l = _spareSeries.Count > 0 ? _spareSeries.Pop() : new List<double>(SeriesRoom);
        l.Add(value);
    }

    public long Get(string name) => _counts.TryGetValue(name, out var v) ? v : 0;
    public IReadOnlyDictionary<string, long> Counts => _counts;
    public IReadOnlyDictionary<string, double> Values => _values;
    public IReadOnlyDictionary<string, List<double>> Series => _series;
}
