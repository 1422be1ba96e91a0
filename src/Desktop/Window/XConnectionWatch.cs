using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// Notices, from a thread of its own, that the X server has closed the window's connection: a window
/// manager that force-quits an unresponsive window kills its X client (XKillClient), and a server that
/// goes away does the same to every client. The game thread sees window events only between frames,
/// so without this a stuck frame would keep the process alive (and the data folder locked) after its
/// window has gone.
/// <para>The thread sleeps in <c>poll</c> on the connection's socket for a hang-up alone, never reading
/// from it (the window library reads it), and on a descriptor of its own that wakes it when the window
/// closes; it costs the game thread nothing per frame. <see cref="Dispose"/> stops it before the window
/// closes, so it never watches a descriptor that has been closed and perhaps reused.</para>
/// <para>The game thread meets a lost connection at its next call into the X library, whose default is
/// to print a line and exit the process on the spot (the last progress unsaved, nothing in the log).
/// The watch replaces that: the library's I/O error handler and the display's exit handler report the
/// loss and return, the library's calls on the dead connection then return at once, and the frame ends,
/// so the run can end as at a close. An X library older than 1.7 has no exit handler and still ends
/// the process when the handler returns; the loss is reported first.</para>
/// <para>Linux with X11 only: elsewhere, or when the window library does not say its display,
/// <see cref="Start"/> gives null.</para>
/// </summary>
public sealed unsafe partial class XConnectionWatch : IDisposable
{
    /// <summary>What the loss is reported as.</summary>
    public const string LostMessage = "the X server closed the window's connection (the window was force-quit, or the display went away)";

    private const short PollIn = 0x1, PollErr = 0x8, PollHup = 0x10, PollNval = 0x20, PollRdHup = 0x2000;
    private const int EfdCloexec = 0x80000, EIntr = 4;

    // The X library's handlers are process-wide: they reach the one open window's watch through this.
    private static XConnectionWatch? _current;

    private readonly int _fd, _wake;
    private readonly Action<string> _lost;
    private readonly Thread _thread;
    private readonly IntPtr _previousHandler;
    private int _reported;
    private volatile bool _isLost;
    private bool _disposed;

    /// <summary>True once the connection is known to be gone: nothing more may be asked of the window library.</summary>
    public bool Lost => _isLost;

    private XConnectionWatch(int fd, int wake, Action<string> lost)
    {
        _fd = fd; _wake = wake; _lost = lost;
        _current = this;
        _previousHandler = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
        _thread = new Thread(Watch) { IsBackground = true, Name = "X connection watch" };
        _thread.Start();
    }

    /// <summary>
    /// Starts watching the connection of the window library's window (call on the thread that opened
    /// it, after it opened). <paramref name="lost"/> is called once, with <see cref="LostMessage"/>, on
    /// the watch's thread or on the game thread inside the X library, whichever notices first.
    /// </summary>
    public static XConnectionWatch? Start(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux() || _current != null) return null;
        try
        {
            var getDisplay = GlfwInside.Find("glfwGetX11Display");
            if (getDisplay == IntPtr.Zero) return null;
            var display = ((delegate* unmanaged<IntPtr>)getDisplay)();
            if (display == IntPtr.Zero) return null;
            int fd = XConnectionNumber(display);
            if (fd < 0) return null;
            int wake = eventfd(0, EfdCloexec);
            if (wake < 0) return null;
            try { XSetIOErrorExitHandler(display, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnIOErrorExit, IntPtr.Zero); }
            catch (EntryPointNotFoundException) { }
            return new XConnectionWatch(fd, wake, lost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private void Watch()
    {
        var fds = stackalloc PollFd[2];
        while (true)
        {
            fds[0] = new PollFd { Fd = _fd, Events = PollRdHup };
            fds[1] = new PollFd { Fd = _wake, Events = PollIn };
            int n = poll(fds, 2, -1);
            if (n < 0 && Marshal.GetLastPInvokeError() == EIntr) continue;
            if (n < 0 || fds[1].Revents != 0) return;
            if ((fds[0].Revents & (PollRdHup | PollHup | PollErr | PollNval)) != 0)
            {
                Report();
                return;
            }
        }
    }

    private void Report()
    {
        _isLost = true;
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        try { _lost(LostMessage); }
        catch (Exception) { }
    }

    // The X library calls these on the thread that met the broken connection; they must not throw.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(IntPtr display)
    {
        _current?.Report();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnIOErrorExit(IntPtr display, IntPtr data) => _current?.Report();

    /// <summary>Stops the watch (before the window closes); the X library's own handling comes back while the connection is whole.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ulong one = 1;
        write(_wake, &one, 8);
        _thread.Join();
        close(_wake);
        if (!_isLost)
        {
            XSetIOErrorHandler(_previousHandler);
            _current = null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int poll(PollFd* fds, nuint count, int timeout);
    [LibraryImport("libc")] private static partial int eventfd(uint initial, int flags);
    [LibraryImport("libc")] private static partial nint write(int fd, void* buffer, nuint count);
    [LibraryImport("libc")] private static partial int close(int fd);
    [LibraryImport("libX11.so.6")] private static partial int XConnectionNumber(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
    [LibraryImport("libX11.so.6")] private static partial void XSetIOErrorExitHandler(IntPtr display, IntPtr handler, IntPtr data);
}
