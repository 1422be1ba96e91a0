using VolleyRun.Desktop.Window;
using VolleyRun.Desktop.Rendering;

namespace VolleyRun.Desktop.Tests;

public class WideWindowTests
{
    /// <summary>
    /// Portrait windows keep the reference screen's view with bars above and below; any wider window
    /// is filled by the view, with the reference screen at the window's height in its middle, so the
    /// lane and the squad sit in the middle of the window as they do in portrait.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(541, 960, false)]   // a pixel of rounding is still the portrait shape
    [InlineData(400, 960, false)]   // narrower: bars above and below, as before
    [InlineData(600, 960, true)]
    [InlineData(1600, 900, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, true)]
    [InlineData(800, 600, true)]
    [InlineData(3440, 1440, true)]
    public void A_window_wider_than_the_portrait_is_filled_by_the_view(int w, int h, bool wide)
    {
        var l = new ScreenLayout(w, h);
        Assert.Equal(wide, l.IsWide);
        if (wide)
        {
            Assert.Equal((0f, 0f, (float)w, (float)h), (l.ViewX, l.ViewY, l.ViewWidth, l.ViewHeight));
            Assert.Equal(h / Camera.ReferenceHeight, l.Scale, 5);
            // The reference screen stands at the window's middle, so the centre of the view is the centre of the lane.
            Assert.Equal(w / 2f, l.ToWindow(new Vector2(Camera.ReferenceWidth / 2f, 0)).X, 2);
        }
        else
        {
            Assert.Equal((l.OffsetX, l.OffsetY, l.Width, l.Height), (l.ViewX, l.ViewY, l.ViewWidth, l.ViewHeight));
        }
    }

    /// <summary>The HUD's corners go to the window's corners; what is in the middle, spans the screen or is a screen's button stays put.</summary>
    [Theory]
    [InlineData(20f, 270f, -1)]      // the level pill at the top left
    [InlineData(830f, 1050f, 1)]     // the coin counter at the top right
    [InlineData(12f, 92f, -1)]       // the best-gun column at the left edge
    [InlineData(375f, 705f, 0)]      // the level progress in the middle
    [InlineData(60f, 1020f, 0)]      // a card across the middle reaches both sides: centred
    [InlineData(0f, 1080f, 2)]       // a band as wide as the screen: stretched
    public void Elements_keep_to_the_side_of_the_window_they_reach(float left, float right, int side)
    {
        var wide = new ScreenLayout(1600, 900);
        var p = UiRenderer.Place(left, right, wide);
        Assert.Equal(side == 2, p.Stretch);
        Assert.Equal(side == 2 ? 0f : side * wide.OffsetX, p.Shift, 3);
        // A portrait window changes nothing.
        Assert.Equal(UiRenderer.Placement.Centred, UiRenderer.Place(left, right, new ScreenLayout(540, 960)));
    }

    /// <summary>
    /// A screen of the shapes the game's screens use, placed for a 1600 × 900 window: on the HUD corner
    /// pills and bar groups go to their side, a band stretches, a card and what lies on it stay, a coin
    /// over the counter goes with the counter; a screen with buttons stays together in the middle.
    /// </summary>
    [Fact]
    public void Each_element_on_a_canvas_is_placed_by_what_it_is_and_where_it_lies()
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject Image(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = parent.CreateChild(name);
            o.transform.position = new Vector3(x, y, 0);
            o.AddComponent<UIImage>().size = new Vector2(w, h);
            return o;
        }
        Image(canvas, "LevelPill", 145, 1865, 250, 84);                 // 0: top left
        var bar = canvas.CreateChild("PowerBar");                          // 1: a group without a rectangle, at the bottom left
        Image(bar, "Back", 380, 110, 600, 60);
        Image(bar, "Icon", 60, 110, 96, 96);
        Image(canvas, "Progress", 540, 1865, 330, 30);                   // 2: middle
        Image(canvas, "TitleBand", 540, 1802, 1080, 236);                // 3: band
        Image(canvas, "Card", 540, 710, 960, 300);                       // 4: card across the middle
        Image(canvas, "RowColumn", 230, 710, 400, 120);                  // 5: on the card, reaching the left side
        Image(canvas, "CoinPill", 940, 1865, 220, 84);                   // 6: top right
        Image(canvas, "FlyingCoin", 870, 1865, 56, 56);                  // 7: arriving at the coin pill

        var wide = new ScreenLayout(1600, 900);
        var ui = new UiRenderer(null!, null!);
        float side = wide.OffsetX;
        Assert.Equal(new[]
        {
            new UiRenderer.Placement(-side, false), new UiRenderer.Placement(-side, false), UiRenderer.Placement.Centred,
            new UiRenderer.Placement(0, true), UiRenderer.Placement.Centred, UiRenderer.Placement.Centred,
            new UiRenderer.Placement(side, false), new UiRenderer.Placement(side, false),
        }, ui.PlaceOn(canvas.transform, wide).ToArray());
        Assert.All(ui.PlaceOn(canvas.transform, new ScreenLayout(540, 960)).ToArray(), p => Assert.Equal(UiRenderer.Placement.Centred, p));

