using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using SurfaceKey = Upright.Engine.SurfaceKey;

namespace Upright.Desktop;

/// <summary>
/// The lit look: one directional sun, ambient, up to eight point lamps, emission and a glossy highlight. Software GL
/// spends most of a frame in fragment shading, so matte surfaces away from lamps take a cheap program that lights per
/// vertex (the same result on flat faces, where sun and ambient are constant across each face); glossy surfaces and
/// those a lamp reaches take the per-pixel program. Both add the glow of merged geometry, carried in the tangent
/// slot; single meshes have no tangents, which reads as no glow. Each comes in a second form for untextured surfaces,
/// which would otherwise sample a white texel per sample only to multiply by one.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    /// <summary>Set to 0 to draw every surface in its own colour with no light on it (for comparing pictures).</summary>
    public const string LightingVariable = "UPRIGHT_LIGHTING";
    private static readonly bool LightingOff = Environment.GetEnvironmentVariable(LightingVariable) == "0";

    private const string PixelVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in vec4 vertexTangent;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec2 uvOffset; uniform vec2 uvScale;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor; out vec3 fragGlow;
        void main() {
            fragColor = vertexColor;
            fragGlow = vertexTangent.rgb;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelFragment = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal; in vec4 fragColor; in vec3 fragGlow;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambientColor; uniform vec3 viewPos;
        uniform int pointCount; uniform vec3 pointPos[8]; uniform vec3 pointColor[8]; uniform float pointRange[8];
        uniform vec3 emission; uniform float shininess; uniform int unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = TEXEL * colDiffuse * fragColor;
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
            finalColor = vec4(base.rgb * light + spec + emission + fragGlow, base.a);
        }
        """;

    // Sun and ambient per vertex; the fragment stage is one texture read and a multiply-add.
    private const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in vec4 vertexTangent;
        uniform mat4 mvp; uniform mat4 matNormal; uniform vec4 colDiffuse; uniform vec3 emission;
        uniform vec2 uvOffset; uniform vec2 uvScale;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambientColor; uniform int unlit;
        out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragGlow;
        void main() {
            vec4 col = vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            if (unlit != 1) {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                light = ambientColor + sunColor * max(dot(n, -normalize(sunDir)), 0.0);
            }
            fragColor = vec4(col.rgb * light, col.a);
            fragGlow = emission + vertexTangent.rgb;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragGlow;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 t = TEXEL;
            finalColor = vec4(t.rgb * fragColor.rgb + fragGlow, t.a * fragColor.a);
        }
        """;

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        public readonly int SunDir, SunColor, Ambient, ViewPos, PointCount, PointPos, PointColor, PointRange;
        public readonly int Emission, Shininess, Unlit, UvOffset, UvScale;

        public Program(string vs, string fs)
        {
            Shader = LoadShaderFromMemory(vs, fs);
            Valid = IsShaderValid(Shader);
            int L(string n) => GetShaderLocation(Shader, n);
            SunDir = L("sunDir"); SunColor = L("sunColor"); Ambient = L("ambientColor"); ViewPos = L("viewPos");
            PointCount = L("pointCount"); PointPos = L("pointPos"); PointColor = L("pointColor"); PointRange = L("pointRange");
            Emission = L("emission"); Shininess = L("shininess"); Unlit = L("unlit"); UvOffset = L("uvOffset"); UvScale = L("uvScale");
        }
    }

    private const string Sampled = "texture(texture0, fragTexCoord)", White = "vec4(1.0)";

    private readonly Program _pixel, _vertex, _pixelPlain, _vertexPlain;
    private readonly Program[] _all;
    private readonly Vector3[] _pos = new Vector3[MaxPointLights], _col = new Vector3[MaxPointLights];
    private readonly float[] _range = new float[MaxPointLights];

    public LitShader()
    {
        _pixel = new Program(PixelVertex, PixelFragment.Replace("TEXEL", Sampled));
        _vertex = new Program(VertexLitVertex, VertexLitFragment.Replace("TEXEL", Sampled));
        _pixelPlain = new Program(PixelVertex, PixelFragment.Replace("TEXEL", White));
        _vertexPlain = new Program(VertexLitVertex, VertexLitFragment.Replace("TEXEL", White));
        _all = new[] { _pixel, _vertex, _pixelPlain, _vertexPlain };
    }

    /// <summary>The per-pixel program: every surface can use it.</summary>
    public Shader Shader => _pixel.Shader;
    /// <summary>False when the GL driver refused the shader; drawing then falls back to raylib's default shader.</summary>
    public bool Valid => _pixel.Valid;
    /// <summary>False when the cheap program was refused; every lit surface then takes the per-pixel one.</summary>
    public bool VertexLitValid => _vertex.Valid;

    /// <summary>Whether a surface looks the same lit per vertex: matte (no highlight to keep sharp) and no lamp on it.</summary>
    public static bool NeedsPerPixel(in SurfaceKey s, bool lampNear) => !s.Unlit && (s.Shininess > 0f || lampNear);

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 viewPosition, IReadOnlyList<PointLamp> points)
    {
        int n = Math.Min(points.Count, MaxPointLights);
        for (int i = 0; i < MaxPointLights; i++)
        {
            var p = i < n ? points[i] : default;
            _pos[i] = p.Position; _col[i] = p.Colour; _range[i] = Math.Max(p.Range, 0.01f);
        }
        foreach (var g in _all)
        {
            if (!g.Valid) continue;
            SetShaderValue(g.Shader, g.SunDir, sunDirection, ShaderUniformDataType.Vec3);
            SetShaderValue(g.Shader, g.SunColor, sunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(g.Shader, g.Ambient, ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(g.Shader, g.ViewPos, viewPosition, ShaderUniformDataType.Vec3);
            SetShaderValue(g.Shader, g.PointCount, n, ShaderUniformDataType.Int);
            SetShaderValueV(g.Shader, g.PointPos, _pos, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(g.Shader, g.PointColor, _col, ShaderUniformDataType.Vec3, MaxPointLights);
            SetShaderValueV(g.Shader, g.PointRange, _range, ShaderUniformDataType.Float, MaxPointLights);
        }
    }

    /// <summary>Sets a surface's values on the program it should be drawn with, and returns that program.</summary>
    public Shader SetSurface(in SurfaceKey surface, bool lampNear)
    {
        var s = LightingOff ? surface with { Unlit = true } : surface;
        bool plain = s.Texture == null;
        var g = _vertex.Valid && !NeedsPerPixel(s, lampNear)
            ? (plain && _vertexPlain.Valid ? _vertexPlain : _vertex)
            : (plain && _pixelPlain.Valid ? _pixelPlain : _pixel);
        // An unlit surface shows its colour as it is, with no glow added.
        SetShaderValue(g.Shader, g.Emission, s.Unlit ? Vector3.Zero : s.Emission.Rgb(), ShaderUniformDataType.Vec3);
        SetShaderValue(g.Shader, g.Shininess, Math.Clamp(s.Shininess, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(g.Shader, g.Unlit, s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(g.Shader, g.UvOffset, s.Offset, ShaderUniformDataType.Vec2);
        SetShaderValue(g.Shader, g.UvScale, s.Scale, ShaderUniformDataType.Vec2);
        return g.Shader;
    }

    public void Dispose()
    {
        UnloadShader(_pixel.Shader);
        foreach (var g in new[] { _vertex, _pixelPlain, _vertexPlain }) if (g.Valid) UnloadShader(g.Shader);
    }
}
