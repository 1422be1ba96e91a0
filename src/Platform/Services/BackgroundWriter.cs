using System.Buffers;
using System.Diagnostics;

namespace VolleyRun.Platform;

/// <summary>Writes one complete state of a file (the bytes must not be kept after the call returns).</summary>
public delegate void StateWrite(ReadOnlySpan<byte> bytes);

/// <summary>
/// Writes the latest state handed to it on its own thread, so a frame never waits for the disk. States
/// handed in faster than <see cref="Interval"/> are coalesced: only the newest is written. An urgent
/// state skips the wait. A write that fails (full disk, folder gone read-only) is retried every
/// <see cref="RetryDelay"/> with the newest state until one succeeds, with one warning when saving stops
/// and one note when it resumes. <see cref="Dispose"/> writes what is pending before it returns, retrying
/// for a short while when the disk is still full.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    private readonly StateWrite _write;
    private readonly ILog _log;
    // Notes from the writer thread wait here for the game's thread (the log is not shared across threads).
    private readonly List<(int level, string text)> _notes = new();
    private readonly string _what;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private ArrayBufferWriter<byte> _pending = new(4096), _writing = new(4096);
    private bool _hasPending, _urgent, _stopping, _failing, _stopped;
    private long _submitted, _written;
    private long _nextDue;

    /// <summary>Least time between two writes of states that are not urgent.</summary>
    public TimeSpan Interval { get; }
    /// <summary>Time between tries after a failed write.</summary>
    public TimeSpan RetryDelay { get; }
    /// <summary>How long <see cref="Dispose"/> keeps retrying a failing write before it gives up.</summary>
    public TimeSpan ExitRetryFor { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>Completed writes so far.</summary>
    public int Writes { get; private set; }
    /// <summary>Failed writes so far.</summary>
    public int Failures { get; private set; }
    /// <summary>True while the newest state has not reached the file because writes fail.</summary>
    public bool Failing { get { lock (_gate) return _failing; } }
    /// <summary>The last write failure, when <see cref="Failing"/>.</summary>
    public string? LastError { get; private set; }

    public BackgroundWriter(StateWrite write, ILog log, string what, TimeSpan interval, TimeSpan retryDelay)
    {
        _write = write; _log = log; _what = what; Interval = interval; RetryDelay = retryDelay;
        _thread = new Thread(Loop) { IsBackground = true, Name = "writer: " + what };
        _thread.Start();
    }

    /// <summary>Hands over a complete state (copied here; the caller may reuse its buffer).</summary>
    public void Submit(ReadOnlySpan<byte> state, bool urgent)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _pending.ResetWrittenCount();
            _pending.Write(state);
            _hasPending = true;
            _urgent |= urgent;
            _submitted++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes the pending state, if any, without waiting for the interval.</summary>
    public void Hurry()
    {
        lock (_gate)
        {
            if (!_hasPending) return;
            _urgent = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every state handed in so far is written or has failed once; true when all are written.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        lock (_gate)
        {
            if (_hasPending) _urgent = true;
            Monitor.PulseAll(_gate);
            while (_written < _submitted && !_failing && !_stopped)
            {
                var left = timeout - sw.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _written >= _submitted;
        }
    }

    private void Loop()
    {
        while (true)
        {
            long version;
            lock (_gate)
            {
                while (true)
                {
                    if (!_hasPending) { if (_stopping) { _stopped = true; Monitor.PulseAll(_gate); return; } Monitor.Wait(_gate); continue; }
                    long now = Stopwatch.GetTimestamp();
                    long wait = _stopping && !_failing ? 0 : _nextDue - now;
                    if (_urgent && !_failing) wait = 0;
                    if (_stopping && _failing)
                    {
                        if (now >= _exitDeadline) { GiveUp(); return; }
                        wait = Math.Min(wait, _exitDeadline - now);
                    }
                    if (wait <= 0) break;
                    Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                }
                (_pending, _writing) = (_writing, _pending);
                _hasPending = false;
                _urgent = false;
                version = _submitted;
            }

            string? error = null;
            try { _write(_writing.WrittenSpan); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; }

            lock (_gate)
            {
                if (error == null)
                {
                    Writes++;
                    _written = Math.Max(_written, version);
                    if (_failing) _notes.Add((0, $"{_what}: saving works again; the latest progress is on disk"));
                    _failing = false;
                    _nextDue = Stopwatch.GetTimestamp() + (long)(Interval.TotalSeconds * Stopwatch.Frequency);
                }
                else
                {
                    Failures++;
                    LastError = error;
                    if (!_failing) _notes.Add((1, $"{_what} could not be saved ({error}); the progress is kept in memory and saving is tried again every {RetryDelay.TotalSeconds:0.#} s"));
                    _failing = true;
                    if (!_hasPending)
                    {
                        // Nothing newer arrived: the failed state is still the one to write.
                        (_pending, _writing) = (_writing, _pending);
                        _hasPending = true;
                    }
                    _nextDue = Stopwatch.GetTimestamp() + (long)(RetryDelay.TotalSeconds * Stopwatch.Frequency);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private long _exitDeadline;

    private void GiveUp()
    {
        _stopped = true;
        Monitor.PulseAll(_gate);
        _notes.Add((2, $"{_what}: the last changes could not be saved before closing ({LastError}); the file keeps the state of the last successful save"));
    }

    /// <summary>Passes the writer's notes (saving stopped, resumed, given up) to the log; call from the game's thread.</summary>
    public void DrainNotes()
    {
        if (_notes.Count == 0) return; // a racy peek is fine: a note missed now is taken next frame
        (int level, string text)[] notes;
        lock (_gate) { notes = _notes.ToArray(); _notes.Clear(); }
        foreach (var (level, text) in notes)
        {
            if (level == 0) _log.Info(text);
            else if (level == 1) _log.Warning(text);
            else _log.Error(text);
        }
    }

    /// <summary>Writes what is pending (retrying a failing write for up to <see cref="ExitRetryFor"/>), then stops the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            _exitDeadline = Stopwatch.GetTimestamp() + (long)(ExitRetryFor.TotalSeconds * Stopwatch.Frequency);
            Monitor.PulseAll(_gate);
        }
        // The exit wait is bounded: a disk that hangs must not keep the game from closing.
        _thread.Join(ExitRetryFor + TimeSpan.FromSeconds(10));
        DrainNotes();
    }
}
