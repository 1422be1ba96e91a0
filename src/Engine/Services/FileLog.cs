/*
 * Stamps each message with the UTC time and its level, then sends it to standard error if asked
 * and to an appended text file if that could be opened; warnings and errors go into their lists
 * first, so they are kept even when the file write fails.
 */
namespace VolleyRun.Engine;

/// <summary>Plain log lines to standard error and to log.txt in the data folder; keeps warnings and errors for the report.</summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>
    /// Null when the constructor could not open the file; Write then skips the file part.
    /// </summary>
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public FileLog(string dataDir, bool echoToStderr)
    {
        _echo = echoToStderr;
        try
        {
            // AutoFlush passes each line on at once, so none waits in the writer's buffer for
            // Dispose.
            _file = new StreamWriter(new FileStream(Path.Combine(dataDir, "log.txt"), FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (IOException ex) { Console.Error.WriteLine($"warning: cannot write log.txt in {dataDir}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Console.Error.WriteLine($"warning: cannot write log.txt in {dataDir}: {ex.Message}"); }
    }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) { Warnings.Add(message); Write("warning", message); }
    public void Error(string message) { Errors.Add(message); Write("error", message); }

    private void Write(string level, string message)
    {
        string line = $"{DateTime.UtcNow:O} {level}: {message}";
        if (_echo) Console.Error.WriteLine(line);
        try { _file?.WriteLine(line); } catch (IOException) { }
    }

    public void Dispose() => _file?.Dispose();
}
