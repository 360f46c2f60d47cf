using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Fonts;
using Tally.Desktop.Input;

namespace Tally.Desktop.Render;

/// <summary>
/// Draws the engine's 3D world into the letterboxed viewport: opaque meshes instanced by (mesh,
/// material), the sky where they left the far plane, cube particles, transparent meshes back to
/// front, billboard particles and world-space labels. Only what the camera can see is sent to the GPU.
/// </summary>
public sealed unsafe class Renderer3D
{
    private const int EvictEvery = 300;

    private sealed class Batch
    {
        public Matrix4x4[] matrices = new Matrix4x4[16];
        public int count;
        public int lastUsed;
        public Mesh mesh = null!;
        public Material material = null!;
        public int first;

        /// <summary>Squared distance from the eye to the nearest instance this frame.</summary>
        public float nearest;
    }

    private record struct Transparent(float distance, MeshRenderer renderer, Matrix4x4 matrix, int first);

    private readonly Dictionary<(Mesh, Material), Batch> _batches = new();
    private readonly List<Batch> _live = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<(Mesh, Material)> _staleBatches = new();
    // Evicted batches keep their matrix arrays for the next pair that shows up (a digit, debris).
    private readonly Stack<Batch> _spareBatches = new();
    private readonly Plane[] _frustum = new Plane[6];
    private readonly LitShader _shader = new();
    private readonly VertexColourShader _plain = new();
    private readonly ParticlePainter _particles = new();
    private readonly InstanceBuffer _instances = new();
    private GpuResources? _gpu;

    private FontLibrary? _fonts;
    private Log? _log;
    private int _frame;
    private bool _loaded;

    /// <summary>Where GPU uploads report their time; null while nothing measures.</summary>
    public IFrameProbe? probe { get; init; }

    /// <summary>Directory of lit.vs and lit.fs; by default next to the program.</summary>
    public string shaderDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    /// <summary>Objects sent to the GPU and draw calls made in the last frame.</summary>
    public int drawnObjects { get; private set; }
    public int drawCalls { get; private set; }

    /// <summary>Loads the shader and shared textures; call once the window is open.</summary>
    public void Load(Engine engine, FontLibrary fonts)
    {
        _log = engine.log;
        _fonts = fonts;
        _gpu = new GpuResources(engine.log, probe);
        _gpu.Load();
        _shader.Load(shaderDirectory, engine.log);
        _plain.Load();
        _particles.Load();
        _loaded = true;
    }

    public void Unload()
    {
        if (!_loaded)
            return;
        _particles.Unload();
        _instances.Unload();
        _shader.Unload();
        _plain.Unload();
        _gpu?.Unload();
        _batches.Clear();
        _spareBatches.Clear();
        _live.Clear();
        _loaded = false;
    }

    private readonly ScenePreloader _preloader = new();

    /// <summary>Frame time given to uploading the next scene while it waits behind the loading bar.</summary>
    private const double PreloadBudgetMs = 2.0;

    /// <summary>The same once the switch waits on the uploads: the frame still stays well short.</summary>
    private const double HurriedPreloadMs = 12.0;

    /// <summary>Gets some of the waiting scene's meshes, textures and fonts onto the GPU; call every frame.</summary>
    public void Preload(Engine engine, Viewport vp)
    {
        if (!_loaded || _gpu is null || _fonts is null)
            return;
        _preloader.Step(engine, _gpu, _fonts, vp.canvasScale, PreloadBudgetMs, HurriedPreloadMs);
        if (engine.scenes.builtPending is not null)
            ReserveBatches();
    }

    /// <summary>Batches kept spare for pairs that first show in play: a digit the number grows, debris.</summary>
    private const int SpareBatches = 32;

    // Topped up while a scene waits, so the first showing of a pair in play takes one and grows nothing.
    private void ReserveBatches()
    {
        while (_spareBatches.Count < SpareBatches)
            _spareBatches.Push(new Batch());
        // Doubled when short, so a scene's many pairs do not grow the lookup a few at a time.
        int want = _batches.Count + SpareBatches;
        if (want > _batchRoom)
        {
            _batchRoom = _batches.EnsureCapacity(2 * want);
            _live.Capacity = Math.Max(_live.Capacity, _batchRoom);
            _staleBatches.Capacity = Math.Max(_staleBatches.Capacity, _batchRoom);
        }
        _gpu!.Reserve(SpareBatches);
    }

