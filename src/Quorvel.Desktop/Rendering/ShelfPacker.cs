namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Places rectangles in a square of pixels in shelves: rows as tall as the first rectangle placed in them, filled
/// left to right, whose freed spans are used again by rectangles of about the same height. Empty shelves at the end
/// give their rows back to rectangles of any height.
/// </summary>
internal sealed class ShelfPacker
{
    sealed class Shelf
    {
        public int Y, Height, Cursor, Used;
        public readonly List<(int X, int Width)> Free = new(16);
    }

    /// <summary>Shelves made up front and kept when given back, so a text of a new height shown in play finds one.</summary>
    const int Room = 64;
    readonly int _width, _height;
    readonly List<Shelf> _shelves = new(Room);
    readonly Stack<Shelf> _spare = new(Room);
    int _nextY;

    /// <summary>Places rectangles within <paramref name="width"/> x <paramref name="height"/>.</summary>
    public ShelfPacker(int width, int height)
    {
        _width = width;
        _height = height;
        for (int i = 0; i < Room; i++) _spare.Push(new Shelf());
    }

    /// <summary>Rectangles placed and not released.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// A place for <paramref name="width"/> x <paramref name="height"/>: its top-left corner and the height of its
    /// shelf (at least <paramref name="height"/>); false when there is none.
    /// </summary>
    public bool TryPlace(int width, int height, out int x, out int y, out int shelfHeight)
    {
        x = y = shelfHeight = 0;
        if (width <= 0 || height <= 0 || width > _width) return false;
        Shelf? best = null;
        int bestX = -1, bestSpan = -1;
        foreach (var shelf in _shelves)
        {
            // A shelf of about the right height, or an empty one that is tall enough: a low rectangle in a tall
            // shelf wastes the rows above it. The lowest such shelf wins.
            bool fits = shelf.Height >= height && (shelf.Height <= height + Math.Max(8, height / 4) || shelf.Used == 0);
            if (!fits || (best is not null && shelf.Height >= best.Height)) continue;
            for (int i = 0; i < shelf.Free.Count; i++)
                if (shelf.Free[i].Width >= width) { best = shelf; bestSpan = i; bestX = shelf.Free[i].X; break; }
            if (best == shelf) continue;
            if (shelf.Cursor + width <= _width) { best = shelf; bestSpan = -1; bestX = shelf.Cursor; }
        }
        if (best is null)
        {
            int h = (height + 7) / 8 * 8;
            if (_nextY + h > _height) h = height;
            if (_nextY + h > _height) return false;
            best = _spare.TryPop(out var kept) ? kept : new Shelf();
            best.Y = _nextY;
            best.Height = h;
            best.Cursor = best.Used = 0;
            best.Free.Clear();
            _shelves.Add(best);
            _nextY += h;
            bestX = 0;
        }
        if (bestSpan >= 0)
        {
            var span = best.Free[bestSpan];
            if (span.Width == width) best.Free.RemoveAt(bestSpan);
            else best.Free[bestSpan] = (span.X + width, span.Width - width);
        }
        else best.Cursor += width;
        best.Used++;
        Count++;
        (x, y, shelfHeight) = (bestX, best.Y, best.Height);
        return true;
    }

    /// <summary>Gives back the <paramref name="width"/> pixels placed at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public void Release(int x, int y, int width)
    {
        foreach (var shelf in _shelves)
        {
            if (shelf.Y != y) continue;
            shelf.Used--;
            Count--;
            if (x + width == shelf.Cursor) shelf.Cursor = x;
            else shelf.Free.Add((x, width));
            if (shelf.Used == 0)
            {
                shelf.Free.Clear();
                shelf.Cursor = 0;
            }
            while (_shelves.Count > 0 && _shelves[^1].Used == 0)
            {
                var last = _shelves[^1];
                _nextY -= last.Height;
                _shelves.RemoveAt(_shelves.Count - 1);
                _spare.Push(last);
            }
            return;
        }
    }
}
