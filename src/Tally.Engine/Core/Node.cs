namespace Tally;

/// <summary>
/// An object of the scene: a name, a tag, an active switch, a transform and components.
/// A node is "live" once it hangs under a loaded scene or the persistent root; only live nodes wake.
/// </summary>
public sealed class Node
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A detached node: it wakes when attached to a live parent or added to a scene.</summary>
    public Node(Engine engine, string name = "Node")
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
    }

    public Engine engine { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    public bool isDestroyed { get; private set; }
    public bool isLive { get; private set; }

    /// <summary>True while the node exists; a destroyed node counts as no instance.</summary>
    public bool IsAlive => !isDestroyed;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.node._activeSelf || t.node.isDestroyed)
                    return false;
            return true;
        }
    }

    /// <summary>The components in the order they were added; destroyed ones stay until the frame ends (on a destroyed node, for good).</summary>
    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (isDestroyed || value == _activeSelf)
            return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (isLive && was != now)
            engine.lifecycle.ActivationChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (isDestroyed)
            return component;
        if (component.nodeOrNull is not null)
            throw new InvalidOperationException("A component belongs to one node only.");
        component.Attach(this);
        _components.Add(component);
        if (isLive)
            engine.lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>Self first, then children depth-first; inactive nodes are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (isDestroyed || (!includeInactive && !activeInHierarchy))
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transform.childList)
        {
            var found = child.node.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (isDestroyed || (!includeInactive && !activeInHierarchy))
            return;
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed)
                into.Add(t);
        foreach (var child in transform.childList)
            child.node.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.node.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    public override string ToString() => name;

    /// <summary>Set while the sweep has this node's components to compact.</summary>
    internal bool sweepQueued;

    internal void RemoveDestroyedComponents() => _components.RemoveAll(static c => c.isDestroyed);

    internal void MarkDestroyed()
    {
        isDestroyed = true;
    }

    internal void SetLive(bool live) => isLive = live;

    /// <summary>Keeps the scene's root list right when a root gains a parent.</summary>
    internal void DetachFromRootList()
    {
        if (transform.parent is null && scene is not null)
            scene.RemoveRoot(this);
    }

    internal void OnReparented(bool wasActive)
    {
        var p = transform.parent;
        if (p is null)
        {
            if (isLive)
                (scene ?? engine.scenes.activeScene)?.AddRoot(this);
            return;
        }
        if (p.node.isLive && !isLive)
        {
            engine.lifecycle.MakeLive(this);
            return;
        }
        if (isLive && wasActive != activeInHierarchy)
            engine.lifecycle.ActivationChanged(this, activeInHierarchy);
    }
}
