using System.Diagnostics;

namespace VolleyRun.Tests.Shared;

/// <summary>A small tmpfs of its own, mounted for one test (needs root; otherwise the test is skipped).</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    private SmallDisk(string path) { Path = path; }

    /// <summary>True when a tmpfs can be mounted here (tried once).</summary>
    public static bool CanMount => _canMount.Value;
    private static readonly Lazy<bool> _canMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try { Mount(64).Dispose(); return true; }
        catch (Exception) { return false; }
    });

    public static SmallDisk Mount(int kilobytes)
    {
        var dir = Directory.CreateTempSubdirectory("volleyrun-disk-").FullName;
        Run("mount", $"-t tmpfs -o size={kilobytes}k tmpfs {dir}");
        return new SmallDisk(dir);
    }

    /// <summary>Fills the disk with a filler file until a write fails; returns the filler's path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var fs = new FileStream(filler, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
        return filler;
    }

    /// <summary>Remounts the disk read-only (what is on it stays readable).</summary>
    public void MakeReadOnly() => Run("mount", $"-o remount,ro {Path}");

    private static void Run(string cmd, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(cmd, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{cmd} {args}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        try { Run("umount", Path); Directory.Delete(Path); } catch (Exception) { }
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "mounting a small tmpfs to fill needs root on Linux";
    }
}
