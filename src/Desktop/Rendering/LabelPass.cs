using Raylib_cs;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// World labels: each label's box on the screen, faded by size, distance and by having been passed,
/// laid out by <see cref="LabelLayout"/> (edges, the interface's panels, clashes between labels) with
/// a fade for labels that give way or come back, then drawn far to near in one vertex batch.
/// </summary>
public sealed class LabelPass
{
    private const int RlQuads = 0x0007;

    /// <summary>Fade speeds of the layout, per second: giving way is quick, coming back a little slower.</summary>
    public const float FadeOutRate = 14f, FadeInRate = 6f;
    /// <summary>How far behind the followed object (toward the camera) a label has faded out: the squad has passed it.</summary>
    public const float PassedFadeStart = 1.5f, PassedFadeEnd = 4f;
    /// <summary>A label fainter than this does not count as drawn (it no longer hides what is under it).</summary>
    public const float DrawnAlpha = LabelLayout.DrawnAlpha;

    private readonly FrameView _view;
    private readonly FontSet _font;
    private readonly LabelLayout _layout = new();
    private TextLabel[] _labels = new TextLabel[256];
    private LabelSlot[] _slots = new LabelSlot[256];
    private int[] _labelOrder = new int[256];
    private int _labelCount;
    private readonly Comparison<int> _labelsFarFirst;
    private LabelSlot[] _panels = new LabelSlot[32];
    private int _panelCount;
    /// <summary>Each label's layout fade (0 hidden, 1 shown) and the frame it was last seen, so a label that gives way fades rather than blinks.</summary>
    private readonly Dictionary<TextLabel, (float fade, int frame)> _labelFade = new(1024);
    private readonly List<TextLabel> _staleLabels = new(1024);

    /// <summary>Whether each frame counts its clashing labels (for the run report).</summary>
    public bool MeasureClutter { get; set; }
    /// <summary>Drawn label pairs that overlapped by more than a quarter of the smaller one, last frame.</summary>
    public int LabelOverlaps { get; private set; }

    public LabelPass(FrameView view, FontSet font)
    {
        _view = view;
        _font = font;
        _labelsFarFirst = (a, b) => _slots[b].Depth.CompareTo(_slots[a].Depth);
    }

    public void Clear() => _labelCount = 0;

    /// <summary>Takes a label in when it stands in front of the camera and nearer than the far plane.</summary>
    public void Add(TextLabel l)
    {
        var p = l.transform.position;
        float d = Vector3.Dot(p - _view.CamPos, _view.CamFwd);
        if (!(d > 0 && d < _view.Far)) return;
        if (_labelCount == _labels.Length)
        {
            Array.Resize(ref _labels, _labelCount * 2);
            Array.Resize(ref _slots, _labelCount * 2);
            Array.Resize(ref _labelOrder, _labelCount * 2);
        }
        _labels[_labelCount] = l;
        _slots[_labelCount] = Slot(l, d);
        _labelCount++;
    }

    /// <summary>
    /// The label's box on the screen: its text measured in font pixels, laid along the label's own axes
    /// (the camera's for a label that faces it), and the corners projected.
    /// </summary>
    private LabelSlot Slot(TextLabel l, float depth)
    {
        var v = _view;
        var t = l.transform;
        float k = l.size / _font.CapHeight * MathF.Abs(t.lossyScale.Y);
        var (w, lines) = _font.Measure(l.Chars);
        if (l.maxWidth > 0f && w > 0f) k = MathF.Min(k, l.maxWidth * MathF.Abs(t.lossyScale.X) / w);
        float halfW = (w / 2f + _font.OutlinePx) * k;
        float halfH = (((lines - 1) * _font.LineHeight + _font.CapHeight * 1.35f) / 2f + _font.OutlinePx) * k;
        Vector3 right = l.billboard ? v.CamRight : t.right, up = l.billboard ? v.CamUp : t.up;
        var c = t.position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = c + right * (i % 2 == 0 ? -halfW : halfW) + up * (i < 2 ? -halfH : halfH) - v.CamPos;
            float d = Vector3.Dot(p, v.CamFwd);
            if (d < 0.05f) return new LabelSlot { X = -1e6f, Y = -1e6f, Depth = depth, Priority = l.priority, Alpha = 0f };
            float ppu = v.PixelsPerUnitAtOne / d;
            float sx = v.ViewW / 2f + Vector3.Dot(p, v.CamRight) * ppu, sy = v.ViewH / 2f - Vector3.Dot(p, v.CamUp) * ppu;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        return new LabelSlot
        {
            X = x0, Y = y0, W = x1 - x0, H = y1 - y0, Depth = depth, Priority = l.priority, Alpha = l.color.a,
            Movable = l.billboard, CapPixels = k * _font.CapHeight * v.PixelsPerUnitAtOne / depth, Scale = k,
        };
    }

