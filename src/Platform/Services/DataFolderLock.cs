using System.Runtime.InteropServices;
using System.Text;

namespace VolleyRun.Platform;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: an exclusive lock on
/// "volleyrun.lock" in the folder, held for the whole run. The operating system drops the lock when the
/// process ends in any way (closed, crashed, killed), so a stale lock file never blocks a start. The file
/// names the holder's process id for the message the second copy shows.
/// <para>The lock is held whenever anything may be written: a lock file this user cannot write (left by
/// another user, or a folder of that name) is locked through a read-only descriptor (the lock is the
/// same for every opener of the file), and a folder that cannot hold the file at all (mounted
/// read-only) is locked itself. Only when none of these can be locked is <see cref="Held"/> false, and
/// the caller then does not start.</para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "volleyrun.lock";
    private readonly IDisposable? _handle;

    public string Path { get; }
    /// <summary>False when nothing could be locked: the caller must not start, or two copies could write the same save.</summary>
    public bool Held => _handle != null;
    /// <summary>The lock is held, but through a read-only descriptor of the lock file or of the folder itself (see <see cref="Problem"/>).</summary>
    public bool ReadOnly { get; }
    /// <summary>The folder itself is locked, because it cannot hold a lock file (it looks read-only).</summary>
    public bool FolderLocked { get; }
    /// <summary>Why the lock file could not be opened for writing, or why nothing could be locked.</summary>
    public string? Problem { get; }

    private DataFolderLock(string path, IDisposable? handle, string? problem, bool readOnly = false, bool folder = false)
    {
        Path = path; _handle = handle; Problem = problem; ReadOnly = readOnly; FolderLocked = folder;
    }

    /// <summary>Takes the folder's lock; null when another process holds it (<paramref name="holder"/> then describes it).</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string holder)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        holder = "";
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            holder = DescribeHolder(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return LockReadOnly(dataDir, path, ex.Message, out holder);
        }
        try
        {
            var text = Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { } // the lock is what counts; the id is only for the message
        return new DataFolderLock(path, stream, null);
    }

    /// <summary>
    /// The lock file cannot be opened for writing: lock it through a read-only descriptor (or the
    /// folder, when there is no lock file and none can be made). The kernel's lock does not care how
    /// the file was opened, so a copy that opens it for writing still meets this one's lock.
    /// </summary>
    private static DataFolderLock? LockReadOnly(string dataDir, string path, string why, out string holder)
    {
        holder = "";
        if (OperatingSystem.IsWindows()) return new DataFolderLock(path, null, why);
        bool exists = File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
        string target = exists ? path : dataDir;
        try
        {
            int fd = open(target, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0)
            {
                string err = Marshal.GetLastPInvokeErrorMessage();
                string owner = FileKinds.OwnerOf(path) is { } o ? $", owned by {o}" : "";
                return new DataFolderLock(path, null, $"{why}; it cannot be opened to read either ({err}{owner})");
            }
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            if (flock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string err = Marshal.GetLastPInvokeErrorMessage();
                handle.Dispose();
                if (errno == (OperatingSystem.IsMacOS() ? 35 : 11))
                {
                    holder = DescribeHolder(path);
                    return null;
                }
                return new DataFolderLock(path, null, $"{why}; it cannot be locked either ({err})");
            }
            return new DataFolderLock(path, handle, why, readOnly: true, folder: !exists);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DataFolderLock(path, null, why);
        }
    }

    private const int O_RDONLY = 0, LOCK_EX = 2, LOCK_NB = 4;
    private static int O_NONBLOCK => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static int O_CLOEXEC => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);

    /// <summary>The lock is taken: EWOULDBLOCK from flock (11 on Linux, 35 on macOS), or a sharing violation (32) on Windows.</summary>
    private static bool IsHeldElsewhere(IOException ex)
    {
        int code = ex.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code == 32 : OperatingSystem.IsMacOS() ? code == 35 : code == 11;
    }

    private static string DescribeHolder(string path)
    {
        // The runtime's own file API honours the lock for readers too, so the id is read by the plain
        // system calls; it is informative only.
        if (OperatingSystem.IsWindows()) return "another process";
        try
        {
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0) return "another process";
            var buf = new byte[32];
            int n = (int)read(fd, buf, buf.Length);
            close(fd);
            string id = n > 0 ? Encoding.UTF8.GetString(buf, 0, n).Trim() : "";
            return int.TryParse(id, out _) ? $"process {id}" : "another process";
        }
        catch (DllNotFoundException) { return "another process"; }
        catch (EntryPointNotFoundException) { return "another process"; }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buf, nint count);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    public void Dispose() => _handle?.Dispose();
}
