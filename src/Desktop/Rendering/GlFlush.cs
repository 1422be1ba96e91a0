using System.Runtime.InteropServices;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Hands the draws issued so far to the driver (glFlush). A software rasteriser (llvmpipe, as under a
/// virtual screen) otherwise starts filling a frame's pixels only at the first buffer it must wait for
/// or at the swap; flushed after the big merged draws, its threads fill those pixels while this thread
/// goes on with the rest of the frame. Same pictures: only when the work starts changes. The function
/// is looked up once; without it nothing is flushed.
/// </summary>
public static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    public static void Now()
    {
        if (!_looked) { _flush = (delegate* unmanaged<void>)Find(); _looked = true; }
        if (_flush != null) _flush();
    }

    /// <summary>glFlush is in OpenGL 1.0, so the system's GL library exports it by name.</summary>
    private static IntPtr Find()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var p) ? p : IntPtr.Zero;
    }
}
