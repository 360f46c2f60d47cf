namespace Tally;

/// <summary>A list of listeners, such as a button's on-click.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    // The listeners as of the last change: a call walks it, so changes made by a listener
    // affect only the next call, and a call with no change in between allocates nothing.
    private Action[]? _snapshot;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    private Action[] snapshot => _snapshot ??= _listeners.ToArray();

    /// <summary>Calls every listener; one that adds or removes listeners affects only the next call.</summary>
    public void Invoke()
    {
        foreach (var l in snapshot)
            l();
    }

    /// <summary>As <see cref="Invoke()"/>, but a failing listener is logged and the rest still run.</summary>
    internal void Invoke(Engine engine)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in snapshot)
            engine.Call(l);
    }
}

/// <summary>A list of listeners taking a value, such as a slider's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    private Action<T>[] snapshot => _snapshot ??= _listeners.ToArray();

    public void Invoke(T value)
    {
        foreach (var l in snapshot)
            l(value);
    }

    internal void Invoke(Engine engine, T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e) when (!engine.options.rethrowExceptions)
            {
                engine.ReportException(e);
            }
        }
    }
}
