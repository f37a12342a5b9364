/*
 * Compiles the lit shader and feeds its uniforms. The constructor builds the program and looks up
 * the uniform locations once; SetFrame then sends the lights and the eye position, and SetMaterial
 * the values of one surface. Both sets stay in the program until overwritten, so SetFrame belongs
 * before a view's draws and SetMaterial before each change of material. The matrices, texture and
 * diffuse colour are not set here: raylib fills them in when it draws a mesh.
 */
using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>The lit look: one directional sun, ambient, up to eight point lamps, emission and a glossy highlight.</summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The fragment shader spells out the same 8 in its array sizes, so the two must change
    /// together.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// raylib binds the vertex inputs and matrices by these names, so renaming one disconnects it.
    /// The normal has w 0, which keeps translation out of it. Texture coordinates are scaled before
    /// they are shifted: 0.5 with scale 2 and offset 0.25 becomes 1.25.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec2 uvOffset; uniform vec2 uvScale;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDir points the way the light travels, hence the minus sign. A lamp fades with the square
    /// of the remaining range: at distance 5 of range 10 it gives 0.25, and from 10 on nothing.
    /// Shininess sets both the tightness and the strength of the highlight: 0.5 gives exponent 52
    /// at half strength. Highlight and emission are added after the texture colour is multiplied
    /// in, so the texture does not tint them.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambientColor; uniform vec3 viewPos;
        uniform int pointCount; uniform vec3 pointPos[8]; uniform vec3 pointColor[8]; uniform float pointRange[8];
        uniform vec3 emission; uniform float shininess; uniform int unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = -normalize(sunDir);
            vec3 light = ambientColor + sunColor * max(dot(n, l), 0.0);
            vec3 spec = vec3(0.0);
            if (shininess > 0.0) {
                vec3 h = normalize(l + v);
                spec = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 96.0, shininess)) * shininess;
            }
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - fragPosition;
                float dist = max(length(d), 0.0001);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / dist), 0.0) * att * att;
            }
            finalColor = vec4(base.rgb * light + spec + emission, base.a);
        }
        """;

    /// <summary>
    /// A uniform the program lacks gets location -1, and setting it does nothing.
    /// </summary>
    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _pointCount, _pointPos, _pointColor, _pointRange;
    private readonly int _emission, _shininess, _unlit, _uvOffset, _uvScale;
    private readonly Vector3[] _pos = new Vector3[MaxPointLights], _col = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        Valid = IsShaderValid(Shader);
        int L(string n) => GetShaderLocation(Shader, n);
        _sunDir = L("sunDir"); _sunColor = L("sunColor"); _ambient = L("ambientColor"); _viewPos = L("viewPos");
        _pointCount = L("pointCount"); _pointPos = L("pointPos"); _pointColor = L("pointColor"); _pointRange = L("pointRange");
        _emission = L("emission"); _shininess = L("shininess"); _unlit = L("unlit"); _uvOffset = L("uvOffset"); _uvScale = L("uvScale");
    }

    public Shader Shader { get; }
    /// <summary>False when the GL driver refused the shader; drawing then falls back to raylib's default shader.</summary>
    public bool Valid { get; }

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 viewPosition, IReadOnlyList<(Vector3 pos, Vector3 color, float range)> points)
    {
        SetShaderValue(Shader, _sunDir, sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        // Lamps past the eighth are dropped in list order, so the caller must put the ones that
        // matter first.
        int n = Math.Min(points.Count, MaxPointLights);
        for (int i = 0; i < MaxPointLights; i++)
        {
            var p = i < n ? points[i] : default;
            // The shader divides by the range, so it must stay above zero, also in the unused
            // slots, which default to 0.
            _pos[i] = p.pos; _col[i] = p.color; _range[i] = Math.Max(p.range, 0.01f);
        }
        SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
        SetShaderValueV(Shader, _pointPos, _pos, ShaderUniformDataType.Vec3, MaxPointLights);
        SetShaderValueV(Shader, _pointColor, _col, ShaderUniformDataType.Vec3, MaxPointLights);
        SetShaderValueV(Shader, _pointRange, _range, ShaderUniformDataType.Float, MaxPointLights);
    }

    public void SetMaterial(Upright.Engine.Material m)
    {
        SetShaderValue(Shader, _emission, m.emission.Rgb(), ShaderUniformDataType.Vec3);
        // Above 1 the shader's mix would run past exponent 96 and the highlight would outshine the
        // sun colour.
        SetShaderValue(Shader, _shininess, Math.Clamp(m.shininess, 0f, 1f), ShaderUniformDataType.Float);
        // The shader declares this flag as an int and compares it with 1.
        SetShaderValue(Shader, _unlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(Shader, _uvOffset, m.mainTextureOffset, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _uvScale, m.mainTextureScale, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => UnloadShader(Shader);
}
