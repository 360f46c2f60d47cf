using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>
/// The yardstick of the frame bench: a game frame's picture drawn again with plain raylib calls and
/// nothing of the engine around it. It draws the same GPU meshes with the same lit, fogged shader
/// (one raylib instanced draw per mesh and material), the same sky strips, particles and world
/// labels, and replays the canvas's own raylib calls (panels, sprites, texts in the same font) with
/// their positions worked out once. Where the game showed its 3D picture from a kept texture, this
/// keeps one too. It also times the floor: a clear and a buffer swap, nothing drawn.
/// </summary>
internal sealed unsafe class BareRaylibLoop
{
    private static readonly Raylib_cs.Color Bars = new(12, 12, 16, 255);

    private readonly ParticlePainter _particles = new();
    private readonly VertexColourShader _plain = new();
    private readonly Stopwatch _clock = new();
    // The game's shader variants: textured or not, flat normals or not, by fog formula.
    private readonly LitProgram?[] _programs = new LitProgram?[LitProgram.Variants];
    private string _vs = "", _fs = "";
    private Raylib_cs.Material _material;
    private RenderTexture2D? _kept;
    private int _fogMode;
    private bool _loaded;

    /// <summary>Loads the shader from <paramref name="shaderDirectory"/>; false when it does not compile.</summary>
    public bool Load(string shaderDirectory)
    {
        try
        {
            _vs = File.ReadAllText(Path.Combine(shaderDirectory, "lit.vs"));
            _fs = File.ReadAllText(Path.Combine(shaderDirectory, "lit.fs"));
        }
        catch (IOException)
        {
            return false;
        }
        if (Program(true, false, 1, fallback: false) is not { } main)
            return false;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = main.shader;
        _particles.Load();
        _plain.Load();
        _loaded = true;
        return true;
    }

    /// <summary>The variant, compiled on first use; the textured linear-fog one where it does not compile, as the game does.</summary>
    private LitProgram Program(bool textured, bool flatNormals, int fogMode) => Program(textured, flatNormals, fogMode, fallback: true)!;

    private LitProgram? Program(bool textured, bool flatNormals, int fogMode, bool fallback)
    {
        int i = LitProgram.Index(textured, flatNormals, fogMode);
        _programs[i] ??= LitProgram.Compile(_vs, _fs, textured, flatNormals, fogMode);
        return _programs[i] ?? (fallback ? _programs[LitProgram.Index(true, false, 1)] : null);
    }

    public void Unload()
    {
        if (!_loaded)
            return;
        if (_kept is { } rt)
            Raylib.UnloadRenderTexture(rt);
        _kept = null;
        _particles.Unload();
        _plain.Unload();
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
        }
        Raylib.MemFree(_material.Maps);
        _loaded = false;
    }

    /// <summary>Draws <paramref name="frames"/> frames of the scene's picture, adding each one's milliseconds to <paramref name="times"/>.</summary>
    public void Frames(BareScene s, int frames, List<double> times)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool kept = s.kept && s.drawn;
        if (kept)
        {
            // Drawn once, untimed, as the game draws its kept picture once for the screen.
            if (_kept is not { } old || old.Texture.Width != w || old.Texture.Height != h)
            {
                if (_kept is { } stale)
                    Raylib.UnloadRenderTexture(stale);
                _kept = Raylib.LoadRenderTexture(w, h);
            }
            Raylib.BeginTextureMode(_kept.Value);
            Raylib.ClearBackground(Bars);
            Draw3D(s);
            Raylib.EndTextureMode();
        }
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            _clock.Restart();
            Raylib.BeginDrawing();
            if (kept)
            {
                // The picture covers the whole window, so nothing needs clearing under it.
                Rlgl.DisableColorBlend();
                Raylib.DrawTextureRec(_kept!.Value.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else
            {
                Raylib.ClearBackground(Bars);
                if (s.drawn)
                    Draw3D(s);
            }
            foreach (var c in s.canvas)
                c.Replay(CanvasCalls.Plain);
            Raylib.EndDrawing();
            times.Add(_clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>The cheapest frame there is: clear the window and swap.</summary>
    public void Floor(int frames, List<double> times)
    {
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            _clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            Raylib.EndDrawing();
            times.Add(_clock.Elapsed.TotalMilliseconds);
        }
    }

    private uint _white;

    private void Draw3D(BareScene s)
    {
        _white = s.white;
        // The sky as the game draws it: without the texture, and written rather than blended when opaque.
        bool opaqueSky = s.sky.TrueForAll(x => x.top.A == 255 && x.bottom.A == 255);
        _plain.Begin();
        if (opaqueSky)
            Rlgl.DisableColorBlend();
        foreach (var (rect, top, bottom) in s.sky)
            Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, top, bottom);
        Rlgl.DrawRenderBatchActive();
        if (opaqueSky)
            Rlgl.EnableColorBlend();
        _plain.End();
        Raylib.BeginMode3D(s.camera);
        _fogMode = (int)s.fogParams.X;
        for (int v = 0; v < 4; v++)
            Program(v >= 2, v % 2 == 1, _fogMode).SetFrame(s.lightDir, s.lightColor, s.ambient, s.camera.Position, s.fogColor, s.fogParams);
        // Opaque surfaces written rather than blended, as the game does.
        foreach (var d in s.opaque)
        {
            bool opaque = Renderer3D.Opaque(d.material);
            if (opaque)
                Rlgl.DisableColorBlend();
            DrawMesh(d);
            if (opaque)
                Rlgl.EnableColorBlend();
        }
        foreach (var ps in s.particles)
            if (ps.renderMode == ParticleRenderMode.Cube)
                _particles.DrawCubes(ps, s.view, s.white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var d in s.transparent)
        {
            if (d.material.shell)
            {
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                DrawMesh(d);
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableDepthMask();
            }
            DrawMesh(d);
        }
        foreach (var ps in s.particles)
            if (ps.renderMode != ParticleRenderMode.Cube)
                _particles.DrawBillboards(ps, s.view);
        Rlgl.DisableBackfaceCulling();
        foreach (var l in s.labels)
            LabelPainter.Draw(l, s.labelFont, s.view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void DrawMesh(in BareScene.Draw d)
    {
        var p = Program(d.texture.Id != _white, d.flatNormals, _fogMode);
        _material.Shader = p.shader;
        if (p.textured)
        {
            var tt = new Vector4(d.material.textureScale.X, d.material.textureScale.Y, d.material.textureOffset.X, d.material.textureOffset.Y);
            Raylib.SetShaderValue(p.shader, p.texTransform, tt, ShaderUniformDataType.Vec4);
        }
        Raylib.SetShaderValue(p.shader, p.emission, Mirror.Rgb(d.material.emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.shader, p.unlit, d.material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Mirror.ToRaylib(d.material.color);
        if (d.material.doubleSided)
            Rlgl.DisableBackfaceCulling();
        Raylib.DrawMeshInstanced(d.mesh, _material, d.transforms, d.transforms.Length);
        if (d.material.doubleSided)
            Rlgl.EnableBackfaceCulling();
    }
}
