namespace VolleyRun.Desktop;

/// <summary>
/// Makes a stop request (Ctrl+C, a termination or hang-up signal) end the run even when a frame is
/// stuck: the loop is asked to stop after its frame, and if that frame has not ended within
/// <see cref="Grace"/> the run is ended from here (the caller saves what it can and exits), so the
/// program never outlives a stop request by more than about two seconds.
/// </summary>
public sealed class StopWatchdog : IDisposable
{
    /// <summary>How long a frame may go on after a stop request before the run is ended without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    private readonly GameLoop _loop;
    private readonly Action<string> _stuck;
    private readonly ManualResetEventSlim _ended = new(false);
    private int _armed;

    /// <param name="stuck">Called on the watchdog's thread with a message when the frame did not end in time.</param>
    public StopWatchdog(GameLoop loop, Action<string> stuck) { _loop = loop; _stuck = stuck; }

    /// <summary>A stop was asked for (from any thread, a signal handler's too).</summary>
    public void StopRequested(string why)
    {
        _loop.RequestStop();
        if (Interlocked.Exchange(ref _armed, 1) != 0) return;
        var t = new Thread(() =>
        {
            if (_ended.Wait(Grace)) return;
            _stuck($"{why}: frame {_loop.Stats.Frames + 1} did not end within {Grace.TotalSeconds:0.0} s of the stop request; the run ends without it (the progress saved before it is kept)");
        }) { IsBackground = true, Name = "stop watchdog" };
        t.Start();
    }

    /// <summary>The loop has returned: nothing is stuck.</summary>
    public void LoopEnded() => _ended.Set();

    public void Dispose() => _ended.Set();
}
