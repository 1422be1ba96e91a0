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
            var arr = cps.ToArray();
            var f = Rl.LoadFontEx(path, LoadSize, arr, arr.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                _font = f; _owned = true; Source = path;
                var tex = _font.Texture;
                Rl.GenTextureMipmaps(ref tex);
                Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
                _font.Texture = tex;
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
    public (float width, int lines) Measure(string text)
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

    private float LineWidth(string text, int start)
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
    public void Emit(string text, Vector3 centre, Vector3 right, Vector3 down, TextAlign align, Raylib_cs.Color color)
    {
        var (w, lines) = Measure(text);
        float blockH = (lines - 1) * LineHeight + _font.BaseSize;
        // Centre capitals on the middle of the first line rather than the em box.
        float top = -blockH / 2f;
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        float pad = _font.GlyphPadding;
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
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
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

    /// <summary>Text with an outline: the outline colour at eight offsets, then the text.</summary>
    public void EmitOutlined(string text, Vector3 centre, Vector3 right, Vector3 down, TextAlign align, Raylib_cs.Color color, Raylib_cs.Color outline, float outlinePx)
    {
        if (outline.A > 0 && outlinePx > 0)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var off = right * (MathF.Cos(a) * outlinePx) + down * (MathF.Sin(a) * outlinePx);
                Emit(text, centre + off, right, down, align, outline);
            }
        }
        Emit(text, centre, right, down, align, color);
    }

    public void Dispose()
    {
        if (_owned) Rl.UnloadFont(_font);
    }
}
