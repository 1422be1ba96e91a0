/*
 * Draws each added trail as one quad per pair of neighbouring points, coloured by its vertices
 * over the default texture. Draw keeps the list, so Clear must come before a new set is added. The
 * time given to Draw must share a clock with the points' stamps, since age sets width and colour.
 */
using Raylib_cs;
using EColor = VolleyRun.Engine.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>Trails: ribbons along each trail's points, turned to the camera, narrowing and fading with their age.</summary>
public sealed class TrailPass
{
    private const int RlQuads = 0x0007;

    private readonly FrameView _view;
    private readonly List<TrailRenderer> _trails = new(512);

    public TrailPass(FrameView view) => _view = view;

    public void Clear() => _trails.Clear();

    public void Add(TrailRenderer t) => _trails.Add(t);

    public void Draw(float now)
    {
        if (_trails.Count == 0) return;
        var camPos = _view.CamPos;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        foreach (var tr in _trails)
        {
            var pts = tr.points;
            // Keeps a trail time of zero from dividing by zero below.
            float life = Math.Max(tr.time, 1e-4f);
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var (p0, t0) = pts[i];
                var (p1, t1) = pts[i + 1];
                var dir = p1 - p0;
                if (dir.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(dir, camPos - p0);
                // A segment pointing straight at the camera has no sideways direction, and
                // normalizing a zero vector gives NaN.
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                // 0 is new, 1 is fully aged: with time 2, age 0.5 gives 0.25, so a width going
                // from 0.4 to 0 is 0.3 there, 0.15 each side.
                float f0 = Math.Clamp((now - t0) / life, 0, 1), f1 = Math.Clamp((now - t1) / life, 0, 1);
                float w0 = (tr.startWidth + (tr.endWidth - tr.startWidth) * f0) * 0.5f;
                float w1 = (tr.startWidth + (tr.endWidth - tr.startWidth) * f1) * 0.5f;
                var c0 = TextureCache.ToRl(EColor.Lerp(tr.startColor, tr.endColor, f0));
                var c1 = TextureCache.ToRl(EColor.Lerp(tr.startColor, tr.endColor, f1));
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0); FrameView.V(p0 - side * w0);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 1); FrameView.V(p0 + side * w0);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 1); FrameView.V(p1 + side * w1);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 0); FrameView.V(p1 - side * w1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Adds one for the whole list, however many segments were emitted.
        _view.DrawCalls++;
    }
}
