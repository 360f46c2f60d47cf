using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// raylib's default shader without its texture: the colour of the vertices alone. For shapes drawn
/// with the plain white texture, white times the colour is the colour, so the picture is the same
/// and a software renderer skips a texture fetch at every pixel.
/// </summary>
internal sealed class VertexColourShader
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fs = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _shader;

    /// <summary>False until loaded, or when it did not compile: then raylib's default shader draws instead.</summary>
    public bool ok { get; private set; }

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        ok = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Draws what follows with it, until <see cref="End"/>; flushes what raylib had batched before.</summary>
    public void Begin()
    {
        if (ok)
            Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (ok)
            Raylib.EndShaderMode();
    }

    public void Unload()
    {
        if (ok)
            Raylib.UnloadShader(_shader);
        ok = false;
    }
}
