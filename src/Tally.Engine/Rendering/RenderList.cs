namespace Tally;

/// <summary>
/// The enabled components of one kind, for the backend to draw without walking the scene.
/// Adding and removing are O(1); removal moves the last entry into the gap, so the order is
/// the order of enabling only while nothing is removed.
/// </summary>
public sealed class RenderList<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    /// <summary>Room for <paramref name="more"/> items besides those in the list, made now rather than as they come.</summary>
    public void Reserve(int more) => _items.EnsureCapacity(_items.Count + more);

    internal void Add(T item)
    {
        if (Contains(item))
            return;
        item.renderSlot = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!Contains(item))
            return;
        int i = item.renderSlot;
        item.renderSlot = -1;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            moved.renderSlot = i;
        }
        _items.RemoveAt(last);
    }

    private bool Contains(T item) => (uint)item.renderSlot < (uint)_items.Count && ReferenceEquals(_items[item.renderSlot], item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
