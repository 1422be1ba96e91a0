using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using ETexture = VolleyRun.Engine.Texture;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Engine textures on the GPU: uploaded on first use and again when their pixels change. The pixels go
/// through a native staging buffer and the table has room for many textures, so a texture first seen
/// mid-level (a sprite of the finish) allocates nothing managed in the draw.
/// </summary>
public sealed unsafe class TextureCache
{
    private readonly Dictionary<ETexture, (Texture2D tex, int version)> _map = new(256, ReferenceEqualityComparer.Instance);
    private byte* _bytes;
    private int _capacity;

    public Texture2D Get(ETexture t)
    {
        if (_map.TryGetValue(t, out var e))
        {
            if (e.version == t.Version) return e.tex;
            Fill(t);
            Rl.UpdateTexture(e.tex, _bytes);
            _map[t] = (e.tex, t.Version);
            return e.tex;
        }
        Fill(t);
        var img = new Image { Data = _bytes, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Rl.LoadTextureFromImage(img);
        Rl.GenTextureMipmaps(ref tex);
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        Rl.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _map[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>Engine rows start at the bottom; GPU images start at the top.</summary>
    private void Fill(ETexture t)
    {
        int n = t.Width * t.Height * 4;
        if (_capacity < n)
        {
            _bytes = (byte*)Rl.MemRealloc(_bytes, (uint)n);
            _capacity = n;
        }
        for (int y = 0; y < t.Height; y++)
        {
            int src = (t.Height - 1 - y) * t.Width, dst = y * t.Width * 4;
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.Pixels[src + x];
                _bytes[dst++] = Byte(c.r); _bytes[dst++] = Byte(c.g); _bytes[dst++] = Byte(c.b); _bytes[dst++] = Byte(c.a);
            }
        }
    }

    /// <summary>
    /// Rounds, then clamps: 1.2 gives 306 and becomes 255, and -0.1 becomes 0.
    /// </summary>
    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public static Raylib_cs.Color ToRl(VolleyRun.Engine.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
}
