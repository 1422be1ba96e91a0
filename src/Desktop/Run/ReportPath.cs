namespace VolleyRun.Desktop;

/// <summary>
/// Checks before a run that its output files can be written, so a long run is not lost to a bad path
/// at its end, and that none of them would replace something it must not: a device or a pipe, or one of
/// the files the game keeps in its data folder (a recording written over settings.json would be the end
/// of the save).
/// </summary>
public static class ReportPath
{
    /// <summary>The names the game keeps in its data folder; no output file may be written over one of them.</summary>
    private static readonly string[] GameFiles =
    {
        FileSettingsStore.FileName, FileSettingsStore.FileName + ".bak", "log.txt", "log.1.txt", "analytics.jsonl",
        DataFolderLock.FileName, FileRemoteSettings.LocalFileName, FileRemoteSettings.CacheFileName,
    };

    /// <summary>Throws <see cref="UsageException"/> naming --report when <paramref name="path"/> cannot be written; null passes.</summary>
    public static void CheckWritable(string? path) => Check("--report", path, null, wholeFolder: false, probeBeside: false);

    /// <summary>
    /// Checks an output flag's file before the run: it must be writable, a regular file (or not exist
    /// yet), and not a file of the data folder (<paramref name="wholeFolder"/>: not anywhere inside
    /// it). Throws <see cref="UsageException"/> naming the flag; null passes.
    /// </summary>
    /// <param name="probeBeside">Try the temporary file the atomic writer makes beside the target, rather than "FILE.tmp".</param>
    public static void Check(string flag, string? path, string? dataDir, bool wholeFolder, bool probeBeside = true)
    {
        if (path == null) return;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new UsageException($"{flag}: '{path}' is a folder; give a file name");
            // A link is written through to what it names, so that is what is checked.
            string target = DurableFile.FinalTarget(full);
            if (FileKinds.IsNotRegular(target, out string kind))
                throw new UsageException($"{flag}: '{path}' is {kind}, not a regular file; give a file name");
            if (dataDir != null && Inside(target, dataDir, wholeFolder) is { } why)
                throw new UsageException($"{flag}: '{path}' {why}; give a path outside it");
            string dir = Path.GetDirectoryName(target) ?? ".";
            Directory.CreateDirectory(dir);
            string probe = probeBeside ? Path.Combine(dir, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp") : target + ".tmp";
            using (new FileStream(probe, probeBeside ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{flag}: cannot write '{path}': {ex.Message}");
        }
    }

    /// <summary>Why <paramref name="target"/> may not be written, as it lies in the data folder; null when it may.</summary>
    private static string? Inside(string target, string dataDir, bool wholeFolder)
    {
        string data = Path.TrimEndingDirectorySeparator(Resolve(dataDir));
        string dir = Path.TrimEndingDirectorySeparator(Resolve(Path.GetDirectoryName(target) ?? "."));
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        bool inFolder = dir.Equals(data, cmp);
        if (wholeFolder && (inFolder || dir.StartsWith(data + Path.DirectorySeparatorChar, cmp)))
            return $"is inside the data folder {dataDir}, where the game keeps the save";
        if (inFolder && GameFiles.Contains(Path.GetFileName(target), StringComparer.Ordinal))
            return $"is the game's own {Path.GetFileName(target)} in the data folder {dataDir}";
        return null;
    }

    /// <summary>A folder's full path with its links resolved (a data folder reached through a link is the same folder).</summary>
    private static string Resolve(string dir)
    {
        string full = Path.GetFullPath(dir);
        try
        {
            // Resolve each existing ancestor's link, from the top down.
            var info = new DirectoryInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is { } t) return t.FullName;
            if (info.Parent is { } parent)
            {
                string p = Resolve(parent.FullName);
                return Path.Combine(p, info.Name);
            }
        }
        catch (IOException) { }
        return full;
    }
}
