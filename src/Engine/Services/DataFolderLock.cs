using System.Text;

namespace VolleyRun.Engine;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: an exclusive lock on
/// "volleyrun.lock" in the folder, held for the whole run. The operating system drops the lock when the
/// process ends in any way (closed, crashed, killed), so a stale lock file never blocks a start. The file
/// names the holder's process id for the message the second copy shows.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "volleyrun.lock";
    private readonly FileStream? _stream;

    public string Path { get; }
    /// <summary>False when the folder cannot hold a lock file (read-only): nothing can be saved there either, so no copy can overwrite another.</summary>
    public bool Held => _stream != null;
    /// <summary>Why the lock is not held, when it is not.</summary>
    public string? Problem { get; }

    private DataFolderLock(string path, FileStream? stream, string? problem) { Path = path; _stream = stream; Problem = problem; }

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
            return new DataFolderLock(path, null, ex.Message);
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
            int fd = open(path, 0);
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

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buf, nint count);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    public void Dispose() => _stream?.Dispose();
}
