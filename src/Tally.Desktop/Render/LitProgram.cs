using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// One compiled variant of the lit shader (textured or not, flat normals or not, one fog formula)
/// and where its inputs are. The variants come from the same lit.vs and lit.fs with their defines
/// after the version line.
/// </summary>
internal sealed class LitProgram
{
    /// <summary>Fog formulas of the fogParams uniform's mode: off, linear, exp, exp2.</summary>
    public const int FogModes = 4;

    /// <summary>How many variants there are: textured or not, flat normals or not, by fog formula.</summary>
    public const int Variants = 4 * FogModes;

    /// <summary>A variant's place among <see cref="Variants"/>.</summary>
    public static int Index(bool textured, bool flatNormals, int fogMode) => ((textured ? 2 : 0) + (flatNormals ? 1 : 0)) * FogModes + fogMode;

    public Shader shader { get; private init; }
    public bool textured { get; private init; }
    public bool flatNormals { get; private init; }
    public int fogMode { get; private init; }
    public int instance { get; private init; }
    public int mvp { get; private init; }
    public int colDiffuse { get; private init; }
    public int texTransform { get; private init; }
    public int emission { get; private init; }
    public int unlit { get; private init; }
    private int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogParams;

    /// <summary>Compiles a variant; null when it does not compile or lacks its instance or view inputs.</summary>
    public static LitProgram? Compile(string vsCode, string fsCode, bool textured, bool flatNormals, int fogMode)
    {
        string defines = $"#define TEXTURED {(textured ? 1 : 0)}\n#define FLAT_NORMALS {(flatNormals ? 1 : 0)}\n#define FOG_MODE {fogMode}\n";
        var shader = Raylib.LoadShaderFromMemory(WithDefines(vsCode, defines), WithDefines(fsCode, defines));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            return null;
        int instance = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        unsafe
        {
            int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            if (instance < 0 || mvp < 0)
            {
                Raylib.UnloadShader(shader);
                return null;
            }
            // raylib's own instanced draw feeds the per-instance matrix to the model-matrix location.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instance;
            return new LitProgram
            {
                shader = shader,
                textured = textured,
                flatNormals = flatNormals,
                fogMode = fogMode,
                instance = instance,
                mvp = mvp,
                colDiffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse],
                texTransform = Raylib.GetShaderLocation(shader, "texTransform"),
                emission = Raylib.GetShaderLocation(shader, "emission"),
                unlit = Raylib.GetShaderLocation(shader, "unlit"),
                _lightDir = Raylib.GetShaderLocation(shader, "lightDir"),
                _lightColor = Raylib.GetShaderLocation(shader, "lightColor"),
                _ambient = Raylib.GetShaderLocation(shader, "ambient"),
                _viewPos = Raylib.GetShaderLocation(shader, "viewPos"),
                _fogColor = Raylib.GetShaderLocation(shader, "fogColor"),
                _fogParams = Raylib.GetShaderLocation(shader, "fogParams"),
            };
        }
    }

    /// <summary>The source with the defines after its version line, where GLSL allows them.</summary>
    public static string WithDefines(string code, string defines)
    {
        int end = code.StartsWith("#version", StringComparison.Ordinal) ? code.IndexOf('\n') + 1 : 0;
        return end <= 0 ? defines + code : code[..end] + defines + code[end..];
    }

    /// <summary>Light, fog and eye for the frame, all in mirrored (right-handed) space; the light's way of unit length.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector4 fogColor, Vector4 fogParams)
    {
        Raylib.SetShaderValue(shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _fogParams, fogParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>The fogParams uniform: mode (0 off, 1 linear, 2 exp, 3 exp2), density, and linear fog as scale and offset on the distance.</summary>
    public static Vector4 FogParams(RenderSettings settings)
    {
        int mode = FogMode(settings);
        float span = MathF.Max(settings.fogEndDistance - settings.fogStartDistance, 0.0001f);
        return new Vector4(mode, settings.fogDensity, 1f / span, -settings.fogStartDistance / span);
    }

    /// <summary>Which fog formula the settings ask for, as the variants number them.</summary>
    public static int FogMode(RenderSettings settings) => !settings.fog ? 0 : settings.fogMode switch
    {
        Tally.FogMode.Exponential => 2,
        Tally.FogMode.ExponentialSquared => 3,
        _ => 1,
    };

    public void Unload() => Raylib.UnloadShader(shader);
}