    private int _batchRoom;

    /// <summary>Whether the waiting scene is uploaded, so that switching to it now costs no stall.</summary>
    public bool IsReadyFor(Scene next) => !_loaded || _preloader.IsReadyFor(next);

    public void Draw(Engine engine, Viewport vp)
    {
        if (!_loaded || _gpu is null)
            return;
        _frame++;
        _gpu.frame = _frame;
        lastView = null;
        drawnObjects = 0;
        drawCalls = 0;
        var settings = engine.render;
        var cam = settings.mainCamera;
        if (cam is null || !cam.IsAlive)
        {
            var (_, horizon, _) = settings.SkyColors();
            Raylib.DrawRectangle((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height, Mirror.ToRaylib(horizon));
            return;
        }

        var t = cam.transform;
        var eye = t.position;
        var rot = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        float aspect = vp.width / Math.Max(1f, vp.height);
        float near = Math.Max(0.01f, cam.nearClipPlane);
        float far = Math.Max(near + 0.01f, cam.farClipPlane);

        var sun = settings.sun;
        var lightDir = sun is not null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var lightColor = sun is not null ? Mirror.Rgb(sun.color) * sun.intensity : new Vector3(0.8f);
        var view = new FrameView(eye, forward, right, up, lightDir, lightColor, Mirror.Rgb(settings.ambientLight), settings);
        lastView = (view, fov, near, far);

        BuildFrustum(eye, forward, up, fov, aspect, near, Math.Min(far, VisibleDistance(settings, far)));

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int screenH = Raylib.GetScreenHeight();
        var projection = Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, near, far);
        var eyeView = Raymath.MatrixLookAt(Mirror.Point(eye), Mirror.Point(eye + forward), Mirror.Point(up));
        int viewTop = (int)(vp.y + vp.height) - (int)vp.height;
        Rlgl.Viewport((int)vp.x, screenH - (int)(vp.y + vp.height), (int)vp.width, (int)vp.height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(eyeView);
        Rlgl.EnableDepthTest();
        _shader.SetFrame(Mirror.Point(lightDir), lightColor, Mirror.Rgb(settings.ambientLight), Mirror.Point(eye), settings);

        Gather(settings, eye);
        UploadInstances();
        var viewProjection = Raymath.MatrixMultiply(eyeView, projection);
        DrawOpaque(viewProjection);
        SkyPainter.DrawBehind(vp, new Rectangle((int)vp.x, viewTop, (int)vp.width, (int)vp.height), settings, forward, up, fov, _plain);
        DrawParticles(settings, view, cubes: true);
        DrawTransparent(viewProjection);
        Rlgl.DisableDepthMask();
        DrawParticles(settings, view, cubes: false);
        DrawLabels(settings, view);
        // The debug view: lines the game asked for this frame, such as the air-time check's ray,
        // drawn through everything so a ray inside the number still shows.
        if (engine.debug.lines.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            foreach (var (from, to, color) in engine.debug.lines)
                Raylib.DrawLine3D(Mirror.Point(from), Mirror.Point(to), Mirror.ToRaylib(color));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), screenH);

        if (_frame % EvictEvery == 0)
            Evict();
    }

    // ----- what the last frame drew, for a bench drawing the same picture without the engine -----

    /// <summary>Frames drawn so far.</summary>
    internal int frames => _frame;

    /// <summary>The last frame's eye, light, field of view and clipping; null when it had no camera to draw from.</summary>
    internal (FrameView view, float fov, float near, float far)? lastView { get; private set; }

    internal GpuResources? gpu => _gpu;

    /// <summary>The last frame's opaque batches, with their instances' matrices in GL layout.</summary>
    internal IEnumerable<(Mesh mesh, Material material, ArraySegment<Matrix4x4> matrices)> lastOpaque =>
        _live.Select(b => (b.mesh, b.material, new ArraySegment<Matrix4x4>(b.matrices, 0, b.count)));

