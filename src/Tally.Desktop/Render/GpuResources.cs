using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use, remade when their data changes,
/// and dropped once unused for a while (meshes of unloaded scenes).
/// </summary>
internal sealed unsafe class GpuResources
{
    private const int EvictAfterFrames = 600;

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh gpu;
        public int version;
        public int lastUsed;
        public bool ok;
    }

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D gpu;
        public int version;
        public int lastUsed;
    }

    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Tally.Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly Log _log;
    private Raylib_cs.Texture2D _white;

    public GpuResources(Log log, IFrameProbe? probe = null)
    {
        _log = log;
        _probe = probe;
    }

    private readonly IFrameProbe? _probe;

    public int frame { get; set; }

    /// <summary>A 1x1 white texture for untextured materials.</summary>
    public Raylib_cs.Texture2D white => _white;

    public void Load()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    // Entries of meshes dropped, and made ahead, for meshes that first show in play.
    private readonly Stack<MeshEntry> _spareMeshes = new();

    /// <summary>Room for <paramref name="meshes"/> meshes more, so their first showing grows nothing.</summary>
    public void Reserve(int meshes)
    {
        while (_spareMeshes.Count < meshes)
            _spareMeshes.Push(new MeshEntry());
        // Doubled when short, so a scene's many meshes do not grow the lookup a few at a time.
        int want = _meshes.Count + meshes;
        if (want > _meshRoom)
            _meshRoom = _meshes.EnsureCapacity(2 * want);
        _stale.Capacity = Math.Max(_stale.Capacity, _meshRoom + _textures.Count);
    }

    private int _meshRoom;

    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = _spareMeshes.TryPop(out var spare) ? spare : new MeshEntry();
            (e.gpu, e.version, e.ok) = (default, int.MinValue, false);
            _meshes[mesh] = e;
        }
        e.lastUsed = frame;
        if (e.version != mesh.version)
        {
            _probe?.Begin(ProbePoint.MeshUpload);
            if (e.ok)
                Raylib.UnloadMesh(e.gpu);
            e.ok = Upload(mesh, out e.gpu);
            e.version = mesh.version;
            _probe?.End(ProbePoint.MeshUpload);
        }
        gpu = e.gpu;
        return e.ok;
    }

    public Raylib_cs.Texture2D GetTexture(Tally.Texture2D? texture)
    {
        if (texture is null)
            return _white;
        if (!_textures.TryGetValue(texture, out var e))
            _textures[texture] = e = new TextureEntry { version = int.MinValue };
        e.lastUsed = frame;
        if (e.version != texture.version)
        {
            _probe?.Begin(ProbePoint.TextureUpload);
            if (e.gpu.Id != 0)
                Raylib.UnloadTexture(e.gpu);
            e.gpu = Upload(texture);
            e.version = texture.version;
            _probe?.End(ProbePoint.TextureUpload);
        }
        return e.gpu.Id != 0 ? e.gpu : _white;
    }

    /// <summary>Frees what has not been drawn for a while; cheap enough to call every few seconds.</summary>
    public void Evict()
    {
        _stale.Clear();
        foreach (var (m, e) in _meshes)
            if (frame - e.lastUsed > EvictAfterFrames)
                _stale.Add(m);
        foreach (var (t, e) in _textures)
            if (frame - e.lastUsed > EvictAfterFrames)
                _stale.Add(t);
        foreach (var o in _stale)
        {
            if (o is Mesh m && _meshes.Remove(m, out var me))
            {
                if (me.ok)
                    Raylib.UnloadMesh(me.gpu);
                _spareMeshes.Push(me);
            }
            else if (o is Tally.Texture2D t && _textures.Remove(t, out var te) && te.gpu.Id != 0)
                Raylib.UnloadTexture(te.gpu);
        }
    }

    public void Unload()
    {
        foreach (var e in _meshes.Values)
            if (e.ok)
                Raylib.UnloadMesh(e.gpu);
        foreach (var e in _textures.Values)
            if (e.gpu.Id != 0)
                Raylib.UnloadTexture(e.gpu);
        _meshes.Clear();
        _textures.Clear();
        if (_white.Id != 0)
            Raylib.UnloadTexture(_white);
        _white = default;
    }

    private bool Upload(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uvs;
        var idx = mesh.indices;
        if (v.Length == 0 || idx.Length == 0)
            return false;
        // raylib indexes with 16 bits.
        if (v.Length > ushort.MaxValue)
        {
            _log.Warning($"Mesh '{mesh.name}' has {v.Length} vertices, more than a draw can index; it is not drawn.");
            return false;
        }
        gpu = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = idx.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            gpu.Vertices[i * 3] = v[i].X;
            gpu.Vertices[i * 3 + 1] = v[i].Y;
            gpu.Vertices[i * 3 + 2] = -v[i].Z;
            gpu.Normals[i * 3] = n[i].X;
            gpu.Normals[i * 3 + 1] = n[i].Y;
            gpu.Normals[i * 3 + 2] = -n[i].Z;
            gpu.TexCoords[i * 2] = uv[i].X;
            gpu.TexCoords[i * 2 + 1] = uv[i].Y;
        }
        // Clockwise front faces stay clockwise on screen after the mirror; OpenGL wants them the other way.
        for (int i = 0; i < idx.Length; i += 3)
        {
            gpu.Indices[i] = (ushort)idx[i];
            gpu.Indices[i + 1] = (ushort)idx[i + 2];
            gpu.Indices[i + 2] = (ushort)idx[i + 1];
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    private static Raylib_cs.Texture2D Upload(Tally.Texture2D t)
    {
        Raylib_cs.Texture2D gpu;
        bool mipmapped = t.filterMode == FilterMode.Bilinear;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (mipmapped)
            {
                // Mipmaps keep tiles receding into the distance from shimmering. They are made here
                // rather than by the driver: its first mipmap generation alone stalled a frame by
                // about 100 ms with a software renderer, and these textures are small.
                var copy = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(ref copy);
                gpu = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            else
            {
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        if (gpu.Id == 0)
            return gpu;
        Raylib.SetTextureFilter(gpu, mipmapped ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return gpu;
    }
}
