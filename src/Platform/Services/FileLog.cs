using System.Text;

namespace VolleyRun.Platform;

/// <summary>
/// The game's log: every line goes to log.txt in the data folder, with a time stamp; warnings and errors
/// also go to the console (every line with <c>verbose</c>), and are kept for the run report.
/// <para>log.txt is capped: when a line would take it past <see cref="MaxBytes"/> it becomes log.1.txt
/// (replacing an older one) and a new log.txt begins. A log that cannot be written (read-only folder,
/// full disk) says so once on the console and the game plays on; logging never throws. A later line
/// (at most one try per <see cref="ReopenDelay"/>) opens the file again, and the first line written
/// then says how many lines are missing and since when.</para>
/// <para>Lines are written without building a string: the time stamp is formatted into a reused buffer
/// and the parts go to the file's buffered writer as they are.</para>
/// <para>Moving the file opens a new one (a new file handle and writer buffers): with
/// <see cref="RotateAtSafePoints"/> the owner moves it at a moment of its choosing
/// (<see cref="RotateIfDue"/>, the game between scenes), and the log only moves it itself once it has
/// reached twice the cap.</para>
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>Size at which log.txt is moved to log.1.txt.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    private readonly string _path, _oldPath;
    private readonly TextWriter? _console;
    private readonly bool _verbose;
    private readonly object _gate = new();
    private readonly char[] _stamp = new char[40];
    private StreamWriter? _file;
    private long _size;
    private bool _failed;

    public long MaxBytes { get; }
    /// <summary>Past the cap the file is moved at the next <see cref="RotateIfDue"/>, not in the middle of a frame (at twice the cap it moves anyway).</summary>
    public bool RotateAtSafePoints { get; init; }
    private bool _rotateDue;
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    /// <param name="console">Where warnings and errors are shown (null: nowhere).</param>
    /// <param name="verbose">Also show the info lines on the console.</param>
    public FileLog(string dataDir, TextWriter? console, bool verbose = false, long maxBytes = DefaultMaxBytes)
    {
        _console = console;
        _verbose = verbose;
        MaxBytes = Math.Max(1024, maxBytes);
        _path = Path.Combine(dataDir, "log.txt");
        _oldPath = Path.Combine(dataDir, "log.1.txt");
        Open();
    }

    public void Info(string message) => Write("info", message, _verbose);
    public void Info(ReadOnlySpan<char> message) => Write("info", message, _verbose);
    public void Warning(string message) { lock (_gate) Warnings.Add(message); Write("warning", message, true); }
    public void Error(string message) { lock (_gate) Errors.Add(message); Write("error", message, true); }

    private void Write(string level, ReadOnlySpan<char> message, bool show)
    {
        lock (_gate)
        {
            if (show) ToConsole(level, message);
            // After a failure the file is tried again now and then; until then the line is counted as missed.
            if (_file == null && !TryReopen()) { _missed++; return; }
            WriteLine(level, message);
        }
    }

    /// <summary>One line into the open file (the caller holds the gate).</summary>
    private void WriteLine(string level, ReadOnlySpan<char> message)
    {
        try
        {
            DateTime.UtcNow.TryFormat(_stamp, out int n, "O");
            // Bytes this line takes in the file: stamp, space, level, ": ", message, newline (ASCII but the message).
            long bytes = n + level.Length + 3 + Encoding.UTF8.GetByteCount(message) + 1;
            if (_size > 0 && _size + bytes > MaxBytes && !_rotateFailed)
            {
                if (RotateAtSafePoints && _size + bytes <= 2 * MaxBytes) _rotateDue = true;
                else Rotate();
            }
            if (_file == null) return;
            // Each line goes at the file's current end, so lines another copy of the game added
            // (one refused the folder, say) are kept rather than written over.
            _file.BaseStream.Seek(0, SeekOrigin.End);
            _file.Write(_stamp, 0, n);
            _file.Write(' ');
            _file.Write(level);
            _file.Write(": ");
            _file.Write(message);
            _file.Write('\n');
            _file.Flush();
            _size += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(ex); }
    }

    private void ToConsole(string level, ReadOnlySpan<char> message)
    {
        if (_console == null) return;
        try
        {
            _console.Write(level);
            _console.Write(": ");
            _console.WriteLine(message);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    private void Open()
    {
        try
        {
            // Read as well as write: a reopened log looks at its last byte (see TryReopen).
            FileStream fs;
            try { fs = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
            catch (UnauthorizedAccessException) { fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete); }
            fs.Seek(0, SeekOrigin.End);
            _size = fs.Length;
            _file = new StreamWriter(fs, new UTF8Encoding(false), 4096);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Fail(ex); }
    }

    /// <summary>log.txt becomes log.1.txt and a new log.txt begins.</summary>
    /// <summary>Moves log.txt to log.1.txt now if it has passed the cap (see <see cref="RotateAtSafePoints"/>).</summary>
    public void RotateIfDue()
    {
        lock (_gate)
        {
            if (!_rotateDue || _file == null || _rotateFailed) return;
            try { Rotate(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Fail(ex); }
        }
    }

    private void Rotate()
    {
        _rotateDue = false;
        _file?.Dispose();
        _file = null;
        try { File.Move(_path, _oldPath, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Lines matter more than the cap: the file goes on, and is not moved again this run.
            _rotateFailed = true;
            string text = $"the log {_path} cannot be moved to {_oldPath} ({ex.Message}); it goes on past its cap of {MaxBytes} bytes";
            Warnings.Add(text);
            ToConsole("warning", text);
        }
        Open();
    }

    private bool _rotateFailed;

    /// <summary>The file cannot be written: say so once and go on with the console alone until a later line can reopen it.</summary>
    private void Fail(Exception ex)
    {
        // The writer may hold part of the line; dropping it keeps that part from landing in the file later.
        var file = _file;
        _file = null;
        try { file?.BaseStream.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!_gap) { _gap = true; _gapSince = DateTime.UtcNow; _gapReason = ex.Message; _missed = 1; }
        _nextReopen = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ReopenDelay.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        if (_failed) return;
        _failed = true;
        string text = $"the log cannot be written to {_path} ({ex.Message}); playing on without it, and trying it again every {ReopenDelay.TotalSeconds:0.#} s";
        Warnings.Add(text);
        ToConsole("warning", text);
    }

    /// <summary>Least time between tries to reopen a log that failed.</summary>
    public TimeSpan ReopenDelay { get; init; } = TimeSpan.FromSeconds(1);
    private bool _gap;
    private DateTime _gapSince;
    private string _gapReason = "";
    private int _missed;
    private long _nextReopen;

    /// <summary>
    /// After a failure, at most once per <see cref="ReopenDelay"/>: opens the file again and writes a
    /// line saying how many lines are missing and since when, so the gap is visible in the file. True
    /// when the file is open again.
    /// </summary>
    private bool TryReopen()
    {
        if (!_gap || System.Diagnostics.Stopwatch.GetTimestamp() < _nextReopen) return false;
        _nextReopen = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ReopenDelay.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        bool wasFailed = _failed;
        _failed = true; // a failed reopen does not warn again
        Open();
        _failed = wasFailed;
        if (_file == null) return false;
        try
        {
            // A line cut off by the failure is ended first, so the note starts a line of its own.
            var fs = _file.BaseStream;
            if (fs.Length > 0 && fs.CanRead)
            {
                fs.Seek(-1, SeekOrigin.End);
                if (fs.ReadByte() != '\n') { fs.Seek(0, SeekOrigin.End); fs.WriteByte((byte)'\n'); _size++; }
            }
            string note = $"{_missed} log line{(_missed == 1 ? "" : "s")} since {_gapSince:O} could not be written here ({_gapReason}); warnings and errors among them went to the console";
            WriteLine("warning", note);
            if (_file == null) return false; // failed again: the same gap goes on, without a second warning
            _gap = false;
            _missed = 0;
            _failed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            Fail(ex);
            return false;
        }
    }

    /// <summary>True while log lines reach log.txt.</summary>
    public bool Writing { get { lock (_gate) return _file != null; } }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
