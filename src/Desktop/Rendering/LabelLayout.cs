namespace VolleyRun.Desktop.Rendering;

/// <summary>A world label as placed on the screen for one frame, in view pixels (y down).</summary>
public struct LabelSlot
{
    /// <summary>Top-left corner and size of the text's box on the screen.</summary>
    public float X, Y, W, H;
    /// <summary>Distance in front of the camera.</summary>
    public float Depth;
    /// <summary>Higher wins a clash; ties go to the nearer label.</summary>
    public int Priority;
    /// <summary>Opacity wanted before the layout (distance fade applied).</summary>
    public float Alpha;
    /// <summary>Height of the text's capitals on the screen, in pixels.</summary>
    public float CapPixels;
    /// <summary>Whether the label may be shifted (one facing the camera); one printed on a surface stays put.</summary>
    public bool Movable;
    /// <summary>Shown in the previous frame: it keeps its place until a clash is plain, so labels do not flicker.</summary>
    public bool WasShown;
    /// <summary>The layout's fade it was drawn with in the previous frame (0 hidden, 1 shown): one that gives way is still on the screen while it fades out.</summary>
    public float Fade;
    /// <summary>World units per font pixel the text is drawn at (its size, shrunk to its widest allowed).</summary>
    public float Scale;

    // Results of the layout.
    /// <summary>Shift applied to keep the label on the screen and clear of a stronger one, in pixels.</summary>
    public float ShiftX, ShiftY;
    /// <summary>Whether the label may show this frame; a label that may not fades out.</summary>
    public bool Shown;
    /// <summary>Not shown because a stronger label covers it past <see cref="LabelLayout.OverlapShare"/>, or the screen has no room for it: it must go at once, not fade.</summary>
    public bool Covered;

    public readonly float Right => X + W;
    public readonly float Bottom => Y + H;
}

