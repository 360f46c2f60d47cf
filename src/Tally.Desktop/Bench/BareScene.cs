using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>What one game frame drew, kept so the bench's bare loop can draw the same picture.</summary>
internal sealed class BareScene
{
    /// <summary>One mesh in one material at one or more places (raylib's matrix layout); flat when each triangle has one normal.</summary>
    public readonly record struct Draw(Raylib_cs.Mesh mesh, Material material, Raylib_cs.Texture2D texture, Matrix4x4[] transforms, bool flatNormals);

    /// <summary>False when nothing 3D showed (under the loading screen).</summary>
    public bool drawn;

    /// <summary>The game showed the 3D picture from a kept texture (behind an overlay), not drawn afresh.</summary>
    public bool kept;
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
    public List<CanvasRecorder.Call> canvas = new();

    public int objects => opaque.Sum(d => d.transforms.Length) + transparent.Count;

    /// <summary>Draws one more frame, afresh, and keeps what it drew.</summary>
    public static BareScene Capture(Engine engine, RaylibBackend backend)
    {
        var r = new BareScene { kept = backend.keptPictureShown };
        var renderer = backend.renderer;
        var recorder = new CanvasRecorder(backend.canvas.calls);
        int framesBefore = renderer.frames;
        backend.canvas.calls = recorder;
        try
        {
            backend.PresentAfresh(engine);
        }
        finally
        {
            backend.canvas.calls = recorder.inner;
        }
        r.canvas = recorder.calls;
        if (renderer.frames == framesBefore || renderer.lastView is not var (view, fov, near, far) || renderer.gpu is not { } gpu)
            return r;

        var settings = engine.render;
        r.drawn = true;
        r.camera = new Camera3D(Mirror.Point(view.eye), Mirror.Point(view.eye + view.forward), Mirror.Point(view.up), fov, CameraProjection.Perspective);
        r.near = near;
        r.far = far;
        r.view = view;
        r.lightDir = Mirror.Point(view.lightDir);
        r.lightColor = view.lightColor;
        r.ambient = view.ambient;
        r.fogColor = settings.fogColor;
        r.fogParams = LitProgram.FogParams(settings);
        for (int i = 0; i < SkyPainter.Strips; i++)
            if (SkyPainter.Strip(i, backend.viewport, settings, view.forward, view.up, fov) is var strip && strip.rect.Height > 0)
                r.sky.Add(strip);
        // raylib's own mesh calls take the transpose of the GL layout.
        foreach (var (mesh, material, matrices) in renderer.lastOpaque)
            if (gpu.TryGetMesh(mesh, out var gpuMesh))
                r.opaque.Add(new Draw(gpuMesh, material, gpu.GetTexture(material.texture), matrices.Select(Matrix4x4.Transpose).ToArray(), mesh.flatShaded));
        foreach (var (t, matrix) in renderer.lastTransparent)
            if (gpu.TryGetMesh(t.mesh!, out var gpuMesh))
                r.transparent.Add(new Draw(gpuMesh, t.sharedMaterial!, gpu.GetTexture(t.sharedMaterial!.texture), [Matrix4x4.Transpose(matrix)], t.mesh!.flatShaded));
        foreach (var ps in settings.particleSystems)
            if (ps.particleCount > 0 && ps.IsAlive)
                r.particles.Add(ps);
        foreach (var l in settings.labels)
            if (l.IsAlive && renderer.WasVisible(l.transform.position, l.fontSize * Math.Max(1, l.text.Length)))
                r.labels.Add(l);
        r.labelFont = backend.fonts.Get(LabelPainter.FontPixels);
        r.white = gpu.white.Id;
        return r;
    }
}
