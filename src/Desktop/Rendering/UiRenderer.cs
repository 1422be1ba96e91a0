using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Draws the interface: every active canvas in sort order (lowest first), each element of its tree
/// in hierarchy order, placed on the reference screen and scaled into the window's letterbox.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Primitive modes for Rlgl.Begin: the radial fill emits three vertices per slice, the text
    /// goes out as quads.
    /// </summary>
    private const int RlTriangles = 0x0004, RlQuads = 0x0007;
    private readonly FontSet _font;
    private readonly TextureCache _textures;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Texture id last passed to Bind, where 0 stands for plain shapes. It serves the draw count
    /// only and does not select a texture on the GPU.
    /// </summary>
    private uint _bound;
    public int DrawCalls { get; private set; }
    /// <summary>Boxes (window pixels) of the solid panels drawn in the last frame, for world labels to keep clear of.</summary>
    public List<Rectangle> Panels { get; } = new();
    /// <summary>
    /// Size in pixels of the letterboxed view, kept from Draw so that DrawImage can tell a panel
    /// from a backdrop.
    /// </summary>
    private float _viewW, _viewH;

    public UiRenderer(FontSet font, TextureCache textures) { _font = font; _textures = textures; }

    public void Draw(World world, in ScreenLayout layout)
    {
        DrawCalls = 0;
        _bound = uint.MaxValue;
        Panels.Clear();
        _canvases.Clear();
        _textCount = 0;
        _coverCount = 0;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.isActiveAndEnabled && !HasCanvasAbove(c)) _canvases.Add(c);
        // Stable insertion sort: equal sort orders keep scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].sortOrder > c.sortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _viewW = layout.ViewWidth; _viewH = layout.ViewHeight;
        foreach (var c in _canvases)
        {
            if (!c.sceneObject.activeSelf) continue;
            var own = c.sceneObject.Components;
            for (int i = 0; i < own.Count; i++) DrawElement(own[i], layout, Placement.Centred);
            PlaceTopLevel(c.transform, layout);
            for (int i = 0; i < c.transform.childCount; i++) DrawTree(c.transform.GetChild(i), layout, _placed[i]);
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    /// <summary>How an interface element sits in a wide window: its horizontal shift, or stretched across the window.</summary>
    public readonly record struct Placement(float Shift, bool Stretch)
    {
        public static readonly Placement Centred = new(0f, false);
    }

    /// <summary>An image at most this many reference units each way is an icon, not a panel that world labels keep off.</summary>
    public const float IconSize = 60f;

    /// <summary>Whether a solid image (window pixels, at <paramref name="scale"/> pixels per reference unit) is larger than an icon one way or the other.</summary>
    public static bool KeepsLabelsOff(in Rectangle r, float scale) => r.Width > IconSize * scale || r.Height > IconSize * scale;

    /// <summary>Within this many reference units of a side, an element belongs to that side of the window.</summary>
    public const float EdgeReach = 100f;
    /// <summary>At least this wide, an element is a band across the whole window (a backdrop, a title band).</summary>
    public const float FullWidth = 1060f;

    private Placement[] _placed = new Placement[64];
    private Vector4[] _anchoredBoxes = new Vector4[64];

    /// <summary>
    /// Places each element directly on a canvas (with everything under it) for a wide window: on the
    /// HUD, one that reaches a side of the reference screen keeps to that side of the window (the
    /// corners and edges), a band as wide as the screen stretches across the window, anything between
    /// stays in the middle; a screen with buttons (whose presses are taken on the reference screen)
    /// keeps its layout together in the middle, only its bands stretching. A small
    /// element over a side's element (a coin flying into the counter) goes with it, and what lies on a
    /// card across the middle (the win card's columns) stays on the card.
    /// </summary>
    public ReadOnlySpan<Placement> PlaceOn(VolleyRun.Engine.Transform canvas, in ScreenLayout layout)
    {
        PlaceTopLevel(canvas, layout);
        return _placed.AsSpan(0, canvas.childCount);
    }

    private void PlaceTopLevel(VolleyRun.Engine.Transform canvas, in ScreenLayout layout)
    {
        int n = canvas.childCount;
        if (_placed.Length < n) { _placed = new Placement[n * 2]; _anchoredBoxes = new Vector4[n * 2]; }
        if (!layout.IsWide) { Array.Fill(_placed, Placement.Centred, 0, n); return; }
        // A screen with buttons (start, win, fail) keeps its layout together in the middle, bands aside.
        if (HasButton(canvas))
        {
            for (int i = 0; i < n; i++)
            {
                var t = canvas.GetChild(i);
                _placed[i] = t.sceneObject.GetComponent<UIElement>() is { } band && band.ScreenSize.X >= FullWidth ? new Placement(0f, true) : Placement.Centred;
            }
            return;
        }
        int boxes = 0, cards = 0;
        for (int i = 0; i < n; i++)
        {
            var t = canvas.GetChild(i);
            var p = PlacementOf(t, layout, out var box);
            _placed[i] = p;
            if (p.Shift != 0f && boxes < _anchoredBoxes.Length) _anchoredBoxes[boxes++] = box with { W = p.Shift };
            else if (IsCard(t) is { } card && cards < _cards.Length) _cards[cards++] = card;
        }
        // What lies on a card across the middle (the win card's columns) stays on the card.
        for (int i = 0; i < n; i++)
        {
            if (_placed[i].Shift == 0f || canvas.GetChild(i).sceneObject.GetComponent<UIElement>() is not { } e) continue;
            var c = e.ScreenCenter;
            for (int k = 0; k < cards; k++)
            {
                var r = _cards[k];
                if (c.X >= r.X && c.X <= r.Y && c.Y >= r.Z && c.Y <= r.W) { _placed[i] = Placement.Centred; break; }
            }
        }
        for (int b = 0; b < boxes; b++) _anchoredBoxes[b] = default;
        boxes = 0;
        for (int i = 0; i < n; i++)
            if (_placed[i].Shift != 0f && PlacementOf(canvas.GetChild(i), layout, out var box) is { Shift: not 0f } && boxes < _anchoredBoxes.Length)
                _anchoredBoxes[boxes++] = box with { W = _placed[i].Shift };
        for (int i = 0; i < n; i++)
        {
            if (_placed[i].Shift != 0f || _placed[i].Stretch) continue;
            if (canvas.GetChild(i).sceneObject.GetComponent<UIElement>() is not { } e) continue;
            var size = e.ScreenSize;
            if (size.X > 240f || size.Y > 240f) continue;
            var c = e.ScreenCenter;
            for (int b = 0; b < boxes; b++)
            {
                var r = _anchoredBoxes[b];
                if (c.X >= r.X && c.X <= r.Y && c.Y >= r.Z - 60f && c.Y <= r.Z + 60f) { _placed[i] = new Placement(r.W, false); break; }
            }
        }
    }

    /// <summary>
    /// The sideways shift (window pixels) with which an element is drawn in a wide window, as decided
    /// for the top-level element of its canvas that holds it; 0 for an element on no canvas.
    /// </summary>
    public static float ShiftOf(VolleyRun.Engine.Transform element, in ScreenLayout layout)
    {
        if (!layout.IsWide) return 0f;
        var t = element;
        while (t.parent != null && t.parent.sceneObject.GetComponent<Canvas>() == null) t = t.parent;
        return t.parent == null ? 0f : PlacementOf(t, layout, out _).Shift;
    }

    private Vector4[] _cards = new Vector4[16];

    /// <summary>A panel across the middle that reaches both sides but does not span the screen (min x, max x, min y, max y), or null.</summary>
    private static Vector4? IsCard(VolleyRun.Engine.Transform t)
    {
        if (t.sceneObject.GetComponent<UIImage>() is not { } img) return null;
        var min = img.ScreenMin; var size = img.ScreenSize;
        if (size.X >= FullWidth || min.X > EdgeReach || min.X + size.X < Camera.ReferenceWidth - EdgeReach) return null;
        return new Vector4(min.X, min.X + size.X, min.Y, min.Y + size.Y);
    }

    /// <summary>One top-level element's placement, and its reference box (min x, max x, centre y) when it keeps to a side.</summary>
    private static Placement PlacementOf(VolleyRun.Engine.Transform t, in ScreenLayout layout, out Vector4 box)
    {
        box = default;
        if (HasButton(t)) return Placement.Centred;
        float left, right, bottom, top;
        if (t.sceneObject.GetComponent<UIElement>() is { } e)
        {
            var min = e.ScreenMin; var size = e.ScreenSize;
            left = min.X; right = min.X + size.X; bottom = min.Y; top = min.Y + size.Y;
        }
        else
        {
            // A group without a rectangle of its own (a bar with its parts): placed by what it holds.
            left = bottom = float.MaxValue; right = top = float.MinValue;
            Bounds(t, ref left, ref right, ref bottom, ref top);
            if (left > right) return Placement.Centred;
        }
        var placed = Place(left, right, layout);
        if (placed.Shift != 0f) box = new Vector4(left, right, (bottom + top) / 2f, 0f);
        return placed;
    }

    /// <summary>
    /// Where an element (or group) spanning reference x from <paramref name="left"/> to <paramref name="right"/>
    /// goes in the window: to the window's side it reaches, across the window if it spans the screen,
    /// else in the middle; in a window of the reference shape or narrower, always where it is.
    /// </summary>
    public static Placement Place(float left, float right, in ScreenLayout layout)
    {
        if (!layout.IsWide) return Placement.Centred;
        if (right - left >= FullWidth) return new Placement(0f, true);
        bool nearLeft = left <= EdgeReach, nearRight = right >= Camera.ReferenceWidth - EdgeReach;
        if (nearLeft == nearRight) return Placement.Centred;
        return new Placement(nearLeft ? -layout.OffsetX : layout.OffsetX, false);
    }

    /// <summary>The reference box around every element of a tree, shown or not (so it does not jump as parts come and go).</summary>
    private static void Bounds(VolleyRun.Engine.Transform t, ref float left, ref float right, ref float bottom, ref float top)
    {
        if (t.sceneObject.GetComponent<UIElement>() is { } e)
        {
            var min = e.ScreenMin; var max = min + e.ScreenSize;
            left = MathF.Min(left, min.X); right = MathF.Max(right, max.X);
            bottom = MathF.Min(bottom, min.Y); top = MathF.Max(top, max.Y);
        }
        for (int i = 0; i < t.childCount; i++) Bounds(t.GetChild(i), ref left, ref right, ref bottom, ref top);
    }

    private static bool HasButton(VolleyRun.Engine.Transform t)
    {
        if (t.sceneObject.GetComponent<UIButton>() != null) return true;
        for (int i = 0; i < t.childCount; i++) if (HasButton(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>
    /// A nested canvas is reached through the tree of the one above it, so listing it as well would
    /// draw it twice. A disabled canvas higher up does not count, which lets the nested one become
    /// a root of its own.
    /// </summary>
    private static bool HasCanvasAbove(Canvas c)
    {
        for (var p = c.transform.parent; p != null; p = p.parent)
            if (p.sceneObject.GetComponent<Canvas>() is { } pc && pc.enabled) return true;
        return false;
    }

    private void DrawTree(VolleyRun.Engine.Transform t, in ScreenLayout layout, Placement placed)
    {
        var obj = t.sceneObject;
        if (!obj.activeSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DrawElement(comps[i], layout, placed);
        // A band's children are placed with the band's position, not stretched.
        if (placed.Stretch) placed = Placement.Centred;
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), layout, placed);
    }

    private void DrawElement(Component c, in ScreenLayout layout, Placement placed)
    {
        if (c is UIImage img && img.enabled) DrawImage(img, layout, placed);
        else if (c is UIText txt && txt.enabled && txt.Chars.Length > 0) DrawText(txt, layout, placed);
    }

    /// <summary>An element's rectangle in window pixels (x, y top-left, width, height), in the middle of the window.</summary>
    public static Rectangle PixelRect(UIElement e, in ScreenLayout layout) => PixelRect(e, layout, Placement.Centred);

    /// <summary>An element's rectangle in window pixels (x, y top-left, width, height), placed for the window's shape.</summary>
    public static Rectangle PixelRect(UIElement e, in ScreenLayout layout, Placement placed)
    {
        var min = e.ScreenMin;
        var size = e.ScreenSize;
        var tl = layout.ToWindow(new Vector2(min.X, min.Y + size.Y));
        if (placed.Stretch) return new Rectangle(0f, tl.Y, layout.WindowWidth, size.Y * layout.Scale);
        return new Rectangle(tl.X + placed.Shift, tl.Y, size.X * layout.Scale, size.Y * layout.Scale);
    }

    private void Bind(uint id)
    {
        // Elements in a row that share a texture count once: ids 5, 5, 0, 5 add three.
        if (id != _bound) { _bound = id; DrawCalls++; }
    }

    private void DrawImage(UIImage img, in ScreenLayout layout, Placement placed)
    {
        if (img.color.a <= 0f) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var r = PixelRect(img, layout, placed);
        if (r.Width <= 0 || r.Height <= 0) return;
        // A solid panel smaller than most of the screen (a backdrop or a dimming layer is not one).
        if (img.color.a >= 0.4f && r.Width * r.Height >= 300f && (r.Width < _viewW * 0.9f || r.Height < _viewH * 0.6f))
        {
            // World labels keep off it, unless it is only an icon: one sits on a panel of its own (a
            // slot's dot, a bar's gun) or passes by in a moment (a coin flying to the counter), and a
            // label giving way to it would only blink as it went over.
            if (KeepsLabelsOff(r, layout.Scale)) Panels.Add(r);
            // Which texts were drawn before it, so a text it hides does not count as clashing.
            if (MeasureText) PanelAfter(r);
        }
        var col = TextureCache.ToRl(img.color);
        Texture2D? tex = img.sprite != null ? _textures.Get(img.sprite.Texture) : null;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.sprite != null) { u0 = img.sprite.U0; u1 = img.sprite.U1; v0 = 1 - img.sprite.V1; v1 = 1 - img.sprite.V0; }

        if (fill < 1f && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(r, fill, tex, u0, v0, u1, v1, col);
            return;
        }
        if (fill < 1f)
        {
            if (img.fillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * fill;
                bool fromRight = img.fillOrigin == FillOrigin.Right;
                if (fromRight) { r.X += r.Width - w; u0 = u1 - (u1 - u0) * fill; } else u1 = u0 + (u1 - u0) * fill;
                r.Width = w;
            }
            else
            {
                float h = r.Height * fill;
                bool fromTop = img.fillOrigin == FillOrigin.Top;
                if (fromTop) v1 = v0 + (v1 - v0) * fill;
                else { r.Y += r.Height - h; v0 = v1 - (v1 - v0) * fill; }
                r.Height = h;
            }
        }
        if (tex is { } t)
        {
            Bind(t.Id);
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Rl.DrawTexturePro(t, src, r, Vector2.Zero, 0f, col);
        }
        else if (img.cornerRadius > 0)
        {
            Bind(0);
            float radius = img.cornerRadius * layout.Scale;
            float roundness = Math.Clamp(2f * radius / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);
            Rl.DrawRectangleRounded(r, roundness, 10, col);
        }
        else
        {
            Bind(0);
            Rl.DrawRectangleRec(r, col);
        }
    }

    /// <summary>A clockwise pie from twelve o'clock over the rectangle, textured when there is a sprite.</summary>
    private void DrawRadial(Rectangle r, float fill, Texture2D? tex, float u0, float v0, float u1, float v1, RColor col)
    {
        // Without a sprite the default white texture is used, so the vertex colour shows
        // unchanged.
        uint id = tex?.Id ?? Rlgl.GetTextureIdDefault();
        Bind(id);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Slices follow the fill, 64 for a full turn and 16 for a quarter, with at least 2 for a
        // sliver.
        int segs = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        Vector2 prev = Edge(r, 0f);
        for (int i = 1; i <= segs; i++)
        {
            var next = Edge(r, fill * i / segs);
            // The order centre, next, previous runs counter-clockwise on screen, which is the
            // front side for raylib; the reverse order would be culled.
            Uv(c, r, u0, v0, u1, v1);
            Uv(next, r, u0, v0, u1, v1);
            Uv(prev, r, u0, v0, u1, v1);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at fraction <paramref name="f"/> of a clockwise turn leaves the rectangle.</summary>
    private static Vector2 Edge(Rectangle r, float f)
    {
        float a = f * MathF.PI * 2f;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float hw = r.Width / 2, hh = r.Height / 2;
        // Takes the nearer of the distances to the vertical and the horizontal side. An axis the
        // ray barely moves along counts as infinitely far, which avoids dividing by zero: f = 0
        // gives the middle of the top edge, f = 0.25 the middle of the right one.
        float t = Math.Min(Math.Abs(dx) > 1e-6f ? hw / Math.Abs(dx) : float.MaxValue, Math.Abs(dy) > 1e-6f ? hh / Math.Abs(dy) : float.MaxValue);
        return new Vector2(r.X + hw + dx * t, r.Y + hh + dy * t);
    }

    private static void Uv(Vector2 p, Rectangle r, float u0, float v0, float u1, float v1)
    {
        // Position within the rectangle becomes the same fraction of the texture range. The
        // division relies on DrawImage having rejected empty rectangles, and the coordinate must
        // be set before the vertex that picks it up.
        float fx = (p.X - r.X) / r.Width, fy = (p.Y - r.Y) / r.Height;
        Rlgl.TexCoord2f(u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(UIText txt, in ScreenLayout layout, Placement placed)
    {
        if (txt.color.a <= 0f) return;
        var r = PixelRect(txt, layout, placed);
        float px = txt.fontSize * layout.Scale * Math.Abs(txt.transform.lossyScale.Y);
        if (px < 1f) return;
        float k = px / _font.BaseSize;
        var (w, lines) = _font.Measure(txt.Chars);
        float k100 = k;
        if (TextScale > 1f && txt.followsTextSize) k = Grown(k, w, lines, r.Width, r.Height);
        if (MeasureText)
        {
            float inkH = (lines - 1) * _font.LineHeight + _font.CapHeight;
            AddTextBox(r, w * k, inkH * k, w * k100, inkH * k100, txt.alignment);
        }
        float x = txt.alignment switch
        {
            TextAlign.Left => r.X + w * k / 2f,
            TextAlign.Right => r.X + r.Width - w * k / 2f,
            _ => r.X + r.Width / 2f,
        };
        var centre = new Vector3(x, r.Y + r.Height / 2f, 0);
        Bind(_font.TextureId);
        Rlgl.SetTexture(_font.TextureId);
        Rlgl.Begin(RlQuads);
        var outline = TextureCache.ToRl(txt.outline);
        outline.A = (byte)(outline.A * txt.color.a);
        _font.EmitOutlined(txt.Chars, centre, new Vector3(k, 0, 0), new Vector3(0, k, 0), txt.alignment, TextureCache.ToRl(txt.color), outline);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The player's text size (1, 1.25 or 1.5), read each frame by the window.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// A text's scale at the player's text size: larger by <see cref="TextScale"/> as far as its own
    /// box holds it (so a larger text never reaches into its neighbours), and never smaller than at 100 %.
    /// </summary>
    private float Grown(float k, float width, int lines, float boxW, float boxH)
    {
        float grown = k * TextScale;
        float height = ((lines - 1) * _font.LineHeight + _font.CapHeight * 1.35f);
        if (width > 0f) grown = MathF.Min(grown, MathF.Max(k, boxW / width));
        if (height > 0f) grown = MathF.Min(grown, MathF.Max(k, boxH / height));
        return grown;
    }

    /// <summary>Whether the drawn texts' boxes are kept for <see cref="TextOverlaps"/> (run reports).</summary>
    public bool MeasureText { get; set; }
    // Each drawn text's inked box as drawn, and as it would be at 100 %.
    private Rectangle[] _textBoxes = new Rectangle[128], _baseBoxes = new Rectangle[128];
    private int _textCount;

    private void AddTextBox(Rectangle r, float w, float h, float w100, float h100, TextAlign align)
    {
        if (_textCount == _textBoxes.Length) { Array.Resize(ref _textBoxes, _textCount * 2); Array.Resize(ref _baseBoxes, _textCount * 2); }
        _textBoxes[_textCount] = Ink(r, w, h, align);
        _baseBoxes[_textCount] = Ink(r, w100, h100, align);
        _textCount++;
    }

    private static Rectangle Ink(Rectangle r, float w, float h, TextAlign align)
    {
        float x = align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) / 2f };
        return new Rectangle(x, r.Y + (r.Height - h) / 2f, w, h);
    }

    // Solid panels drawn over texts: each with the number of texts drawn before it.
    private Rectangle[] _covers = new Rectangle[64];
    private int[] _coversAfter = new int[64];
    private int _coverCount;

    private void PanelAfter(Rectangle r)
    {
        if (_coverCount == _covers.Length) { Array.Resize(ref _covers, _coverCount * 2); Array.Resize(ref _coversAfter, _coverCount * 2); }
        _covers[_coverCount] = r;
        _coversAfter[_coverCount++] = _textCount;
    }

    /// <summary>
    /// Pairs of interface texts drawn last frame whose inked boxes share more than a tenth of the
    /// smaller one while at 100 % they would not, where it shows: what the player's text size made
    /// overlap (pop texts that pile up by design count only when the larger size makes them touch; a
    /// text under a card drawn over it is not seen there).
    /// </summary>
    public int TextOverlaps
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _textCount; i++)
                for (int j = i + 1; j < _textCount; j++)
                    if (Clash(_textBoxes[i], _textBoxes[j]) && !Clash(_baseBoxes[i], _baseBoxes[j]) && !Hidden(i, _textBoxes[i], _textBoxes[j])) n++;
            return n;
        }
    }

    /// <summary>Whether the shared part of two texts' boxes lies under a panel drawn after the earlier text (which it hides there).</summary>
    private bool Hidden(int earlier, in Rectangle a, in Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        for (int p = 0; p < _coverCount; p++)
        {
            if (_coversAfter[p] <= earlier) continue;
            var c = _covers[p];
            if (x0 >= c.X && y0 >= c.Y && x1 <= c.X + c.Width && y1 <= c.Y + c.Height) return true;
        }
        return false;
    }

    private static bool Clash(in Rectangle a, in Rectangle b)
    {
        float ix = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float iy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return ix > 0f && iy > 0f && ix * iy > 0.1f * MathF.Min(a.Width * a.Height, b.Width * b.Height);
    }

    /// <summary>Where a first-time hint stands on the reference screen: under the HUD's top row, in the middle.</summary>
    public static readonly Vector2 HintCentre = new(540f, 1660f);

    /// <summary>A first-time hint: one line on a dark pill, fading in and out over its time on screen.</summary>
    public void DrawHint(in ScreenLayout layout, string text, float shownFor, float showFor)
    {
        float a = Math.Clamp(MathF.Min(shownFor / 0.25f, (showFor - shownFor) / 0.4f), 0f, 1f);
        if (a <= 0f) return;
        float k = 40f * layout.Scale * TextScale / _font.BaseSize;
        float width = _font.Measure(text).width;
        // A long line is drawn smaller to stay on the screen.
        k = MathF.Min(k, 1000f * layout.Scale / MathF.Max(1f, width));
        var c = layout.ToWindow(HintCentre);
        float w = width * k + 48f * layout.Scale, h = _font.BaseSize * k * 1.1f + 28f * layout.Scale;
        var box = new Rectangle(c.X - w / 2f, c.Y - h / 2f, w, h);
        Rl.DrawRectangleRounded(box, 0.5f, 8, new RColor((byte)10, (byte)14, (byte)34, (byte)(210 * a)));
        Rl.DrawRectangleRoundedLinesEx(box, 0.5f, 8, MathF.Max(1f, 3f * layout.Scale), new RColor((byte)255, (byte)230, (byte)120, (byte)(255 * a)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_font.TextureId);
        Rlgl.Begin(RlQuads);
        _font.EmitOutlined(text, new Vector3(c, 0), new Vector3(k, 0, 0), new Vector3(0, k, 0), TextAlign.Center,
            new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * a)), new RColor((byte)0, (byte)0, (byte)0, (byte)(200 * a)));
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls += 2;
    }

    /// <summary>Centre and size of the muted sign on the reference screen: under the coin counter, at the right.</summary>
    public static readonly Vector2 MutedSignCentre = new(1000f, 1755f);
    public const float MutedSignSize = 70f;

    /// <summary>
    /// A small speaker with a cross, under the coin counter, while the sound is muted (M, the pause
    /// screen's sound row or --mute), so a silent game says why.
    /// </summary>
    public void DrawMuted(in ScreenLayout layout)
    {
        float half = MutedSignSize / 2f;
        var placed = Place(MutedSignCentre.X - half, MutedSignCentre.X + half, layout);
        var c = layout.ToWindow(MutedSignCentre) + new Vector2(placed.Shift, 0f);
        float k = layout.Scale * MutedSignSize / 70f;
        Rl.DrawCircleV(c, 35f * k, new RColor(0, 0, 0, 90));
        var body = new Rectangle(c.X - 22f * k, c.Y - 8f * k, 12f * k, 16f * k);
        Rl.DrawRectangleRec(body, RColor.White);
        // The cone, its corners listed counter-clockwise as the triangle call wants them.
        var a = new Vector2(c.X - 12f * k, c.Y - 8f * k);
        var b = new Vector2(c.X - 12f * k, c.Y + 8f * k);
        var tip1 = new Vector2(c.X + 2f * k, c.Y + 19f * k);
        var tip0 = new Vector2(c.X + 2f * k, c.Y - 19f * k);
        Rl.DrawTriangle(a, b, tip1, RColor.White);
        Rl.DrawTriangle(a, tip1, tip0, RColor.White);
        var red = new RColor(255, 80, 80, 255);
        float w = MathF.Max(2f, 5f * k);
        Rl.DrawLineEx(new Vector2(c.X + 8f * k, c.Y - 10f * k), new Vector2(c.X + 24f * k, c.Y + 10f * k), w, red);
        Rl.DrawLineEx(new Vector2(c.X + 8f * k, c.Y + 10f * k), new Vector2(c.X + 24f * k, c.Y - 10f * k), w, red);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    /// <summary>The pause screen: the view dimmed, and how to go on.</summary>
    /// <summary>The pause screen over the frozen game: title, buttons, sliders and toggles, the chosen row outlined.</summary>
    public void DrawPause(in ScreenLayout layout, PauseScreen pause)
    {
        Rl.DrawRectangle(0, 0, layout.WindowWidth, layout.WindowHeight, new RColor(10, 14, 30, 170));
        var panelMin = layout.ToWindow(new Vector2(100f, 1600f));
        var panelMax = layout.ToWindow(new Vector2(980f, 230f));
        Rl.DrawRectangleRounded(new Rectangle(panelMin.X, panelMin.Y, panelMax.X - panelMin.X, panelMax.Y - panelMin.Y), 0.08f, 8, new RColor(22, 26, 58, 235));
        foreach (var item in pause.Rows)
        {
            var c = PauseScreen.CentreOf(item);
            var size = PauseScreen.SizeOf(item);
            var min = layout.ToWindow(c + new Vector2(-size.X / 2, size.Y / 2));
            var rect = new Rectangle(min.X, min.Y, size.X * layout.Scale, size.Y * layout.Scale);
            bool chosen = pause.Selected == item;
            if (PauseScreen.IsButton(item))
            {
                var fill = item == PauseItem.Resume ? new RColor(53, 199, 89, 255) : item == PauseItem.Quit ? new RColor(200, 70, 70, 255) : new RColor(255, 138, 42, 255);
                Rl.DrawRectangleRounded(rect, 0.5f, 8, fill);
            }
            else Rl.DrawRectangleRounded(rect, 0.4f, 8, new RColor(255, 255, 255, 28));
            if (chosen) Rl.DrawRectangleRoundedLinesEx(rect, 0.5f, 8, MathF.Max(2f, 6f * layout.Scale), new RColor(255, 230, 120, 255));
            if (PauseScreen.IsSlider(item))
            {
                float v = pause.SliderValue(item);
                var t0 = layout.ToWindow(new Vector2(PauseScreen.TrackLeft, c.Y));
                float w = PauseScreen.TrackWidth * layout.Scale, h = MathF.Max(3f, 16f * layout.Scale);
                Rl.DrawRectangleRounded(new Rectangle(t0.X, t0.Y - h / 2, w, h), 1f, 6, new RColor(0, 0, 0, 120));
                Rl.DrawRectangleRounded(new Rectangle(t0.X, t0.Y - h / 2, w * v, h), 1f, 6, new RColor(255, 196, 46, 255));
                Rl.DrawCircleV(new Vector2(t0.X + w * v, t0.Y), MathF.Max(4f, 26f * layout.Scale), RColor.White);
            }
        }
        Rlgl.DrawRenderBatchActive();

        float title = 110f * layout.Scale / _font.BaseSize;
        float label = 54f * layout.Scale / _font.BaseSize;
        float hint = 36f * layout.Scale / _font.BaseSize;
        var black = new RColor(0, 0, 0, 200);
        Rlgl.SetTexture(_font.TextureId);
        Rlgl.Begin(RlQuads);
        _font.EmitOutlined(pause.OnMorePage ? "SETTINGS" : "PAUSED", new Vector3(layout.ToWindow(new Vector2(540f, 1510f)), 0), new Vector3(title, 0, 0), new Vector3(0, title, 0), TextAlign.Center, RColor.White, black);
        foreach (var item in pause.Rows)
        {
            var c = PauseScreen.CentreOf(item);
            if (PauseScreen.IsButton(item))
            {
                string text = pause.Label(item);
                float k = TextScale > 1f ? Grown(label, _font.Measure(text).width, 1, PauseScreen.ButtonSize.X * 0.9f * layout.Scale, PauseScreen.ButtonSize.Y * 0.8f * layout.Scale) : label;
                _font.EmitOutlined(text, new Vector3(layout.ToWindow(c), 0), new Vector3(k, 0, 0), new Vector3(0, k, 0), TextAlign.Center, RColor.White, black);
            }
            else
            {
                string text = PauseScreen.IsSlider(item) ? pause.Label(item) + "  " + pause.Percent(item) : pause.Label(item);
                // A slider's label ends before its track; any other row's text has the row to itself.
                float room = (PauseScreen.IsSlider(item) ? PauseScreen.TrackLeft - 190f : PauseScreen.RowSize.X - 150f) * layout.Scale;
                float k = TextScale > 1f ? Grown(label, _font.Measure(text).width, 1, room, PauseScreen.RowSize.Y * 0.85f * layout.Scale) : label;
                // Emit places a block by its middle: shift it so the text starts at the row's left edge.
                var left = layout.ToWindow(new Vector2(170f, c.Y)) + new Vector2(_font.Measure(text).width * k / 2f, 0f);
                _font.EmitOutlined(text, new Vector3(left, 0), new Vector3(k, 0, 0), new Vector3(0, k, 0), TextAlign.Left, RColor.White, black);
            }
        }
        string line = pause.Message ?? (pause.OnMorePage ? "choose a key row, then press the new key" : pause.Hint);
        // A long message is drawn smaller so it stays inside the panel.
        float lineScale = MathF.Min(hint, 820f * layout.Scale / MathF.Max(1f, _font.Measure(line).width));
        _font.EmitOutlined(line, new Vector3(layout.ToWindow(new Vector2(540f, pause.OnMorePage ? 380f : 270f)), 0), new Vector3(lineScale, 0, 0), new Vector3(0, lineScale, 0), TextAlign.Center, new RColor(255, 230, 120, 255), black);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
