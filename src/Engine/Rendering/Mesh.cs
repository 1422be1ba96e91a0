namespace VolleyRun.Engine;

/// <summary>Built-in shapes; the renderer builds each once and reuses it. Unit size: a 1 × 1 × 1 cube, a sphere of diameter 1, a cylinder / cone / capsule 1 wide and 1 (2 for the capsule) high along y, a 1 × 1 plane facing +y.</summary>
public enum MeshShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad, Custom }

/// <summary>
/// A mesh: a built-in shape, or custom vertices and triangles with optional blend shapes (vertex
/// offsets that a renderer's weights 0 … 100 move the vertices toward). Meshes are shared: never
/// change one that is in use without bumping <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    public MeshShape Shape { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }
    /// <summary>Blend shapes: per shape, one offset per vertex.</summary>
    public List<(string name, Vector3[] deltas)> BlendShapes { get; } = new();
    public int Version { get; set; }

    private Mesh(MeshShape shape, string name)
    {
        Shape = shape; Name = name;
        Vertices = Array.Empty<Vector3>(); Normals = Array.Empty<Vector3>(); Triangles = Array.Empty<int>();
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        Shape = MeshShape.Custom; Name = name; Vertices = vertices; Normals = normals; Triangles = triangles;
    }

    public static readonly Mesh Cube = new(MeshShape.Cube, "Cube");
    public static readonly Mesh Sphere = new(MeshShape.Sphere, "Sphere");
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder, "Cylinder");
    public static readonly Mesh Cone = new(MeshShape.Cone, "Cone");
    public static readonly Mesh Capsule = new(MeshShape.Capsule, "Capsule");
    public static readonly Mesh Plane = new(MeshShape.Plane, "Plane");
    /// <summary>A 1 × 1 quad facing −z (toward a camera that looks along +z).</summary>
    public static readonly Mesh Quad = new(MeshShape.Quad, "Quad");

    public int BlendShapeCount => BlendShapes.Count;
    public int AddBlendShape(string name, Vector3[] deltas)
    {
        if (deltas.Length != Vertices.Length) throw new ArgumentException($"blend shape '{name}' has {deltas.Length} offsets for {Vertices.Length} vertices");
        BlendShapes.Add((name, deltas));
        return BlendShapes.Count - 1;
    }

    public override string ToString() => $"Mesh({Name})";
}
