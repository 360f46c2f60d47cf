using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>What one game frame drew, kept so the bench's bare loop can draw the same picture.</summary>
internal sealed class BareScene
{
    /// <summary>One mesh in one material at one or more places (raylib's matrix layout).</summary>
    public readonly record struct Draw(Raylib_cs.Mesh mesh, Material material, Raylib_cs.Texture2D texture, Matrix4x4[] transforms);

    /// <summary>False when nothing 3D showed (under the loading screen).</summary>
    public bool drawn;
    public Camera3D camera;
    public float near, far;
    public FrameView view;
    public Vector3 lightDir, lightColor, ambient;
    public Vector4 fogColor, fogParams;
    public readonly List<(Rectangle rect, Raylib_cs.Color top, Raylib_cs.Color bottom)> sky = new();
    public readonly List<Draw> opaque = new();

    /// <summary>Far to near, as the game blends them.</summary>
    public readonly List<Draw> transparent = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<TextLabel> labels = new();
    public Font labelFont;
    public uint white;
    public readonly List<UiRenderer.Call> canvas = new();

    public int objects => opaque.Sum(d => d.transforms.Length) + transparent.Count;
}

/// <summary>
/// The yardstick of the frame bench: the last game frame's picture drawn again with plain raylib
/// calls and nothing of the engine around it, for as many frames as the game was timed. It draws the
/// same GPU meshes with the same lit, fogged shader (one raylib instanced draw per mesh and
/// material), the same sky strips, particles and world labels, and replays the canvas's own raylib
/// calls (panels, sprites, texts in the same font) with their positions worked out once.
/// </summary>
internal static unsafe class BareRaylibLoop
{
    private static readonly Raylib_cs.Color Bars = new(12, 12, 16, 255);

    public static List<double> Run(Engine engine, RaylibBackend backend, int frames, out BareScene scene)
    {
        scene = backend.RecordFrame(engine);
        var times = new List<double>(frames);
        string dir = backend.renderer.shaderDirectory;
        var shader = Raylib.LoadShader(Path.Combine(dir, "lit.vs"), Path.Combine(dir, "lit.fs"));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            return times;
        // raylib's instanced draw feeds the per-instance matrix to the model-matrix location.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int texTransform = Raylib.GetShaderLocation(shader, "texTransform"), emission = Raylib.GetShaderLocation(shader, "emission");
        int unlit = Raylib.GetShaderLocation(shader, "unlit");
        int lightDir = Raylib.GetShaderLocation(shader, "lightDir"), lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        int ambient = Raylib.GetShaderLocation(shader, "ambient"), viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        int fogColor = Raylib.GetShaderLocation(shader, "fogColor"), fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        var particles = new ParticlePainter();
        particles.Load();

        var s = scene;
        var clock = new Stopwatch();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            if (s.drawn)
            {
                foreach (var (rect, top, bottom) in s.sky)
                    Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, top, bottom);
                Raylib.BeginMode3D(s.camera);
                Raylib.SetShaderValue(shader, lightDir, s.lightDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, lightColor, s.lightColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, ambient, s.ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, viewPos, s.camera.Position, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, fogColor, s.fogColor, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, fogParams, s.fogParams, ShaderUniformDataType.Vec4);
                foreach (var d in s.opaque)
                    DrawMesh(d, ref material);
                foreach (var ps in s.particles)
                    if (ps.renderMode == ParticleRenderMode.Cube)
                        particles.DrawCubes(ps, s.view, s.white);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                foreach (var d in s.transparent)
                {
                    if (d.material.shell)
                    {
                        Rlgl.EnableDepthMask();
                        Rlgl.ColorMask(false, false, false, false);
                        DrawMesh(d, ref material);
                        Rlgl.ColorMask(true, true, true, true);
                        Rlgl.DisableDepthMask();
                    }
                    DrawMesh(d, ref material);
                }
                foreach (var ps in s.particles)
                    if (ps.renderMode != ParticleRenderMode.Cube)
                        particles.DrawBillboards(ps, s.view);
                Rlgl.DisableBackfaceCulling();
                foreach (var l in s.labels)
                    LabelPainter.Draw(l, s.labelFont, s.view);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                Raylib.EndMode3D();
            }
            foreach (var c in s.canvas)
                Replay(c);
            Raylib.EndDrawing();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }

        particles.Unload();
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
        return times;

        void DrawMesh(in BareScene.Draw d, ref Raylib_cs.Material m)
        {
            var tt = new Vector4(d.material.textureScale.X, d.material.textureScale.Y, d.material.textureOffset.X, d.material.textureOffset.Y);
            Raylib.SetShaderValue(shader, texTransform, tt, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, emission, Mirror.Rgb(d.material.emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, unlit, d.material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = d.texture;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = Mirror.ToRaylib(d.material.color);
            if (d.material.doubleSided)
                Rlgl.DisableBackfaceCulling();
            Raylib.DrawMeshInstanced(d.mesh, m, d.transforms, d.transforms.Length);
            if (d.material.doubleSided)
                Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Replay(in UiRenderer.Call c)
    {
        switch (c.kind)
        {
            case UiRenderer.CallKind.Scissor: Raylib.BeginScissorMode((int)c.rect.X, (int)c.rect.Y, (int)c.rect.Width, (int)c.rect.Height); break;
            case UiRenderer.CallKind.EndScissor: Raylib.EndScissorMode(); break;
            case UiRenderer.CallKind.Rect: Raylib.DrawRectangleRec(c.rect, c.color); break;
            case UiRenderer.CallKind.Rounded: Raylib.DrawRectangleRounded(c.rect, c.amount, 0, c.color); break;
            case UiRenderer.CallKind.Turned: Raylib.DrawRectanglePro(c.rect, c.origin, c.amount, c.color); break;
            case UiRenderer.CallKind.Texture: Raylib.DrawTexturePro(c.texture, c.source, c.rect, c.origin, c.amount, c.color); break;
            case UiRenderer.CallKind.Circle: Raylib.DrawCircleV(new Vector2(c.rect.X, c.rect.Y), c.rect.Width, c.color); break;
            case UiRenderer.CallKind.Text:
                fixed (byte* p = c.text)
                    Raylib.DrawTextEx(c.font, (sbyte*)p, new Vector2(c.rect.X, c.rect.Y), c.rect.Width, c.rect.Height, c.color);
                break;
        }
    }
}
