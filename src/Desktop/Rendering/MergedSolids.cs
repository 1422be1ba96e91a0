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

    /// <summary>A merged buffer of a frame: its vertices and indices as built, and its GL buffers (made at first use).</summary>
    private struct Part
    {
        public Vertex* Vertices;
        public ushort* Indices;
        public int VertexCount, IndexCount;
        public uint Vao, Vbo, Ebo;
    }

    /// <summary>A batch's instances of one mesh in one colour, as handed in.</summary>
    private struct Job
    {
        public Vector3* Src, SrcNormals;
        public ushort* SrcIndices;
        public int VertexCount, IndexCount, Count;
        public uint Packed;
        public Matrix4x4[] Transforms;
    }

    /// <summary>One instance's place: its part, where its vertices go and where its indices may go (room for all of them).</summary>
    private struct Piece
    {
        public int Job, Instance, Part, VertexAt, IndexAt, Written;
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
    /// <summary>Parts one frame can fill before the first are drawn and filled again (over 4 million vertices).</summary>
    private const int MaxParts = 64;
    private readonly Part[] _parts = new Part[MaxParts];
    private Job[] _jobs = new Job[2048];
    private int _jobCount;
    private Piece* _pieces;
    private int _pieceRoom, _pieceCount;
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
        _pieceRoom = 8192;
        _pieces = (Piece*)NativeMemory.Alloc((nuint)(_pieceRoom * sizeof(Piece)));
        _helpers = new Thread[Math.Clamp(Environment.ProcessorCount - 1, 0, MaxHelpers)];
        for (int i = 0; i < _helpers.Length; i++)
        {
            _helpers[i] = new Thread(HelperLoop) { IsBackground = true, Name = "merged solids " + (i + 1) };
            _helpers[i].Start();
        }
    }

    /// <summary>Starts a frame's solids with the camera's view-projection (engine row-vector form) and the lights.</summary>
    public void Begin(in Matrix4x4 viewProj, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 camPos, Vector2 fogRange, Vector3 fogColor)
    {
        _viewProj = viewProj;
        _camPos = camPos;
        _jobCount = 0;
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
    /// one colour; <paramref name="emission"/> is the share of the colour shown unlit. They are placed
    /// and drawn at <see cref="Flush"/>, in the order they were added.
    /// </summary>
    public void Add(in RMesh mesh, Matrix4x4[] transforms, int count, VolleyRun.Engine.Color color, float emission)
    {
        if (count <= 0) return;
        if (_jobCount == _jobs.Length) Array.Resize(ref _jobs, _jobCount * 2);
        _jobs[_jobCount++] = new Job
        {
            Src = (Vector3*)mesh.Vertices, SrcNormals = (Vector3*)mesh.Normals, SrcIndices = mesh.Indices,
            VertexCount = mesh.VertexCount, IndexCount = mesh.TriangleCount * 3, Count = count, Transforms = transforms,
            Packed = TextureCache.Byte(color.r) | (uint)TextureCache.Byte(color.g) << 8 | (uint)TextureCache.Byte(color.b) << 16 |
                     (uint)TextureCache.Byte(emission) << 24,
        };
    }

    /// <summary>
    /// Places every piece added since <see cref="Begin"/> into the merged buffers and draws them, one
    /// call per buffer. The pieces are laid out in order first (each buffer's vertex and index room),
    /// then placed by this thread and its helpers, each piece into its own room, and each buffer's
    /// indices closed up in order: the same triangles in the same order as one thread would write.
    /// </summary>
    public void Flush()
    {
        int job = 0, instance = 0;
        while (job < _jobCount)
        {
            int parts = Plan(ref job, ref instance);
            Build();
            for (int i = 0; i < parts; i++) Draw(ref _parts[i]);
        }
        _jobCount = 0;
    }

    /// <summary>Lays out pieces from the given one on, into at most <see cref="MaxParts"/> buffers; returns how many it fills.</summary>
    private int Plan(ref int job, ref int instance)
    {
        _pieceCount = 0;
        int part = 0, vertexAt = 0, indexAt = 0;
        for (; job < _jobCount; job++, instance = 0)
        {
            ref var j = ref _jobs[job];
            for (; instance < j.Count; instance++)
            {
                ref readonly var m = ref j.Transforms[instance];
                // A piece scaled to nothing has no surface to show.
                if (new Vector3(m.M11, m.M12, m.M13).LengthSquared() < 1e-12f || new Vector3(m.M21, m.M22, m.M23).LengthSquared() < 1e-12f ||
                    new Vector3(m.M31, m.M32, m.M33).LengthSquared() < 1e-12f) continue;
                if (vertexAt + j.VertexCount > MaxVertices || indexAt + j.IndexCount > MaxIndices)
                {
                    Close(part, vertexAt);
                    if (++part == MaxParts) return part;
                    vertexAt = 0; indexAt = 0;
                }
                if (_pieceCount == _pieceRoom)
                {
                    _pieceRoom *= 2;
                    _pieces = (Piece*)NativeMemory.Realloc(_pieces, (nuint)(_pieceRoom * sizeof(Piece)));
                }
                _pieces[_pieceCount++] = new Piece { Job = job, Instance = instance, Part = part, VertexAt = vertexAt, IndexAt = indexAt };
                vertexAt += j.VertexCount; indexAt += j.IndexCount;
            }
        }
        if (vertexAt == 0) return part;
        Close(part, vertexAt);
        return part + 1;
    }

    private void Close(int part, int vertices)
    {
        ref var p = ref _parts[part];
        if (p.Vertices == null)
        {
            p.Vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxVertices * sizeof(Vertex)));
            p.Indices = (ushort*)NativeMemory.Alloc((nuint)(MaxIndices * sizeof(ushort)));
        }
        p.VertexCount = vertices;
    }

    /// <summary>Pieces per claim by a thread, and the fewest pieces worth waking the helpers for.</summary>
    private const int Block = 64, HelpFrom = 512, MaxHelpers = 3;
    private readonly Thread[] _helpers;
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private int _next, _busy;
    private volatile bool _stop;

    /// <summary>Places all planned pieces, with the helpers when there are many.</summary>
    private void Build()
    {
        _next = 0;
        bool help = _helpers.Length > 0 && _pieceCount >= HelpFrom;
        if (help)
        {
            _busy = _helpers.Length;
            _done.Reset();
            _go.Release(_helpers.Length);
        }
        PlaceClaimed();
        if (help) _done.Wait();
        // Each buffer's indices closed up in the pieces' order (a piece writes only its faces that look at the camera).
        int part = -1, at = 0;
        for (int i = 0; i < _pieceCount; i++)
        {
            ref var p = ref _pieces[i];
            if (p.Part != part) { if (part >= 0) _parts[part].IndexCount = at; part = p.Part; at = 0; }
            var indices = _parts[part].Indices;
            if (p.IndexAt != at) Buffer.MemoryCopy(indices + p.IndexAt, indices + at, (long)(MaxIndices - at) * sizeof(ushort), (long)p.Written * sizeof(ushort));
            at += p.Written;
        }
        if (part >= 0) _parts[part].IndexCount = at;
    }

    private void HelperLoop()
    {
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            PlaceClaimed();
            if (Interlocked.Decrement(ref _busy) == 0) _done.Set();
        }
    }

    private void PlaceClaimed()
    {
        int start;
        while ((start = Interlocked.Add(ref _next, Block) - Block) < _pieceCount)
        {
            int end = Math.Min(start + Block, _pieceCount);
            for (int i = start; i < end; i++) Place(ref _pieces[i]);
        }
    }

    /// <summary>Writes one piece's vertices (in world space) and its triangles that face the camera.</summary>
    private void Place(ref Piece piece)
    {
        ref var j = ref _jobs[piece.Job];
        ref readonly var m = ref j.Transforms[piece.Instance];
        int nv = j.VertexCount, ni = j.IndexCount;
        var src = j.Src;
        var srcN = j.SrcNormals;
        ushort* srcI = j.SrcIndices;
        uint packed = j.Packed;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var t = new Vector3(m.M41, m.M42, m.M43);
        float sx = ax.LengthSquared(), sy = ay.LengthSquared(), sz = az.LengthSquared();
        // Normals go through the inverse transpose of rotation and scale: each axis divided by its squared length.
        var nx = ax / sx; var ny = ay / sy; var nz = az / sz;
        ref var part = ref _parts[piece.Part];
        Vertex* dst = part.Vertices + piece.VertexAt;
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
        ushort* di = part.Indices + piece.IndexAt;
        int written = 0;
        int b = piece.VertexAt;
        var cam = _camPos;
        for (int i = 0; i < ni; i += 3)
        {
            int i0 = srcI[i], i1 = srcI[i + 1], i2 = srcI[i + 2];
            var a = dst[i0].Position;
            float side = Vector3.Dot(Vector3.Cross(dst[i1].Position - a, dst[i2].Position - a), cam - a);
            if (mirrored) { if (side >= 0f) continue; (i1, i2) = (i2, i1); }
            else if (side <= 0f) continue;
            di[written] = (ushort)(b + i0); di[written + 1] = (ushort)(b + i1); di[written + 2] = (ushort)(b + i2);
            written += 3;
        }
        piece.Written = written;
    }

    /// <summary>Draws one built buffer; each is written once per frame, so nothing waits for a draw that still reads it.</summary>
    private void Draw(ref Part p)
    {
        if (p.IndexCount == 0) return;
        if (p.Vao == 0) MakeBuffers(ref p);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(_cullFace);
        Rlgl.EnableShader(_shader.Id);
        var mvp = Matrix4x4.Transpose(_viewProj);
        Rlgl.SetUniformMatrix(_locMvp, mvp);
        Rlgl.EnableVertexArray(p.Vao);
        Rlgl.UpdateVertexBuffer(p.Vbo, p.Vertices, p.VertexCount * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(p.Ebo, p.Indices, p.IndexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
        // The bulk of the frame's triangles: the rasteriser may start on them now.
        GlFlush.Now();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    private void MakeBuffers(ref Part p)
    {
        p.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(p.Vao);
        p.Vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute((uint)_attrPos, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute((uint)_attrPos);
        Rlgl.SetVertexAttribute((uint)_attrNormal, 3, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute((uint)_attrNormal);
        Rlgl.SetVertexAttribute((uint)_attrColor, 4, GlUnsignedByte, true, sizeof(Vertex), 24);
        Rlgl.EnableVertexAttribute((uint)_attrColor);
        p.Ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        _stop = true;
        _go.Release(_helpers.Length);
        foreach (var h in _helpers) h.Join();
        for (int i = 0; i < _parts.Length; i++)
        {
            ref var p = ref _parts[i];
            if (p.Vao != 0)
            {
                Rlgl.UnloadVertexBuffer(p.Vbo);
                Rlgl.UnloadVertexBuffer(p.Ebo);
                Rlgl.UnloadVertexArray(p.Vao);
            }
            if (p.Vertices != null) { NativeMemory.Free(p.Vertices); NativeMemory.Free(p.Indices); }
            p = default;
        }
        Rl.UnloadShader(_shader);
        NativeMemory.Free(_pieces);
        _go.Dispose();
        _done.Dispose();
    }
}
