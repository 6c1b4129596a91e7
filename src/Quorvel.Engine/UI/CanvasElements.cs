using System.Collections;

namespace Quorvel.Engine.UI;

/// <summary>
/// The laid-out elements of one canvas: a stretch of the UI system's single element list, which each layout fills
/// canvas after canvas. One list sized once serves every canvas, so a bubble, card or counter shown for the first
/// time in play finds room waiting instead of growing a list of its own.
/// </summary>
internal sealed class CanvasElements : IReadOnlyList<UiRect>
{
    static readonly List<UiRect> None = new(0);

    List<UiRect> _all = None;
    int _start;
    int _count;

    public int Count => _count;

    public UiRect this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the canvas has {_count} elements");
            return _all[_start + index];
        }
    }

    /// <summary>Starts the canvas's stretch at the end of <paramref name="all"/>; <see cref="Add"/> must follow before another canvas begins.</summary>
    internal void Begin(List<UiRect> all)
    {
        _all = all;
        _start = all.Count;
        _count = 0;
    }

    internal void Add(UiRect rect)
    {
        if (ReferenceEquals(_all, None)) throw new InvalidOperationException("the canvas's layout has not begun");
        if (_start + _count != _all.Count) throw new InvalidOperationException("another canvas was laid out in the middle of this one");
        _all.Add(rect);
        _count++;
    }

    internal void Clear()
    {
        _all = None;
        _start = 0;
        _count = 0;
    }

    public IEnumerator<UiRect> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _all[_start + i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
