namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Quads in drawing order as one vertex array, laid out as GL reads it, with the draws they make: one per
/// run of one texture between scissor changes. <see cref="QuadBuffer"/> hands it to GL in one upload.
/// </summary>
internal sealed class QuadRecording
{
    /// <summary>The most quads one draw reaches with 16-bit indices (rlgl draws elements as unsigned shorts).</summary>
    public const int MaxQuadsPerDraw = 65536 / 4;

    /// <summary>A scissor rect in window pixels, top-down.</summary>
    public readonly record struct ScissorRect(int X, int Y, int Width, int Height);

    /// <summary>One draw: quads <see cref="First"/> on, of one texture; <see cref="Scissor"/> is set before it when it changed.</summary>
    public readonly record struct Run(uint Texture, int First, int Count, ScissorRect? Scissor);

    private Quads.Corner[] _corners = new Quads.Corner[2048];
    private int _count;
    private readonly List<Run> _runs = new();
    // Set since the last run began: the next quad starts a run under it.
    private ScissorRect? _scissor;

    public int Count => _count;

    /// <summary>Four corners a quad, in the order its two triangles are made from (a b c, a c d).</summary>
    public ReadOnlySpan<Quads.Corner> Corners => _corners.AsSpan(0, _count * 4);

    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>A scissor change after the last quad, which no run carries.</summary>
    public ScissorRect? TrailingScissor => _scissor;

    public void Clear()
    {
        _count = 0;
        _runs.Clear();
        _scissor = null;
    }

    public void Add(uint texture, in Quads.Corner a, in Quads.Corner b, in Quads.Corner c, in Quads.Corner d)
    {
        if (_count * 4 == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        int at = _count * 4;
        _corners[at] = a;
        _corners[at + 1] = b;
        _corners[at + 2] = c;
        _corners[at + 3] = d;
        if (_runs.Count > 0 && _scissor == null && _runs[^1] is { } last && last.Texture == texture && last.Count < MaxQuadsPerDraw)
            _runs[^1] = last with { Count = last.Count + 1 };
        else
        {
            _runs.Add(new Run(texture, _count, 1, _scissor));
            _scissor = null;
        }
        _count++;
    }

    /// <summary>The scissor rect for the quads that follow.</summary>
    public void Scissor(int x, int y, int width, int height) => _scissor = new ScissorRect(x, y, width, height);
}
