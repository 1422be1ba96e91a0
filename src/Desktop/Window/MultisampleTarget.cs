using System.Runtime.InteropServices;
using Raylib_cs;

namespace VolleyRun.Desktop.Window;

/// <summary>
/// An off-screen multisampled colour and depth buffer for the 3D view, resolved into the window after
/// the view is drawn; the interface is then drawn straight into the window. Smooths the edges of the
/// models and lane lines, while the flat interface (its text already smooth) costs no extra samples;
/// on a software rasteriser a multisampled window would make every interface pixel four times dearer.
/// Made from OpenGL calls looked up at run time; where they cannot be found, or the buffer cannot be
/// made, <see cref="TryCreate"/> gives null and the view is drawn without multisampling. On a driver
/// that draws on the processor (a virtual screen, a machine without a GPU driver) four samples cost
/// about half again the frame, so there it is used only when asked for.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const uint GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A;
    private const uint GlFramebufferComplete = 0x8CD5, GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlMaxSamples = 0x8D57, GlRenderer = 0x1F01;

    private delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers, _deleteFramebuffers, _deleteRenderbuffers;
    private delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private delegate* unmanaged<uint, int*, void> _getIntegerv;
    private delegate* unmanaged<uint, byte*> _getString;

    private readonly int _samples;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private bool _failed;

    public int Samples => _samples;

    private MultisampleTarget(int samples) { _samples = samples; }

    /// <summary>Names of OpenGL drivers that draw on the processor, where every extra sample costs frame time.</summary>
    private static readonly string[] SoftwareDrivers = { "llvmpipe", "softpipe", "swrast", "swiftshader", "software" };

    /// <summary>
    /// A target with up to <paramref name="samples"/> samples, or null when the driver offers none, or
    /// when it draws on the processor and <paramref name="onSoftware"/> is false.
    /// </summary>
    public static MultisampleTarget? TryCreate(int samples, bool onSoftware, out string driver, out string whyNot)
    {
        driver = "";
        whyNot = "";
        var t = new MultisampleTarget(samples);
        if (!t.Load()) { whyNot = "the OpenGL calls for it were not found"; return null; }
        if (t._getString != null)
        {
            var name = t._getString(GlRenderer);
            if (name != null) driver = Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
        }
        if (!onSoftware && IsSoftware(driver)) { whyNot = "a software driver (--msaa on uses it anyway)"; return null; }
        int max = 0;
        t._getIntegerv(GlMaxSamples, &max);
        if (max < 2) { whyNot = $"the driver offers {max} samples at most"; return null; }
        var fitted = new MultisampleTarget(Math.Min(samples, max));
        fitted.Load();
        return fitted;
    }

    public static bool IsSoftware(string driver)
    {
        foreach (var s in SoftwareDrivers) if (driver.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private bool Load()
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Proc("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        _getString = (delegate* unmanaged<uint, byte*>)Proc("glGetString");
        return _genFramebuffers != null && _genRenderbuffers != null && _deleteFramebuffers != null && _deleteRenderbuffers != null &&
               _bindFramebuffer != null && _bindRenderbuffer != null && _renderbufferStorageMultisample != null &&
               _framebufferRenderbuffer != null && _checkFramebufferStatus != null && _blitFramebuffer != null && _getIntegerv != null;
    }

    /// <summary>Binds the target at the window's drawing size (remade when that changes); false when it cannot be used.</summary>
    public bool Begin(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height)
        {
            Release();
            if (!Make(width, height)) { Release(); _failed = true; _bindFramebuffer(GlFramebuffer, 0); return false; }
        }
        _bindFramebuffer(GlFramebuffer, _fbo);
        return true;
    }

    /// <summary>Resolves the samples into the window and binds the window again.</summary>
    public void End()
    {
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
    }

    private bool Make(int width, int height)
    {
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        _bindRenderbuffer(GlRenderbuffer, _color);
        _renderbufferStorageMultisample(GlRenderbuffer, _samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, _depth);
        _renderbufferStorageMultisample(GlRenderbuffer, _samples, GlDepth24Stencil8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _bindFramebuffer(GlFramebuffer, _fbo);
        _framebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        _framebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        bool ok = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        _width = width; _height = height;
        return ok;
    }

    private void Release()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); _fbo = 0; }
        if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); _color = 0; }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); _depth = 0; }
        _width = _height = 0;
    }

    public void Dispose() => Release();

    // ------------------------------------------------------------------ looking the calls up

    private static IntPtr Proc(string name)
    {
        IntPtr p = IntPtr.Zero;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            if (OperatingSystem.IsLinux())
            {
                if (TryLib("libGL.so.1", "glXGetProcAddressARB", out var glx)) p = ((delegate* unmanaged<byte*, IntPtr>)glx)(n);
                if (p == IntPtr.Zero && TryLib("libEGL.so.1", "eglGetProcAddress", out var egl)) p = ((delegate* unmanaged<byte*, IntPtr>)egl)(n);
            }
            else if (OperatingSystem.IsWindows())
            {
                if (TryLib("opengl32.dll", "wglGetProcAddress", out var wgl)) p = ((delegate* unmanaged<byte*, IntPtr>)wgl)(n);
                if (p == IntPtr.Zero && NativeLibrary.TryLoad("opengl32.dll", out var gl) && NativeLibrary.TryGetExport(gl, name, out var direct)) p = direct;
            }
            else if (OperatingSystem.IsMacOS())
            {
                if (NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl) && NativeLibrary.TryGetExport(gl, name, out var direct)) p = direct;
            }
        }
        return p;
    }

    private static bool TryLib(string lib, string export, out IntPtr fn)
    {
        fn = IntPtr.Zero;
        return NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, export, out fn) && fn != IntPtr.Zero;
    }
}
