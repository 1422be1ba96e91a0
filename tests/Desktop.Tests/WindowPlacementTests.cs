using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// The first window is the game's portrait shape, as large as the work area holds with room for a
    /// title bar, centred: on a laptop screen the start screen's buttons are never cut off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1366, 768)]
    [InlineData(0, 0, 800, 600)]
    [InlineData(0, 0, 1920, 1080)]
    [InlineData(0, 0, 1280, 1024)]
    [InlineData(1920, 0, 2560, 1400)]   // a second monitor right of the first, with a task bar
    [InlineData(0, 0, 600, 1600)]      // a tall, narrow screen: the width decides
    public void The_first_window_is_the_largest_portrait_that_fits_the_work_area(int x, int y, int w, int h)
    {
        var work = new PixelRect(x, y, w, h);
        var r = WindowPlacement.Fit(work);
        Assert.True(work.Contains(r), $"{r} lies outside {work}");
        Assert.True(r.Y - work.Y >= WindowPlacement.TitleRoom || r.H == work.H - WindowPlacement.TitleRoom, $"no room for a title bar: {r}");
        Assert.InRange(r.W * 960.0 / (r.H * 540.0), 0.99, 1.01);
        // As large as fits: one side meets its bound.
        Assert.True(r.H >= work.H - WindowPlacement.TitleRoom - 2 || r.W >= work.W - 2, $"{r} could be larger in {work}");
        Assert.InRange(r.X + r.W / 2 - (x + w / 2), -1, 1);
    }

    /// <summary>A window left on a larger screen, or partly off it, comes back whole on the screen there is now.</summary>
    [Theory]
    [InlineData(100, 80, 540, 960, 0, 0, 1920, 1080, 100, 80, 540, 960)]      // fits: unchanged
    [InlineData(1700, 500, 540, 960, 0, 0, 1366, 768, 826, 40, 540, 728)]     // too tall and off the right: shrunk and moved in
    [InlineData(-300, -50, 600, 400, 0, 0, 1280, 720, 0, 40, 600, 400)]       // off the top-left: moved in
    [InlineData(50, 60, 3000, 2000, 0, 0, 800, 600, 0, 40, 800, 560)]         // larger than the screen: the screen's size
    [InlineData(2000, 100, 500, 900, 1920, 0, 1920, 1080, 2000, 100, 500, 900)] // on a second monitor: kept there
    public void A_saved_window_is_moved_and_shrunk_into_the_screen(int sx, int sy, int sw, int sh, int wx, int wy, int ww, int wh,
        int ex, int ey, int ew, int eh)
    {
        var r = WindowPlacement.Clamp(new PixelRect(sx, sy, sw, sh), new PixelRect(wx, wy, ww, wh));
        Assert.Equal(new PixelRect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void An_asked_size_wins_over_the_saved_window_and_the_saved_one_over_the_fitted_one()
    {
        var work = new PixelRect(0, 0, 1920, 1080);
        var saved = new PixelRect(10, 50, 400, 700);
        Assert.Equal((1600, 900), (WindowPlacement.Choose((1600, 900), saved, work).W, WindowPlacement.Choose((1600, 900), saved, work).H));
        Assert.Equal(saved, WindowPlacement.Choose(null, saved, work));
        Assert.Equal(WindowPlacement.Fit(work), WindowPlacement.Choose(null, null, work));
    }

    [Fact]
    public void The_saved_window_is_read_only_when_all_four_values_are_there()
    {
        var s = new MemorySettingsStore();
        Assert.Null(WindowPlacement.Saved(s));
        s.SetInt(WindowPlacement.XKey, 5); s.SetInt(WindowPlacement.YKey, 6); s.SetInt(WindowPlacement.WidthKey, 700);
        Assert.Null(WindowPlacement.Saved(s));
        s.SetInt(WindowPlacement.HeightKey, 800);
        Assert.Equal(new PixelRect(5, 6, 700, 800), WindowPlacement.Saved(s));
    }
}