        // A screen with a button (the start screen's shop) keeps everything in the middle, its band aside.
        var shop = Image(canvas, "ShopCard", 290, 250, 420, 200);
        shop.CreateChild("Buy").AddComponent<UIButton>();
        var menu = ui.PlaceOn(canvas.transform, wide).ToArray();
        Assert.Equal(new UiRenderer.Placement(0, true), menu[3]);
        Assert.All(menu.Where((_, i) => i != 3), p => Assert.Equal(UiRenderer.Placement.Centred, p));
    }

    /// <summary>
    /// A window run at the common shapes: the report's viewport is the window (the portrait's is the
    /// reference rectangle), and the picture has no bars: the sky and the scenery reach both sides.
    /// </summary>
    [WindowFact]
    public void At_wide_sizes_the_view_fills_the_window_and_portrait_keeps_its_view()
    {
        foreach (var (w, h) in new[] { (1600, 900), (1024, 768), (540, 960) })
        {
            var dir = ProgramProcess.TempDir();
            try
            {
                var shot = Path.Combine(dir, "shot.png");
                var report = Path.Combine(dir, "r.json");
                var r = ProgramProcess.Run(new[] { "--window-size", $"{w}x{h}", "--screenshot", shot, "--frames", "20", "--report", report, "--data-dir", dir }, timeoutSeconds: 180);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
                Assert.Equal((w, h), ((int)json["window"]!["w"]!, (int)json["window"]!["h"]!));
                var v = json["viewport"]!;
                Assert.Equal((0, 0, w, h), ((int)v["x"]!, (int)v["y"]!, (int)v["w"]!, (int)v["h"]!));
                var img = Png.Read(shot);
                Assert.Equal((w, h), (img.Width, img.Height));
                // No dark bar at either side, at the top, in the middle or at the bottom.
                foreach (int x in new[] { 2, w - 3 })
                    foreach (int y in new[] { h / 6, h / 2, h - 3 })
                    {
                        int i = (y * img.Width + x) * 4;
                        Assert.False(img.Rgba[i] == 18 && img.Rgba[i + 1] == 22 && img.Rgba[i + 2] == 34, $"a bar at ({x}, {y}) in {w}x{h}");
                    }
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    /// <summary>While muted, a speaker sign shows under the coin counter (at the window's right side in a wide window); otherwise nothing is there.</summary>
    [WindowFact]
    public void The_muted_sign_shows_only_while_the_sound_is_off()
    {
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            var shots = new List<Png>();
            foreach (var mute in new[] { false, true })
            {
                var dir = ProgramProcess.TempDir();
                try
                {
                    var shot = Path.Combine(dir, "shot.png");
                    var args = new List<string> { "--window-size", $"{w}x{h}", "--screenshot", shot, "--frames", "20", "--data-dir", dir };
                    if (mute) args.Add("--mute");
                    var r = ProgramProcess.Run(args, timeoutSeconds: 180);
                    Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
                    shots.Add(Png.Read(shot));
                }
                finally { Directory.Delete(dir, true); }
            }
            var layout = new ScreenLayout(w, h);
            var c = layout.ToWindow(UiRenderer.MutedSignCentre) + new Vector2(UiRenderer.Place(960, 1040, layout).Shift, 0);
            int red = 0;
            for (int y = (int)(c.Y - 20 * layout.Scale); y <= (int)(c.Y + 20 * layout.Scale); y++)
                for (int x = (int)c.X; x <= (int)(c.X + 30 * layout.Scale); x++)
                {
                    int i = (y * w + x) * 4;
                    bool redOn = shots[1].Rgba[i] > 200 && shots[1].Rgba[i + 1] < 120 && shots[1].Rgba[i + 2] < 120;
                    bool redOff = shots[0].Rgba[i] > 200 && shots[0].Rgba[i + 1] < 120 && shots[0].Rgba[i + 2] < 120;
                    if (redOn && !redOff) red++;
                }
            Assert.True(red >= 4, $"no red cross of the muted sign at {c} in {w}x{h}");
        }
    }

    /// <summary>At the largest text size, played through the first level's HUD, nothing the larger texts reach overlaps, in portrait and wide.</summary>
    [WindowFact]
    public void At_150_percent_text_no_interface_texts_overlap()
    {
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            var dir = ProgramProcess.TempDir();
            try
            {
                File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"version\": 1, \"ints\": {\"TextSize\": 150}, \"floats\": {}}");
                var report = Path.Combine(dir, "r.json");
                var r = ProgramProcess.Run(new[] { "--autoplay", "--seed", "1", "--window-size", $"{w}x{h}", "--fixed-dt", "0.0166667", "--frames", "800",
                    "--report", report, "--data-dir", dir }, timeoutSeconds: 240);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
                Assert.Equal(150, (int)json["saved"]!["TextSize"]!);
                Assert.Equal(800, (int)json["uiTextOverlaps"]!["frames"]!);
                Assert.Equal(0, (int)json["uiTextOverlaps"]!["max"]!);
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    /// <summary>Without a size asked for, the window is the game's shape, as large as fits inside the screen's work area (so the whole start screen shows).</summary>
    [WindowFact]
    public void The_first_window_fits_the_screen()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var report = Path.Combine(dir, "r.json");
            var r = ProgramProcess.Run(new[] { "--screenshot", Path.Combine(dir, "s.png"), "--frames", "10", "--report", report, "--data-dir", dir }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
            var win = json["window"]!; var work = json["workArea"]!;
            int x = (int)win["x"]!, y = (int)win["y"]!, w = (int)win["w"]!, h = (int)win["h"]!;
            int wx = (int)work["x"]!, wy = (int)work["y"]!, ww = (int)work["w"]!, wh = (int)work["h"]!;
            Assert.True(x >= wx && y >= wy && x + w <= wx + ww && y + h <= wy + wh, $"window {x},{y} {w}x{h} outside the work area {wx},{wy} {ww}x{wh}");
            Assert.Equal(w * 16, h * 9);
            Assert.True(h + 16 > wh - WindowPlacement.TitleRoom || w + 9 > ww, $"{w}x{h} could be larger in {ww}x{wh}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
