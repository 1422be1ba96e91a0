using VolleyRun.Desktop.Rendering;

namespace VolleyRun.Desktop.Tests;

public class LabelLayoutTests
{
    private const float W = 540, H = 960;

    private static LabelSlot Box(float x, float y, float w = 60, float h = 30, float depth = 10, int priority = 0, bool movable = true) =>
        new() { X = x, Y = y, W = w, H = h, Depth = depth, Priority = priority, Alpha = 1f, Movable = movable, CapPixels = 20 };

    private static LabelSlot[] Solve(params LabelSlot[] slots)
    {
        new LabelLayout().Solve(slots, slots.Length, W, H);
        return slots;
    }

    public static TheoryData<string, LabelSlot, LabelSlot, int> Clashes => new()
    {
        // A label printed on a surface cannot step aside, so the clash is decided by who matters more.
        { "the higher priority wins though it is further", Box(200, 400, depth: 30, priority: 2, movable: false), Box(210, 405, depth: 8, movable: false), 0 },
        { "equal priority: the nearer wins", Box(200, 400, depth: 30, movable: false), Box(210, 405, depth: 8, movable: false), 1 },
        { "decoration gives way to a plain label", Box(200, 400, depth: 5, priority: -1, movable: false), Box(205, 402, depth: 40, movable: false), 1 },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Of_two_overlapping_labels_the_one_that_matters_stays_and_the_other_gives_way(string why, LabelSlot a, LabelSlot b, int winner)
    {
        var s = Solve(a, b);
        Assert.True(s[winner].Shown, why);
        Assert.False(s[1 - winner].Shown, why);
        Assert.True(s[1 - winner].Covered, "a plain clash removes the loser at once");
        Assert.Equal(0, LabelLayout.CountOverlaps(Shown(s), 0.1f));
    }

    [Fact]
    public void A_label_that_can_move_steps_aside_instead_of_vanishing_and_no_longer_covers_the_stronger_one()
    {
        var s = Solve(Box(200, 400, priority: 2), Box(210, 410, depth: 5));
        Assert.True(s[0].Shown && s[1].Shown);
        Assert.Equal(0f, s[0].ShiftY);
        Assert.NotEqual(0f, s[1].ShiftY);
        Assert.True(LabelLayout.OverlapOfSmaller(s[0], s[1]) <= LabelLayout.PlaceShare);
    }

    [Fact]
    public void A_label_keeps_off_the_panels_of_the_interface_drawn_over_the_view()
    {
        // A column of buttons down the left edge, a label half under it, another label wholly clear of it.
        var column = new LabelSlot { X = 0, Y = 300, W = 50, H = 400 };
        var slots = new[] { Box(20, 500), Box(300, 500) };
        new LabelLayout().Solve(slots, slots.Length, W, H, new[] { column }, 1);
        Assert.True(slots[0].Shown, "it steps off the panel");
        Assert.Equal(0f, LabelLayout.ShareOfLabel(column, slots[0]));
        Assert.True(slots[1].Shown && slots[1].ShiftX == 0 && slots[1].ShiftY == 0, "a label clear of it stays put");
        // Printed on a surface it cannot move: it gives way at once.
        var printed = new[] { Box(20, 500, movable: false) };
        new LabelLayout().Solve(printed, 1, W, H, new[] { column }, 1);
        Assert.False(printed[0].Shown);
        Assert.True(printed[0].Covered);
    }

    public static TheoryData<string, float, bool, bool, bool> Leaving => new()
    {
        // The near label gives way to a panel over a corner of it, so it fades out rather than going at once.
        { "one coming in waits until the one going out has gone", 1f, false, false, false },
        { "one already shown sends the one going out away at once", 1f, true, true, true },
        { "a label as good as gone holds nothing back", 0.05f, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void A_label_giving_way_keeps_its_box_while_it_fades_out(string why, float leavingFade, bool behindWasShown, bool behindShown, bool leavingGoesAtOnce)
    {
        var corner = new LabelSlot { X = 185, Y = 390, W = 30, H = 30 };
        var leaving = Box(200, 400, 120, 40, depth: 10, movable: false);
        leaving.WasShown = leavingFade > 0.5f; leaving.Fade = leavingFade;
        // Printed on what stands behind it, under the near label's box.
        var behind = Box(230, 405, 40, 25, depth: 30, movable: false);
        behind.WasShown = behindWasShown; behind.Fade = behindWasShown ? 1f : 0f;
        var s = new[] { leaving, behind };
        new LabelLayout().Solve(s, s.Length, W, H, new[] { corner }, 1);
        Assert.False(s[0].Shown, why);
        Assert.True(behindShown == s[1].Shown, why);
        Assert.False(s[1].Covered, "waiting is not being covered: it comes in once the way is clear");
        Assert.True(leavingGoesAtOnce == s[0].Covered, why);
    }

    public static TheoryData<string, float, float, bool> InterfaceImages => new()
    {
        // Reference units, drawn at half size.
        { "a coin flying to the counter", 56, 56, false },
        { "a slot's dot on the gun column", 36, 36, false },
        { "the gun column: narrow but tall", 52, 500, true },
        { "the next-gun bar", 400, 110, true },
        { "the level's number in its circle", 66, 66, true },
    };

    [Theory]
    [MemberData(nameof(InterfaceImages))]
    public void World_labels_keep_off_the_interface_panels_but_not_off_its_icons(string what, float w, float h, bool panel)
    {
        const float scale = 0.5f;
        Assert.True(panel == UiRenderer.KeepsLabelsOff(new Raylib_cs.Rectangle(100, 100, w * scale, h * scale), scale), what);
    }

    [Fact]
    public void A_label_boxed_in_on_both_sides_gives_way()
    {
        // Strong labels above, on and below the weak one: there is nowhere to step to.
        var s = Solve(Box(200, 370, priority: 2), Box(200, 400, priority: 2), Box(200, 430, priority: 2), Box(205, 402));
        Assert.False(s[3].Shown);
    }

    public static TheoryData<string, LabelSlot, bool, float, float> Edges => new()
    {
        { "cut at the left: moved in", Box(-20, 400), true, LabelLayout.EdgeMargin + 20, 0 },
        { "cut at the right: moved in", Box(W - 40, 400), true, -(20 + LabelLayout.EdgeMargin), 0 },
        { "cut at the top: moved down", Box(100, -10), true, 0, 10 + LabelLayout.EdgeMargin },
        { "anchor well off the screen: hidden", Box(W + 40, 400), false, 0, 0 },
        { "printed on a surface and cut: hidden", Box(-20, 400, movable: false), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_label_is_never_cut_by_the_screen_edge(string why, LabelSlot slot, bool shown, float shiftX, float shiftY)
    {
        var s = Solve(slot);
        Assert.True(shown == s[0].Shown, why);
        // A label with no room goes at once: fading out, it would lie over the labels placed instead.
        Assert.True(s[0].Covered == !shown, why);
        if (!shown) return;
        Assert.Equal(shiftX, s[0].ShiftX, 3);
        Assert.Equal(shiftY, s[0].ShiftY, 3);
        float x = s[0].X + s[0].ShiftX, y = s[0].Y + s[0].ShiftY;
        Assert.True(x >= 0 && x + s[0].W <= W && y >= 0 && y + s[0].H <= H, why);
    }

    [Fact]
    public void A_label_already_shown_keeps_its_place_through_a_slight_overlap_that_would_keep_a_new_one_out()
    {
        // About 15 % of the smaller box in common: over the share for a newcomer, under the one for a label already up.
        var strong = Box(200, 400, priority: 2, movable: false);
        var weak = Box(251, 400, movable: false);
        Assert.InRange(LabelLayout.OverlapOfSmaller(strong, weak), LabelLayout.PlaceShare, LabelLayout.KeepShare);
        Assert.False(Solve(strong, weak)[1].Shown);
        weak.WasShown = true;
        Assert.True(Solve(strong, weak)[1].Shown);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(LabelLayout.MinCapPixels, 0f)]
    [InlineData(LabelLayout.FullCapPixels, 1f)]
    [InlineData(40f, 1f)]
    public void Labels_too_small_to_read_fade_out(float capPixels, float alpha) =>
        Assert.Equal(alpha, LabelLayout.SizeFade(capPixels), 3);

    [Fact]
    public void Overlaps_count_only_pairs_sharing_more_than_a_quarter_of_the_smaller_box()
    {
        var a = Box(0, 0, 100, 40);
        var under = Box(0, 35, 100, 40);   // 5/40 of the height in common: legible
        var over = Box(50, 10, 100, 40);   // half the width, 3/4 of the height: not
        Assert.Equal(0, LabelLayout.CountOverlaps(new[] { a, under }, 0.1f));
        Assert.Equal(1, LabelLayout.CountOverlaps(new[] { a, over }, 0.1f));
        over.Alpha = 0.05f;
        Assert.Equal(0, LabelLayout.CountOverlaps(new[] { a, over }, 0.1f));
    }

    private static LabelSlot[] Shown(LabelSlot[] s) => s.Where(x => x.Shown).ToArray();
}
