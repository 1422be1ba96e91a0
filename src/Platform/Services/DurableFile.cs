using System.Runtime.InteropServices;
using System.Text;

namespace VolleyRun.Platform;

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
        string target = FinalTarget(path);
        string tmp = TempFor(target);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Commit(target, tmp, backupPath);
        }
        finally { TryDelete(tmp); }
    }

    /// <summary>Replaces <paramref name="path"/> atomically with what <paramref name="write"/> streams into it (a file too large to build in memory first).</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string target = FinalTarget(path);
        string tmp = TempFor(target);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            Commit(target, tmp, null);
        }
        finally { TryDelete(tmp); }
    }

    // A linked file (a save kept in a dotfiles or sync folder) is written through to what it links to:
    // the temporary file goes beside the target and is renamed over it, and the link stays.
    private static string TempFor(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");

    private static void Commit(string target, string tmp, string? backupPath)
    {
        string dir = Path.GetDirectoryName(target)!;
        string? backupTmp = null;
        try
        {
            if (backupPath != null && File.Exists(target))
            {
                string backupFull = Path.GetFullPath(backupPath);
                backupTmp = Path.Combine(Path.GetDirectoryName(backupFull)!, $".{Path.GetFileName(backupFull)}.{Guid.NewGuid():N}.tmp");
                SecondName(target, backupTmp);
                File.Move(backupTmp, backupFull, overwrite: true);
                backupTmp = null;
            }
            File.Move(tmp, target, overwrite: true);
            SyncDirectory(dir);
        }
        finally
        {
            if (backupTmp != null) TryDelete(backupTmp);
        }
    }

    /// <summary>The file <paramref name="path"/> stands for: itself, or the last target of its chain of links.</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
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

    /// <summary>Removes temporary files that a killed writer left next to <paramref name="path"/> (or next to the file it links to); returns how many. Call only while no other writer uses the folder.</summary>
    public static int RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        int removed = RemoveMatching(Path.GetDirectoryName(full)!, TempPattern(full), null);
        string target;
        try { target = FinalTarget(full); }
        catch (IOException) { return removed; }
        if (target != full) removed += RemoveMatching(Path.GetDirectoryName(target)!, TempPattern(target), null);
        return removed;
    }

    /// <summary>
    /// Removes every temporary file of this class's writes in <paramref name="dir"/> (".NAME.&lt;32 hex
    /// digits&gt;.tmp"): whatever a killed run was writing there atomically — the save, its backup, the
    /// remote settings cache, a replay file. Returns how many. Call only while holding the folder's lock.
    /// </summary>
    public static int RemoveLeftoversIn(string dir) => RemoveMatching(dir, ".*.tmp", IsOurTemp);

    /// <summary>True for a name this class gives its temporary files.</summary>
    public static bool IsOurTemp(string name)
    {
        // ".<name>.<guid N>.tmp": a leading dot, a name, and 32 hex digits before ".tmp".
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal) || name.Length < 1 + 1 + 1 + 32 + 4) return false;
        int hexEnd = name.Length - 4, hexStart = hexEnd - 32;
        if (name[hexStart - 1] != '.') return false;
        for (int i = hexStart; i < hexEnd; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return hexStart - 1 > 1;
    }

    private static int RemoveMatching(string dir, string pattern, Func<string, bool>? accept)
    {
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, pattern))
            {
                if (accept != null && !accept(Path.GetFileName(f))) continue;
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
