using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// A frame's quads and scissor changes in drawing order, worked out ahead and handed to raylib's
/// batch later (<see cref="Replay"/>) exactly as they would have gone straight away, or only those
/// touching one part of the window.
/// </summary>
internal sealed class QuadRecording
{
    private readonly record struct Quad(uint Texture, Quads.Corner A, Quads.Corner B, Quads.Corner C, Quads.Corner D);

    /// <summary>A scissor rect in window pixels that applies from quad <see cref="At"/> on.</summary>
    private readonly record struct Clip(int At, PixelRect Rect);

    private Quad[] _quads = new Quad[512];
    // The pixels each quad can touch: its corners' box, a pixel wider for the filtered edge, inside its scissor.
    private PixelRect[] _bounds = new PixelRect[512];
    private int _count;
    private readonly List<Clip> _clips = new();
    private PixelRect? _clip;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _clips.Clear();
        _clip = null;
    }

    public void Add(uint texture, in Quads.Corner a, in Quads.Corner b, in Quads.Corner c, in Quads.Corner d)
    {
        if (_count == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
            Array.Resize(ref _bounds, _quads.Length);
        }
        _quads[_count] = new Quad(texture, a, b, c, d);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // Clamped first: a quad far off screen must not overflow the conversion.
        const float Far = 1 << 20;
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, -Far, Far)) - 1, iy0 = (int)MathF.Floor(Math.Clamp(y0, -Far, Far)) - 1;
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, -Far, Far)) + 1, iy1 = (int)MathF.Ceiling(Math.Clamp(y1, -Far, Far)) + 1;
        var box = new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
        _bounds[_count] = _clip is { } clip ? box.Intersect(clip) : box;
        _count++;
    }

    public void Scissor(int x, int y, int width, int height)
    {
        var rect = new PixelRect(x, y, width, height);
        _clips.Add(new Clip(_count, rect));
        _clip = rect;
    }

    /// <summary>The window pixels quad <paramref name="index"/> can change.</summary>
    public PixelRect Bounds(int index) => _bounds[index];

    /// <summary>
    /// A hash of everything that decides quad <paramref name="index"/>'s pixels: texture, corners and the
    /// part of its scissor it reaches.
    /// </summary>
    public ulong Signature(int index)
    {
        ref readonly var k = ref _quads[index];
        ulong h = Mix(FnvOffset, k.Texture);
        h = Mix(h, k.A); h = Mix(h, k.B); h = Mix(h, k.C); h = Mix(h, k.D);
        var b = _bounds[index];
        h = Mix(Mix(Mix(Mix(h, (uint)b.X), (uint)b.Y), (uint)b.Width), (uint)b.Height);
        // A final mix, so nearby inputs spread over all the bits.
        h += 0x9e3779b97f4a7c15;
        h = (h ^ (h >> 30)) * 0xbf58476d1ce4e5b9;
        h = (h ^ (h >> 27)) * 0x94d049bb133111eb;
        return h ^ (h >> 31);
    }

    // 64-bit FNV-1a over 32-bit words: signatures are only compared within one run.
    private const ulong FnvOffset = 0xcbf29ce484222325, FnvPrime = 0x100000001b3;

    private static ulong Mix(ulong h, uint word) => (h ^ word) * FnvPrime;

    private static ulong Mix(ulong h, in Quads.Corner c)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(c.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(c.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(c.U));
        h = Mix(h, BitConverter.SingleToUInt32Bits(c.V));
        return Mix(h, c.Color.R | (uint)c.Color.G << 8 | (uint)c.Color.B << 16 | (uint)c.Color.A << 24);
    }

    /// <summary>
    /// Sends the recorded quads to raylib's batch, scissor changes where they came. With
    /// <paramref name="within"/>, only the quads that touch it go, each scissor narrowed to it.
    /// </summary>
    public void Replay(PixelRect? within = null)
    {
        int clip = 0;
        PixelRect? current = null;
        bool set = false;
        for (int q = 0; q < _count; q++)
        {
            for (; clip < _clips.Count && _clips[clip].At == q; clip++)
            {
                current = _clips[clip].Rect;
                set = false;
            }
            if (within is { } w && !_bounds[q].Overlaps(w)) continue;
            if (!set)
            {
                set = true;
                PixelRect? scissor = within is { } part ? current?.Intersect(part) ?? part : current;
                if (scissor is { } s)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                }
            }
            ref readonly var k = ref _quads[q];
            Quads.Send(k.Texture, k.A, k.B, k.C, k.D);
        }
    }
}

