using System.Runtime.InteropServices;
using System.Text;

namespace VolleyRun.Engine;

/// <summary>
/// Writes that survive a crash or power cut: a temporary file with a unique name, flushed to the
/// device, renamed over the target in one step (so a whole target exists at every moment), then the
/// folder flushed so the rename itself is durable.
/// </summary>
public static class DurableFile
{
    /// <summary>The prefix and suffix of this class's temporary files next to <paramref name="path"/>, for cleaning up after a kill.</summary>
    public static string TempPattern(string path) => $".{Path.GetFileName(path)}.*.tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> atomically; with <paramref name="backupPath"/> the previous file is kept there.</summary>
    public static void WriteAtomic(string path, string text, string? backupPath = null) =>
        WriteAtomic(path, Encoding.UTF8.GetBytes(text), backupPath);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically. With
    /// <paramref name="backupPath"/> the previous file becomes the backup first, by a second name for
    /// it (a hard link, or a copy where links are not supported) renamed over the old backup; the target
    /// itself is only ever replaced by the one rename, never moved away.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        string? backupTmp = null;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
            {
                backupTmp = Path.Combine(dir, $".{Path.GetFileName(backupPath)}.{Guid.NewGuid():N}.tmp");
                SecondName(path, backupTmp);
                File.Move(backupTmp, backupPath, overwrite: true);
                backupTmp = null;
            }
            File.Move(tmp, path, overwrite: true);
            SyncDirectory(dir);
        }
        finally
        {
            TryDelete(tmp);
            if (backupTmp != null) TryDelete(backupTmp);
        }
    }

    /// <summary>Gives <paramref name="existing"/> a second name: a hard link where the file system has them, else a flushed copy.</summary>
    private static void SecondName(string existing, string newName)
    {
        if (!OperatingSystem.IsWindows())
        {
            try { if (link(existing, newName) == 0) return; }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        File.Copy(existing, newName, overwrite: false);
        using var fs = new FileStream(newName, FileMode.Open, FileAccess.ReadWrite);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Removes temporary files that a killed writer left next to <paramref name="path"/>; returns how many. Call only while no other writer uses the folder.</summary>
    public static int RemoveLeftovers(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, TempPattern(path)))
            {
                try { File.Delete(f); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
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
    [DllImport("libc", SetLastError = true)] private static extern int link(string oldPath, string newPath);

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
