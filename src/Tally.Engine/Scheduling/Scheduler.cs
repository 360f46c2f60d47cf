namespace Tally;

/// <summary>Delayed and repeating calls by name, in scaled game time, owned by a component.</summary>
public sealed class Scheduler
{
    private const double Epsilon = 1e-6;

    private sealed class Entry
    {
        public Component owner = null!;
        public Action method = null!;
        public double due;
        /// <summary>
        /// Seconds between calls; -1 marks a single call.
        /// </summary>
        public double every;
        public long seq;
        public bool cancelled;
    }

    // A comparison, not a comparer: sorting with a comparer makes a delegate of its method at every sort.
    private static readonly Comparison<Entry> DueOrder = static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq);

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    private long _seq;

    internal Scheduler(Engine engine) => _engine = engine;

    public int count => _entries.Count;

    internal void Invoke(Component owner, Action method, float delay) => Add(owner, method, delay, -1);

    internal void InvokeRepeating(Component owner, Action method, float first, float every)
    {
        // Written as a negation so that NaN is caught along with zero and negative intervals.
        if (!(every > 0))
        {
            _engine.log.Warning($"InvokeRepeating of '{method.Method.Name}' needs a positive interval; called once.");
            Add(owner, method, first, -1);
            return;
        }
        Add(owner, method, first, every);
    }

    /// <summary>
    /// Keeps at least <paramref name="spares"/> entries ready, and room for as many more calls, so a
    /// burst of delayed calls that recurs (a fracture's debris, each timing itself out) makes no garbage.
    /// </summary>
    public void Reserve(int spares)
    {
        while (_pool.Count < spares)
            _pool.Push(new Entry());
        _entries.EnsureCapacity(_entries.Count + spares);
        _due.EnsureCapacity(_entries.Capacity);
    }

    private void Add(Component owner, Action method, float delay, double every)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.owner = owner;
        e.method = method;
        e.due = _engine.time.frameTime + Math.Max(0, float.IsFinite(delay) ? delay : 0);
        e.every = every;
        e.seq = _seq++;
        e.cancelled = false;
        _entries.Add(e);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.owner == owner && (name is null || NameOf(e) == name))
                e.cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.owner == owner && NameOf(e) == name)
                return true;
        return false;
    }

    // Looked up only when asked for by name: a new delegate's method costs an allocation, and
    // fracture debris makes a delayed call per fragment.
    private static string NameOf(Entry e) => e.method.Method.Name;

    /// <summary>Runs every call that is due, earliest first; each entry fires at most once a frame.</summary>
    internal void Run()
    {
        double now = _engine.time.frameTime + Epsilon;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.cancelled && e.due <= now)
                _due.Add(e);
        if (_due.Count > 1)
            _due.Sort(DueOrder);

        foreach (var e in _due)
        {
            if (e.cancelled)
                continue;
            if (!e.owner.IsAlive)
            {
                e.cancelled = true;
                continue;
            }
            if (e.every > 0)
                e.due += e.every;
            else
                e.cancelled = true;
            _engine.Call(e.method);
        }
        _due.Clear();

        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.cancelled || !e.owner.IsAlive)
            {
                _entries.RemoveAt(i);
                e.owner = null!;
                e.method = null!;
                _pool.Push(e);
            }
        }
    }
}
