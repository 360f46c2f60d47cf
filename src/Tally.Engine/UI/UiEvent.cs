namespace Tally;

/// <summary>A list of listeners a widget calls, such as a button's click.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that adds or removes listeners affects only the next call.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            l();
    }

    /// <summary>As <see cref="Invoke()"/>, but a failing listener is logged and the rest still run.</summary>
    internal void Invoke(Engine engine)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in _listeners.ToArray())
            engine.Call(l);
    }
}

/// <summary>A list of listeners taking a value, such as a slider's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
            l(value);
    }

    internal void Invoke(Engine engine, T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in _listeners.ToArray())
            engine.Call(() => l(value));
    }
}
