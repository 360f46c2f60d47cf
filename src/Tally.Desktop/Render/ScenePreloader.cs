using System.Diagnostics;
using Tally.Desktop.Fonts;

namespace Tally.Desktop.Render;

/// <summary>
/// Gets a built scene that waits to be activated onto the GPU a little each frame: its meshes,
/// textures and the font atlases its labels need, so the first frame that shows it finds them
/// ready. Activation waits for it in the window; when a switch is waiting it works faster.
/// </summary>
internal sealed class ScenePreloader
{
    /// <summary>Frames a waiting switch is held at most, should the uploads never finish.</summary>
    public const int MaxHeldFrames = 120;

    private readonly Stack<Node> _pending = new();
    private readonly List<int> _fontSizes = new();
    private Scene? _scene;
    private bool _done, _hurry;
    private int _heldFrames, _settled, _deferred;

    /// <summary>Collections of the young heap once the uploads are done: one moves the built scene a generation on.</summary>
    private const int SettlingCollections = 2;

    /// <summary>True once everything <paramref name="next"/> draws is uploaded (or it has waited long enough).</summary>
    public bool IsReadyFor(Scene next)
    {
        if (ReferenceEquals(next, _scene) && _done)
            return true;
        _hurry = true;
        return ++_heldFrames > MaxHeldFrames;
    }

    /// <summary>Works through the waiting scene for at most <paramref name="budgetMs"/> of this frame.</summary>
    public void Step(Engine engine, GpuResources gpu, FontLibrary fonts, float canvasScale, double budgetMs, double hurriedMs)
    {
        var next = engine.scenes.builtPending;
        if (!ReferenceEquals(next, _scene))
        {
            _scene = next;
            _pending.Clear();
            _done = _hurry = false;
            _heldFrames = _settled = _deferred = 0;
            _fontSizes.Clear();
            if (next is null)
                return;
            for (int i = next.roots.Count - 1; i >= 0; i--)
                _pending.Push(next.roots[i]);
            // World-space labels all use one atlas.
            NeedFont(fonts, LabelPainter.FontPixels);
        }
        if (_scene is null || _done)
            return;
        double ms = _hurry ? hurriedMs : budgetMs;
        long end = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000.0);
        while (_pending.Count > 0 && Stopwatch.GetTimestamp() < end)
        {
            var n = _pending.Pop();
            if (n.isDestroyed)
                continue;
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is MeshRenderer r)
                {
                    if (r.mesh is { } mesh)
                        gpu.TryGetMesh(mesh, out _);
                    if (r.sharedMaterial?.texture is { } texture)
                        gpu.GetTexture(texture);
                }
                else if (comps[i] is Text t)
                {
                    var runs = t.runs;
                    for (int k = 0; k < runs.Count; k++)
                        NeedFont(fonts, (int)MathF.Ceiling(runs[k].SizeFor(t.fontSize) * canvasScale));
                }
            }
            var kids = n.transform.children;
            for (int i = kids.Count - 1; i >= 0; i--)
                _pending.Push(kids[i].node);
        }
        if (_pending.Count > 0 || !FontsReady(fonts))
            return;
        // The built scene is young. Left so, the first collection after the switch copies all of it
        // (7-18 MB) in the switch's own frame, already the heaviest; copied here, a generation a
        // frame behind the loading bar, the switch finds it settled.
        if (_settled < SettlingCollections)
        {
            // A young collection forced while a background one runs waits for it: 7-25 ms in one
            // frame. The background one is short behind the loading bar; the next frames try again.
            if (BackgroundCollecting() && ++_deferred <= MaxDeferredFrames)
                return;
            _settled++;
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            return;
        }
        _done = true;
    }

    /// <summary>Frames a settling collection waits at most for a background collection to end.</summary>
    private const int MaxDeferredFrames = 30;

    // Each collection counts at its start, and is recorded once it is over: on the main thread,
    // outside any collection, a count ahead of the last one recorded is a background collection.
    private static bool BackgroundCollecting() => GC.GetGCMemoryInfo(GCKind.Any).Index < GC.CollectionCount(0);

    // Atlases are drawn on workers; the scene waits until each it needs is on the GPU.
    private void NeedFont(FontLibrary fonts, int pixels)
    {
        int size = FontLibrary.Bucket(pixels);
        if (!_fontSizes.Contains(size))
        {
            _fontSizes.Add(size);
            fonts.Prepare(size);
        }
    }

    private bool FontsReady(FontLibrary fonts)
    {
        bool ready = true;
        foreach (int size in _fontSizes)
            ready &= fonts.Prepare(size);
        return ready;
    }
}
