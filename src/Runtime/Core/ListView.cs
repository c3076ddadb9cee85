using System.Collections;

namespace TempoTower.Runtime;

/// <summary>
/// A read-only view of a list the engine keeps (an object's children, a scene's roots): what an
/// <see cref="IReadOnlyList{T}"/> gives, but a <c>foreach</c> over it walks the list with its own
/// struct enumerator instead of boxing one on the heap, so the engine's walks in every frame
/// allocate nothing. Changing the list during a <c>foreach</c> throws, as with the list itself.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy, in one piece (what the list's own copy costs, not an enumeration).</summary>
    public T[] ToArray() => _list.ToArray();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
