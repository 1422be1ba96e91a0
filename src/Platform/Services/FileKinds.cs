using System.Runtime.InteropServices;

namespace VolleyRun.Platform;

/// <summary>
/// What kind of thing a path names, beyond what the runtime's file API tells: a named pipe, a device
/// node or a socket looks like a file to it, and opening one can block forever (a pipe with no writer)
/// or write to a device. The game reads and writes regular files only, so it asks here first, and
/// names the owner of a file it may not use.
/// </summary>
public static class FileKinds
{
    private const uint TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Link = 0xA000, Socket = 0xC000;

    /// <summary>
    /// True when <paramref name="path"/> (a link followed) exists and is neither a regular file nor a
    /// folder; <paramref name="kind"/> then says what it is ("a named pipe", "a character device", …).
    /// False for a missing path, and where the platform cannot tell.
    /// </summary>
    public static bool IsNotRegular(string path, out string kind)
    {
        kind = "";
        if (!TryStat(path, out uint mode, out _)) return false;
        switch (mode & TypeMask)
        {
            case Regular or Folder or Link: return false;
            case Fifo: kind = "a named pipe"; return true;
            case CharDevice: kind = "a character device"; return true;
            case BlockDevice: kind = "a block device"; return true;
            case Socket: kind = "a socket"; return true;
            default: kind = "not a regular file"; return true;
        }
    }

    /// <summary>The user name of the owner of <paramref name="path"/> ("uid N" when it has none); null when the platform cannot tell.</summary>
    public static string? OwnerOf(string path)
    {
        if (!TryStat(path, out _, out uint uid)) return null;
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var parts = line.Split(':');
                if (parts.Length > 2 && uint.TryParse(parts[2], out uint id) && id == uid) return parts[0];
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return $"uid {uid}";
    }

    /// <summary>The mode and owner of a path from the system's stat call (Linux on x64 and arm64, where the record's layout is known).</summary>
    private static bool TryStat(string path, out uint mode, out uint uid)
    {
        mode = uid = 0;
        if (!OperatingSystem.IsLinux()) return false;
        int modeAt, uidAt;
        switch (RuntimeInformation.ProcessArchitecture)
        {
            case Architecture.X64: modeAt = 24; uidAt = 28; break;
            case Architecture.Arm64: modeAt = 16; uidAt = 24; break;
            default: return false;
        }
        var buf = new byte[256];
        int rc;
        try { rc = stat(path, buf); }
        catch (EntryPointNotFoundException)
        {
            // Older C libraries export stat only through its versioned form.
            try { rc = __xstat(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0, path, buf); }
            catch (EntryPointNotFoundException) { return false; }
        }
        catch (DllNotFoundException) { return false; }
        if (rc != 0) return false;
        mode = BitConverter.ToUInt32(buf, modeAt);
        uid = BitConverter.ToUInt32(buf, uidAt);
        return true;
    }

    [DllImport("libc", SetLastError = true)] private static extern int stat(string path, byte[] buf);
    [DllImport("libc", SetLastError = true)] private static extern int __xstat(int version, string path, byte[] buf);
}
