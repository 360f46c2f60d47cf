using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tally;

/// <summary>
/// A behaviour on a node. The engine calls the overridable hooks in the order of a frame; once
/// destroyed a component is never called again and every call on it is a harmless no-op.
/// </summary>
// Which hooks a kind of component overrides is read from its methods: a trimmed program keeps them.
[DynamicallyAccessedMembers(Lifecycle.HookMethods)]
public abstract class Component
{
    private bool _enabled = true;
    private Node? _node;

    public Node node => _node ?? throw new InvalidOperationException("The component is not on a node.");
    public Transform transform => node.transform;
    public Engine engine => node.engine;
    public GameTime Time => node.engine.time;
    public Log log => node.engine.log;
    public string name => node.name;
    public string tag => node.tag;

    public bool isDestroyed { get; private set; }

    /// <summary>True while the component exists; a destroyed one counts as no instance.</summary>
    public bool IsAlive => !isDestroyed && _node is { isDestroyed: false };

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool registered;
    internal bool listening;
    internal long order;
    // Where a drawn component sits in its render list, so leaving it needs no lookup.
    internal int renderSlot = -1;
    internal Hooks hooks;

    /// <summary>True when the component has received OnEnable and not OnDisable since.</summary>
    public bool isActiveAndEnabled => enableCalled && !isDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || isDestroyed)
                return;
            _enabled = value;
            if (_node is { isLive: true })
                engine.lifecycle.EnabledChanged(this);
        }
    }

    internal Node? nodeOrNull => _node;
    internal void Attach(Node n) => _node = n;
    internal void MarkDestroyed() => isDestroyed = true;

    /// <summary>Back to what a new component holds, for one switched off in a pool.</summary>
    internal virtual void Renew() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => IsAlive ? node.GetComponent<T>() : null;
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        IsAlive ? node.GetComponentInChildren<T>(includeInactive) : null;
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        IsAlive ? node.GetComponentsInChildren<T>(includeInactive) : new List<T>();
    public bool CompareTag(string value) => IsAlive && node.tag == value;

    // Delayed calls by name, keyed by this component and the method's name.
    public void Invoke(Action method, float delay)
    {
        if (IsAlive) engine.scheduler.Invoke(this, method, delay);
    }

    public void InvokeRepeating(Action method, float first, float every)
    {
        if (IsAlive) engine.scheduler.InvokeRepeating(this, method, first, every);
    }

    public void CancelInvoke() => _node?.engine.scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => _node?.engine.scheduler.Cancel(this, methodName);
    public void CancelInvoke(Action method) => CancelInvoke(method.Method.Name);
    public bool IsInvoking(string methodName) => IsAlive && engine.scheduler.IsInvoking(this, methodName);

    /// <summary>Runs the routine's first stage at once; it resumes in the scheduler phase of later frames.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!IsAlive || !node.activeInHierarchy)
        {
            log.Error($"Coroutine not started: node '{_node?.name}' is inactive or destroyed.");
            return null;
        }
        return engine.coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) _node?.engine.coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => _node?.engine.coroutines.StopAll(this);

    // Unity-style shorthands the game code reads naturally with.
    public void Destroy(Component c) => _node?.engine.Destroy(c);
    public void Destroy(Node n) => _node?.engine.Destroy(n);
}
