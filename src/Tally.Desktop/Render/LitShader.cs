using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// The instanced lit and fogged surface shader, in its variants (<see cref="LitProgram"/>), and the
/// raylib material that carries it for the fallback without instancing.
/// </summary>
internal sealed unsafe class LitShader
{
    private readonly LitProgram?[] _programs = new LitProgram?[LitProgram.Variants];
    private readonly bool[] _failed = new bool[LitProgram.Variants], _reported = new bool[LitProgram.Variants];
    private string _vs = "", _fs = "";
    private Log? _log;
    private Raylib_cs.Material _material;
    private LitProgram? _bound;
    private int _fogMode = 1;
    private Matrix4x4 _viewProjection;

    /// <summary>False when the shader files are missing or did not compile; the renderer then falls back.</summary>
    public bool ok { get; private set; }

    public Raylib_cs.Material material => _material;

    public void Load(string directory, Log log)
    {
        _log = log;
        string vs = Path.Combine(directory, "lit.vs"), fs = Path.Combine(directory, "lit.fs");
        _material = Raylib.LoadMaterialDefault();
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            log.Error($"Shaders not found in {directory}; drawing without lighting and fog.");
            return;
        }
        try
        {
            (_vs, _fs) = (File.ReadAllText(vs), File.ReadAllText(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Shaders could not be read from {directory}: {e.Message}; drawing without lighting and fog.");
            return;
        }
        // Linear fog is the default; the other formulas compile when a scene first asks for them.
        var main = Program(true, false, 1);
        if (main is null)
        {
            log.Error("The lit shader did not compile; drawing without lighting and fog.");
            return;
        }
        for (int v = 0; v < 4; v++)
            Program(v >= 2, v % 2 == 1, 1);
        _material.Shader = main.shader;
        ok = true;
    }

    /// <summary>The variant, compiled on first use; null when it does not compile.</summary>
    private LitProgram? Program(bool textured, bool flatNormals, int fogMode)
    {
        int i = LitProgram.Index(textured, flatNormals, fogMode);
        if (_programs[i] is null && !_failed[i])
        {
            _programs[i] = LitProgram.Compile(_vs, _fs, textured, flatNormals, fogMode);
            _failed[i] = _programs[i] is null;
        }
        return _programs[i];
    }

    /// <summary>The variant to draw with; one that does not compile gives way to the general one (textured, linear fog), which did.</summary>
    private LitProgram Pick(bool textured, bool flatNormals)
    {
        if (Program(textured, flatNormals, _fogMode) is { } p)
            return p;
        int i = LitProgram.Index(textured, flatNormals, _fogMode);
        if (!_reported[i])
        {
            _reported[i] = true;
            _log?.Error($"The lit shader did not compile for fog mode {_fogMode}, textured {textured}, flat normals {flatNormals}; drawing with the textured linear-fog one.");
        }
        return _programs[LitProgram.Index(true, false, 1)]!;
    }

    /// <summary>Light, fog and eye for the frame, all in mirrored (right-handed) space; the light's way of unit length.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, RenderSettings settings)
    {
        if (!ok)
            return;
        _fogMode = LitProgram.FogMode(settings);
        var fogParams = LitProgram.FogParams(settings);
        for (int v = 0; v < 4; v++)
            Pick(v >= 2, v % 2 == 1).SetFrame(lightDir, lightColor, ambient, viewPos, settings.fogColor, fogParams);
    }

    /// <summary>Starts a run of instanced draws seen through this view-projection (raylib convention).</summary>
    public void Begin(Matrix4x4 viewProjection)
    {
        _viewProjection = viewProjection;
        _bound = null;
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances whose matrices start at <paramref name="first"/> in the
    /// buffer, with the variant that skips the texture where it is the plain white one and takes
    /// the normals as they come where each triangle has one.
    /// </summary>
    public void Draw(in Raylib_cs.Mesh mesh, Tally.Material m, Raylib_cs.Texture2D texture, bool textured, bool flatNormals, uint instances, int first, int count)
    {
        var p = Pick(textured, flatNormals);
        if (p != _bound)
        {
            Rlgl.EnableShader(p.shader.Id);
            Rlgl.SetUniformMatrix(p.mvp, _viewProjection);
            _bound = p;
        }
        var tint = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        var emission = Mirror.Rgb(m.emission);
        float unlit = m.unlit ? 1f : 0f;
        Rlgl.SetUniform(p.colDiffuse, &tint, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(p.unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        if (p.textured)
        {
            var tt = new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y);
            Rlgl.SetUniform(p.texTransform, &tt, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableTexture(texture.Id);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.EnableVertexBuffer(instances);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)p.instance + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _bound = null;
    }

    /// <summary>Fallback without the shader: raylib's plain material in this surface's colour and texture.</summary>
    public void SetPlainSurface(Tally.Material m, Raylib_cs.Texture2D texture)
    {
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = Mirror.ToRaylib(m.color);
    }

    private const int GlFloat = 0x1406;

    public void Unload()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
            _failed[i] = _reported[i] = false;
        }
        ok = false;
        // The material's maps were allocated by raylib; its shader is ours and already gone.
        if (_material.Maps != null)
            Raylib.MemFree(_material.Maps);
        _material = default;
    }
}
