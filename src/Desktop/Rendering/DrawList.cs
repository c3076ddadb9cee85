namespace TempoTower.Desktop.Rendering;

/// <summary>
/// Things to draw this frame with their sorting order, kept from frame to frame so a steady
/// frame allocates nothing. Sorting is by order, then by the order they were added (hierarchy
/// order), in place.
/// </summary>
internal sealed class DrawList<T> where T : class
{
    private long[] _keys;
    private T[] _items;

    public DrawList(int capacity)
    {
        _keys = new long[System.Math.Max(1, capacity)];
        _items = new T[_keys.Length];
    }

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item, int order)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _items, _items.Length * 2);
        }
        // The order in the high half and the position in the low half make every key distinct,
        // so an unstable sort of the keys is a stable sort of the orders.
        _keys[Count] = ((long)order << 32) | (uint)Count;
        _items[Count] = item;
        Count++;
    }

    public void Sort() => Array.Sort(_keys, _items, 0, Count);

    /// <summary>Empties the list, letting go of what it held.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
