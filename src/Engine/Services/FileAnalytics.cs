/*
 * Counts level starts and completions in memory and appends one JSON object per event to a file in
 * the data folder, raising the counter before the write so that a failed append still counts.
 */
using System.Text.Json;

namespace VolleyRun.Engine;

/// <summary>Analytics events as JSON lines in analytics.jsonl, each flushed to the device as it is written.</summary>
public sealed class FileAnalytics : IAnalytics
{
    private readonly string _path;
    private readonly ILog _log;
    private bool _warned;
    public int Started { get; private set; }
    public int Completed { get; private set; }

    public FileAnalytics(string dataDir, ILog log)
    {
        _path = Path.Combine(dataDir, "analytics.jsonl");
        _log = log;
    }

    public void LevelStarted(int level) { Started++; Append("level_started", level); }
    public void LevelCompleted(int level) { Completed++; Append("level_completed", level); }

    private void Append(string evt, int level)
    {
        string line = JsonSerializer.Serialize(new AnalyticsLine(DateTime.UtcNow.ToString("O"), evt, level));
        try { DurableFile.AppendLineDurable(_path, line); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the first failure is logged, but each later event still tries its append.
            if (!_warned) { _warned = true; _log.Warning($"analytics cannot be written to {_path}: {ex.Message}"); }
        }
    }

    /// <summary>
    /// The parameter names become the JSON property names, giving "time", "event" and "level"; the
    /// @ only escapes the C# keyword.
    /// </summary>
    private sealed record AnalyticsLine(string time, string @event, int level);
}
