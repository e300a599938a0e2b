/*
 * Pairs a dense list with a map from each component, compared by reference, to its slot; Add and
 * Remove change both together so they stay in step.
 */
namespace Kestrune.Engine;

/// <summary>An unordered list of registered components with constant-time removal (swap with the last).</summary>
internal sealed class ComponentList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    /// <summary>
    /// Fills the gap with the last item, so order changes: removing A from [A, B, C] leaves [C, B].
    /// An absent item is ignored.
    /// </summary>
    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
    }
}
