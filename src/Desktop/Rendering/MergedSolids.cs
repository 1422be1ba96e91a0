using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Opaque, untextured solids of the built-in shapes, placed on the CPU into a few large vertex buffers
/// each frame and drawn with one call per buffer. Software OpenGL handles instanced draws one instance
/// at a time, with a fixed cost per instance that dwarfs the work of a 24-vertex cube; thousands of
/// small pieces go through far faster as one long list of world-space triangles. The colour and the
/// emission ride on each vertex, so every material of this kind shares the same draw.
/// </summary>
public sealed unsafe class MergedSolids : IDisposable
{
    /// <summary>Vertices per buffer: the indices are 16-bit.</summary>
    public const int MaxVertices = 65535;
    public const int MaxIndices = MaxVertices * 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Color;
    }

    private sealed class Chunk
    {
        public uint Vao, Vbo, Ebo;
    }

    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        out vec3 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            vec3 light = ambient * (0.8 + 0.2 * n.y) + lightColor * max(dot(n, -lightDir), 0.0);
            float f = clamp((distance(vertexPosition, camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            // The colour's alpha carries the emission: how much of the colour shows unlit.
            vec3 lit = mix(vertexColor.rgb * light, vertexColor.rgb, vertexColor.a);
            fragColor = mix(lit, fogColor, f * f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fs = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, 1.0); }
        """;

    private readonly Shader _shader;
    private readonly int _locMvp, _locLightDir, _locLightColor, _locAmbient, _locCamPos, _locFogRange, _locFogColor;
    private readonly int _attrPos, _attrNormal, _attrColor;
    private readonly List<Chunk> _chunks = new();
    private readonly Vertex* _vertices;
    private readonly ushort* _indices;
    private int _vertexCount, _indexCount, _chunkInFrame;
    private Matrix4x4 _viewProj;
    private Vector3 _camPos;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public bool Valid => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault() && _attrPos >= 0 && _attrNormal >= 0 && _attrColor >= 0;

    private readonly int _cullFace;

    /// <param name="cullFace">The face to cull (rlgl's 0 front, 1 back) for the frame's winding.</param>
    public MergedSolids(int cullFace)
    {
        _cullFace = cullFace;
        _shader = Rl.LoadShaderFromMemory(Vs, Fs);
        _locMvp = Rl.GetShaderLocation(_shader, "mvp");
        _locLightDir = Rl.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Rl.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Rl.GetShaderLocation(_shader, "ambient");
        _locCamPos = Rl.GetShaderLocation(_shader, "camPos");
        _locFogRange = Rl.GetShaderLocation(_shader, "fogRange");
        _locFogColor = Rl.GetShaderLocation(_shader, "fogColor");
        _attrPos = Rl.GetShaderLocationAttrib(_shader, "vertexPosition");
        _attrNormal = Rl.GetShaderLocationAttrib(_shader, "vertexNormal");
        _attrColor = Rl.GetShaderLocationAttrib(_shader, "vertexColor");
        _vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxVertices * sizeof(Vertex)));
        _indices = (ushort*)NativeMemory.Alloc((nuint)(MaxIndices * sizeof(ushort)));
    }

    /// <summary>Starts a frame's solids with the camera's view-projection (engine row-vector form) and the lights.</summary>
    public void Begin(in Matrix4x4 viewProj, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 camPos, Vector2 fogRange, Vector3 fogColor)
    {
        _viewProj = viewProj;
        _camPos = camPos;
        _vertexCount = 0; _indexCount = 0; _chunkInFrame = 0;
        DrawCalls = 0;
        Rlgl.EnableShader(_shader.Id);
        Set(_locLightDir, lightDir); Set(_locLightColor, lightColor); Set(_locAmbient, ambient);
        Set(_locCamPos, camPos); Set(_locFogColor, fogColor);
        Rlgl.SetUniform(_locFogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableShader();
    }

    private void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>Whether a mesh of this size can go into the merged buffers.</summary>
    public static bool Fits(in RMesh mesh) =>
        mesh.VertexCount > 0 && mesh.VertexCount <= 4096 && mesh.Vertices != null && mesh.Normals != null && mesh.Indices != null;

    /// <summary>
    /// Adds <paramref name="count"/> copies of a mesh, one per world matrix (engine row-vector form), in
    /// one colour; <paramref name="emission"/> is the share of the colour shown unlit.
    /// </summary>
    public void Add(in RMesh mesh, Matrix4x4[] transforms, int count, VolleyRun.Engine.Color color, float emission)
    {
        int nv = mesh.VertexCount, ni = mesh.TriangleCount * 3;
        uint packed = TextureCache.Byte(color.r) | (uint)TextureCache.Byte(color.g) << 8 | (uint)TextureCache.Byte(color.b) << 16 |
                      (uint)TextureCache.Byte(emission) << 24;
        var src = (Vector3*)mesh.Vertices;
        var srcN = (Vector3*)mesh.Normals;
        ushort* srcI = mesh.Indices;
        for (int k = 0; k < count; k++)
        {
            ref readonly var m = ref transforms[k];
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var t = new Vector3(m.M41, m.M42, m.M43);
            float sx = ax.LengthSquared(), sy = ay.LengthSquared(), sz = az.LengthSquared();
            // A piece scaled to nothing has no surface to show.
            if (sx < 1e-12f || sy < 1e-12f || sz < 1e-12f) continue;
            if (_vertexCount + nv > MaxVertices || _indexCount + ni > MaxIndices) Flush();
            // Normals go through the inverse transpose of rotation and scale: each axis divided by its squared length.
            var nx = ax / sx; var ny = ay / sy; var nz = az / sz;
            Vertex* dst = _vertices + _vertexCount;
            for (int i = 0; i < nv; i++)
            {
                var p = src[i];
                var n = srcN[i];
                dst[i].Position = t + ax * p.X + ay * p.Y + az * p.Z;
                dst[i].Normal = nx * n.X + ny * n.Y + nz * n.Z;
                dst[i].Color = packed;
            }
            // Faces turned away from the camera are left out here rather than in the rasteriser, which
            // would first light and set up every one of their vertices. A mirroring transform (negative
            // determinant) turns the winding over, so its triangles are written the other way round.
            bool mirrored = Vector3.Dot(Vector3.Cross(ax, ay), az) < 0f;
            ushort* di = _indices + _indexCount;
            int written = 0;
            int b = _vertexCount;
            for (int i = 0; i < ni; i += 3)
            {
                int i0 = srcI[i], i1 = srcI[i + 1], i2 = srcI[i + 2];
                var a = dst[i0].Position;
                float side = Vector3.Dot(Vector3.Cross(dst[i1].Position - a, dst[i2].Position - a), _camPos - a);
                if (mirrored) { if (side >= 0f) continue; (i1, i2) = (i2, i1); }
                else if (side <= 0f) continue;
                di[written] = (ushort)(b + i0); di[written + 1] = (ushort)(b + i1); di[written + 2] = (ushort)(b + i2);
                written += 3;
            }
            _vertexCount += nv; _indexCount += written;
        }
    }

    /// <summary>Draws what has been added since the last flush.</summary>
    public void Flush()
    {
        if (_indexCount == 0) { _vertexCount = 0; return; }
        // Each buffer is written once per frame, so nothing waits for a draw that still reads it.
        if (_chunkInFrame == _chunks.Count) _chunks.Add(CreateChunk());
        var c = _chunks[_chunkInFrame++];
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(_cullFace);
        Rlgl.EnableShader(_shader.Id);
        var mvp = Matrix4x4.Transpose(_viewProj);
        Rlgl.SetUniformMatrix(_locMvp, mvp);
        Rlgl.EnableVertexArray(c.Vao);
        Rlgl.UpdateVertexBuffer(c.Vbo, _vertices, _vertexCount * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(c.Ebo, _indices, _indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        // The bulk of the frame's triangles: the rasteriser may start on them now.
        GlFlush.Now();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
        _vertexCount = 0; _indexCount = 0;
    }

    private Chunk CreateChunk()
    {
        var c = new Chunk { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute((uint)_attrPos, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute((uint)_attrPos);
        Rlgl.SetVertexAttribute((uint)_attrNormal, 3, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute((uint)_attrNormal);
        Rlgl.SetVertexAttribute((uint)_attrColor, 4, GlUnsignedByte, true, sizeof(Vertex), 24);
        Rlgl.EnableVertexAttribute((uint)_attrColor);
        c.Ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return c;
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        _chunks.Clear();
        Rl.UnloadShader(_shader);
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
    }
}
