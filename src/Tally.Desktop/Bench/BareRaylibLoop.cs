using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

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
        scene = BareScene.Capture(engine, backend);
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
                c.Replay(CanvasCalls.Plain);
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
}
