using System.Runtime.InteropServices;
using System.Text;

namespace VolleyRun.Engine;

/// <summary>
/// Writes that survive a crash or power cut: a temporary file with a unique name, flushed to the
/// device, renamed over the target, then the folder flushed so the rename itself is durable.
/// </summary>
public static class DurableFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> atomically; with <paramref name="backupPath"/> the previous file is kept there.</summary>
    public static void WriteAtomic(string path, string text, string? backupPath = null) =>
        WriteAtomic(path, Encoding.UTF8.GetBytes(text), backupPath);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically; with <paramref name="backupPath"/> the previous file is kept there.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
            {
                // The old good file becomes the backup by a rename, so at every moment either the
                // target or the backup holds a complete state.
                File.Move(path, backupPath, overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
            SyncDirectory(dir);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Appends a line and flushes it to the device.</summary>
    public static void AppendLineDurable(string path, string line)
    {
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    private const int O_RDONLY = 0;
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    /// <summary>Flushes a folder's entries (the rename) to the device; a no-op where the platform has no such call.</summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, O_RDONLY);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
