/*
 * Turns the engine's meshes into uploaded GPU meshes and hands out integer ids for them. The
 * constructor fills a list whose first positions match the shape enum, then adds coarser round
 * shapes. A drawing pass asks IdFor for a renderer's id and reads the entry through the indexer;
 * custom and blended meshes are built on first request and later rewritten in place under the same
 * id. Every path that creates a custom or lathed mesh ends in Build, which uploads at once, so a
 * graphics context must exist before construction.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EMesh = VolleyRun.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// GPU meshes, each built once: the built-in shapes at the engine's unit sizes (centred on the origin),
/// custom meshes as they are, and per-renderer copies of meshes with blend shapes, updated only when the
/// renderer's weights change.
/// </summary>
public sealed unsafe class MeshLibrary
{
    /// <summary>
    /// Cull is false for the quad and for custom meshes, which are therefore drawn from both sides.
    /// </summary>
    public struct Entry { public RMesh Mesh; public bool Cull; }
    /// <summary>
    /// An id is a position in this list, so entries are only appended; removing one would shift ids
    /// held in the other tables and in the renderer's batch keys.
    /// </summary>
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<EMesh, int> _custom = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by renderer because two renderers can share a mesh yet hold different weights; a copy
    /// is current only while both versions match.
    /// </summary>
    private readonly Dictionary<MeshRenderer, (int id, int blendVersion, int meshVersion)> _blended = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, int> _customVersion = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Grows and is never shrunk, so it can be longer than the mesh being blended.
    /// </summary>
    private Vector3[] _scratch = Array.Empty<Vector3>();

    public Entry this[int id] => _entries[id];

    public MeshLibrary()
    {
        // Order matches MeshShape: Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad.
        Add(Rl.GenMeshCube(1, 1, 1), true);
        // Nine rings per half and 21 columns give 18 × 21 = 378 vertices.
        Add(Lathe(SphereProfile(0.5f, 0f, 0f, 8), 20), true);
        Add(Lathe(CylinderProfile(0.5f, 0.5f), 20), true);
        Add(Lathe(CylinderProfile(0.5f, 0f), 20), true);
        // Shifting the halves by 0.5 each way makes the capsule run from y = -1 to y = 1.
        Add(Lathe(SphereProfile(0.5f, 0.5f, -0.5f, 8), 20), true);
        Add(Rl.GenMeshPlane(1, 1, 1, 1), true);
        Add(Build(new[] { new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0) },
            new ushort[] { 0, 1, 2, 0, 2, 3 }, false), false);
        // Coarser versions of the round shapes for objects that cover few pixels (bullets, far props).
        for (int lod = 1; lod <= 2; lod++)
        {
            // The sphere drops to 10 × 13 = 130 vertices at level 1 and 6 × 9 = 54 at level 2.
            int seg = lod == 1 ? 12 : 8, half = lod == 1 ? 4 : 2;
            _lods[lod, 1] = Add(Lathe(SphereProfile(0.5f, 0f, 0f, half), seg), true);
            _lods[lod, 2] = Add(Lathe(CylinderProfile(0.5f, 0.5f), seg), true);
            _lods[lod, 3] = Add(Lathe(CylinderProfile(0.5f, 0f), seg), true);
            _lods[lod, 4] = Add(Lathe(SphereProfile(0.5f, 0.5f, -0.5f, half), seg), true);
        }
    }

    /// <summary>
    /// Indexed by detail level, then shape number; row 0 and column 0 stay unused because full
    /// detail and the cube use the shape number itself as id.
    /// </summary>
    private readonly int[,] _lods = new int[3, 5];

    /// <summary>Detail level for a round shape that covers about <paramref name="pixelRadius"/> pixels: 0 full, 1 reduced, 2 coarse.</summary>
    public static int LodFor(float pixelRadius) => pixelRadius < 8f ? 2 : pixelRadius < 40f ? 1 : 0;

    private int Add(RMesh m, bool cull) { _entries.Add(new Entry { Mesh = m, Cull = cull }); return _entries.Count - 1; }

    /// <summary>The mesh to draw for a renderer (building or updating it when needed).</summary>
    public int IdFor(MeshRenderer r, float pixelRadius)
    {
        var m = r.mesh;
        if (m.Shape != MeshShape.Custom)
        {
            int shape = (int)m.Shape;
            // Only shapes 1 to 4 have coarse versions. A sphere of 20 pixels gets level 1, which
            // is id 7, the first after the seven basic shapes.
            if (shape is >= 1 and <= 4) { int lod = LodFor(pixelRadius); if (lod > 0) return _lods[lod, shape]; }
            return shape;
        }
        // Indices are 16-bit, so a mesh with too many vertices, or with none, is drawn as a cube.
        if (m.Vertices.Length == 0 || m.Vertices.Length > ushort.MaxValue) return (int)MeshShape.Cube;
        // With all weights at zero the renderer shares the common copy below.
        if (m.BlendShapeCount > 0 && HasWeights(r)) return Blended(r);
        if (_custom.TryGetValue(m, out var id))
        {
            // A new version rewrites positions only and keeps the id.
            if (_customVersion[m] != m.Version) { Update(id, m.Vertices); _customVersion[m] = m.Version; }
            return id;
        }
        id = Add(FromEngine(m, true), false);
        _custom[m] = id; _customVersion[m] = m.Version;
        return id;
    }

    private static bool HasWeights(MeshRenderer r)
    {
        for (int i = 0; i < r.mesh.BlendShapeCount; i++) if (r.GetBlendShapeWeight(i) != 0f) return true;
        return false;
    }

    private int Blended(MeshRenderer r)
    {
        var m = r.mesh;
        if (_blended.TryGetValue(r, out var b) && b.blendVersion == r.BlendVersion && b.meshVersion == m.Version) return b.id;
        int id;
        if (_blended.TryGetValue(r, out b)) id = b.id;
        else id = Add(FromEngine(m, true), false);
        if (_scratch.Length < m.Vertices.Length) _scratch = new Vector3[m.Vertices.Length];
        // Starting again from the base positions keeps earlier weights from piling up.
        Array.Copy(m.Vertices, _scratch, m.Vertices.Length);
        for (int s = 0; s < m.BlendShapeCount; s++)
        {
            // Weights are percentages: at 50, a delta of (0, 2, 0) moves the vertex by (0, 1, 0).
            float w = r.GetBlendShapeWeight(s) / 100f;
            if (w == 0f) continue;
            var d = m.BlendShapes[s].deltas;
            for (int i = 0; i < d.Length; i++) _scratch[i] += d[i] * w;
        }
        Update(id, _scratch);
        _blended[r] = (id, r.BlendVersion, m.Version);
        return id;
    }

    /// <summary>Forgets per-renderer copies whose renderers are gone (the slots are reused by nothing; they are few).</summary>
    public void Prune()
    {
        if (_blended.Count == 0) return;
        // Created only when a destroyed renderer turns up, so the usual per-frame call allocates
        // nothing.
        List<MeshRenderer>? dead = null;
        foreach (var kv in _blended) if (kv.Key.sceneObject.IsDestroyed) (dead ??= new()).Add(kv.Key);
        if (dead != null) foreach (var d in dead) _blended.Remove(d);
    }

    private void Update(int id, Vector3[] verts)
    {
        // The entry is a copy, but its Vertices pointer leads to the same native memory, so the
        // writes below last.
        var e = _entries[id];
        int n = Math.Min(verts.Length, e.Mesh.VertexCount);
        for (int i = 0; i < n; i++) { e.Mesh.Vertices[i * 3] = verts[i].X; e.Mesh.Vertices[i * 3 + 1] = verts[i].Y; e.Mesh.Vertices[i * 3 + 2] = verts[i].Z; }
        // Buffer 0 holds positions, at 12 bytes per vertex.
        Rl.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 3 * sizeof(float), 0);
    }

    private static RMesh FromEngine(EMesh m, bool dynamic)
    {
        var n = m.Normals.Length == m.Vertices.Length ? m.Normals : ComputeNormals(m.Vertices, m.Triangles);
        var uv = new Vector2[m.Vertices.Length];
        // Drops an incomplete last triangle: 11 indices become 9.
        var idx = new ushort[m.Triangles.Length - m.Triangles.Length % 3];
        // Stray indices are pulled to the first or last vertex. This needs at least one vertex,
        // which IdFor has checked.
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)Math.Clamp(m.Triangles[i], 0, m.Vertices.Length - 1);
        return Build(m.Vertices, n, uv, idx, dynamic);
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            // Left unnormalised, the cross product grows with area, so larger triangles weigh more
            // in the shared normals.
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex without a usable triangle gets an upward normal, since normalising zero would
        // give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>A ring of a surface of revolution: radius, height and the normal's (radial, up) parts.</summary>
    private readonly record struct Ring(float R, float Y, float NR, float NY);

    /// <summary>
    /// Rings run from bottom to top, as Lathe's winding expects. The equator appears twice, and the
    /// shifts pull the two apart into a capsule's straight side.
    /// </summary>
    private static List<Ring> SphereProfile(float radius, float topShift, float bottomShift, int halfRings)
    {
        var rings = new List<Ring>();
        for (int k = 0; k <= halfRings; k++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * k / halfRings;
            rings.Add(new Ring(radius * MathF.Cos(phi), radius * MathF.Sin(phi) + bottomShift, MathF.Cos(phi), MathF.Sin(phi)));
        }
        for (int k = 0; k <= halfRings; k++)
        {
            float phi = MathF.PI / 2 * k / halfRings;
            rings.Add(new Ring(radius * MathF.Cos(phi), radius * MathF.Sin(phi) + topShift, MathF.Cos(phi), MathF.Sin(phi)));
        }
        return rings;
    }

    /// <summary>A capped cylinder of height 1 centred on the origin; a top radius of 0 makes a cone.</summary>
    private static List<Ring> CylinderProfile(float bottomR, float topR)
    {
        float slant = bottomR - topR;
        // Perpendicular to the side: a cone of radius 0.5 gives (1, 0.5), normalised to about
        // (0.89, 0.45).
        var side = Vector2.Normalize(new Vector2(1f, slant));
        // Rim rings are repeated with different normals to keep the edge between cap and side
        // sharp.
        var rings = new List<Ring>
        {
            new(0, -0.5f, 0, -1), new(bottomR, -0.5f, 0, -1),
            new(bottomR, -0.5f, side.X, side.Y), new(topR, 0.5f, side.X, side.Y),
        };
        if (topR > 0) { rings.Add(new(topR, 0.5f, 0, 1)); rings.Add(new(0, 0.5f, 0, 1)); }
        return rings;
    }

    private static RMesh Lathe(List<Ring> rings, int segments)
    {
        // The extra column repeats the first position with u = 1 instead of 0, so a texture wraps
        // without a smeared last strip.
        int per = segments + 1;
        var pos = new Vector3[rings.Count * per];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int i = 0; i < rings.Count; i++)
            for (int j = 0; j <= segments; j++)
            {
                float th = MathF.PI * 2 * j / segments;
                float c = MathF.Cos(th), s = MathF.Sin(th);
                var r = rings[i];
                pos[i * per + j] = new Vector3(r.R * c, r.Y, r.R * s);
                nrm[i * per + j] = Vector3.Normalize(new Vector3(r.NR * c, r.NY, r.NR * s));
                uv[i * per + j] = new Vector2((float)j / segments, 1f - (float)i / (rings.Count - 1));
            }
        var idx = new List<ushort>();
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                ushort a = (ushort)(i * per + j), b = (ushort)(a + 1), c = (ushort)(a + per), d = (ushort)(c + 1);
                // Counter-clockwise from outside: at angle 0, up × +z gives +x, pointing outward.
                // Reversing the ring order would flip this and culling would hide the outer side.
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        return Build(pos, nrm, uv, idx.ToArray(), false);
    }

    private static RMesh Build(Vector3[] pos, Vector3[] nrm, Vector2[] uv, ushort[] idx, bool dynamic)
    {
        var m = new RMesh { VertexCount = pos.Length, TriangleCount = idx.Length / 3 };
        // This memory stays allocated after the upload because Update writes new positions into
        // it.
        m.Vertices = (float*)Rl.MemAlloc((uint)(pos.Length * 3 * sizeof(float)));
        m.Normals = (float*)Rl.MemAlloc((uint)(pos.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Rl.MemAlloc((uint)(pos.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)Rl.MemAlloc((uint)(Math.Max(1, idx.Length) * sizeof(ushort)));
        for (int i = 0; i < pos.Length; i++)
        {
            m.Vertices[i * 3] = pos[i].X; m.Vertices[i * 3 + 1] = pos[i].Y; m.Vertices[i * 3 + 2] = pos[i].Z;
            m.Normals[i * 3] = nrm[i].X; m.Normals[i * 3 + 1] = nrm[i].Y; m.Normals[i * 3 + 2] = nrm[i].Z;
            m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y;
        }
        for (int i = 0; i < idx.Length; i++) m.Indices[i] = idx[i];
        // The upload writes the GPU buffer ids into the struct, so it must come before the struct
        // is copied into an entry.
        Rl.UploadMesh(ref m, dynamic);
        return m;
    }
}
