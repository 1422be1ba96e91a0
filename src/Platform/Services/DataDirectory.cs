namespace VolleyRun.Platform;

/// <summary>Where the game keeps its save, log, analytics and cached remote settings.</summary>
public static class DataDirectory
{
    /// <summary>The folder given on the command line, else the platform's user-data folder; created if absent.</summary>
    public static string Resolve(string? dataDirFlag)
    {
        string dir = dataDirFlag ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "VolleyRun");
        Directory.CreateDirectory(dir);
        return Path.GetFullPath(dir);
    }
}
