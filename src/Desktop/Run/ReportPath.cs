namespace VolleyRun.Desktop;

/// <summary>Checks before a run that the report can be written, so a long run is not lost to a bad path at its end.</summary>
public static class ReportPath
{
    /// <summary>Throws <see cref="UsageException"/> naming --report when <paramref name="path"/> cannot be written; null passes.</summary>
    public static void CheckWritable(string? path)
    {
        if (path == null) return;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new UsageException($"--report: '{path}' is a folder; give a file name");
            string dir = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(dir);
            // The report is written through a temporary file beside it; try exactly that.
            string probe = full + ".tmp";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--report: cannot write '{path}': {ex.Message}");
        }
    }
}
