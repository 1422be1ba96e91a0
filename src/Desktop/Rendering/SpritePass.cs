/*
 * Draws the collected sprites as one textured quad each, in the order they were added. Draw leaves
 * the list filled, so Clear must come before a new set is added or the old sprites are drawn
 * again. Camera axes and the draw-call count live in the shared FrameView.
 */
using Raylib_cs;

namespace VolleyRun.Desktop.Rendering;

/// <summary>Sprites: textured quads, facing the camera or laid along their object's axes.</summary>
public sealed class SpritePass
{
    private const int RlQuads = 0x0007;

    private readonly FrameView _view;
    private readonly TextureCache _textures;
    private readonly List<SpriteRenderer> _sprites = new(256);

    public SpritePass(FrameView view, TextureCache textures)
    {
        _view = view;
        _textures = textures;
    }

    public void Clear() => _sprites.Clear();

    public void Add(SpriteRenderer s) => _sprites.Add(s);

    public void Draw()
    {
        if (_sprites.Count == 0) return;
        var v = _view;
        // Matches no texture yet, so sprites with textures A, A, B count as two draw calls.
        uint bound = uint.MaxValue;
        foreach (var s in _sprites)
        {
            var sp = s.sprite!;
            var tex = _textures.Get(sp.Texture);
            if (tex.Id != bound) { v.DrawCalls++; bound = tex.Id; }
            Rlgl.SetTexture(tex.Id);
            var t = s.transform;
            var sc = t.lossyScale;
            Vector3 right, up;
            if (s.billboard) { right = v.CamRight; up = v.CamUp; }
            else { right = t.right; up = t.up; }
            // Half extents from the centre: size 2 at scale 3 reaches 3 each way.
            right *= s.size.X * sc.X * 0.5f; up *= s.size.Y * sc.Y * 0.5f;
            var c = t.position;
            var col = TextureCache.ToRl(s.color);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // V is flipped because TextureCache uploads the top row first: V1 = 1 becomes 0.
            Rlgl.TexCoord2f(sp.U0, 1 - sp.V1); FrameView.V(c - right + up);
            Rlgl.TexCoord2f(sp.U0, 1 - sp.V0); FrameView.V(c - right - up);
            Rlgl.TexCoord2f(sp.U1, 1 - sp.V0); FrameView.V(c + right - up);
            Rlgl.TexCoord2f(sp.U1, 1 - sp.V1); FrameView.V(c + right + up);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