    /// <summary>The last frame's see-through objects, far to near, with their matrices in GL layout.</summary>
    internal IEnumerable<(MeshRenderer renderer, Matrix4x4 matrix)> lastTransparent => _transparent.Select(t => (t.renderer, t.matrix));

    /// <summary>Whether a sphere was inside the last frame's view.</summary>
    internal bool WasVisible(Vector3 centre, float radius) => Visible(centre, radius);

    /// <summary>Beyond the point where linear fog is whole nothing shows but fog; skip it.</summary>
    private static float VisibleDistance(RenderSettings s, float far) =>
        s.fog && s.fogMode == FogMode.Linear && s.fogEndDistance > s.fogStartDistance ? s.fogEndDistance : far;

    private void Gather(RenderSettings settings, Vector3 eye)
    {
        foreach (var b in _live)
            b.count = 0;
        _live.Clear();
        _transparent.Clear();
        var renderers = settings.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            var mat = r.sharedMaterial;
            if (mesh is null || mat is null || mesh.triangleCount == 0 || !r.IsAlive)
                continue;
            var m = r.localToWorldMatrix;
            var b = mesh.bounds;
            var centre = Vector3.Transform(b.center, m);
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                new Vector3(m.M21, m.M22, m.M23).LengthSquared()),
                new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
            if (!Visible(centre, b.extents.Length() * scale))
                continue;
            // A see-through colour blends like a transparent material, flag or not.
            if (mat.transparent || mat.color.a < 0.999f)
            {
                _transparent.Add(new Transparent(Vector3.DistanceSquared(centre, eye), r, Mirror.ToGl(m), 0));
                continue;
            }
            if (!_batches.TryGetValue((mesh, mat), out var batch))
            {
                batch = _spareBatches.TryPop(out var spare) ? spare : new Batch();
                (batch.mesh, batch.material, batch.count) = (mesh, mat, 0);
                _batches[(mesh, mat)] = batch;
            }
            float d = Vector3.DistanceSquared(centre, eye);
            if (batch.count == 0)
            {
                _live.Add(batch);
                batch.nearest = d;
            }
            else if (d < batch.nearest)
                batch.nearest = d;
            if (batch.count == batch.matrices.Length)
                Array.Resize(ref batch.matrices, batch.count * 2);
            batch.matrices[batch.count++] = Mirror.ToGl(m);
            batch.lastUsed = _frame;
        }
    }

    /// <summary>
    /// Untextured batches first, then textured ones (the track, under everything), by shader variant
    /// (smooth or flat normals) and near to far within each: the variant changes a few times a frame
    /// and the depth test turns away hidden fragments before they are shaded.
    /// </summary>
    private static int OpaqueOrder(Batch a, Batch b)
    {
        int ga = Group(a), gb = Group(b);
        return ga != gb ? ga.CompareTo(gb) : a.nearest.CompareTo(b.nearest);

        static int Group(Batch b) => (b.material.texture is not null ? 2 : 0) + (b.mesh.flatShaded ? 1 : 0);
    }

    /// <summary>All of the frame's instance matrices go up in one buffer: opaque batches, then transparent ones far to near.</summary>
    private void UploadInstances()
    {
        _instances.Clear();
        if (_live.Count > 1)
            _live.Sort(OpaqueOrder);
        foreach (var b in _live)
            b.first = _instances.Add(b.matrices.AsSpan(0, b.count));
        if (_transparent.Count > 1)
            _transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            t.first = _instances.Add(t.matrix);
            _transparent[i] = t;
        }
        if (_shader.ok)
            _instances.Upload();
    }

    private void DrawOpaque(Matrix4x4 viewProjection)
    {
        if (_live.Count == 0)
            return;
        if (_shader.ok)
            _shader.Begin(viewProjection);
        bool blending = true;
        foreach (var b in _live)
        {
            if (!_gpu!.TryGetMesh(b.mesh, out var gpuMesh))
                continue;
            // Blending an opaque surface gives its own colour back; writing it is the same for less work.
            bool opaque = Opaque(b.material);
            if (opaque == blending)
            {
                if (opaque)
                    Rlgl.DisableColorBlend();
                else
                    Rlgl.EnableColorBlend();
                blending = !opaque;
            }
            DrawInstances(gpuMesh, b.mesh, b.material, b.first, b.count);
        }
        if (!blending)
            Rlgl.EnableColorBlend();
        if (_shader.ok)
            _shader.End();
    }

    /// <summary>Whether every pixel the material draws has an alpha of one: its colour and texture both whole.</summary>
    internal static bool Opaque(Material m) => m.color.a >= 1f && m.texture?.opaque != false;

    private void DrawTransparent(Matrix4x4 viewProjection)
    {
        if (_transparent.Count == 0)
            return;
        Rlgl.DisableDepthMask();
        if (_shader.ok)
            _shader.Begin(viewProjection);
        foreach (var t in _transparent)
        {
            if (!_gpu!.TryGetMesh(t.renderer.mesh!, out var gpuMesh))
                continue;
            var mat = t.renderer.sharedMaterial!;
            if (mat.shell)
            {
                // Depth first, colour after: only the nearest face of each pixel passes the test.
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                DrawInstances(gpuMesh, t.renderer.mesh!, mat, t.first, 1);
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableDepthMask();
            }
            DrawInstances(gpuMesh, t.renderer.mesh!, mat, t.first, 1);
        }
        if (_shader.ok)
            _shader.End();
        Rlgl.EnableDepthMask();
    }

    private void DrawInstances(Raylib_cs.Mesh gpuMesh, Mesh mesh, Material mat, int first, int count)
    {
        var texture = _gpu!.GetTexture(mat.texture);
        if (mat.doubleSided)
            Rlgl.DisableBackfaceCulling();
        if (_shader.ok)
        {
            _shader.Draw(gpuMesh, mat, texture, texture.Id != _gpu.white.Id, mesh.flatShaded, _instances.id, first, count);
            drawCalls++;
        }
        else
        {
            // No shader: one plain draw per object, slow but visible.
            _shader.SetPlainSurface(mat, texture);
            var all = _instances.matrices;
            for (int i = first; i < first + count; i++)
                Raylib.DrawMesh(gpuMesh, _shader.material, Matrix4x4.Transpose(all[i]));
            drawCalls += count;
        }
        drawnObjects += count;
        if (mat.doubleSided)
            Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderSettings settings, in FrameView view, bool cubes)
    {
        var systems = settings.particleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || !ps.IsAlive || (ps.renderMode == ParticleRenderMode.Cube) != cubes)
                continue;
            if (cubes)
                _particles.DrawCubes(ps, view, _gpu!.white.Id);
            else
                _particles.DrawBillboards(ps, view);
            drawnObjects += ps.particleCount;
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawLabels(RenderSettings settings, in FrameView view)
    {
        var labels = settings.labels;
        if (labels.Count == 0 || _fonts is null)
            return;
        var font = _fonts.Get(LabelPainter.FontPixels);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsAlive || !Visible(l.transform.position, l.fontSize * Math.Max(1, l.text.Length)))
                continue;
            LabelPainter.Draw(l, font, view);
            drawnObjects++;
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void Evict()
    {
        _staleBatches.Clear();
        foreach (var (key, b) in _batches)
            if (_frame - b.lastUsed > EvictEvery)
                _staleBatches.Add(key);
        foreach (var key in _staleBatches)
            if (_batches.Remove(key, out var b))
            {
                (b.mesh, b.material) = (null!, null!);
                _spareBatches.Push(b);
            }
        _gpu!.Evict();
    }

    // ----- culling, in engine space -----

    private void BuildFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        var viewM = Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180f, aspect, near, far);
        var m = viewM * proj;
        // Row-vector clip = v * M: planes from the matrix columns (depth 0..1).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = Plane.Normalize(new Plane(c4 + c1));
        _frustum[1] = Plane.Normalize(new Plane(c4 - c1));
        _frustum[2] = Plane.Normalize(new Plane(c4 + c2));
        _frustum[3] = Plane.Normalize(new Plane(c4 - c2));
        _frustum[4] = Plane.Normalize(new Plane(c3));
        _frustum[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    private bool Visible(Vector3 centre, float radius)
    {
        foreach (var p in _frustum)
            if (Vector3.Dot(p.Normal, centre) + p.D < -radius)
                return false;
        return true;
    }
}
