using System.Collections;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing (its enumerator is the list's own struct): the
/// planner walks the level's passages and blocks many times a frame.
/// </summary>
public readonly struct ReadOnlyRow<T> : IReadOnlyList<T>
{
    readonly List<T> _items;

    public ReadOnlyRow(List<T> items) => _items = items;

    public int Count => _items?.Count ?? 0;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => (_items ?? new List<T>()).GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
