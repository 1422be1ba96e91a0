namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Where the 1080 × 1920 reference screen and the 3D view sit in the window.
/// <para>A window of the reference shape or narrower (portrait): the reference screen is scaled to fit
/// and centred, with bars above and below, and the 3D view is that rectangle.</para>
/// <para>A wider window (landscape, or a portrait wider than 9:16): the 3D view fills the whole window
/// with the same vertical field of view, so the lane and the squad sit as in portrait, at the size the
/// window's height gives, with more scenery to both sides; the reference screen is scaled to the
/// window's height and centred, and the interface's sides go to the window's sides
/// (<see cref="UiRenderer.Place"/>).</para>
/// </summary>
public readonly struct ScreenLayout
{
    public readonly float Scale, OffsetX, OffsetY;
    public readonly int WindowWidth, WindowHeight;
    /// <summary>The 3D view's rectangle in window pixels.</summary>
    public readonly float ViewX, ViewY, ViewWidth, ViewHeight;

    public ScreenLayout(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth); WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / Camera.ReferenceWidth, WindowHeight / Camera.ReferenceHeight);
        OffsetX = (WindowWidth - Camera.ReferenceWidth * Scale) / 2f;
        OffsetY = (WindowHeight - Camera.ReferenceHeight * Scale) / 2f;
        if (Wide(WindowWidth, WindowHeight)) { ViewX = 0; ViewY = 0; ViewWidth = WindowWidth; ViewHeight = WindowHeight; }
        else { ViewX = OffsetX; ViewY = OffsetY; ViewWidth = Camera.ReferenceWidth * Scale; ViewHeight = Camera.ReferenceHeight * Scale; }
    }

    /// <summary>Whether a window is wider than the reference shape, by more than rounding.</summary>
    public static bool Wide(int w, int h) => w * Camera.ReferenceHeight > (h * Camera.ReferenceWidth) + Camera.ReferenceHeight;

    /// <summary>Whether the 3D view fills a window wider than the reference screen.</summary>
    public bool IsWide => OffsetX >= 1f && ViewWidth >= WindowWidth;

    /// <summary>The 3D view's width over its height.</summary>
    public float ViewAspect => ViewWidth / ViewHeight;

    public float Width => Camera.ReferenceWidth * Scale;
    public float Height => Camera.ReferenceHeight * Scale;

    /// <summary>Window pixel (origin top-left) to reference screen (origin bottom-left).</summary>
    public Vector2 ToReference(Vector2 px) =>
        new((px.X - OffsetX) / Scale, Camera.ReferenceHeight - (px.Y - OffsetY) / Scale);

    /// <summary>Reference screen point to window pixel.</summary>
    public Vector2 ToWindow(Vector2 r) =>
        new(OffsetX + r.X * Scale, OffsetY + (Camera.ReferenceHeight - r.Y) * Scale);
}
