using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Smooths the 3D's edges without multisampling: the scene is drawn into a texture the window's size, which is then
/// drawn to the window through a pass that blends a small blur in where the picture steps (edges) and leaves flat areas sharp. Windows
/// whose size makes multisampling too dear use it; the UI is drawn over it afterwards, untouched.
/// </summary>
public sealed class EdgeFilter : IDisposable
{
    // Two independent reads and no branch. Software GL pays for every texel a pass reads over the whole window and
    // runs every path of a branch, which made a classic directional filter (nine reads, some depending on others)
    // and even a five-read tent as dear as multisampling itself.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            // Half a texel off on the diagonal a bilinear read is the mean of a 2x2 block.
            vec3 box = texture(texture0, fragTexCoord + 0.5 * texel).rgb;
            // Flat areas keep their sharpness; only where the picture steps (an edge) is the block's mean blended in.
            float k = smoothstep(0.015, 0.07, abs(luma(box) - luma(m)));
            finalColor = vec4(mix(m, box, k), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    private int _w, _h;

    private EdgeFilter(Shader shader)
    {
        _shader = shader;
        _texelLoc = GetShaderLocation(shader, "texel");
    }

    /// <summary>The filter, or null when the driver refuses its shader (edges are then left as drawn).</summary>
    public static EdgeFilter? TryCreate(Logger log)
    {
        var shader = LoadShaderFromMemory(null, Fragment);
        if (IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new EdgeFilter(shader);
        log.Warning("the edge-smoothing shader was refused by the driver; 3D edges are drawn unsmoothed");
        return null;
    }

    /// <summary>Starts drawing the scene into the filter's texture, made again when the window's size changed.</summary>
    public void Begin(int width, int height)
    {
        if (width != _w || height != _h || _target.Id == 0)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            (_w, _h) = (width, height);
        }
        BeginTextureMode(_target);
    }

    /// <summary>Ends the scene and draws its top <paramref name="rows"/> (what the UI does not cover) to the window through the filter.</summary>
    public void End(int rows)
    {
        rows = Math.Clamp(rows, 0, _h);
        EndTextureMode();
        BeginShaderMode(_shader);
        SetShaderValue(_shader, _texelLoc, new Vector2(1f / _w, 1f / _h), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: the source rectangle's negative height turns it the right way.
        DrawTextureRec(_target.Texture, new Rectangle(0, _h - rows, _w, -rows), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadShader(_shader);
    }
}
