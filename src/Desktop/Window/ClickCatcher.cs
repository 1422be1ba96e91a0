using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// Catches mouse presses that are released before the frame reads them. Raylib only compares the
/// button's state between two frames, so a press and its release that arrive between the same two
/// frames (a touchpad tap, a quick click on a slow frame) leave no trace there. The window library
/// underneath reports every press and release through a callback; this class puts itself in front of
/// Raylib's callback (and passes every event on), and remembers which left-button presses and
/// releases arrived since the last frame.
///
/// The window library's setter is not exported by the bundled Raylib build, so it is found in the
/// library's symbol table (on Linux). Where it cannot be found, nothing is installed and clicks work as
/// before.
/// </summary>
internal static unsafe class ClickCatcher
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static bool _pressed, _released;

    /// <summary>Whether the catcher is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the catcher in front of Raylib's mouse-button callback; false when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var setter = FindSetter();
            if (setter == IntPtr.Zero) return false;
            var window = (IntPtr)Rl.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
            _previous = set(window, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// The left-button presses and releases that arrived since the last call, then forgets them.
    /// </summary>
    public static (bool pressed, bool released) Take()
    {
        var r = (_pressed, _released);
        _pressed = _released = false;
        return r;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == (int)MouseButton.Left)
        {
            if (action == 1) _pressed = true;
            else if (action == 0) _released = true;
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The address of the window library's mouse-button setter inside the loaded Raylib.</summary>
    private static IntPtr FindSetter() => GlfwInside.Find("glfwSetMouseButtonCallback");
}

/// <summary>Reads symbol offsets from a 64-bit little-endian ELF file's symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>The value of each named symbol (0 where it is absent or the file is not such an ELF).</summary>
    public static ulong[] Read(byte[] file, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        var f = file.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > f.Length) return found;
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)(shoff + (long)s * shentsize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2) continue; // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || off + size > f.Length) continue;
            var strh = f.Slice((int)(shoff + (long)link * shentsize), 64);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > f.Length) continue;
            var strings = f.Slice((int)stroff, (int)strsize);
            for (long e = off; e + 24 <= off + size; e += entsize)
            {
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(f[(int)e..]);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(f[(int)(e + 8)..]);
            }
        }
        return found;
    }
}
