using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// The game's font: a clean scalable face found on the system (through fontconfig, then a few common
/// paths), rasterised once at a large size with mipmaps; Raylib's built-in font when none is found.
/// Lays out and emits glyph quads along any two axes, so world labels and screen texts share one path.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int LoadSize = 96;
    private Font _font;
    private readonly bool _owned;
    private readonly int[] _lookup = new int[0x2700];
    private int _fallbackGlyph;
    public string Source { get; }
    public uint TextureId => _font.Texture.Id;
    /// <summary>Height of a capital letter in font pixels.</summary>
    public float CapHeight { get; }
    public float LineHeight => _font.BaseSize * 1.15f;
    public float BaseSize => _font.BaseSize;

    private static readonly int[] ExtraCodepoints = { 0x2022, 0x2026, 0x2192, 0x2190, 0x2191, 0x2193, 0x2605, 0x2665, 0x20AC, 0x2713, 0x2715 };

    public FontSet()
    {
        var path = FindFontFile();
        if (path != null)
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 256; c++) cps.Add(c);
            cps.AddRange(ExtraCodepoints);
            if (LoadOutlined(path, cps.ToArray(), out var f))
            {
                _font = f; _owned = true; Source = path; HasOutlineAtlas = true;
            }
            else Source = "raylib default (could not load " + path + ")";
        }
        else Source = "raylib default (no system font found)";
        if (!_owned)
        {
            _font = Rl.GetFontDefault();
        }
        Array.Fill(_lookup, -1);
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int v = _font.Glyphs[i].Value;
            if (v >= 0 && v < _lookup.Length) _lookup[v] = i;
        }
        _fallbackGlyph = _lookup['?'] >= 0 ? _lookup['?'] : 0;
        int h = Glyph('H');
        CapHeight = h >= 0 && _font.Recs[h].Height > 0 ? _font.Recs[h].Height : _font.BaseSize * 0.72f;
        OutlinePx = HasOutlineAtlas ? OutlineRadius : _font.BaseSize * 0.05f;
        _atlasHeight = HasOutlineAtlas ? _font.Texture.Height / 2f : _font.Texture.Height;
    }

    /// <summary>Outline width in atlas pixels, baked into the outline half of the atlas.</summary>
    public const int OutlineRadius = 5;
    /// <summary>Room around each glyph in the atlas: its outline and a margin that keeps neighbours apart.</summary>
    private const int AtlasPadding = 8;
    /// <summary>How far a glyph's quad reaches past its box, in atlas pixels, so filtering has its edge.</summary>
    private const float FillMargin = 1.5f, OutlineMargin = OutlineRadius + 1.5f;

    /// <summary>Whether the atlas has a second, outline half (the system font); otherwise outlines are drawn as offset copies.</summary>
    public bool HasOutlineAtlas { get; }
    /// <summary>Outline width in font pixels.</summary>
    public float OutlinePx { get; }
    private readonly float _atlasHeight;

    /// <summary>
    /// Rasterises the face once into an atlas of two halves with the same layout: the glyphs on top, and
    /// below them the same glyphs grown by <see cref="OutlineRadius"/> pixels with a soft edge. An outlined
    /// text is then one quad per glyph for the outline and one for the glyph, instead of the glyph drawn
    /// over again around itself, which on a software rasteriser costs a great deal of blended fill.
    /// </summary>
    private static bool LoadOutlined(string path, int[] codepoints, out Font font)
    {
        font = default;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        if (file.Length == 0) return false;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = codepoints)
            glyphs = Rl.LoadFontData(data, file.Length, LoadSize, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, AtlasPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
            return false;
        }
        Rl.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        int w = atlas.Width, h = atlas.Height;
        var both = (byte*)Rl.MemAlloc((uint)(w * h * 2 * 4));
        var src = (byte*)atlas.Data;
        for (int i = 0; i < w * h; i++)
        {
            both[i * 4] = 255; both[i * 4 + 1] = 255; both[i * 4 + 2] = 255; both[i * 4 + 3] = src[i * 4 + 3];
            int j = (w * h + i) * 4;
            both[j] = 255; both[j + 1] = 255; both[j + 2] = 255; both[j + 3] = 0;
        }
        for (int g = 0; g < codepoints.Length; g++) Grow(src, both + w * h * 4, w, h, recs[g]);
        Rl.UnloadImage(atlas);
        var image = new Image { Data = both, Width = w, Height = h * 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        if (tex.Id == 0)
        {
            Rl.MemFree(recs);
            Rl.UnloadFontData(glyphs, codepoints.Length);
            return false;
        }
        Rl.GenTextureMipmaps(ref tex);
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = AtlasPadding, Texture = tex, Recs = recs, Glyphs = glyphs };
        return true;
    }

    private static (int dx, int dy, float weight)[]? _disc;

    /// <summary>
    /// Writes a glyph's outline into the lower half: each pixel takes the strongest glyph coverage within
    /// the outline radius, weighted down over the last pixel of the radius for a smooth edge.
    /// </summary>
    private static void Grow(byte* src, byte* dst, int w, int h, Rectangle rec)
    {
        if (rec.Width <= 0 || rec.Height <= 0) return;
        int r = OutlineRadius + 1;
        if (_disc == null)
        {
            var list = new List<(int, int, float)>();
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    float weight = Math.Clamp(OutlineRadius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    if (weight > 0f) list.Add((dx, dy, weight));
                }
            // Strongest first, so a fully covered neighbour ends the search early.
            list.Sort((a, b) => b.Item3.CompareTo(a.Item3));
            _disc = list.ToArray();
        }
        int x0 = Math.Max(0, (int)rec.X - r), y0 = Math.Max(0, (int)rec.Y - r);
        int x1 = Math.Min(w - 1, (int)(rec.X + rec.Width) + r), y1 = Math.Min(h - 1, (int)(rec.Y + rec.Height) + r);
        int gx0 = (int)rec.X, gy0 = (int)rec.Y, gx1 = (int)(rec.X + rec.Width) - 1, gy1 = (int)(rec.Y + rec.Height) - 1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float best = 0f;
                foreach (var (dx, dy, weight) in _disc)
                {
                    if (weight * 255f <= best) break;
                    int sx = x + dx, sy = y + dy;
                    if (sx < gx0 || sx > gx1 || sy < gy0 || sy > gy1) continue;
                    float a = src[(sy * w + sx) * 4 + 3] * weight;
                    if (a > best) best = a;
                }
                dst[(y * w + x) * 4 + 3] = (byte)Math.Min(255f, best + 0.5f);
            }
    }

    /// <summary>A bold sans-serif face: fontconfig first, then well-known paths.</summary>
    public static string? FindFontFile()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f \"%{file}\" \"sans:bold\"")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var outText = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (outText.Length > 0 && File.Exists(outText) &&
                    (outText.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || outText.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return outText;
            }
        }
        catch (Exception) { /* no fontconfig: try the usual places */ }
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf",
        };
        foreach (var k in known) if (File.Exists(k)) return k;
        return null;
    }

    private int Glyph(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _lookup.Length) { int g = _lookup[codepoint]; if (g >= 0) return g; }
        return _fallbackGlyph;
    }

    /// <summary>Width in font pixels of each line's widest, and the number of lines.</summary>
    public (float width, int lines) Measure(ReadOnlySpan<char> text)
    {
        float w = 0, line = 0; int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { w = Math.Max(w, line); line = 0; lines++; continue; }
            line += Advance(ch);
        }
        return (Math.Max(w, line), lines);
    }

    private float LineWidth(ReadOnlySpan<char> text, int start)
    {
        float line = 0;
        for (int i = start; i < text.Length && text[i] != '\n'; i++) line += Advance(text[i]);
        return line;
    }

    private float Advance(char ch)
    {
        int g = Glyph(ch);
        int adv = _font.Glyphs[g].AdvanceX;
        return adv > 0 ? adv : _font.Recs[g].Width;
    }

    /// <summary>
    /// Emits the text's glyph quads (call inside an rlgl quad batch with <see cref="TextureId"/> bound).
    /// <paramref name="centre"/> is the middle of the block; <paramref name="right"/> and
    /// <paramref name="down"/> are one font pixel along the text's line and down the page.
    /// </summary>
    public void Emit(ReadOnlySpan<char> text, Vector3 centre, Vector3 right, Vector3 down, TextAlign align, Raylib_cs.Color color) =>
        Emit(text, centre, right, down, align, color, outlineHalf: false);

    private void Emit(ReadOnlySpan<char> text, Vector3 centre, Vector3 right, Vector3 down, TextAlign align, Raylib_cs.Color color, bool outlineHalf)
    {
        var (w, lines) = Measure(text);
        float blockH = (lines - 1) * LineHeight + _font.BaseSize;
        // Centre capitals on the middle of the first line rather than the em box.
        float top = -blockH / 2f;
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        float pad = HasOutlineAtlas ? (outlineHalf ? OutlineMargin : FillMargin) : _font.GlyphPadding;
        float vShift = outlineHalf ? _atlasHeight : 0f;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        int lineStart = 0;
        float penY = top;
        while (lineStart <= text.Length)
        {
            float lw = LineWidth(text, lineStart);
            float penX = align switch { TextAlign.Left => -w / 2f, TextAlign.Right => w / 2f - lw, _ => -lw / 2f };
            int i = lineStart;
            for (; i < text.Length && text[i] != '\n'; i++)
            {
                char ch = text[i];
                int g = Glyph(ch);
                var info = _font.Glyphs[g];
                var rec = _font.Recs[g];
                if (ch != ' ' && ch != '\t' && rec.Width > 0)
                {
                    float x0 = penX + info.OffsetX - pad, y0 = penY + info.OffsetY - pad;
                    float x1 = x0 + rec.Width + 2 * pad, y1 = y0 + rec.Height + 2 * pad;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y + vShift - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + vShift + rec.Height + pad) / texH;
                    Vertex(centre, right, down, x0, y0, u0, v0);
                    Vertex(centre, right, down, x0, y1, u0, v1);
                    Vertex(centre, right, down, x1, y1, u1, v1);
                    Vertex(centre, right, down, x1, y0, u1, v0);
                }
                int adv = info.AdvanceX;
                penX += adv > 0 ? adv : rec.Width;
            }
            penY += LineHeight;
            lineStart = i + 1;
        }
    }

    private static void Vertex(Vector3 c, Vector3 r, Vector3 d, float x, float y, float u, float v)
    {
        var p = c + r * x + d * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Text with an outline of <see cref="OutlinePx"/> font pixels: every glyph's outline first, then the
    /// glyphs over them. With the outline atlas that is two quads a glyph; the outline's alpha is raised
    /// a little so it reads as solid as the overlapping copies drawn without the atlas.
    /// </summary>
    public void EmitOutlined(ReadOnlySpan<char> text, Vector3 centre, Vector3 right, Vector3 down, TextAlign align, Raylib_cs.Color color, Raylib_cs.Color outline)
    {
        if (outline.A > 0)
        {
            if (HasOutlineAtlas)
            {
                float a = outline.A / 255f;
                outline.A = (byte)MathF.Round((1f - (1f - a) * (1f - a)) * 255f);
                Emit(text, centre, right, down, align, outline, outlineHalf: true);
            }
            else
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var off = right * (MathF.Cos(a) * OutlinePx) + down * (MathF.Sin(a) * OutlinePx);
                    Emit(text, centre + off, right, down, align, outline, outlineHalf: false);
                }
            }
        }
        Emit(text, centre, right, down, align, color, outlineHalf: false);
    }

    public void Dispose()
    {
        if (_owned) Rl.UnloadFont(_font);
    }
}
