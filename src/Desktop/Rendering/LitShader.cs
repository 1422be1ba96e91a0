using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// The lighting shader of solid meshes, drawn instanced: one directional light plus a sky/ground
/// ambient, emission, a texture with offset and scale, distance fog into the sky colour, and for
/// materials with a fill level, the part of the mesh beyond the level (along its own x, from the
/// left) shown dimmed as the bar's empty part.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Lighting and fog are worked out per vertex: the light is directional, so flat faces come out
    // exact, and it keeps the per-pixel work small on software rasterisers.
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        out float fragAlong;
        out vec2 fragUv;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Inverse-transpose of rotation * scale without a matrix inverse: divide by the squared scale.
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            vec3 n = normalize(m * (vertexNormal / s2));
            fragLight = ambient * (0.8 + 0.2 * n.y) + lightColor * max(dot(n, -lightDir), 0.0);
            float f = clamp((distance(wp.xyz, camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = f * f;
            fragAlong = vertexPosition.x + 0.5;
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            gl_Position = mvp * wp;
        }
        """;

    private const string Fs = """
        #version 330
        in float fragAlong;
        in vec2 fragUv;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float emission;
        uniform float fill;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse;
            CUT
            vec3 lit = mix(base.rgb * fragLight, base.rgb, emission);
            finalColor = vec4(mix(lit, fogColor, fragFog), base.a);
        }
        """;

    public Shader Shader { get; }
    public readonly int LightDir, LightColor, Ambient, Emission, UvTransform, Fill, FogColor, FogRange, CamPos;

    /// <summary>
    /// <paramref name="withFill"/>: the variant that shows a fill level; only fill and health bars pay for it.
    /// </summary>
    public unsafe LitShader(bool withFill)
    {
        Shader = Rl.LoadShaderFromMemory(Vs, Fs.Replace("CUT", withFill ? "if (fragAlong > fill) base.rgb *= 0.42;" : ""));
        var s = Shader;
        s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(s, "mvp");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(s, "instanceTransform");
        LightDir = Rl.GetShaderLocation(s, "lightDir");
        LightColor = Rl.GetShaderLocation(s, "lightColor");
        Ambient = Rl.GetShaderLocation(s, "ambient");
        Emission = Rl.GetShaderLocation(s, "emission");
        UvTransform = Rl.GetShaderLocation(s, "uvTransform");
        Fill = Rl.GetShaderLocation(s, "fill");
        FogColor = Rl.GetShaderLocation(s, "fogColor");
        FogRange = Rl.GetShaderLocation(s, "fogRange");
        CamPos = Rl.GetShaderLocation(s, "camPos");
    }

    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    // The pointer overloads: the generic ones box their value on every call.
    public unsafe void Set(int loc, float v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    public unsafe void Set(int loc, Vector2 v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    public unsafe void Set(int loc, Vector3 v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    public unsafe void Set(int loc, Vector4 v) => Rl.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose() => Rl.UnloadShader(Shader);
}
