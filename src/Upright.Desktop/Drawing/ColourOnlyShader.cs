using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// raylib's default look for shapes that take only their vertex colours: the default shader multiplies by a white
/// texel, which software GL samples for every pixel of a full-window gradient.
/// </summary>
public sealed class ColourOnlyShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public ColourOnlyShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    public Shader Shader { get; }
    /// <summary>False when the driver refused it; shapes then keep the default shader.</summary>
    public bool Valid { get; }

    public void Dispose()
    {
        if (Valid) UnloadShader(Shader);
    }
}
