using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// A frame's quads and scissor changes in drawing order, worked out ahead and handed to raylib's
/// batch later (<see cref="Replay"/>) exactly as they would have gone straight away.
/// </summary>
internal sealed class QuadRecording
{
    private readonly record struct Quad(uint Texture, Quads.Corner A, Quads.Corner B, Quads.Corner C, Quads.Corner D);

    /// <summary>A scissor rect in window pixels that applies from quad <see cref="At"/> on.</summary>
    private readonly record struct Clip(int At, int X, int Y, int Width, int Height);

    private Quad[] _quads = new Quad[512];
    private int _count;
    private readonly List<Clip> _clips = new();

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _clips.Clear();
    }

    public void Add(uint texture, in Quads.Corner a, in Quads.Corner b, in Quads.Corner c, in Quads.Corner d)
    {
        if (_count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[_count++] = new Quad(texture, a, b, c, d);
    }

    public void Scissor(int x, int y, int width, int height) => _clips.Add(new Clip(_count, x, y, width, height));

    /// <summary>Sends everything recorded to raylib's batch, scissor changes where they came.</summary>
    public void Replay()
    {
        int clip = 0;
        for (int q = 0; q <= _count; q++)
        {
            for (; clip < _clips.Count && _clips[clip].At == q; clip++)
            {
                var c = _clips[clip];
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
            }
            if (q == _count) break;
            ref readonly var k = ref _quads[q];
            Quads.Send(k.Texture, k.A, k.B, k.C, k.D);
        }
    }
}