    /// <summary>
    /// The interface's solid panels as last drawn (window pixels), for the labels of the next frame to
    /// keep clear of; the interface is drawn after the view, so a frame's labels go by the last frame's.
    /// </summary>
    public void SetPanels(List<Rectangle> panels, in ScreenLayout layout)
    {
        if (_panels.Length < panels.Count) _panels = new LabelSlot[panels.Count * 2];
        for (int i = 0; i < panels.Count; i++)
        {
            var r = panels[i];
            _panels[i] = new LabelSlot { X = r.X - layout.ViewX, Y = r.Y - layout.ViewY, W = r.Width, H = r.Height };
        }
        _panelCount = panels.Count;
    }

    /// <summary>Distance fade: full up to the start of the fog, gone where the fog is thick.</summary>
    private static float DistanceFade(float depth, Vector2 fogRange)
    {
        float t = Math.Clamp((depth - fogRange.X) / Math.Max(1f, fogRange.Y - fogRange.X), 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>Labels between the camera and what it follows are behind the squad: they fade as it leaves them.</summary>
    private float PassedFade(float depth)
    {
        float focus = _view.FocusDepth;
        if (focus <= PassedFadeEnd) return 1f;
        return Math.Clamp((depth - (focus - PassedFadeEnd)) / (PassedFadeEnd - PassedFadeStart), 0f, 1f);
    }

    public void Draw(float dt)
    {
        var v = _view;
        var fogRange = v.FogRange;
        for (int i = 0; i < _labelCount; i++)
        {
            ref var s = ref _slots[i];
            s.Alpha *= LabelLayout.SizeFade(s.CapPixels) * DistanceFade(s.Depth, fogRange) * PassedFade(s.Depth);
            float was = _labelFade.TryGetValue(_labels[i], out var seen) ? seen.fade : 0f;
            s.WasShown = was > 0.5f;
            s.Fade = was;
        }
        _layout.Solve(_slots, _labelCount, v.ViewW, v.ViewH, _panels, _panelCount);
        for (int i = 0; i < _labelCount; i++)
        {
            ref var s = ref _slots[i];
            var l = _labels[i];
            float target = s.Shown ? 1f : 0f;
            float fade = _labelFade.TryGetValue(l, out var f) ? f.fade : target;
            if (s.Covered) fade = 0f;
            else fade = target > fade ? MathF.Min(target, fade + FadeInRate * dt) : MathF.Max(target, fade - FadeOutRate * dt);
            _labelFade[l] = (fade, v.Frame);
            s.Alpha *= fade;
        }
        if (v.Frame % 120 == 0) ForgetLabelsNotSeen();
        if (MeasureClutter) LabelOverlaps = LabelLayout.CountOverlaps(_slots.AsSpan(0, _labelCount), DrawnAlpha);
        if (_labelCount == 0) return;
        for (int i = 0; i < _labelCount; i++) _labelOrder[i] = i;
        // A span sorted with a made-once comparison: sorting an array through a comparer makes a new delegate each time.
        _labelOrder.AsSpan(0, _labelCount).Sort(_labelsFarFirst);
        Rlgl.SetTexture(_font.TextureId);
        Rlgl.Begin(RlQuads);
        for (int n = 0; n < _labelCount; n++)
        {
            ref var slot = ref _slots[_labelOrder[n]];
            if (slot.Alpha < 0.01f) continue;
            var l = _labels[_labelOrder[n]];
            var t = l.transform;
            float k = slot.Scale;
            Vector3 right, down;
            if (l.billboard) { right = v.CamRight * k; down = -v.CamUp * k; }
            else { right = t.right * k; down = -t.up * k; }
            // A little toward the camera so a label on a surface is not hidden by it; then the layout's
            // shift, from screen pixels back to the world at the label's distance.
            var centre = t.position - v.CamFwd * 0.02f;
            if (slot.ShiftX != 0f || slot.ShiftY != 0f)
            {
                float unitsPerPx = slot.Depth / v.PixelsPerUnitAtOne;
                centre += (v.CamRight * slot.ShiftX - v.CamUp * slot.ShiftY) * unitsPerPx;
            }
            var col = TextureCache.ToRl(l.color);
            col.A = TextureCache.Byte(slot.Alpha);
            var outline = TextureCache.ToRl(l.outline);
            outline.A = (byte)(outline.A * slot.Alpha);
            _font.EmitOutlined(l.Chars, centre, right, down, l.alignment, col, outline);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        v.DrawCalls++;
        Array.Clear(_labels, 0, _labelCount);
    }

    private void ForgetLabelsNotSeen()
    {
        _staleLabels.Clear();
        foreach (var kv in _labelFade) if (_view.Frame - kv.Value.frame > 2) _staleLabels.Add(kv.Key);
        foreach (var l in _staleLabels) _labelFade.Remove(l);
        _staleLabels.Clear();
    }
}
