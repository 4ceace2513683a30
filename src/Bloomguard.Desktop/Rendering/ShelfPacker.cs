namespace Bloomguard.Desktop.Rendering;

/// <summary>A place on a page: its corner and size in texels.</summary>
public readonly record struct PageSpot(int X, int Y, int Width, int Height);

/// <summary>
/// Places rectangles that come and go (pictures and baked labels) on one page: rows ("shelves") whose
/// height is rounded up to <see cref="Step"/> texels, each with its free spans. A picture takes the
/// lowest row it fits without wasting more than half of it; a freed place is taken again, and a row
/// that empties takes any height that fits it.
/// </summary>
public sealed class ShelfPacker
{
    public const int Step = 8;

    private sealed class Shelf
    {
        public int Y, Height;
        /// <summary>Free spans (x, width), sorted by x, never touching each other.</summary>
        public readonly List<(int x, int w)> Free = new();
        public bool Empty(int width) => Free.Count == 1 && Free[0].w == width;
    }

    private readonly List<Shelf> _shelves = new();
    private readonly int _gutter;
    private int _top;

    public ShelfPacker(int width, int height, int gutter = 1)
    {
        Width = width;
        Height = height;
        _gutter = gutter;
    }

    public int Width { get; }
    public int Height { get; }
    public int Count { get; private set; }

    /// <summary>A free place for a <paramref name="w"/> × <paramref name="h"/> picture, or null when the page has none.</summary>
    public PageSpot? Allocate(int w, int h)
    {
        if (w <= 0 || h <= 0) return null;
        int need = w + _gutter, rowHeight = RowHeight(h);
        if (need > Width || rowHeight > Height) return null;
        // The lowest row that fits and wastes at most half its height (or is empty), then a new row,
        // then any row with room: a row per height would spend a page's width on one picture.
        Shelf? chosen = null;
        foreach (var s in _shelves)
            if (s.Height >= rowHeight && (s.Height <= 2 * rowHeight || s.Empty(Width)) && (chosen == null || s.Height < chosen.Height) && Fits(s, need))
                chosen = s;
        if (chosen == null && _top + rowHeight <= Height)
        {
            chosen = new Shelf { Y = _top, Height = rowHeight };
            chosen.Free.Add((0, Width));
            _shelves.Add(chosen);
            _top += rowHeight;
        }
        if (chosen == null)
            foreach (var s in _shelves)
                if (s.Height >= rowHeight && (chosen == null || s.Height < chosen.Height) && Fits(s, need))
                    chosen = s;
        if (chosen == null) return null;
        for (int i = 0; i < chosen.Free.Count; i++)
        {
            var (x, fw) = chosen.Free[i];
            if (fw < need) continue;
            if (fw == need) chosen.Free.RemoveAt(i);
            else chosen.Free[i] = (x + need, fw - need);
            Count++;
            return new PageSpot(x, chosen.Y, w, h);
        }
        return null;
    }

    /// <summary>Gives a place back. A place this packer did not give, or gave back already, is refused.</summary>
    public bool Free(PageSpot spot)
    {
        Shelf? shelf = null;
        foreach (var s in _shelves)
            if (s.Y == spot.Y) { shelf = s; break; }
        if (shelf == null || spot.Height > shelf.Height) return false;
        int x = spot.X, w = spot.Width + _gutter;
        var free = shelf.Free;
        int at = 0;
        while (at < free.Count && free[at].x < x) at++;
        // Overlapping a free span means it was never given out as such.
        if (at > 0 && free[at - 1].x + free[at - 1].w > x) return false;
        if (at < free.Count && x + w > free[at].x) return false;
        if (x + w > Width) return false;
        bool joinLeft = at > 0 && free[at - 1].x + free[at - 1].w == x;
        bool joinRight = at < free.Count && x + w == free[at].x;
        if (joinLeft && joinRight)
        {
            free[at - 1] = (free[at - 1].x, free[at - 1].w + w + free[at].w);
            free.RemoveAt(at);
        }
        else if (joinLeft) free[at - 1] = (free[at - 1].x, free[at - 1].w + w);
        else if (joinRight) free[at] = (x, w + free[at].w);
        else free.Insert(at, (x, w));
        Count--;
        // The top row, once empty, gives its height back to rows of any size.
        while (_shelves.Count > 0 && _shelves[^1].Empty(Width) && _shelves[^1].Y + _shelves[^1].Height == _top)
        {
            _top = _shelves[^1].Y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
        return true;
    }

    /// <summary>Forgets every place (the page is cleared).</summary>
    public void Clear()
    {
        _shelves.Clear();
        _top = 0;
        Count = 0;
    }

    private int RowHeight(int h) => (h + _gutter + Step - 1) / Step * Step;

    private static bool Fits(Shelf s, int need)
    {
        foreach (var (_, w) in s.Free)
            if (w >= need) return true;
        return false;
    }
}
