using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tally;

/// <summary>
/// Owns the list of live components and drives their hooks. Each per-frame hook has its own list
/// holding only the enabled components whose type overrides it, so switched-off subtrees and
/// components with nothing to do cost nothing a frame. Lists are walked by index and compacted
/// between walks, so hooks may add, switch off or destroy anything while they run.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly HookList _fixedUpdates = new();
    private readonly HookList _updates = new();
    private readonly HookList _lateUpdates = new();
    private readonly Dictionary<Type, Hooks> _hooksByType = new();
    private long _nextOrder;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();
    private readonly List<Node> _destroyedNodes = new();
    private readonly List<Component> _destroyedComponents = new();
    private readonly List<Transform> _sweptParents = new();
    private readonly List<Scene> _sweptScenes = new();
    private readonly List<Node> _sweptNodes = new();
    private bool _needsCompact;

    public Lifecycle(Engine engine) => _engine = engine;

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
        // By index: a foreach over the read-only views would box an enumerator per node.
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
            RegisterComponent(comps[i]);
        var kids = n.transform.children;
        for (int i = 0; i < kids.Count; i++)
            Register(kids[i].node);
    }

    private void RegisterComponent(Component c)
    {
        if (c.registered || c.isDestroyed)
            return;
        c.registered = true;
        c.order = _nextOrder++;
        c.hooks = HooksOf(c.GetType());
    }

    internal const DynamicallyAccessedMemberTypes HookMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Which per-frame hooks a type overrides, found once per type.</summary>
    private Hooks HooksOf([DynamicallyAccessedMembers(HookMethods)] Type type)
    {
        if (_hooksByType.TryGetValue(type, out var hooks))
            return hooks;
        hooks = Hooks.None;
        if (Overrides(type, nameof(Component.FixedUpdate)))
            hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Component.Update)))
            hooks |= Hooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate)))
            hooks |= Hooks.LateUpdate;
        _hooksByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(HookMethods)] Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>An enabled component joins the lists of the hooks it overrides, in registration order.</summary>
    private void Listen(Component c)
    {
        if (c.listening || c.hooks == Hooks.None)
            return;
        c.listening = true;
        if ((c.hooks & Hooks.FixedUpdate) != 0)
            _fixedUpdates.Add(c);
        if ((c.hooks & Hooks.Update) != 0)
            _updates.Add(c);
        if ((c.hooks & Hooks.LateUpdate) != 0)
            _lateUpdates.Add(c);
    }

    /// <summary>A disabled component leaves the lists at the next walk; its flag says it is not called meanwhile.</summary>
    private void Unlisten(Component c)
    {
        if (!c.listening)
            return;
        _fixedUpdates.MarkStale();
        _updates.MarkStale();
        _lateUpdates.MarkStale();
    }

    /// <summary>Drops disabled and destroyed components from every hook list at once, so membership stays one flag.</summary>
    private void Tidy()
    {
        if (!_fixedUpdates.needsTidy && !_updates.needsTidy && !_lateUpdates.needsTidy)
            return;
        _fixedUpdates.Tidy();
        _updates.Tidy();
        _lateUpdates.Tidy();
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
            Listen(c);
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
        // Switching a node off ends its routines: they do not resume when it comes back on.
        _engine.coroutines.StopAll(c);
        if (c.enableCalled)
        {
            c.enableCalled = false;
            Unlisten(c);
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
            Unlisten(c);
            _engine.Call(c, static x => x.OnDisable());
        }
    }

    public void Destroy(Component c) => DestroyComponent(c, nodeGoing: false);

    private void DestroyComponent(Component c, bool nodeGoing)
    {
        if (c.isDestroyed)
            return;
        bool wasEnabled = c.enableCalled;
        c.enableCalled = false;
        c.MarkDestroyed();
        Unlisten(c);
        _engine.coroutines.StopAll(c);
        _engine.scheduler.Cancel(c, null);
        if (wasEnabled)
            _engine.Call(c, static x => x.OnDisable(), evenIfDestroyed: true);
        if (c.awoken)
            _engine.Call(c, static x => x.OnDestroy(), evenIfDestroyed: true);
        // The list of a node going too is never compacted, so its components need not be remembered.
        if (!nodeGoing)
            _destroyedComponents.Add(c);
        _needsCompact = true;
    }

    public void Destroy(Node n)
    {
        if (n.isDestroyed)
            return;
        var physics = _engine.physics;
        physics.BeginBatch();
        try
        {
            DestroyTree(n);
        }
        finally
        {
            physics.EndBatch();
        }
    }

    /// <summary>Destroys several subtrees as one batch (a scene going), so their bodies leave the physics together.</summary>
    public void Destroy(IReadOnlyList<Node> roots)
    {
        var physics = _engine.physics;
        physics.BeginBatch();
        try
        {
            for (int i = 0; i < roots.Count; i++)
                if (!roots[i].isDestroyed)
                    DestroyTree(roots[i]);
        }
        finally
        {
            physics.EndBatch();
        }
    }

    /// <summary>
    /// Switches a live subtree off for a pool. Its components leave in the order a destroy takes them,
    /// children first and each node's last component first, with the physics in one batch, so the
    /// physics world comes out exactly as after a destroy; switched on again, they start and take
    /// collider ids as new ones would.
    /// </summary>
    public void Retire(Node n)
    {
        if (n.isDestroyed || !n.isLive)
            return;
        var physics = _engine.physics;
        physics.BeginBatch();
        try
        {
            RetireTree(n);
        }
        finally
        {
            physics.EndBatch();
        }
        n.SetActive(false);
    }

    private void RetireTree(Node n)
    {
        var kids = n.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
            RetireTree(kids[i].node);
        var comps = n.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.isDestroyed)
                continue;
            _engine.coroutines.StopAll(c);
            _engine.scheduler.Cancel(c, null);
            if (c.enableCalled)
            {
                c.enableCalled = false;
                Unlisten(c);
                _engine.Call(c, static x => x.OnDisable());
            }
            c.started = false;
            c.Renew();
        }
    }

    private void DestroyTree(Node n)
    {
        if (n.isDestroyed)
            return;
        var kids = n.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
            DestroyTree(kids[i].node);
        var comps = n.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            DestroyComponent(comps[i], nodeGoing: true);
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
                if (_engine.backend.probe is { timesCalls: true } timed)
                    Timed(timed, ProbePoint.Starts, c, static x => x.Start());
                else
                    _engine.Call(c, static x => x.Start());
            }
        }
        _startScratch.Clear();
    }

    public void FixedUpdate() => Walk(_fixedUpdates, ProbePoint.FixedUpdate, static x => x.FixedUpdate());

    public void Update() => Walk(_updates, ProbePoint.Update, static x => x.Update());

    public void LateUpdate() => Walk(_lateUpdates, ProbePoint.LateUpdate, static x => x.LateUpdate());

    private void Walk(HookList list, ProbePoint part, Action<Component> hook)
    {
        Tidy();
        list.Sort();
        var timed = _engine.backend.probe is { timesCalls: true } on ? on : null;
        // Components enabled by a hook wait for the next walk, as they wait for their Start.
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.started || !c.enableCalled)
                continue;
            if (timed is null)
                _engine.Call(c, hook);
            else
                Timed(timed, part, c, hook);
        }
    }

    private void Timed(IFrameProbe probe, ProbePoint part, Component c, Action<Component> hook)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _engine.Call(c, hook);
        probe.Called(part, c.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Drops destroyed components from the lists and unhooks destroyed nodes from their parents.</summary>
    public void Sweep()
    {
        if (_destroyedNodes.Count > 0)
        {
            // Each list is compacted once however many of its entries went, so a subtree goes in
            // time linear in its size.
            foreach (var n in _destroyedNodes)
            {
                var t = n.transform;
                if (t.parent is { } p)
                {
                    if (!p.sweepQueued)
                    {
                        p.sweepQueued = true;
                        _sweptParents.Add(p);
                    }
                }
                else if (n.scene is { sweepQueued: false } scene)
                {
                    scene.sweepQueued = true;
                    _sweptScenes.Add(scene);
                }
                n.SetLive(false);
            }
            _destroyedNodes.Clear();
            foreach (var p in _sweptParents)
            {
                p.sweepQueued = false;
                p.childList.RemoveAll(static c => c.node.isDestroyed);
            }
            _sweptParents.Clear();
            foreach (var scene in _sweptScenes)
            {
                scene.sweepQueued = false;
                scene.RemoveDestroyedRoots();
            }
            _sweptScenes.Clear();
        }
        if (_needsCompact)
        {
            foreach (var c in _destroyedComponents)
            {
                // A destroyed node's list is never read again; leaving it spares a pass per node of a big subtree.
                var n = c.node;
                if (!n.sweepQueued && !n.isDestroyed)
                {
                    n.sweepQueued = true;
                    _sweptNodes.Add(n);
                }
            }
            _destroyedComponents.Clear();
            foreach (var n in _sweptNodes)
            {
                n.sweepQueued = false;
                n.RemoveDestroyedComponents();
            }
            _sweptNodes.Clear();
            _pendingStart.RemoveAll(static c => c.isDestroyed);
            _needsCompact = false;
        }
    }
}

[Flags]
internal enum Hooks : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>The components one hook calls, kept in registration order so a frame's order never depends on switching.</summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private bool _unsorted;

    public bool needsTidy { get; private set; }
    public int count => _items.Count;
    public Component this[int i] => _items[i];

    public void Add(Component c)
    {
        if (_items.Count > 0 && _items[^1].order > c.order)
            _unsorted = true;
        _items.Add(c);
    }

    public void MarkStale() => needsTidy = true;

    /// <summary>Puts components enabled again back in their place; call between walks only.</summary>
    public void Sort()
    {
        if (!_unsorted)
            return;
        _unsorted = false;
        _items.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    /// <summary>Every list is tidied in the same pass, so a component leaves all its lists together.</summary>
    public void Tidy()
    {
        if (!needsTidy)
            return;
        needsTidy = false;
        _items.RemoveAll(static c =>
        {
            if (!c.isDestroyed && c.enableCalled)
                return false;
            c.listening = false;
            return true;
        });
    }
}
