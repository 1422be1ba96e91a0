using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// The lighting shader of solid meshes, drawn instanced: one directional light plus a sky/ground
/// ambient, emission, a texture with offset and scale, a fill level that cuts the surface along u,
/// and distance fog into the sky colour.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPos;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Inverse-transpose of rotation * scale without a matrix inverse: divide by the squared scale.
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            fragNormal = m * (vertexNormal / s2);
            fragPos = wp.xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * wp;
        }
        """;

    private const string Fs = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emission;
        uniform vec4 uvTransform;
        uniform float fill;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x > fill) discard;
            vec4 base = texture(texture0, fragTexCoord * uvTransform.zw + uvTransform.xy) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 lit = base.rgb * (amb + lightColor * diffuse);
            lit = mix(lit, base.rgb, clamp(emission, 0.0, 1.0));
            float f = clamp((distance(fragPos, camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f * f), base.a);
        }
        """;

    public Shader Shader { get; }
    public readonly int LightDir, LightColor, Ambient, Emission, UvTransform, Fill, FogColor, FogRange, CamPos;

    public unsafe LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(Vs, Fs);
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

    public void Set(int loc, float v) => Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    public void Set(int loc, Vector2 v) => Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    public void Set(int loc, Vector3 v) => Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector4 v) => Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

    public void Dispose() => Rl.UnloadShader(Shader);
}
