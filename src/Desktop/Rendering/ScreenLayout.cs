namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Where the 1080 × 1920 reference screen sits in the window: scaled to fit and centred, with bars on
/// the long sides, so the view keeps its aspect at any window size.
/// </summary>
public readonly struct ScreenLayout
{
    public readonly float Scale, OffsetX, OffsetY;
    public readonly int WindowWidth, WindowHeight;

    public ScreenLayout(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth); WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / Camera.ReferenceWidth, WindowHeight / Camera.ReferenceHeight);
        OffsetX = (WindowWidth - Camera.ReferenceWidth * Scale) / 2f;
        OffsetY = (WindowHeight - Camera.ReferenceHeight * Scale) / 2f;
    }

    public float Width => Camera.ReferenceWidth * Scale;
    public float Height => Camera.ReferenceHeight * Scale;

    /// <summary>Window pixel (origin top-left) to reference screen (origin bottom-left).</summary>
    public Vector2 ToReference(Vector2 px) =>
        new((px.X - OffsetX) / Scale, Camera.ReferenceHeight - (px.Y - OffsetY) / Scale);

    /// <summary>Reference screen point to window pixel.</summary>
    public Vector2 ToWindow(Vector2 r) =>
        new(OffsetX + r.X * Scale, OffsetY + (Camera.ReferenceHeight - r.Y) * Scale);
}
