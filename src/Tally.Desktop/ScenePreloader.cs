using System.Diagnostics;

namespace Tally.Desktop;

/// <summary>
/// Uploads the meshes and textures of a built scene that waits to be activated, a little each frame,
/// so the frame that shows it does not stall on all of them at once.
/// </summary>
internal sealed class ScenePreloader
{
    private readonly Stack<Node> _pending = new();
    private Scene? _scene;

    /// <summary>Works through the waiting scene for at most <paramref name="budgetMs"/> of this frame.</summary>
    public void Step(Engine engine, GpuResources gpu, double budgetMs)
    {
        var next = engine.scenes.builtPending;
        if (!ReferenceEquals(next, _scene))
        {
            _scene = next;
            _pending.Clear();
            if (next is not null)
                for (int i = next.roots.Count - 1; i >= 0; i--)
                    _pending.Push(next.roots[i]);
        }
        if (_pending.Count == 0)
            return;
        long end = Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000.0);
        while (_pending.Count > 0 && Stopwatch.GetTimestamp() < end)
        {
            var n = _pending.Pop();
            if (n.isDestroyed)
                continue;
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer r)
                    continue;
                if (r.mesh is { } mesh)
                    gpu.TryGetMesh(mesh, out _);
                if (r.sharedMaterial?.texture is { } texture)
                    gpu.GetTexture(texture);
            }
            var kids = n.transform.children;
            for (int i = kids.Count - 1; i >= 0; i--)
                _pending.Push(kids[i].node);
        }
    }
}
