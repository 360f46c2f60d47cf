namespace Tally;

/// <summary>
/// The enabled components of one kind, for the backend to draw without walking the scene.
/// Adding and removing are O(1); removal moves the last entry into the gap, so the order is
/// the order of enabling only while nothing is removed.
/// </summary>
public sealed class RenderList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    internal void Add(T item)
    {
        if (_index.ContainsKey(item))
            return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!_index.Remove(item, out int i))
            return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
