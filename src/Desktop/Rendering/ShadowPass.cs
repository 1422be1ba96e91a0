using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Blob shadows: for each, the first solid surface straight below the object (its own colliders are
/// passed over, the ray starts inside them), and a soft dark disc laid on it, just above it so the
/// depth test keeps it on the surface; shrunk and faded with the object's height. No depth is
/// written, so overlapping shadows blend.
/// </summary>
public sealed unsafe class ShadowPass : IDisposable
{
    private const int RlQuads = 0x0007;

    /// <summary>Highest point below an object that can count as its ground, and how far down a shadow looks for it.</summary>
    private const float ShadowLift = 0.3f, ShadowReach = 12f;

    private readonly FrameView _view;
    private readonly List<BlobShadow> _shadows = new(256);
    private Texture2D _blob;

    public ShadowPass(FrameView view)
    {
        _view = view;
        _blob = MakeBlob();
    }

    public void Clear() => _shadows.Clear();

    public void Add(BlobShadow b) => _shadows.Add(b);

    /// <summary>A soft round shadow: black, opaque in the middle and fading smoothly to nothing at the rim.</summary>
    private static Texture2D MakeBlob()
    {
        const int N = 64;
        var img = Rl.GenImageColor(N, N, new RColor(0, 0, 0, 0));
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float dx = (x + 0.5f) / (N / 2f) - 1f, dy = (y + 0.5f) / (N / 2f) - 1f;
                float r2 = dx * dx + dy * dy;
                if (r2 >= 1f) continue;
                float a = MathF.Min(1f, (1f - r2) * 1.6f);
                Rl.ImageDrawPixel(&img, x, y, new RColor((byte)0, (byte)0, (byte)0, TextureCache.Byte(a)));
            }
        var tex = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Draw(PhysicsWorld physics)
    {
        if (_shadows.Count == 0) return;
        var v = _view;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(RlQuads);
        int drawn = 0;
        foreach (var b in _shadows)
        {
            var t = b.transform;
            var p = t.position;
            float depth = Vector3.Dot(p - v.CamPos, v.CamFwd);
            float size = b.radius * MathF.Abs(t.lossyScale.X);
            if (depth < -size || depth - size > v.Far || size < 0.01f) continue;
            if (!physics.Raycast(p + new Vector3(0f, ShadowLift, 0f), -Vector3.UnitY, ShadowReach, out var hit)) continue;
            float height = MathF.Max(0f, p.Y - hit.point.Y);
            float k = Math.Clamp(1f - height / MathF.Max(b.fadeHeight, 0.01f), 0f, 1f);
            if (k <= 0f) continue;
            float r = size * (0.6f + 0.4f * k);
            float y = hit.point.Y + 0.03f;
            Rlgl.Color4ub(255, 255, 255, TextureCache.Byte(b.strength * k));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, y, p.Z - r);
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (drawn > 0) v.DrawCalls++;
    }

    public void Dispose()
    {
        if (_blob.Id != 0) Rl.UnloadTexture(_blob);
    }
}
