using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Draws a world's rendering data each frame, pass by pass: the solids (<see cref="SolidPass"/>:
/// opaque ones near to far, merged or instanced), particle pieces (<see cref="ParticlePass"/>), blob
/// shadows (<see cref="ShadowPass"/>), the sky (<see cref="SkyPass"/>), transparent solids far to
/// near, sprites (<see cref="SpritePass"/>), trails (<see cref="TrailPass"/>) and world labels
/// (<see cref="LabelPass"/>). What the passes share of the frame is in <see cref="FrameView"/>.
///
/// Handedness: the engine's +x is to the right as the camera sees it, while OpenGL's view space is
/// right-handed. Everything is drawn in engine coordinates and the projection mirrors x, which turns
/// the picture the right way round; mirroring flips the winding, so front faces are culled instead
/// of back faces.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullBack = 1;

    private readonly FrameView _view = new();
    private readonly TextureCache _textures = new();
    private readonly FontSet _font;
    private readonly SolidPass _solids;
    private readonly ParticlePass _particles;
    private readonly ShadowPass _shadows;
    private readonly SpritePass _sprites;
    private readonly TrailPass _trails;
    private readonly LabelPass _labels;
    private readonly DebrisCensus _debris = new();

    /// <summary>Whether each frame counts its clashing labels and loose debris (for the run report).</summary>
    public bool MeasureClutter { get => _labels.MeasureClutter; set => _labels.MeasureClutter = value; }
    /// <summary>Drawn label pairs that overlapped by more than a quarter of the smaller one, last frame.</summary>
    public int LabelOverlaps => _labels.LabelOverlaps;
    /// <summary>Bytes the clutter measurements have allocated so far (left out of the draw's own figure).</summary>
    public long MeasureAllocBytes { get; private set; }
    /// <summary>Loose debris pieces in view, last frame (see <see cref="DebrisCensus"/>).</summary>
    public int LooseDebris { get; private set; }

    /// <summary>Draw calls issued in the last frame (instanced draws plus rlgl batch segments).</summary>
    public int DrawCalls => _view.DrawCalls;
    public int Instances => _view.Instances;
    /// <summary>Solids left out last frame because the camera was inside them or they stood between it and the squad.</summary>
    public int CulledNear => _solids.CulledNear;
    public FontSet Font => _font;
    public TextureCache Textures => _textures;

    /// <summary>The player's reduced-motion choice, read each frame by the window.</summary>
    public bool ReducedMotion { get => _particles.ReducedMotion; set => _particles.ReducedMotion = value; }

    public SceneRenderer(FontSet font)
    {
        _font = font;
        _solids = new SolidPass(_view, _textures);
        _particles = new ParticlePass(_view);
        _shadows = new ShadowPass(_view);
        _sprites = new SpritePass(_view, _textures);
        _trails = new TrailPass(_view);
        _labels = new LabelPass(_view, font);
    }

    public static Camera? FindCamera(World world)
    {
        var cam = world.MainCamera;
        if (cam != null && cam.isActiveAndEnabled) return cam;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Camera c && c.isActiveAndEnabled) return c;
        return null;
    }

    /// <summary>The window cleared for a frame (see <see cref="SkyPass.ClearBackdrop"/>).</summary>
    public static void ClearBackdrop(World world, in ScreenLayout layout) => SkyPass.ClearBackdrop(world, layout);

    /// <summary>
    /// The interface's solid panels as last drawn (window pixels), for the labels of the next frame to
    /// keep clear of.
    /// </summary>
    public void SetPanels(List<Rectangle> panels, in ScreenLayout layout) => _labels.SetPanels(panels, layout);

    /// <summary>Draws the 3D view into the layout's reference rectangle.</summary>
    public void Draw(World world, in ScreenLayout layout)
    {
        var v = _view;
        v.Frame++;
        v.DrawCalls = 0; v.Instances = 0;
        var cam = FindCamera(world);
        if (cam == null) return;
        var (view, proj, fov) = v.Place(cam, layout);

        var (skyTop, skyHorizon) = SkyPass.Sky(cam.background);

        v.FindFollowers(world, layout);
        v.FindFocus(world);
        Collect(world);
        if (MeasureClutter)
        {
            // The census is a measurement, not part of drawing: what it allocates is kept apart.
            long before = GC.GetAllocatedBytesForCurrentThread();
            LooseDebris = _debris.Count(world, v.CamPos, v.CamFwd, v.Far);
            MeasureAllocBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var (lightDir, lightColor, ambient) = Lights(world);

        Rl.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        int fbH = Rl.GetRenderHeight(), fbW = Rl.GetRenderWidth();
        float sx = fbW / (float)layout.WindowWidth, sy = fbH / (float)layout.WindowHeight;
        Rlgl.Viewport((int)(layout.ViewX * sx), (int)(layout.ViewY * sy), (int)MathF.Round(layout.ViewWidth * sx), (int)MathF.Round(layout.ViewHeight * sy));

        var fog = new Vector3(skyHorizon.R / 255f, skyHorizon.G / 255f, skyHorizon.B / 255f);
        // The fog starts beyond the stretch of track being played and swallows its far end, which then
        // meets the horizon's colour instead of stopping against the sky.
        v.FogRange = new Vector2(MathF.Min(SkyPass.FogStart, v.Far * 0.5f), MathF.Min(SkyPass.FogEnd, v.Far));
        _solids.SetLights(view * proj, lightDir, lightColor, ambient, fog);

        _solids.DrawOpaque();
        _particles.Draw(lightDir, lightColor, ambient);
        _shadows.Draw(world.Physics);
        SkyPass.Draw(v, skyTop, skyHorizon, fov);

        // Transparent solids, far to near, without writing depth; then the flat things over them.
        Rlgl.DisableDepthMask();
        _solids.DrawTransparent();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        _sprites.Draw();
        _trails.Draw(world.Time.time);
        _labels.Draw(world.Time.deltaTime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
        _solids.EndFrame();
    }

    /// <summary>One walk over the world's components, handing each drawable to its pass.</summary>
    private void Collect(World world)
    {
        _solids.Begin();
        _labels.Clear(); _shadows.Clear(); _sprites.Clear(); _trails.Clear(); _particles.Clear();
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.isActiveAndEnabled: _solids.Add(r); break;
                case TextLabel l when l.isActiveAndEnabled && l.Chars.Length > 0 && l.color.a > 0: _labels.Add(l); break;
                case SpriteRenderer s when s.isActiveAndEnabled && s.sprite != null: _sprites.Add(s); break;
                case BlobShadow b when b.isActiveAndEnabled && b.strength > 0f: _shadows.Add(b); break;
                case TrailRenderer t when t.isActiveAndEnabled && t.points.Count > 1: _trails.Add(t); break;
                case ParticleEffect p when p.isActiveAndEnabled && p.AliveCount > 0: _particles.Add(p); break;
            }
        }
    }

    private static (Vector3 dir, Vector3 color, Vector3 ambient) Lights(World world)
    {
        Vector3? dir = null, col = null, amb = null;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Light l || !l.isActiveAndEnabled) continue;
            var c = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            if (l.kind == LightKind.Directional && dir == null) { dir = Vector3.Normalize(l.transform.forward); col = c; }
            else if (l.kind == LightKind.Ambient && amb == null) amb = c * 0.55f;
        }
        return (dir ?? Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), col ?? new Vector3(0.95f, 0.93f, 0.88f), amb ?? new Vector3(0.42f, 0.45f, 0.52f));
    }

    public void Dispose()
    {
        _shadows.Dispose();
        _solids.Dispose();
    }
}
