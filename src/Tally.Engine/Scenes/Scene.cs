namespace Tally;

/// <summary>A set of root nodes that is built, activated and destroyed as one.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(Engine engine, int buildIndex, string name)
    {
        this.engine = engine;
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public Engine engine { get; }
    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<Node> roots => _roots;

    /// <summary>
    /// Creates a root node. While the scene is being built (possibly off the main thread) the node
    /// stays asleep; in a loaded scene it wakes at once.
    /// </summary>
    public Node CreateRoot(string name)
    {
        var n = new Node(engine, name);
        AddRoot(n);
        if (isLoaded)
            engine.lifecycle.MakeLive(n);
        return n;
    }

    /// <summary>Adds a detached node as a root; it wakes when the scene is (or is already) loaded.</summary>
    public void Add(Node n)
    {
        if (n.transform.parent is not null || n.isLive)
            throw new InvalidOperationException($"'{n.name}' is already attached.");
        AddRoot(n);
        if (isLoaded)
            engine.lifecycle.MakeLive(n);
    }

    internal void AddRoot(Node n)
    {
        if (n.scene is { } old && old != this)
            old._roots.Remove(n);
        n.scene = this;
        if (!_roots.Contains(n))
            _roots.Add(n);
    }

    /// <summary>Set while the sweep has this scene's roots to compact.</summary>
    internal bool sweepQueued;

    /// <summary>Drops every destroyed root in one pass.</summary>
    internal void RemoveDestroyedRoots() =>
        _roots.RemoveAll(n =>
        {
            if (!n.isDestroyed)
                return false;
            if (n.scene == this)
                n.scene = null;
            return true;
        });

    internal void RemoveRoot(Node n)
    {
        _roots.Remove(n);
        if (n.scene == this)
            n.scene = null;
    }

    /// <summary>First root with this name, or a node found by a path such as "Canvas/Play".</summary>
    public Node? Find(string path)
    {
        var parts = path.Split('/');
        foreach (var r in _roots)
        {
            if (r.isDestroyed || r.name != parts[0])
                continue;
            var t = r.transform;
            for (int i = 1; i < parts.Length && t is not null; i++)
                t = t.Find(parts[i]);
            if (t is not null)
                return t.node;
        }
        return null;
    }
}
