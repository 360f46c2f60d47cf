using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>The instanced lit and fogged surface shader and the raylib material that carries it.</summary>
internal sealed unsafe class LitShader
{
    private Shader _shader;
    private Raylib_cs.Material _material;
    private int _texTransform, _lightDir, _lightColor, _ambient, _emission, _unlit, _viewPos, _fogColor, _fogParams;
    private int _mvp, _colDiffuse, _instance;

    /// <summary>False when the shader files are missing or did not compile; the renderer then falls back.</summary>
    public bool ok { get; private set; }

    public Raylib_cs.Material material => _material;

    public void Load(string directory, Log log)
    {
        string vs = Path.Combine(directory, "lit.vs"), fs = Path.Combine(directory, "lit.fs");
        _material = Raylib.LoadMaterialDefault();
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            log.Error($"Shaders not found in {directory}; drawing without lighting and fog.");
            return;
        }
        _shader = Raylib.LoadShader(vs, fs);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("The lit shader did not compile; drawing without lighting and fog.");
            return;
        }
        _instance = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _mvp = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _colDiffuse = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (_instance < 0 || _mvp < 0)
        {
            log.Error("The lit shader lacks its instance or view inputs; drawing without lighting and fog.");
            Raylib.UnloadShader(_shader);
            return;
        }
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = _instance;
        _texTransform = Raylib.GetShaderLocation(_shader, "texTransform");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _emission = Raylib.GetShaderLocation(_shader, "emission");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(_shader, "fogParams");
        _material.Shader = _shader;
        ok = true;
    }

    /// <summary>Light, fog and eye for the frame, all in mirrored (right-handed) space.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, RenderSettings settings)
    {
        if (!ok)
            return;
        Raylib.SetShaderValue(_shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColor, settings.fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _fogParams, FogParams(settings), ShaderUniformDataType.Vec4);
    }

    /// <summary>The fogParams uniform: mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end.</summary>
    public static Vector4 FogParams(RenderSettings settings)
    {
        float mode = !settings.fog ? 0 : settings.fogMode switch
        {
            FogMode.Exponential => 2,
            FogMode.ExponentialSquared => 3,
            _ => 1,
        };
        return new Vector4(mode, settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance);
    }

    /// <summary>Starts a run of instanced draws seen through this view-projection (raylib convention).</summary>
    public void Begin(Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, viewProjection);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws <paramref name="count"/> instances whose matrices start at <paramref name="first"/> in the buffer.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, Tally.Material m, Raylib_cs.Texture2D texture, uint instances, int first, int count)
    {
        var tint = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        var tt = new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y);
        var emission = Mirror.Rgb(m.emission);
        float unlit = m.unlit ? 1f : 0f;
        Rlgl.SetUniform(_colDiffuse, &tint, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_texTransform, &tt, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        Rlgl.EnableTexture(texture.Id);
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.EnableVertexBuffer(instances);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)_instance + i;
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
        if (ok)
            Raylib.UnloadShader(_shader);
        ok = false;
        // The material's maps were allocated by raylib; its shader is ours and already gone.
        if (_material.Maps != null)
            Raylib.MemFree(_material.Maps);
        _material = default;
    }
}
