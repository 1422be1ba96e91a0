using Raylib_cs;
using EColor = VolleyRun.Engine.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Particle pieces in one vertex batch: small bright cubes, their faces pulled toward an unshaded
/// glow and shrinking to their end size over their life; confetti effects (shape Quad or Plane) as
/// flat strips tumbling about an axis of their own.
/// </summary>
public sealed class ParticlePass
{
    private const int RlQuads = 0x0007;

    /// <summary>Brightness particle faces are pulled toward (1: their own colour).</summary>
    public const float ParticleGlow = 1.15f;

    private static readonly Vector3[] FaceNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    private readonly FrameView _view;
    private readonly List<ParticleEffect> _particles = new(256);

    public ParticlePass(FrameView view) => _view = view;

    /// <summary>The player's reduced-motion choice, read each frame by the window.</summary>
    public bool ReducedMotion { get; set; }

    public void Clear() => _particles.Clear();

    public void Add(ParticleEffect p) => _particles.Add(p);

    /// <summary>A bright burst meant as a flash (effects named so: hits, bombs, passed gates, the finish).</summary>
    private static bool IsFlash(ParticleEffect fx) => fx.sceneObject.name.EndsWith("Flash", StringComparison.Ordinal);

    private static Vector3 Shade(Vector3 n, Vector3 lightDir, Vector3 lightColor, Vector3 ambient) =>
        ambient * (0.8f + 0.2f * n.Y) + lightColor * MathF.Max(0f, Vector3.Dot(n, -lightDir));

    /// <summary>Particle pieces as small bright cubes in one vertex batch.</summary>
    public void Draw(Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        if (_particles.Count == 0) return;
        var v = _view;
        Span<Vector3> shade = stackalloc Vector3[6];
        // Bright, nearly unshaded: sparks, confetti and bursts read as light rather than as grey cubes.
        for (int k = 0; k < 6; k++) shade[k] = Vector3.Lerp(Shade(FaceNormals[k], lightDir, lightColor, ambient), new Vector3(ParticleGlow), 0.6f);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        foreach (var fx in _particles)
        {
            var pieces = fx.Pieces;
            bool flakes = fx.shape is MeshShape.Quad or MeshShape.Plane;
            bool followed = v.HasFollowers && v.FollowerShift(fx.transform, fx.transform.position) != Vector3.Zero;
            // Reduced motion: every other flake, tumbling slowly; flashes small and dimmed.
            bool calmFlash = ReducedMotion && !flakes && IsFlash(fx);
            for (int i = 0; i < pieces.Length; i++)
            {
                ref var p = ref pieces[i];
                if (!p.alive) continue;
                if (ReducedMotion && flakes && (i & 1) == 1) continue;
                float t = p.life > 0 ? Math.Clamp(p.age / p.life, 0f, 1f) : 1f;
                float s = (p.size + (fx.endSize - p.size) * t) * 0.5f;
                if (calmFlash) s *= 0.45f;
                if (s <= 0.001f) continue;
                var at = followed ? p.position + v.FollowerShift(fx.transform, p.position) : p.position;
                var col = calmFlash ? new EColor(p.color.r * 0.6f, p.color.g * 0.6f, p.color.b * 0.6f, p.color.a * 0.6f) : p.color;
                if (flakes) Flake(at, s, i, ReducedMotion ? p.age * 0.25f : p.age, p.color);
                else for (int k = 0; k < 6; k++) Face(at, s, k, col, shade[k]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        v.DrawCalls++;
    }

    /// <summary>
    /// A confetti flake: a flat strip tumbling about an axis of its own (from its index) at a speed of
    /// its own, catching the light as it turns (brightest face-on to the camera).
    /// </summary>
    private void Flake(Vector3 c, float s, int index, float age, EColor col)
    {
        uint h = (uint)index * 2654435761u;
        var axis = Vector3.Normalize(new Vector3((h & 0xFF) / 255f - 0.5f, ((h >> 8) & 0xFF) / 255f - 0.5f, ((h >> 16) & 0xFF) / 255f - 0.5f + 0.01f));
        float angle = age * (6f + (h >> 24) / 255f * 8f) + index;
        var rot = Quaternion.CreateFromAxisAngle(axis, angle);
        var u = Vector3.Transform(Vector3.UnitX, rot) * s;
        var v = Vector3.Transform(Vector3.UnitY, rot) * (s * 0.55f);
        var n = Vector3.Cross(u, v);
        float facing = MathF.Abs(Vector3.Dot(Vector3.Normalize(n), _view.CamFwd));
        float light = ParticleGlow * (0.65f + 0.35f * facing);
        Rlgl.Color4ub(TextureCache.Byte(col.r * light), TextureCache.Byte(col.g * light), TextureCache.Byte(col.b * light), TextureCache.Byte(col.a));
        Rlgl.TexCoord2f(0, 0);
        FrameView.V(c - u - v); FrameView.V(c + u - v); FrameView.V(c + u + v); FrameView.V(c - u + v);
    }

    private static void Face(Vector3 c, float s, int face, EColor col, Vector3 light)
    {
        Rlgl.Color4ub(TextureCache.Byte(col.r * light.X), TextureCache.Byte(col.g * light.Y), TextureCache.Byte(col.b * light.Z), TextureCache.Byte(col.a));
        Vector3 n = FaceNormals[face];
        Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 v = Vector3.Cross(n, u);
        var o = c + n * s;
        u *= s; v *= s;
        Rlgl.TexCoord2f(0, 0);
        FrameView.V(o - u - v); FrameView.V(o + u - v); FrameView.V(o + u + v); FrameView.V(o - u + v);
    }
}
