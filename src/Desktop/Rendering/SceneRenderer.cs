using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = VolleyRun.Engine.Color;
using ETexture = VolleyRun.Engine.Texture;
using RColor = Raylib_cs.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Draws a world's rendering data each frame: solid meshes grouped by mesh and material look and drawn
/// instanced (thousands of identical cubes cost one draw call), then particle pieces, transparent
/// meshes far to near, sprites, trails and camera-facing labels, then the interface on top.
///
/// Handedness: the engine's +x is to the right as the camera sees it, while OpenGL's view space is
/// right-handed. Everything is drawn in engine coordinates and the projection mirrors x, which turns
/// the picture the right way round; mirroring flips the winding, so front faces are culled instead
/// of back faces.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 0x0007, RlTriangles = 0x0004;
    private const int CullFront = 0, CullBack = 1;

    private struct BatchKey : IEquatable<BatchKey>
    {
        public int Mesh;
        public EColor Color;
        public ETexture? Texture;
        public Vector4 Uv;
        public float Emission, Fill;
        public bool Transparent;
        public bool Equals(BatchKey o) => Mesh == o.Mesh && Color == o.Color && ReferenceEquals(Texture, o.Texture) && Uv == o.Uv &&
                                          Emission == o.Emission && Fill == o.Fill && Transparent == o.Transparent;
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Mesh, Color, Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), Uv, Emission, Fill, Transparent);
    }

    private sealed class Batch
    {
        public BatchKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public int IdleFrames;
        /// <summary>Drawn through the merged buffers; its transforms are then kept in engine (row-vector) form.</summary>
        public bool Merged;
        public float SortDistance, NearDistance;
        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private readonly MeshLibrary _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _lit = new(withFill: false);
    private readonly LitShader _litFill = new(withFill: true);
    private readonly FontSet _font;
    private readonly MergedSolids _merged = new(CullFront);
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly Dictionary<BatchKey, Batch> _batches = new(MaxSpareBatches * 2);
    // Sized for the busiest levels at once, so a fuller frame later on does not grow them mid-play.
    private readonly List<Batch> _active = new(2048);
    private readonly List<Batch> _transparent = new(1024);
    private readonly List<Batch> _opaque = new(2048);
    private readonly LitShader[] _shaders;
    private readonly Comparison<Batch> _nearFirst = (a, b) => a.NearDistance.CompareTo(b.NearDistance);
    private TextLabel[] _labels = new TextLabel[256];
    private LabelSlot[] _slots = new LabelSlot[256];
    private int[] _labelOrder = new int[256];
    private int _labelCount;
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<TrailRenderer> _trails = new(512);
    private readonly List<ParticleEffect> _particles = new(256);
    private readonly List<BlobShadow> _shadows = new(256);
    private Texture2D _blob;
    private readonly List<BatchKey> _stale = new(MaxSpareBatches * 2);
    private readonly Comparison<Batch> _farFirst = (a, b) => b.SortDistance.CompareTo(a.SortDistance);
    private readonly Comparison<int> _labelsFarFirst;
    private readonly DebrisCensus _debris = new();
    private int _frame;
    private float _viewW, _viewH;

    /// <summary>Whether each frame counts its clashing labels and loose debris (for the run report).</summary>
    public bool MeasureClutter { get; set; }
    /// <summary>Drawn label pairs that overlapped by more than a quarter of the smaller one, last frame.</summary>
    public int LabelOverlaps { get; private set; }
    /// <summary>Bytes the clutter measurements have allocated so far (left out of the draw's own figure).</summary>
    public long MeasureAllocBytes { get; private set; }
    /// <summary>Loose debris pieces in view, last frame (see <see cref="DebrisCensus"/>).</summary>
    public int LooseDebris { get; private set; }

    /// <summary>Draw calls issued in the last frame (instanced draws plus rlgl batch segments).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }
    public FontSet Font => _font;
    public TextureCache Textures => _textures;

    public SceneRenderer(FontSet font)
    {
        _font = font;
        _material = Rl.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shaders = new[] { _lit, _litFill };
        _labelsFarFirst = (a, b) => _slots[b].Depth.CompareTo(_slots[a].Depth);
        _blob = MakeBlob();
    }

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

    // Camera state of the frame being drawn (engine coordinates).
    private Vector3 _camPos, _camRight, _camUp, _camFwd;
    private float _far;
    private float _pixelsPerUnitAtOne;
    /// <summary>The drawn view's width over its height (this frame).</summary>
    private float _aspect = Camera.Aspect;

    public static Camera? FindCamera(World world)
    {
        var cam = world.MainCamera;
        if (cam != null && cam.isActiveAndEnabled) return cam;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Camera c && c.isActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Sky colours for a camera background: the zenith and the horizon (also the fog colour).</summary>
    public static (RColor top, RColor horizon) Sky(EColor bg)
    {
        var top = new EColor(bg.r * 0.82f, bg.g * 0.88f, Math.Min(1f, bg.b * 1.02f), 1);
        var hor = EColor.Lerp(bg, EColor.White, 0.45f);
        return (TextureCache.ToRl(top), TextureCache.ToRl(hor));
    }

    /// <summary>Draws the 3D view into the layout's reference rectangle.</summary>
    public void Draw(World world, in ScreenLayout layout)
    {
        _frame++;
        DrawCalls = 0; Instances = 0; CulledNear = 0;
        var cam = FindCamera(world);
        if (cam == null) return;
        var ct = cam.transform;
        // The camera brain has already added this frame's haptic nudge to the camera's placement.
        _camPos = ct.position;
        var rot = ct.rotation;
        _camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _far = cam.farClip;
        float near = Math.Max(0.01f, cam.nearClip);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 170f) * MathF.PI / 180f;
        float f = 1f / MathF.Tan(fov / 2f);
        // The view's own shape: the reference portrait, or the whole of a wider window (same vertical field of view).
        float aspect = layout.ViewAspect;
        _aspect = aspect;
        _pixelsPerUnitAtOne = f * layout.ViewHeight / 2f;
        _viewW = layout.ViewWidth; _viewH = layout.ViewHeight;
        // Right-handed GL projection (row-vector form) with x mirrored.
        var proj = new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (_far + near) / (near - _far), -1,
            0, 0, 2 * _far * near / (near - _far), 0);
        var view = Matrix4x4.CreateLookAt(_camPos, _camPos + _camFwd, _camUp);

        var (skyTop, skyHorizon) = Sky(cam.background);

        FindFollowers(world, layout);
        _focusDepth = FocusDepth(world);
        _near = near;
        Collect(world);
        if (MeasureClutter)
        {
            // The census is a measurement, not part of drawing: what it allocates is kept apart.
            long before = GC.GetAllocatedBytesForCurrentThread();
            LooseDebris = _debris.Count(world, _camPos, _camFwd, _far);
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
        var fogRange = new Vector2(MathF.Min(FogStart, _far * 0.5f), MathF.Min(FogEnd, _far));
        _merged.Begin(view * proj, lightDir, lightColor, ambient, _camPos, fogRange, fog);
        foreach (var lit in _shaders)
        {
            lit.Set(lit.LightDir, lightDir);
            lit.Set(lit.LightColor, lightColor);
            lit.Set(lit.Ambient, ambient);
            lit.Set(lit.FogColor, fog);
            lit.Set(lit.FogRange, fogRange);
            lit.Set(lit.CamPos, _camPos);
        }

        // Opaque solids, near to far so that the depth test spares hidden pixels.
        Rlgl.EnableBackfaceCulling();
        _opaque.Clear();
        for (int i = 0; i < _active.Count; i++) if (!_active[i].Key.Transparent) _opaque.Add(_active[i]);
        _opaque.Sort(_nearFirst);
        // The merged small solids first, then the instanced rest, whose large textured grounds are
        // then mostly hidden already where things stand on them.
        for (int i = 0; i < _opaque.Count; i++)
        {
            var b = _opaque[i];
            if (!b.Merged) continue;
            _merged.Add(_meshes[b.Key.Mesh].Mesh, b.Transforms, b.Count, b.Key.Color, b.Key.Emission);
            Instances += b.Count;
        }
        _merged.Flush();
        DrawCalls += _merged.DrawCalls;
        for (int i = 0; i < _opaque.Count; i++) if (!_opaque[i].Merged) DrawBatch(_opaque[i]);
        DrawParticles(lightDir, lightColor, ambient);
        DrawShadows(world.Physics);
        DrawSky(skyTop, skyHorizon, fov, near);

        // Transparent solids, far to near, without writing depth.
        _transparent.Clear();
        for (int i = 0; i < _active.Count; i++) if (_active[i].Key.Transparent) _transparent.Add(_active[i]);
        _transparent.Sort(_farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawBatch(_transparent[i]);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        DrawSprites();
        DrawTrails(world.Time.time);
        DrawLabels(world.Time.deltaTime, fogRange);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
        RetireIdleBatches();
        _meshes.Prune();
    }

    private void Collect(World world)
    {
        foreach (var b in _active) b.Count = 0;
        _active.Clear();
        _labelCount = 0; _shadows.Clear(); _sprites.Clear(); _trails.Clear(); _particles.Clear();
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.isActiveAndEnabled: AddRenderer(r); break;
                case TextLabel l when l.isActiveAndEnabled && l.Chars.Length > 0 && l.color.a > 0:
                    {
                        var p = l.transform.position;
                        float d = Vector3.Dot(p - _camPos, _camFwd);
                        if (d > 0 && d < _far) AddLabel(l, d);
                        break;
                    }
                case SpriteRenderer s when s.isActiveAndEnabled && s.sprite != null: _sprites.Add(s); break;
                case BlobShadow b when b.isActiveAndEnabled && b.strength > 0f: _shadows.Add(b); break;
                case TrailRenderer t when t.isActiveAndEnabled && t.points.Count > 1: _trails.Add(t); break;
                case ParticleEffect p when p.isActiveAndEnabled && p.AliveCount > 0: _particles.Add(p); break;
            }
        }
    }

    private void AddLabel(TextLabel l, float depth)
    {
        if (_labelCount == _labels.Length)
        {
            Array.Resize(ref _labels, _labelCount * 2);
            Array.Resize(ref _slots, _labelCount * 2);
            Array.Resize(ref _labelOrder, _labelCount * 2);
        }
        _labels[_labelCount] = l;
        _slots[_labelCount] = Slot(l, depth);
        _labelCount++;
    }

    /// <summary>
    /// The label's box on the screen: its text measured in font pixels, laid along the label's own axes
    /// (the camera's for a label that faces it), and the corners projected.
    /// </summary>
    private LabelSlot Slot(TextLabel l, float depth)
    {
        var t = l.transform;
        float k = l.size / _font.CapHeight * MathF.Abs(t.lossyScale.Y);
        var (w, lines) = _font.Measure(l.Chars);
        if (l.maxWidth > 0f && w > 0f) k = MathF.Min(k, l.maxWidth * MathF.Abs(t.lossyScale.X) / w);
        float halfW = (w / 2f + _font.OutlinePx) * k;
        float halfH = (((lines - 1) * _font.LineHeight + _font.CapHeight * 1.35f) / 2f + _font.OutlinePx) * k;
        Vector3 right = l.billboard ? _camRight : t.right, up = l.billboard ? _camUp : t.up;
        var c = t.position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = c + right * (i % 2 == 0 ? -halfW : halfW) + up * (i < 2 ? -halfH : halfH) - _camPos;
            float d = Vector3.Dot(p, _camFwd);
            if (d < 0.05f) return new LabelSlot { X = -1e6f, Y = -1e6f, Depth = depth, Priority = l.priority, Alpha = 0f };
            float ppu = _pixelsPerUnitAtOne / d;
            float sx = _viewW / 2f + Vector3.Dot(p, _camRight) * ppu, sy = _viewH / 2f - Vector3.Dot(p, _camUp) * ppu;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        return new LabelSlot
        {
            X = x0, Y = y0, W = x1 - x0, H = y1 - y0, Depth = depth, Priority = l.priority, Alpha = l.color.a,
            Movable = l.billboard, CapPixels = k * _font.CapHeight * _pixelsPerUnitAtOne / depth, Scale = k,
        };
    }

    private void AddRenderer(MeshRenderer r)
    {
        var t = r.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        float radius = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) * 1.2f;
        float depth = Vector3.Dot(pos - _camPos, _camFwd);
        if (depth < -radius || depth - radius > _far) return;
        var m = r.sharedMaterials.Length > 0 ? r.sharedMaterials[0] : null;
        if (m == null || m.color.a <= 0f) return;
        if (depth - radius < NearZone && InTheCamerasWay(t)) { CulledNear++; return; }
        var key = new BatchKey
        {
            Mesh = _meshes.IdFor(r, radius / 1.2f * _pixelsPerUnitAtOne / MathF.Max(depth, 0.1f)),
            Color = m.color,
            Texture = m.texture,
            Uv = new Vector4(m.textureOffset, m.textureScale.X, m.textureScale.Y),
            Emission = m.emission,
            Fill = FillOf(m),
            Transparent = m.transparent || m.color.a < 0.999f,
        };
        if (!_batches.TryGetValue(key, out var b))
        {
            var entry = _meshes[key.Mesh];
            bool merge = _merged.Valid && key.Texture == null && !key.Transparent && key.Fill > 1.5f && entry.Cull && MergedSolids.Fits(entry.Mesh);
            if (_spareBatches.TryPop(out var spare)) { b = spare; b.Key = key; b.Merged = merge; b.Count = 0; b.IdleFrames = 0; }
            else b = new Batch { Key = key, Merged = merge };
            _batches[key] = b;
        }
        // Large objects (the ground) count from their far side, so they are drawn after what stands on them.
        float near = depth + radius;
        if (b.Count == 0) { _active.Add(b); b.SortDistance = depth; b.NearDistance = near; }
        else { b.SortDistance = MathF.Max(b.SortDistance, depth); b.NearDistance = MathF.Min(b.NearDistance, near); }
        b.IdleFrames = 0;
        var world = t.localToWorldMatrix;
        if (_followerCount > 0)
        {
            var d = FollowerShift(t, pos);
            world.M41 += d.X; world.M42 += d.Y; world.M43 += d.Z;
        }
        if (b.Merged) b.Add(world);
        else b.Add(Matrix4x4.Transpose(world));
    }

    /// <summary>Solids this close to the camera (nearest point of their bounding sphere) are checked by <see cref="InTheCamerasWay"/>.</summary>
    public const float NearZone = 3f;
    /// <summary>Room kept around the camera: a solid nearer than this would be cut open by the near plane.</summary>
    public const float NearRoom = 0.45f;
    /// <summary>The stretch just before the followed object that an occluder test leaves out (what stands at the squad).</summary>
    public const float FocusRoom = 2f;
    /// <summary>Solids left out last frame because the camera was inside them or they stood between it and the squad.</summary>
    public int CulledNear { get; private set; }
    private float _near;
    private Vector3 _focusPos;

    /// <summary>
    /// Whether a solid near the camera is left out of the picture: the camera is inside it or within
    /// <see cref="NearRoom"/> of it (the near plane would cut it open and show its inside), or it stands
    /// between the camera and the squad (a wall or a gate the camera has come round or under, which would
    /// cover the squad). The solid's box is its mesh's unit box (±0.5) in its own axes.
    /// </summary>
    private bool InTheCamerasWay(VolleyRun.Engine.Transform t)
    {
        var toWorld = t.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var c = Vector3.Transform(_camPos, toLocal);
        var scale = t.lossyScale;
        float rx = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.X));
        float ry = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.Y));
        float rz = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.Z));
        if (MathF.Abs(c.X) <= rx && MathF.Abs(c.Y) <= ry && MathF.Abs(c.Z) <= rz) return true;
        if (_focusDepth <= FocusRoom + _near) return false;
        // Only what stands well in front of the squad's own spot can hide it.
        var toFocus = _focusPos - _camPos;
        float length = toFocus.Length();
        if (length <= FocusRoom) return false;
        var end = Vector3.Transform(_camPos + toFocus * ((length - FocusRoom) / length), toLocal);
        return SegmentHitsUnitBox(c, end);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> crosses the box ±0.5 (slab test).</summary>
    private static bool SegmentHitsUnitBox(Vector3 a, Vector3 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(v) < 1e-6f) { if (o < -0.5f || o > 0.5f) return false; continue; }
            float ta = (-0.5f - o) / v, tb = (0.5f - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>World objects kept under an interface element (CanvasFollower), and how far their element is drawn aside.</summary>
    private readonly (VolleyRun.Engine.Transform follower, Vector3 shift)[] _followers = new (VolleyRun.Engine.Transform, Vector3)[8];
    private int _followerCount;

    /// <summary>
    /// In a wide window an interface element at a side of the screen is drawn at the window's side;
    /// the world objects that the game keeps under such an element (the cannon's glow at its panel,
    /// pieces flying into a counter) are drawn moved by as much, as seen from the camera. Only the
    /// picture moves: the game places them on its reference screen as in any window.
    /// </summary>
    private void FindFollowers(World world, in ScreenLayout layout)
    {
        _followerCount = 0;
        if (!layout.IsWide) return;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count && _followerCount < _followers.Length; i++)
        {
            if (comps[i] is not CanvasFollower f || !f.isActiveAndEnabled || f.followObjectOnCanvas == null) continue;
            float px = UiRenderer.ShiftOf(f.followObjectOnCanvas, layout);
            if (px == 0f) continue;
            float depth = MathF.Max(0.1f, Vector3.Dot(f.transform.position - _camPos, _camFwd));
            _followers[_followerCount++] = (f.transform, _camRight * (px * depth / _pixelsPerUnitAtOne));
        }
    }

    /// <summary>
    /// The drawn shift of an object under a follower: whole at the follower, fading with distance from
    /// it, so a piece flying in from the course bends smoothly towards where its target is drawn.
    /// </summary>
    private Vector3 FollowerShift(VolleyRun.Engine.Transform t, Vector3 at)
    {
        for (var p = t; p != null; p = p.parent)
            for (int i = 0; i < _followerCount; i++)
            {
                if (!ReferenceEquals(_followers[i].follower, p)) continue;
                float d = Vector3.Distance(at, p.position) / FollowerReach;
                return _followers[i].shift / (1f + d * d);
            }
        return Vector3.Zero;
    }

    /// <summary>The player's reduced-motion choice, read each frame by the window.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>A bright burst meant as a flash (effects named so: hits, bombs, passed gates, the finish).</summary>
    private static bool IsFlash(ParticleEffect fx) => fx.sceneObject.name.EndsWith("Flash", StringComparison.Ordinal);

    /// <summary>Distance (world units) from a follower at which a piece's drawn shift has halved.</summary>
    public const float FollowerReach = 1.5f;

    /// <summary>The fill level a material carries (the property names fill and health bars use); 2 means none.</summary>
    private static float FillOf(VolleyRun.Engine.Material m)
    {
        if (m.Floats.Count == 0) return 2f;
        foreach (var name in FillNames)
        {
            if (!m.HasFloat(name)) continue;
            float v = m.GetFloat(name);
            return v >= 1f ? 2f : Math.Clamp(v, 0f, 1f);
        }
        return 2f;
    }

    private static readonly string[] FillNames = { "_Fill", "Fill", "fill", "_FillAmount", "FillAmount", "fillAmount", "_Progress", "Progress", "_Health", "Health" };

    private void DrawBatch(Batch b)
    {
        var e = _meshes[b.Key.Mesh];
        if (e.Cull) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); }
        else Rlgl.DisableBackfaceCulling();
        var key = b.Key;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = TextureCache.ToRl(key.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = key.Texture != null ? _textures.Get(key.Texture) : _white;
        var lit = key.Fill < 1.5f ? _litFill : _lit;
        if (lit.Valid) _material.Shader = lit.Shader;
        lit.Set(lit.Emission, key.Emission);
        lit.Set(lit.UvTransform, key.Uv);
        lit.Set(lit.Fill, key.Fill);
        Rl.DrawMeshInstanced(e.Mesh, _material, b.Transforms, b.Count);
        DrawCalls++;
        Instances += b.Count;
    }

    /// <summary>Where the horizon crosses the sky quad at its left and right edges, in its half-heights (-1 bottom, 1 top).</summary>
    private (float left, float right) Horizon(float d, float h, float w)
    {
        // A point of the quad, cam + fwd·d + right·w·s + up·h·t, is level with the eye where its height
        // above the eye is zero; above that line is sky.
        float upY = _camUp.Y * h;
        if (upY < 1e-5f) return _camFwd.Y > 0 ? (-1f, -1f) : (1f, 1f);
        float baseY = _camFwd.Y * d, sideY = _camRight.Y * w;
        return (-(baseY - sideY) / upY, -(baseY + sideY) / upY);
    }

    /// <summary>
    /// The view's backdrop: the whole window cleared to the horizon's colour (clearing costs next to
    /// nothing on a software rasteriser, where every drawn pixel costs), which the sky's gradient meets
    /// at the horizon and the fog fades the far track into, so no seam shows between them; and dark
    /// bars outside the view when the window's shape leaves room on its sides.
    /// </summary>
    public static void ClearBackdrop(World world, in ScreenLayout layout)
    {
        var cam = FindCamera(world);
        if (cam == null) { Rl.ClearBackground(Backdrop); return; }
        var (_, horizon) = Sky(cam.background);
        Rl.ClearBackground(horizon);
        float x0 = layout.ViewX, y0 = layout.ViewY, x1 = x0 + layout.ViewWidth, y1 = y0 + layout.ViewHeight;
        if (x0 >= 1f) { Rl.DrawRectangleRec(new Rectangle(0, 0, x0, layout.WindowHeight), Backdrop); Rl.DrawRectangleRec(new Rectangle(x1, 0, layout.WindowWidth - x1 + 1, layout.WindowHeight), Backdrop); }
        if (y0 >= 1f) { Rl.DrawRectangleRec(new Rectangle(0, 0, layout.WindowWidth, y0), Backdrop); Rl.DrawRectangleRec(new Rectangle(0, y1, layout.WindowWidth, layout.WindowHeight - y1 + 1), Backdrop); }
    }

    /// <summary>Distances from the camera where the fog begins and where it hides everything.</summary>
    public const float FogStart = 45f, FogEnd = 190f;

    /// <summary>Colour of the window outside the view, and of a view without a camera.</summary>
    public static readonly RColor Backdrop = new(18, 22, 34, 255);

    /// <summary>Height of the sky above the horizon, in degrees, where it has turned fully to its zenith colour.</summary>
    public const float SkyGradientDegrees = 40f;

    /// <summary>The sky's colour at an elevation (radians) above the horizon: the horizon's colour at 0, the zenith's higher up.</summary>
    public static RColor SkyAtElevation(RColor top, RColor horizon, float elevation)
    {
        float k = Math.Clamp(elevation / (SkyGradientDegrees * MathF.PI / 180f), 0f, 1f);
        k = k * (2f - k);
        return new RColor((byte)(horizon.R + (top.R - horizon.R) * k), (byte)(horizon.G + (top.G - horizon.G) * k), (byte)(horizon.B + (top.B - horizon.B) * k), (byte)255);
    }

    /// <summary>
    /// The sky: a gradient on a quad just inside the far plane, from the top of the view down to the
    /// horizon only, coloured by height above the horizon so that it meets the backdrop (cleared to the
    /// horizon's colour, which is also the fog's) without a seam; drawn after the solids so the depth
    /// test leaves out every pixel they already cover.
    /// </summary>
    private void DrawSky(RColor top, RColor horizon, float fov, float near)
    {
        float d = _far * 0.98f;
        float h = MathF.Tan(fov / 2f) * d * 1.02f, w = h * _aspect;
        var (tl, tr) = Horizon(d, h, w);
        // A pixel's worth below the line, so no gap opens between the sky and the backdrop.
        tl = Math.Clamp(tl - 0.01f, -1f, 1f); tr = Math.Clamp(tr - 0.01f, -1f, 1f);
        if (tl >= 1f && tr >= 1f) return;
        var c = _camPos + _camFwd * d;
        var up = _camUp * h;
        var right = _camRight * w;
        var cTL = SkyAtElevation(top, horizon, Elevation(c - right + up - _camPos));
        var cTR = SkyAtElevation(top, horizon, Elevation(c + right + up - _camPos));
        var cBL = SkyAtElevation(top, horizon, Elevation(c - right + up * tl - _camPos));
        var cBR = SkyAtElevation(top, horizon, Elevation(c + right + up * tr - _camPos));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Color4ub(cTL.R, cTL.G, cTL.B, 255); V(c - right + up);
        Rlgl.Color4ub(cBL.R, cBL.G, cBL.B, 255); V(c - right + up * tl);
        Rlgl.Color4ub(cBR.R, cBR.G, cBR.B, 255); V(c + right + up * tr);
        Rlgl.Color4ub(cTR.R, cTR.G, cTR.B, 255); V(c + right + up);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    private static float Elevation(Vector3 dir)
    {
        float len = dir.Length();
        return len < 1e-6f ? 0f : MathF.Asin(Math.Clamp(dir.Y / len, -1f, 1f));
    }

    private void RetireIdleBatches()
    {
        // Colours that are tweened make many one-off looks; forget those not drawn for a while
        // (a second or so), and keep their batches for the next new looks.
        if (_frame % 30 != 0) return;
        _stale.Clear();
        foreach (var kv in _batches) if (++kv.Value.IdleFrames > 1) _stale.Add(kv.Key);
        foreach (var k in _stale)
        {
            if (_batches.Remove(k, out var gone) && _spareBatches.Count < MaxSpareBatches) _spareBatches.Push(gone);
        }
    }

    /// <summary>
    /// Batches of looks no longer drawn, kept for the next new look: a tweened colour makes a new look
    /// every frame, and a batch made afresh for each would allocate in the draw.
    /// </summary>
    private readonly Stack<Batch> _spareBatches = MakeSpareBatches();
    private const int MaxSpareBatches = 512;
    /// <summary>Instances a spare batch holds before it must grow (a tweened look of a whole wall or block has dozens).</summary>
    private const int SpareRoom = 64;

    /// <summary>The spares made with the renderer: enough for the looks a few colour tweens make before the first ones retire.</summary>
    private static Stack<Batch> MakeSpareBatches()
    {
        var spares = new Stack<Batch>(MaxSpareBatches);
        for (int i = 0; i < MaxSpareBatches; i++) spares.Push(new Batch { Transforms = new Matrix4x4[SpareRoom] });
        return spares;
    }

    private (Vector3 dir, Vector3 color, Vector3 ambient) Lights(World world)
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

    private static Vector3 Shade(Vector3 n, Vector3 lightDir, Vector3 lightColor, Vector3 ambient) =>
        ambient * (0.8f + 0.2f * n.Y) + lightColor * MathF.Max(0f, Vector3.Dot(n, -lightDir));

    private static readonly Vector3[] FaceNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>Brightness particle faces are pulled toward (1: their own colour).</summary>
    public const float ParticleGlow = 1.15f;

    /// <summary>Particle pieces as small bright cubes in one vertex batch.</summary>
    private void DrawParticles(Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        if (_particles.Count == 0) return;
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
            bool followed = _followerCount > 0 && FollowerShift(fx.transform, fx.transform.position) != Vector3.Zero;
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
                var at = followed ? p.position + FollowerShift(fx.transform, p.position) : p.position;
                var col = calmFlash ? new EColor(p.color.r * 0.6f, p.color.g * 0.6f, p.color.b * 0.6f, p.color.a * 0.6f) : p.color;
                if (flakes) Flake(at, s, i, ReducedMotion ? p.age * 0.25f : p.age, p.color);
                else for (int k = 0; k < 6; k++) Face(at, s, k, col, shade[k]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    /// <summary>Highest point below an object that can count as its ground, and how far down a shadow looks for it.</summary>
    private const float ShadowLift = 0.3f, ShadowReach = 12f;

    /// <summary>
    /// Blob shadows: for each, the first solid surface straight below the object (its own colliders are
    /// passed over, the ray starts inside them), and a soft dark disc laid on it, just above it so the
    /// depth test keeps it on the surface; shrunk and faded with the object's height. No depth is
    /// written, so overlapping shadows blend.
    /// </summary>
    private void DrawShadows(PhysicsWorld physics)
    {
        if (_shadows.Count == 0) return;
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
            float depth = Vector3.Dot(p - _camPos, _camFwd);
            float size = b.radius * MathF.Abs(t.lossyScale.X);
            if (depth < -size || depth - size > _far || size < 0.01f) continue;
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
        if (drawn > 0) DrawCalls++;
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
        float facing = MathF.Abs(Vector3.Dot(Vector3.Normalize(n), _camFwd));
        float light = ParticleGlow * (0.65f + 0.35f * facing);
        Rlgl.Color4ub(TextureCache.Byte(col.r * light), TextureCache.Byte(col.g * light), TextureCache.Byte(col.b * light), TextureCache.Byte(col.a));
        Rlgl.TexCoord2f(0, 0);
        V(c - u - v); V(c + u - v); V(c + u + v); V(c - u + v);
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
        V(o - u - v); V(o + u - v); V(o + u + v); V(o - u + v);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawSprites()
    {
        if (_sprites.Count == 0) return;
        uint bound = uint.MaxValue;
        foreach (var s in _sprites)
        {
            var sp = s.sprite!;
            var tex = _textures.Get(sp.Texture);
            if (tex.Id != bound) { DrawCalls++; bound = tex.Id; }
            Rlgl.SetTexture(tex.Id);
            var t = s.transform;
            var sc = t.lossyScale;
            Vector3 right, up;
            if (s.billboard) { right = _camRight; up = _camUp; }
            else { right = t.right; up = t.up; }
            right *= s.size.X * sc.X * 0.5f; up *= s.size.Y * sc.Y * 0.5f;
            var c = t.position;
            var col = TextureCache.ToRl(s.color);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(sp.U0, 1 - sp.V1); V(c - right + up);
            Rlgl.TexCoord2f(sp.U0, 1 - sp.V0); V(c - right - up);
            Rlgl.TexCoord2f(sp.U1, 1 - sp.V0); V(c + right - up);
            Rlgl.TexCoord2f(sp.U1, 1 - sp.V1); V(c + right + up);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTrails(float now)
    {
        if (_trails.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        foreach (var tr in _trails)
        {
            var pts = tr.points;
            float life = Math.Max(tr.time, 1e-4f);
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var (p0, t0) = pts[i];
                var (p1, t1) = pts[i + 1];
                var dir = p1 - p0;
                if (dir.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(dir, _camPos - p0);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                float f0 = Math.Clamp((now - t0) / life, 0, 1), f1 = Math.Clamp((now - t1) / life, 0, 1);
                float w0 = (tr.startWidth + (tr.endWidth - tr.startWidth) * f0) * 0.5f;
                float w1 = (tr.startWidth + (tr.endWidth - tr.startWidth) * f1) * 0.5f;
                var c0 = TextureCache.ToRl(EColor.Lerp(tr.startColor, tr.endColor, f0));
                var c1 = TextureCache.ToRl(EColor.Lerp(tr.startColor, tr.endColor, f1));
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 0); V(p0 - side * w0);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(0, 1); V(p0 + side * w0);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 1); V(p1 + side * w1);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(1, 0); V(p1 - side * w1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    private readonly LabelLayout _layout = new();
    private LabelSlot[] _panels = new LabelSlot[32];
    private int _panelCount;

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
    /// <summary>Each label's layout fade (0 hidden, 1 shown) and the frame it was last seen, so a label that gives way fades rather than blinks.</summary>
    private readonly Dictionary<TextLabel, (float fade, int frame)> _labelFade = new(1024);
    private readonly List<TextLabel> _staleLabels = new(1024);
    /// <summary>Fade speeds of the layout, per second: giving way is quick, coming back a little slower.</summary>
    public const float FadeOutRate = 14f, FadeInRate = 6f;

    /// <summary>Distance fade: full up to the start of the fog, gone where the fog is thick.</summary>
    private float DistanceFade(float depth, Vector2 fogRange)
    {
        float t = Math.Clamp((depth - fogRange.X) / Math.Max(1f, fogRange.Y - fogRange.X), 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>Distance in front of the camera of what it follows (the squad), or 0 when it follows nothing.</summary>
    private float _focusDepth;

    /// <summary>How far behind the followed object (toward the camera) a label has faded out: the squad has passed it.</summary>
    public const float PassedFadeStart = 1.5f, PassedFadeEnd = 4f;

    private float FocusDepth(World world)
    {
        var live = world.Cameras.Current ?? world.Cameras.Live;
        if (live == null) return 0f;
        var target = live.follow ?? live.lookAt ?? live.GetComponent<CameraFollow>()?.target;
        if (target == null || !target.sceneObject.activeInHierarchy) return 0f;
        _focusPos = target.position;
        return MathF.Max(0f, Vector3.Dot(target.position - _camPos, _camFwd));
    }

    /// <summary>Labels between the camera and what it follows are behind the squad: they fade as it leaves them.</summary>
    private float PassedFade(float depth)
    {
        if (_focusDepth <= PassedFadeEnd) return 1f;
        return Math.Clamp((depth - (_focusDepth - PassedFadeEnd)) / (PassedFadeEnd - PassedFadeStart), 0f, 1f);
    }

    private void DrawLabels(float dt, Vector2 fogRange)
    {
        for (int i = 0; i < _labelCount; i++)
        {
            ref var s = ref _slots[i];
            s.Alpha *= LabelLayout.SizeFade(s.CapPixels) * DistanceFade(s.Depth, fogRange) * PassedFade(s.Depth);
            s.WasShown = _labelFade.TryGetValue(_labels[i], out var was) && was.fade > 0.5f;
        }
        _layout.Solve(_slots, _labelCount, _viewW, _viewH, _panels, _panelCount);
        for (int i = 0; i < _labelCount; i++)
        {
            ref var s = ref _slots[i];
            var l = _labels[i];
            float target = s.Shown ? 1f : 0f;
            float fade = _labelFade.TryGetValue(l, out var f) ? f.fade : target;
            if (s.Covered) fade = 0f;
            else fade = target > fade ? MathF.Min(target, fade + FadeInRate * dt) : MathF.Max(target, fade - FadeOutRate * dt);
            _labelFade[l] = (fade, _frame);
            s.Alpha *= fade;
        }
        if (_frame % 120 == 0) ForgetLabelsNotSeen();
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
            if (l.billboard) { right = _camRight * k; down = -_camUp * k; }
            else { right = t.right * k; down = -t.up * k; }
            // A little toward the camera so a label on a surface is not hidden by it; then the layout's
            // shift, from screen pixels back to the world at the label's distance.
            var centre = t.position - _camFwd * 0.02f;
            if (slot.ShiftX != 0f || slot.ShiftY != 0f)
            {
                float unitsPerPx = slot.Depth / _pixelsPerUnitAtOne;
                centre += (_camRight * slot.ShiftX - _camUp * slot.ShiftY) * unitsPerPx;
            }
            var col = TextureCache.ToRl(l.color);
            col.A = TextureCache.Byte(slot.Alpha);
            var outline = TextureCache.ToRl(l.outline);
            outline.A = (byte)(outline.A * slot.Alpha);
            _font.EmitOutlined(l.Chars, centre, right, down, l.alignment, col, outline);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
        Array.Clear(_labels, 0, _labelCount);
    }

    private void ForgetLabelsNotSeen()
    {
        _staleLabels.Clear();
        foreach (var kv in _labelFade) if (_frame - kv.Value.frame > 2) _staleLabels.Add(kv.Key);
        foreach (var l in _staleLabels) _labelFade.Remove(l);
        _staleLabels.Clear();
    }

    /// <summary>A label fainter than this does not count as drawn (it no longer hides what is under it).</summary>
    public const float DrawnAlpha = 0.1f;

    public void Dispose()
    {
        if (_blob.Id != 0) Rl.UnloadTexture(_blob);
        _merged.Dispose();
        _lit.Dispose();
        _litFill.Dispose();
    }
}
