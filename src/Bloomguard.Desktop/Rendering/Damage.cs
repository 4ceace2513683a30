namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// What a frame changes on a window that still holds the frame before. Every cell of the window is
/// signed with the quads that touch it, in drawing order; a cell signed as it was in the frame on the
/// window shows the same pixels again. Only the rects around changed cells are drawn again: their
/// backdrop put back, then every quad touching them, each under a scissor. Software GL pays for each
/// pixel it fills, and most of a battle frame (the ground, the bars, the slots) is as it was.
/// </summary>
internal sealed class Damage
{
    public const int Cell = 16;
    /// <summary>Changed cells this far apart in a row make two rects, not one across the gap.</summary>
    public const int GapCells = 4;
    /// <summary>Past this many rects, or this share of the window, one whole pass costs less.</summary>
    public const int MaxRects = 12;
    public const float MaxShare = 0.65f;

    /// <summary>Everything besides the quads that decides the picture: the window and the textures' state.</summary>
    public readonly record struct Inputs(int Width, int Height, int Backdrop, int AtlasVersion, int AtlasGeneration, int Fonts);

    private ulong[] _shown = Array.Empty<ulong>(), _next = Array.Empty<ulong>();
    private int _cols, _rows, _signedWidth, _signedHeight;
    private Inputs _nextInputs, _shownInputs;
    private bool _shownValid;
    private readonly List<PixelRect> _rects = new();
    private readonly List<(int c0, int c1, int r0, int r1)> _open = new(), _done = new();

    /// <summary>
    /// Signs the cells of a <paramref name="width"/> × <paramref name="height"/> window with
    /// <paramref name="frame"/>'s quads (no GL work: it may run while GL still fills the frame before).
    /// </summary>
    public void Sign(QuadRecording frame, int width, int height)
    {
        int cols = (width + Cell - 1) / Cell, rows = (height + Cell - 1) / Cell;
        if (cols != _cols || rows != _rows)
        {
            _cols = cols;
            _rows = rows;
            _next = new ulong[cols * rows];
            _shown = new ulong[cols * rows];
            _shownValid = false;
        }
        _signedWidth = width;
        _signedHeight = height;
        Array.Clear(_next);
        var window = new PixelRect(0, 0, width, height);
        for (int q = 0; q < frame.Count; q++)
        {
            var b = frame.Bounds(q).Intersect(window);
            if (b.IsEmpty) continue;
            ulong s = frame.Signature(q);
            int c0 = b.X / Cell, c1 = (b.Right - 1) / Cell, r0 = b.Y / Cell, r1 = (b.Bottom - 1) / Cell;
            for (int r = r0; r <= r1; r++)
            {
                int row = r * _cols;
                for (int c = c0; c <= c1; c++)
                {
                    // Order matters: the same quads drawn in another order blend to other pixels.
                    ulong v = _next[row + c];
                    _next[row + c] = (ulong.RotateLeft(v, 7) ^ s) * 0x9e3779b97f4a7c15;
                }
            }
        }
    }

    /// <summary>
    /// The rects the frame last signed must draw again over the frame on the window (none when nothing
    /// changed), or null when it must be drawn whole.
    /// </summary>
    public IReadOnlyList<PixelRect>? Changes(in Inputs inputs)
    {
        _nextInputs = inputs;
        if (!_shownValid || inputs != _shownInputs || inputs.Width != _signedWidth || inputs.Height != _signedHeight) return null;
        return Rects(inputs.Width, inputs.Height);
    }

    /// <summary>The frame last signed is on the window now.</summary>
    public void Shown()
    {
        (_shown, _next) = (_next, _shown);
        _shownInputs = _nextInputs;
        _shownValid = true;
    }

    /// <summary>The window's picture is unknown (a failed frame, a frame drawn some other way): the next is drawn whole.</summary>
    public void Forget() => _shownValid = false;

    private IReadOnlyList<PixelRect>? Rects(int width, int height)
    {
        _open.Clear();
        _done.Clear();
        for (int r = 0; r < _rows; r++)
        {
            int row = r * _cols;
            int c = 0;
            while (c < _cols)
            {
                if (_next[row + c] == _shown[row + c]) { c++; continue; }
                int from = c, to = c;
                for (int gap = 0; c < _cols && gap < GapCells; c++)
                {
                    if (_next[row + c] != _shown[row + c]) { to = c; gap = 0; }
                    else gap++;
                }
                c = to + 1;
                AddRun(from, to, r);
            }
            // Rects the row did not reach are finished.
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i].r1 < r)
                {
                    _done.Add(_open[i]);
                    _open.RemoveAt(i);
                }
        }
        _done.AddRange(_open);
        if (_done.Count > MaxRects) return null;
        _rects.Clear();
        long area = 0;
        foreach (var (c0, c1, r0, r1) in _done)
        {
            int x = c0 * Cell, y = r0 * Cell;
            var rect = new PixelRect(x, y, Math.Min(width, (c1 + 1) * Cell) - x, Math.Min(height, (r1 + 1) * Cell) - y);
            area += (long)rect.Width * rect.Height;
            _rects.Add(rect);
        }
        return area > MaxShare * width * height ? null : _rects;
    }

    /// <summary>Adds a row's run of changed cells to the rect above it (joining every one it touches), or starts one.</summary>
    private void AddRun(int c0, int c1, int r)
    {
        (int c0, int c1, int r0, int r1) rect = (c0, c1, r, r);
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var o = _open[i];
            if (o.c1 < c0 || o.c0 > c1) continue;
            rect = (Math.Min(rect.c0, o.c0), Math.Max(rect.c1, o.c1), Math.Min(rect.r0, o.r0), r);
            _open.RemoveAt(i);
        }
        _open.Add(rect);
    }
}
