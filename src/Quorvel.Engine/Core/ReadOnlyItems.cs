using System.Collections;

namespace Quorvel.Engine;

/// <summary>
/// A read-only view of an object's children or components. <c>foreach</c> over it uses the list's own enumerator, so
/// walking a hierarchy every frame allocates nothing (an enumerator taken through the interface would be boxed).
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    readonly List<T> _items;

    internal ReadOnlyItems(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
