namespace VolleyRun.Desktop.Window;

/// <summary>A rectangle in screen pixels: top-left corner and size.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool Contains(in PixelRect r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;
}

/// <summary>
/// Where the window opens: the size and place the player left it at (kept with the progress), moved
/// and shrunk into the screen present now; else the largest portrait window of the game's shape that
/// fits the screen's work area, centred. Pure arithmetic, so it is tested without a screen.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    /// <summary>The game's shape (9:16 portrait) and the size it was drawn for.</summary>
    public const int DesignWidth = 540, DesignHeight = 960;
    /// <summary>Room left above the window for a title bar, which the work area does not count.</summary>
    public const int TitleRoom = 40;
    /// <summary>The smallest window (the window's own minimum).</summary>
    public const int MinWidth = 180, MinHeight = 180;

    /// <summary>The largest 9:16 window whose frame fits the work area, centred in it.</summary>
    public static PixelRect Fit(in PixelRect work)
    {
        int availH = Math.Max(MinHeight, work.H - TitleRoom), availW = Math.Max(MinWidth, work.W);
        int h = Math.Min(availH, availW * DesignHeight / DesignWidth);
        int w = h * DesignWidth / DesignHeight;
        return Centre(w, h, work);
    }

    /// <summary>A window of a chosen size centred in the work area (it may be larger than the work area: it was asked for).</summary>
    public static PixelRect Centre(int w, int h, in PixelRect work)
    {
        int x = work.X + (work.W - w) / 2;
        int y = work.Y + Math.Max(TitleRoom, (work.H - h + TitleRoom) / 2);
        if (y + h > work.Bottom) y = Math.Max(work.Y, work.Bottom - h);
        return new PixelRect(Math.Max(work.X, x), y, w, h);
    }

    /// <summary>A saved window moved and shrunk so that it lies inside the work area (title bar included).</summary>
    public static PixelRect Clamp(in PixelRect saved, in PixelRect work)
    {
        int w = Math.Clamp(saved.W, MinWidth, Math.Max(MinWidth, work.W));
        int h = Math.Clamp(saved.H, MinHeight, Math.Max(MinHeight, work.H - TitleRoom));
        int x = Math.Clamp(saved.X, work.X, Math.Max(work.X, work.Right - w));
        int y = Math.Clamp(saved.Y, work.Y + TitleRoom, Math.Max(work.Y + TitleRoom, work.Bottom - h));
        return new PixelRect(x, y, w, h);
    }

    /// <summary>The window the player left, if the save has all four values.</summary>
    public static PixelRect? Saved(ISettingsStore s)
    {
        if (!s.HasKey(XKey) || !s.HasKey(YKey) || !s.HasKey(WidthKey) || !s.HasKey(HeightKey)) return null;
        return new PixelRect(s.GetInt(XKey), s.GetInt(YKey), s.GetInt(WidthKey), s.GetInt(HeightKey));
    }

    /// <summary>Where to open: the asked size (centred), else the saved window (clamped), else the fitted one.</summary>
    public static PixelRect Choose((int W, int H)? asked, PixelRect? saved, in PixelRect work) =>
        asked is { } a ? Centre(a.W, a.H, work) : saved is { } s ? Clamp(s, work) : Fit(work);
}
