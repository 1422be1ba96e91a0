using System.Buffers;
using System.Text;

namespace VolleyRun.Platform;

/// <summary>
/// Analytics events as JSON lines in analytics.jsonl ({"time":…,"event":…,"level":…}). An event is
/// written into a reused buffer on the game's thread (nothing is allocated) and appended by a thread of
/// its own, which flushes each batch to the device, so a level's start or end never waits for the disk.
/// <see cref="Dispose"/> appends what is still pending before it returns. A file that cannot be written
/// is reported once and the events after it are dropped; the game plays on.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private ArrayBufferWriter<byte> _pending = new(1024), _writing = new(1024);
    private bool _stopping, _warned;
    private string? _error;
    private long _queued, _written;

    public int Started { get; private set; }
    public int Completed { get; private set; }

    public FileAnalytics(string dataDir, ILog log)
    {
        _path = Path.Combine(dataDir, "analytics.jsonl");
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "writer: analytics" };
        _thread.Start();
    }

    public void LevelStarted(int level) { Started++; Append("level_started"u8, level); }
    public void LevelCompleted(int level) { Completed++; Append("level_completed"u8, level); }

    private void Append(ReadOnlySpan<byte> evt, int level)
    {
        WarnOnce();
        var now = DateTime.UtcNow;
        lock (_gate)
        {
            if (_stopping || _error != null) return;
            var w = _pending;
            Put(w, "{\"time\":\""u8);
            var span = w.GetSpan(40);
            now.TryFormat(span, out int n, "O");
            w.Advance(n);
            Put(w, "\",\"event\":\""u8);
            Put(w, evt);
            Put(w, "\",\"level\":"u8);
            span = w.GetSpan(12);
            level.TryFormat(span, out n, default, System.Globalization.CultureInfo.InvariantCulture);
            w.Advance(n);
            Put(w, "}\n"u8);
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    private static void Put(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> bytes) => w.Write(bytes);

    private void Loop()
    {
        while (true)
        {
            long batch;
            lock (_gate)
            {
                while (_pending.WrittenCount == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                (_pending, _writing) = (_writing, _pending);
                batch = _queued;
            }
            string? error = null;
            try
            {
                using var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(_writing.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; }
            _writing.ResetWrittenCount();
            lock (_gate)
            {
                if (error != null) _error ??= error;
                _written = batch;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Says once, on the game's thread, that the file cannot be written.</summary>
    private void WarnOnce()
    {
        if (_warned || _error == null) return; // a racy peek: a failure seen late is reported at the next event
        _warned = true;
        _log.Warning($"analytics cannot be written to {_path}: {_error}");
    }

    /// <summary>Waits until every event so far is in the file (or failed); true when all are written.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_written < _queued)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _error == null;
        }
    }

    /// <summary>Appends what is pending, then stops the writer thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // Bounded: a disk that hangs must not keep the game from closing.
        _thread.Join(TimeSpan.FromSeconds(10));
        WarnOnce();
    }
}
