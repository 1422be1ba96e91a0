using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = VolleyRun.Engine.Color;
using ETexture = VolleyRun.Engine.Texture;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// The solid meshes: grouped by mesh and material look into batches, the opaque ones drawn near to far
/// (small ones merged into shared buffers, the rest instanced: thousands of identical cubes cost one
/// draw call) and the transparent ones far to near without writing depth. Solids that come too close
/// to the camera, or stand between it and the squad, are left out.
/// </summary>
public sealed unsafe class SolidPass : IDisposable
{
    private const int CullFront = 0;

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
        /// <summary>The frame it last had an instance in.</summary>
        public int LastFrame;
        /// <summary>Drawn through the merged buffers; its transforms are then kept in engine (row-vector) form.</summary>
        public bool Merged;
        public float SortDistance, NearDistance;
        public void Add(in Matrix4x4 m, RoomStock rooms)
        {
            if (Count == Transforms.Length) Transforms = rooms.Grow(Transforms, Count);
            Transforms[Count++] = m;
        }
    }

    /// <summary>
    /// Instance arrays of twice the size, made with the renderer, for a batch that outgrows its own (a
    /// wall of bricks or a block of cubes knocked loose in one tweened colour): it takes one and leaves
    /// its smaller array for the next batch that grows. Only past the stock is an array made in the draw.
    /// </summary>
    private sealed class RoomStock
    {
        // Arrays of 2^k instances for k from 7 (past a spare's 64) up; the stock holds StockOf(k) of each.
        private const int FirstShift = 7, Sizes = 6;
        private readonly Stack<Matrix4x4[]>[] _stock = new Stack<Matrix4x4[]>[Sizes];

        public RoomStock()
        {
            for (int k = 0; k < Sizes; k++)
            {
                int count = StockOf(k);
                _stock[k] = new Stack<Matrix4x4[]>(count * 2);
                for (int i = 0; i < count; i++) _stock[k].Push(new Matrix4x4[1 << (FirstShift + k)]);
            }
        }

        /// <summary>How many arrays of each size are made: 32 of 128 instances down to 1 of 4096 (1.5 MB in all).</summary>
        private static int StockOf(int k) => Math.Max(1, 32 >> k);

        private static int SlotOf(int length)
        {
            int k = System.Numerics.BitOperations.Log2((uint)length) - FirstShift;
            return length == 1 << (FirstShift + k) && k >= 0 && k < Sizes ? k : -1;
        }

        /// <summary>An array of twice the length holding the first <paramref name="count"/> transforms of the old one.</summary>
        public Matrix4x4[] Grow(Matrix4x4[] old, int count)
        {
            int want = SlotOf(old.Length * 2);
            var bigger = want >= 0 && _stock[want].TryPop(out var a) ? a : new Matrix4x4[old.Length * 2];
            Array.Copy(old, bigger, count);
            // The smaller array goes back for the next batch of that size to grow into (the spares' own 64s are kept by their batches).
            int back = SlotOf(old.Length);
            if (back >= 0 && _stock[back].Count < _stock[back].Capacity) _stock[back].Push(old);
            return bigger;
        }
    }

    private readonly RoomStock _rooms = new();

    /// <summary>
    /// This frame's batches by material and mesh: renderers sharing a material skip building and
    /// hashing its look again (no look changes while a frame is collected). A small table, by hash.
    /// </summary>
    private struct Look { public VolleyRun.Engine.Material? Material; public int Mesh, Frame; public Batch? Batch; }
    private const int LookCache = 64;
    private readonly Look[] _looks = new Look[LookCache];

    private readonly FrameView _view;
    private readonly TextureCache _textures;
    private readonly MeshLibrary _meshes = new();
    private readonly LitShader _lit = new(withFill: false);
    private readonly LitShader _litFill = new(withFill: true);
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
    private readonly Comparison<Batch> _farFirst = (a, b) => b.SortDistance.CompareTo(a.SortDistance);
    private readonly List<BatchKey> _stale = new(MaxSpareBatches * 2);

    /// <summary>Solids this close to the camera (nearest point of their bounding sphere) are checked by <see cref="InTheCamerasWay"/>.</summary>
    public const float NearZone = 3f;
    /// <summary>Room kept around the camera: a solid nearer than this would be cut open by the near plane.</summary>
    public const float NearRoom = 0.45f;
    /// <summary>The stretch just before the followed object that an occluder test leaves out (what stands at the squad).</summary>
    public const float FocusRoom = 2f;
    /// <summary>Solids left out this frame because the camera was inside them or they stood between it and the squad.</summary>
    public int CulledNear { get; private set; }

    public SolidPass(FrameView view, TextureCache textures)
    {
        _view = view;
        _textures = textures;
        _material = Rl.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shaders = new[] { _lit, _litFill };
    }

    /// <summary>Starts a frame's collection: last frame's batches are emptied.</summary>
    public void Begin()
    {
        CulledNear = 0;
        foreach (var b in _active) b.Count = 0;
        _active.Clear();
    }

    /// <summary>Puts a renderer's solid into its look's batch, unless it is out of view or in the camera's way.</summary>
    public void Add(MeshRenderer r)
    {
        var v = _view;
        var t = r.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        float radius = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) * 1.2f;
        float depth = Vector3.Dot(pos - v.CamPos, v.CamFwd);
        if (depth < -radius || depth - radius > v.Far) return;
        var m = r.sharedMaterials.Length > 0 ? r.sharedMaterials[0] : null;
        if (m == null || m.color.a <= 0f) return;
        if (depth - radius < NearZone && InTheCamerasWay(t)) { CulledNear++; return; }
        int mesh = _meshes.IdFor(r, radius / 1.2f * v.PixelsPerUnitAtOne / MathF.Max(depth, 0.1f));
        ref var seen = ref _looks[(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) ^ mesh * 397) & (LookCache - 1)];
        if (seen.Frame != v.Frame || !ReferenceEquals(seen.Material, m) || seen.Mesh != mesh)
            seen = new Look { Material = m, Mesh = mesh, Frame = v.Frame, Batch = BatchFor(m, mesh) };
        var b = seen.Batch!;
        // Large objects (the ground) count from their far side, so they are drawn after what stands on them.
        float near = depth + radius;
        if (b.Count == 0) { _active.Add(b); b.SortDistance = depth; b.NearDistance = near; }
        else { b.SortDistance = MathF.Max(b.SortDistance, depth); b.NearDistance = MathF.Min(b.NearDistance, near); }
        b.IdleFrames = 0;
        b.LastFrame = v.Frame;
        var world = t.localToWorldMatrix;
        if (v.HasFollowers)
        {
            var d = v.FollowerShift(t, pos);
            world.M41 += d.X; world.M42 += d.Y; world.M43 += d.Z;
        }
        if (b.Merged) b.Add(world, _rooms);
        else b.Add(Matrix4x4.Transpose(world), _rooms);
    }

    /// <summary>The batch of a material's look on a mesh (found, or started from a spare).</summary>
    private Batch BatchFor(VolleyRun.Engine.Material m, int mesh)
    {
        var key = new BatchKey
        {
            Mesh = mesh,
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
            if (_spareBatches.Count == 0) RetireUnseen();
            if (_spareBatches.TryPop(out var spare)) { b = spare; b.Key = key; b.Merged = merge; b.Count = 0; b.IdleFrames = 0; }
            else b = new Batch { Key = key, Merged = merge };
            _batches[key] = b;
        }
        return b;
    }

    /// <summary>Sets the frame's light and fog on the merged buffers' shader and on the instanced ones'.</summary>
    public void SetLights(in Matrix4x4 viewProj, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fog)
    {
        var fogRange = _view.FogRange;
        _merged.Begin(viewProj, lightDir, lightColor, ambient, _view.CamPos, fogRange, fog);
        foreach (var lit in _shaders)
        {
            lit.Set(lit.LightDir, lightDir);
            lit.Set(lit.LightColor, lightColor);
            lit.Set(lit.Ambient, ambient);
            lit.Set(lit.FogColor, fog);
            lit.Set(lit.FogRange, fogRange);
            lit.Set(lit.CamPos, _view.CamPos);
        }
    }

    /// <summary>Opaque solids, near to far so that the depth test spares hidden pixels.</summary>
    public void DrawOpaque()
    {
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
            _view.Instances += b.Count;
        }
        _merged.Flush();
        _view.DrawCalls += _merged.DrawCalls;
        for (int i = 0; i < _opaque.Count; i++) if (!_opaque[i].Merged) DrawBatch(_opaque[i]);
    }

    /// <summary>Transparent solids, far to near; the caller has switched depth writing off.</summary>
    public void DrawTransparent()
    {
        _transparent.Clear();
        for (int i = 0; i < _active.Count; i++) if (_active[i].Key.Transparent) _transparent.Add(_active[i]);
        _transparent.Sort(_farFirst);
        for (int i = 0; i < _transparent.Count; i++) DrawBatch(_transparent[i]);
    }

    /// <summary>After the frame: batches not drawn for a while retire, meshes not used for a while go.</summary>
    public void EndFrame()
    {
        RetireIdleBatches();
        _meshes.Prune();
    }

    /// <summary>
    /// Whether a solid near the camera is left out of the picture: the camera is inside it or within
    /// <see cref="NearRoom"/> of it (the near plane would cut it open and show its inside), or it stands
    /// between the camera and the squad (a wall or a gate the camera has come round or under, which would
    /// cover the squad). The solid's box is its mesh's unit box (±0.5) in its own axes.
    /// </summary>
    private bool InTheCamerasWay(VolleyRun.Engine.Transform t)
    {
        var v = _view;
        var toWorld = t.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var c = Vector3.Transform(v.CamPos, toLocal);
        var scale = t.lossyScale;
        float rx = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.X));
        float ry = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.Y));
        float rz = 0.5f + NearRoom / MathF.Max(1e-4f, MathF.Abs(scale.Z));
        if (MathF.Abs(c.X) <= rx && MathF.Abs(c.Y) <= ry && MathF.Abs(c.Z) <= rz) return true;
        if (v.FocusDepth <= FocusRoom + v.Near) return false;
        // Only what stands well in front of the squad's own spot can hide it.
        var toFocus = v.FocusPos - v.CamPos;
        float length = toFocus.Length();
        if (length <= FocusRoom) return false;
        var end = Vector3.Transform(v.CamPos + toFocus * ((length - FocusRoom) / length), toLocal);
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
        _view.DrawCalls++;
        _view.Instances += b.Count;
    }

    private void RetireIdleBatches()
    {
        // Colours that are tweened make many one-off looks; forget those not drawn for a while
        // (a second or so), and keep their batches for the next new looks.
        if (_view.Frame % 30 != 0) return;
        _stale.Clear();
        foreach (var kv in _batches) if (++kv.Value.IdleFrames > 1) _stale.Add(kv.Key);
        foreach (var k in _stale)
        {
            if (_batches.Remove(k, out var gone) && _spareBatches.Count < MaxSpareBatches) _spareBatches.Push(gone);
        }
    }

    /// <summary>
    /// With the spares used up (many colour tweens at once in a wide view), the batches drawn neither
    /// this frame nor the last retire at once rather than at the next check.
    /// </summary>
    private void RetireUnseen()
    {
        _stale.Clear();
        foreach (var kv in _batches) if (kv.Value.LastFrame < _view.Frame - 1) _stale.Add(kv.Key);
        foreach (var k in _stale)
        {
            if (_batches.Remove(k, out var gone) && _spareBatches.Count < MaxSpareBatches) _spareBatches.Push(gone);
        }
        _stale.Clear();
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

    public void Dispose()
    {
        _merged.Dispose();
        _lit.Dispose();
        _litFill.Dispose();
    }
}
