using System.Runtime.InteropServices;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// Functions of the window library built into the bundled Raylib that Raylib itself does not export
/// (the mouse-button callback setter, the monitors' work areas). They are found in the library's
/// symbol table, on Linux; elsewhere, or in a build without that table, they are absent and their
/// callers fall back to what Raylib offers.
/// </summary>
internal static class GlfwInside
{
    private static IntPtr _base = IntPtr.Zero;
    private static byte[]? _file;
    private static bool _tried;

    /// <summary>The address of a function of the bundled window library, or zero when it cannot be found.</summary>
    public static IntPtr Find(string name)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
            if (!_tried)
            {
                _tried = true;
                // Beside the program in a published build; under runtimes/ in a build for any platform.
                var path = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
                if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
                if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out var lib)) return IntPtr.Zero;
                if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)) return IntPtr.Zero;
                var file = File.ReadAllBytes(path);
                ulong anchor = ElfSymbols.Read(file, "GetWindowHandle")[0];
                if (anchor == 0) return IntPtr.Zero;
                // The library's load address is where an exported function is, minus its offset in the file's table.
                _base = (IntPtr)((long)exported - (long)anchor);
                _file = file;
            }
            if (_file == null) return IntPtr.Zero;
            ulong at = ElfSymbols.Read(_file, name)[0];
            return at == 0 ? IntPtr.Zero : (IntPtr)((long)_base + (long)at);
        }
        catch (Exception) { return IntPtr.Zero; }
    }

    /// <summary>The X11 window id of the window library's window (0 when unknown), for talking to the X server about it.</summary>
    public static unsafe nuint X11Window(IntPtr glfwWindow)
    {
        var get = Find("glfwGetX11Window");
        if (get == IntPtr.Zero || glfwWindow == IntPtr.Zero) return 0;
        try { return ((delegate* unmanaged<IntPtr, nuint>)get)(glfwWindow); }
        catch (Exception) { return 0; }
    }

    /// <summary>The work area (the screen less task bars and docks) of monitor <paramref name="index"/>, if the window library tells it.</summary>
    public static unsafe PixelRect? WorkArea(int index)
    {
        var monitors = Find("glfwGetMonitors");
        var workarea = Find("glfwGetMonitorWorkarea");
        if (monitors == IntPtr.Zero || workarea == IntPtr.Zero) return null;
        try
        {
            int count = 0;
            var list = ((delegate* unmanaged<int*, IntPtr*>)monitors)(&count);
            if (list == null || index < 0 || index >= count) return null;
            int x = 0, y = 0, w = 0, h = 0;
            ((delegate* unmanaged<IntPtr, int*, int*, int*, int*, void>)workarea)(list[index], &x, &y, &w, &h);
            return w > 0 && h > 0 ? new PixelRect(x, y, w, h) : null;
        }
        catch (Exception) { return null; }
    }
}