/// <summary>
/// Keeps world labels legible: it fades them with distance, moves a label that the screen edge would
/// cut back inside (or hides it when its anchor is well off the screen), and, where two labels would
/// cover each other, lets the one that matters more (higher priority, then nearer) stay; the other
/// steps a little aside when there is room, otherwise it gives way. Pure arithmetic on slots, so the
/// rule is the same for every label and can be checked without a window.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>Two boxes overlapping by more than this share of the smaller one make the text illegible.</summary>
    public const float OverlapShare = 0.25f;
    /// <summary>The layout keeps shown labels further apart than that, so that no two even touch much.</summary>
    public const float PlaceShare = 0.08f;
    /// <summary>Share of a label that may lie under an interface panel (a panel hides whole letters, so hardly any).</summary>
    public const float PanelShare = 0.03f;
    /// <summary>A label already shown gives way only past this share (between the two, it stays as it was).</summary>
    public const float KeepShare = 0.2f;
    /// <summary>Capitals smaller than this on the screen (pixels) are faded out: they only add clutter.</summary>
    public const float MinCapPixels = 7f, FullCapPixels = 12f;
    /// <summary>Margin kept from the screen edge, in pixels.</summary>
    public const float EdgeMargin = 4f;
    /// <summary>A label fainter than this does not count as drawn (it no longer hides what is under it).</summary>
    public const float DrawnAlpha = 0.1f;

    private int[] _order = new int[256];
    private int[] _placed = new int[256];
    private int[] _leaving = new int[256];
    private LabelSlot[] _sortSource = Array.Empty<LabelSlot>();
    private readonly Comparison<int> _moreImportantFirst;

    public LabelLayout()
    {
        _moreImportantFirst = (a, b) =>
        {
            ref var x = ref _sortSource[a];
            ref var y = ref _sortSource[b];
            int c = y.Priority.CompareTo(x.Priority);
            return c != 0 ? c : x.Depth.CompareTo(y.Depth);
        };
    }

    /// <summary>Share (0..1) of the smaller box that the two boxes have in common.</summary>
    public static float OverlapOfSmaller(in LabelSlot a, in LabelSlot b)
    {
        float w = MathF.Min(a.Right + a.ShiftX, b.Right + b.ShiftX) - MathF.Max(a.X + a.ShiftX, b.X + b.ShiftX);
        float h = MathF.Min(a.Bottom + a.ShiftY, b.Bottom + b.ShiftY) - MathF.Max(a.Y + a.ShiftY, b.Y + b.ShiftY);
        if (w <= 0 || h <= 0) return 0f;
        float small = MathF.Min(a.W * a.H, b.W * b.H);
        return small <= 0 ? 0f : w * h / small;
    }

    /// <summary>Share (0..1) of the label's own box that lies under the panel.</summary>
    public static float ShareOfLabel(in LabelSlot panel, in LabelSlot label)
    {
        float w = MathF.Min(panel.Right, label.Right + label.ShiftX) - MathF.Max(panel.X, label.X + label.ShiftX);
        float h = MathF.Min(panel.Bottom, label.Bottom + label.ShiftY) - MathF.Max(panel.Y, label.Y + label.ShiftY);
        if (w <= 0 || h <= 0) return 0f;
        float area = label.W * label.H;
        return area <= 0 ? 0f : w * h / area;
    }

    /// <summary>Pairs of the given slots, where both are shown, that overlap by more than <see cref="OverlapShare"/>.</summary>
    public static int CountOverlaps(ReadOnlySpan<LabelSlot> slots, float minAlpha)
    {
        int n = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Alpha < minAlpha) continue;
            for (int j = i + 1; j < slots.Length; j++)
                if (slots[j].Alpha >= minAlpha && OverlapOfSmaller(slots[i], slots[j]) > OverlapShare) n++;
        }
        return n;
    }

    /// <summary>Opacity for a label whose capitals are <paramref name="capPixels"/> tall on the screen.</summary>
    public static float SizeFade(float capPixels) => Math.Clamp((capPixels - MinCapPixels) / (FullCapPixels - MinCapPixels), 0f, 1f);

    private LabelSlot[] _blockers = Array.Empty<LabelSlot>();
    private int _blockerCount;
    private float _width;

    /// <summary>
    /// Lays out <paramref name="slots"/> on a screen of <paramref name="width"/> × <paramref name="height"/>
    /// pixels: sets each slot's shift and whether it is shown. <paramref name="blockers"/> are boxes of
    /// the interface drawn over the view (panels, bars): a label steps off them or gives way, like
    /// before a label that matters more.
    /// </summary>
    public void Solve(LabelSlot[] slots, int count, float width, float height, LabelSlot[]? blockers = null, int blockerCount = 0)
    {
        _width = width;
        _blockers = blockers ?? Array.Empty<LabelSlot>();
        _blockerCount = blockers == null ? 0 : blockerCount;
        if (_order.Length < count) { _order = new int[count * 2]; _placed = new int[count * 2]; _leaving = new int[count * 2]; }
        for (int i = 0; i < count; i++)
        {
            ref var s = ref slots[i];
            s.ShiftX = s.ShiftY = 0f;
            s.Shown = s.Alpha > 0.001f && KeepOnScreen(ref s, width, height);
            // Off the screen, or too big for it: gone at once, as a fading copy would lie over the rest.
            s.Covered = !s.Shown && s.Alpha > 0.001f;
            _order[i] = i;
        }
        _sortSource = slots;
        // A span sorted with a made-once comparison: sorting an array through a comparer makes a new delegate each time.
        _order.AsSpan(0, count).Sort(_moreImportantFirst);
        _sortSource = Array.Empty<LabelSlot>();

        int placed = 0, leaving = 0;
        for (int k = 0; k < count; k++)
        {
            int i = _order[k];
            ref var s = ref slots[i];
            if (!s.Shown) continue;
            if (Clashes(slots, placed, s))
            {
                // Step aside: up or down by just enough to clear what it hit, if that spot is free and on the screen.
                if (!s.Movable || !TryStepAside(slots, placed, ref s, height))
                {
                    s.Shown = false;
                    s.Covered = MaxOverlap(slots, placed, s) > OverlapShare;
                    if (StillDrawn(s)) _leaving[leaving++] = i;
                    continue;
                }
            }
            if (WaitsForOneLeaving(slots, _leaving.AsSpan(0, leaving), s))
            {
                s.Shown = false;
                if (StillDrawn(s)) _leaving[leaving++] = i;
                continue;
            }
            _placed[placed++] = i;
        }
    }

    /// <summary>A label that gives way without being covered fades out: it is on the screen a few frames more.</summary>
    private static bool StillDrawn(in LabelSlot s) => !s.Covered && s.Alpha * s.Fade >= DrawnAlpha;

    /// <summary>
    /// Labels giving way (for a panel, or one that matters more) keep their boxes while they fade: a
    /// label coming in over one of them waits until it has gone, rather than fading in across it; one
    /// already shown that such a label lies across sends it away at once.
    /// </summary>
    private static bool WaitsForOneLeaving(LabelSlot[] slots, ReadOnlySpan<int> leaving, in LabelSlot s)
    {
        foreach (int j in leaving)
        {
            ref var gone = ref slots[j];
            if (gone.Covered) continue;
            float share = OverlapOfSmaller(gone, s);
            if (s.WasShown) { if (share > OverlapShare) gone.Covered = true; }
            else if (share > PlaceShare) return true;
        }
        return false;
    }

    /// <summary>Shifts a label cut by the screen edge back inside; false when it is too far off to show.</summary>
    private static bool KeepOnScreen(ref LabelSlot s, float width, float height)
    {
        float cx = s.X + s.W / 2f, cy = s.Y + s.H / 2f;
        // An anchor beyond the edge by more than half the label: its object is off the screen.
        if (cx < -s.W * 0.5f || cx > width + s.W * 0.5f || cy < -s.H * 0.5f || cy > height + s.H * 0.5f) return false;
        if (s.W > width - 2 * EdgeMargin || s.H > height - 2 * EdgeMargin) return false;
        // Text printed on a surface cannot move off it: cut by the edge, it is left out.
        if (!s.Movable) return s.X >= 0 && s.Right <= width && s.Y >= 0 && s.Bottom <= height;
        if (s.X < EdgeMargin) s.ShiftX = EdgeMargin - s.X;
        else if (s.Right > width - EdgeMargin) s.ShiftX = width - EdgeMargin - s.Right;
        if (s.Y < EdgeMargin) s.ShiftY = EdgeMargin - s.Y;
        else if (s.Bottom > height - EdgeMargin) s.ShiftY = height - EdgeMargin - s.Bottom;
        return true;
    }

    private bool Clashes(LabelSlot[] slots, int placed, in LabelSlot s)
    {
        float limit = s.WasShown ? KeepShare : PlaceShare;
        for (int p = 0; p < placed; p++)
            if (OverlapOfSmaller(slots[_placed[p]], s) > limit) return true;
        for (int b = 0; b < _blockerCount; b++)
            if (ShareOfLabel(_blockers[b], s) > PanelShare) return true;
        return false;
    }

    private float MaxOverlap(LabelSlot[] slots, int placed, in LabelSlot s)
    {
        float most = 0f;
        for (int p = 0; p < placed; p++) most = MathF.Max(most, OverlapOfSmaller(slots[_placed[p]], s));
        for (int b = 0; b < _blockerCount; b++) most = MathF.Max(most, ShareOfLabel(_blockers[b], s));
        return most;
    }

    private bool TryStepAside(LabelSlot[] slots, int placed, ref LabelSlot s, float height)
    {
        float baseX = s.ShiftX, baseY = s.ShiftY;
        // Up, down, then sideways, by less than the label's size, so it still reads as its object's.
        for (int k = 0; k < 4; k++)
        {
            s.ShiftX = baseX + (k == 2 ? s.W * 0.6f : k == 3 ? -s.W * 0.6f : 0f);
            s.ShiftY = baseY + (k == 0 ? -s.H * 0.9f : k == 1 ? s.H * 0.9f : 0f);
            float top = s.Y + s.ShiftY, left = s.X + s.ShiftX;
            if (top >= EdgeMargin && top + s.H <= height - EdgeMargin && left >= EdgeMargin && left + s.W <= _width - EdgeMargin &&
                !Clashes(slots, placed, s)) return true;
        }
        s.ShiftX = baseX; s.ShiftY = baseY;
        return false;
    }
}
