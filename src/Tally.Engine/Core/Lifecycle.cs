namespace Tally;

/// <summary>
/// Owns the list of live components and drives their hooks. Lists are walked by index and
/// compacted once a frame, so hooks may add, switch off or destroy anything while they run.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();
    private readonly List<Node> _destroyedNodes = new();
    private readonly List<Component> _destroyedComponents = new();
    private bool _needsCompact;

    public Lifecycle(Engine engine) => _engine = engine;

    public int count => _all.Count;

    /// <summary>Attaches a detached subtree: registers its components, then wakes it in hierarchy order.</summary>
    public void MakeLive(Node root)
    {
        Register(root);
        if (root.activeInHierarchy)
            Wake(root);
    }

    /// <summary>Registers every root before waking any, so wake hooks can reach the whole scene.</summary>
    public void MakeLive(IReadOnlyList<Node> roots)
    {
        foreach (var r in roots)
            Register(r);
        foreach (var r in roots)
            if (r.activeInHierarchy)
                Wake(r);
    }

    private void Register(Node n)
    {
        n.SetLive(true);
        foreach (var c in n.components)
            RegisterComponent(c);
        foreach (var child in n.transform.children)
            Register(child.node);
    }

    private void RegisterComponent(Component c)
    {
        if (c.registered || c.isDestroyed)
            return;
        c.registered = true;
        _all.Add(c);
    }

    private void Wake(Node n)
    {
        if (n.isDestroyed || !n.activeSelf)
            return;
        // Snapshot by count: components added by a hook wake on their own.
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
            WakeComponent(comps[i]);
        var kids = n.transform.children;
        for (int i = 0; i < kids.Count; i++)
            Wake(kids[i].node);
    }

    private void WakeComponent(Component c)
    {
        if (c.isDestroyed || !c.node.activeInHierarchy)
            return;
        if (!c.awoken)
        {
            c.awoken = true;
            _engine.Call(c, static x => x.Awake());
        }
        if (c.enabled && !c.enableCalled && !c.isDestroyed && c.node.activeInHierarchy)
        {
            c.enableCalled = true;
            if (!c.started)
                _pendingStart.Add(c);
            _engine.Call(c, static x => x.OnEnable());
        }
    }

    private void Sleep(Node n)
    {
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
            DisableComponent(comps[i]);
        var kids = n.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].node.activeSelf)
                Sleep(kids[i].node);
    }

    private void DisableComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        // Switching a node off ends its routines, as in the engine we mirror.
        _engine.coroutines.StopAll(c);
        if (c.enableCalled)
        {
            c.enableCalled = false;
            _engine.Call(c, static x => x.OnDisable());
        }
    }

    public void ComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c.node.activeInHierarchy)
            WakeComponent(c);
    }

    public void ActivationChanged(Node n, bool active)
    {
        if (active)
            Wake(n);
        else
            Sleep(n);
    }

    public void EnabledChanged(Component c)
    {
        if (c.enabled)
            WakeComponent(c);
        else if (c.enableCalled)
        {
            c.enableCalled = false;
            _engine.Call(c, static x => x.OnDisable());
        }
    }

    public void Destroy(Component c)
    {
        if (c.isDestroyed)
            return;
        bool wasEnabled = c.enableCalled;
        c.enableCalled = false;
        c.MarkDestroyed();
        _engine.coroutines.StopAll(c);
        _engine.scheduler.Cancel(c, null);
        if (wasEnabled)
            _engine.Call(c, static x => x.OnDisable(), evenIfDestroyed: true);
        if (c.awoken)
            _engine.Call(c, static x => x.OnDestroy(), evenIfDestroyed: true);
        _destroyedComponents.Add(c);
        _needsCompact = true;
    }

    public void Destroy(Node n)
    {
        if (n.isDestroyed)
            return;
        var kids = n.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
            Destroy(kids[i].node);
        var comps = n.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            Destroy(comps[i]);
        n.MarkDestroyed();
        _destroyedNodes.Add(n);
    }

    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        // Starts may enable further components; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startScratch)
            {
                if (c.started || c.isDestroyed || !c.enableCalled)
                    continue;
                c.started = true;
                _engine.Call(c, static x => x.Start());
            }
        }
        _startScratch.Clear();
    }

    public void FixedUpdate()
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            if (c.started && c.enableCalled)
                _engine.Call(c, static x => x.FixedUpdate());
        }
    }

    public void Update()
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            if (c.started && c.enableCalled)
                _engine.Call(c, static x => x.Update());
        }
    }

    public void LateUpdate()
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            if (c.started && c.enableCalled)
                _engine.Call(c, static x => x.LateUpdate());
        }
    }

    /// <summary>Drops destroyed components from the lists and unhooks destroyed nodes from their parents.</summary>
    public void Sweep()
    {
        if (_destroyedNodes.Count > 0)
        {
            foreach (var n in _destroyedNodes)
            {
                var t = n.transform;
                if (t.parent is { } p)
                    p.childList.Remove(t);
                else
                    n.scene?.RemoveRoot(n);
                n.SetLive(false);
            }
            _destroyedNodes.Clear();
        }
        if (_needsCompact)
        {
            foreach (var c in _destroyedComponents)
                c.node.RemoveComponent(c);
            _destroyedComponents.Clear();
            _all.RemoveAll(static c => c.isDestroyed);
            _pendingStart.RemoveAll(static c => c.isDestroyed);
            _needsCompact = false;
        }
    }
}
