namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// Places rectangles on a square page in shelves (rows of one height class), and takes them back: freed
/// spans merge, and empty shelves at the bottom return their height to the page.
/// </summary>
internal sealed class AtlasPacker
{
    private sealed class Shelf
    {
        public int y, height;
        public readonly List<(int x, int w)> free = new();
        public int used;
    }

    private readonly List<Shelf> _shelves = new();
    private readonly int _size;
    private int _top;

    public AtlasPacker(int size) => _size = size;

    public int Size => _size;
    public int LiveCount { get; private set; }

    /// <summary>Finds room for w x h; false when the page is full.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > _size || h > _size) return false;
        Shelf? best = null;
        int bestSpan = -1;
        foreach (var shelf in _shelves)
        {
            // A shelf at most half as tall again as the item keeps the waste bounded.
            if (shelf.height < h || shelf.height > h + Math.Max(8, h / 2)) continue;
            for (int i = 0; i < shelf.free.Count; i++)
                if (shelf.free[i].w >= w && (best is null || shelf.height < best.height)) { best = shelf; bestSpan = i; break; }
        }
        if (best is null)
        {
            int height = (h + 7) & ~7;
            if (_top + height > _size) return false;
            best = new Shelf { y = _top, height = height };
            best.free.Add((0, _size));
            _shelves.Add(best);
            _top += height;
            bestSpan = 0;
        }
        var span = best.free[bestSpan];
        x = span.x;
        y = best.y;
        if (span.w == w) best.free.RemoveAt(bestSpan);
        else best.free[bestSpan] = (span.x + w, span.w - w);
        best.used++;
        LiveCount++;
        return true;
    }

    public void Free(int x, int y, int w)
    {
        int s = _shelves.FindIndex(sh => sh.y == y);
        if (s < 0) return;
        var shelf = _shelves[s];
        int at = 0;
        while (at < shelf.free.Count && shelf.free[at].x < x) at++;
        shelf.free.Insert(at, (x, w));
        if (at + 1 < shelf.free.Count && shelf.free[at].x + shelf.free[at].w == shelf.free[at + 1].x)
        {
            shelf.free[at] = (shelf.free[at].x, shelf.free[at].w + shelf.free[at + 1].w);
            shelf.free.RemoveAt(at + 1);
        }
        if (at > 0 && shelf.free[at - 1].x + shelf.free[at - 1].w == shelf.free[at].x)
        {
            shelf.free[at - 1] = (shelf.free[at - 1].x, shelf.free[at - 1].w + shelf.free[at].w);
            shelf.free.RemoveAt(at);
        }
        shelf.used--;
        LiveCount--;
        while (_shelves.Count > 0 && _shelves[^1].used == 0)
        {
            _top = _shelves[^1].y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }
}
