using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Where a frame's new labels are drawn before they go to their places on the atlas pages: all of them
/// into one scratch render target, read back once the next frame, each copied to its place. Software GL
/// stalls whenever a frame samples or reads a texture it rendered into, so the screen pass only samples
/// plain pages and the read waits a frame.
/// </summary>
internal sealed class LabelScratch : IDisposable
{
    private RenderTexture2D _scratch;
    private byte[] _copy = Array.Empty<byte>();
    private int _scratchX, _scratchY, _scratchRow;

    public LabelScratch(int side) { Side = side; }

    /// <summary>Width of the scratch target and the most a batch can be tall.</summary>
    public int Side { get; }

    /// <summary>Starts a frame's bakes: nothing is placed on the scratch target yet.</summary>
    public void BeginBatch() => _scratchX = _scratchY = _scratchRow = 0;

    /// <summary>Where on the scratch target a picture of this size is drawn this frame (top-down), or null when the batch is full.</summary>
    public (int x, int y)? Scratch(int w, int h)
    {
        if (w > Side) return null;
        if (_scratchX + w > Side)
        {
            _scratchY += _scratchRow;
            _scratchX = _scratchRow = 0;
        }
        if (_scratchY + h > Side) return null;
        var at = (_scratchX, _scratchY);
        _scratchX += w;
        _scratchRow = Math.Max(_scratchRow, h);
        return at;
    }

    /// <summary>Height of the scratch area this batch uses.</summary>
    public int ScratchHeight => _scratchY + _scratchRow;

    /// <summary>Binds the scratch target, big enough for the batch, cleared. Drawing follows, then <see cref="EndDraw"/>.</summary>
    public void BeginDraw()
    {
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, ScratchHeight));
        if (_scratch.Id == 0 || _scratch.Texture.Height < height || _scratch.Texture.Width != Side)
        {
            if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
            _scratch = Raylib.LoadRenderTexture(Side, height);
        }
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
    }

    /// <summary>Leaves the scratch target; a later frame reads it back with <see cref="ReadBack"/>.</summary>
    public void EndDraw() => Raylib.EndTextureMode();

    /// <summary>Reads the scratch target back; <see cref="Place"/> each picture, then <see cref="EndBatch"/>.</summary>
    public void ReadBack() => _readback = Raylib.LoadImageFromTexture(_scratch.Texture);

    private Image _readback;

    /// <summary>Copies a picture drawn at (<paramref name="sx"/>, <paramref name="sy"/>) on the scratch target to its place on a page; false when the read back failed.</summary>
    public unsafe bool Place(int sx, int sy, Texture2D page, PageSpot spot)
    {
        if (_readback.Data == null) return false;
        int width = _readback.Width, height = _readback.Height;
        var pixels = (byte*)_readback.Data;
        int row = spot.Width * 4;
        int size = row * spot.Height;
        if (_copy.Length < size) _copy = new byte[Math.Max(size, _copy.Length * 2)];
        fixed (byte* dst = _copy)
            for (int y = 0; y < spot.Height; y++)
            {
                // Render targets are stored bottom row first.
                int srcRow = height - 1 - (sy + y);
                Buffer.MemoryCopy(pixels + ((long)srcRow * width + sx) * 4, dst + y * row, row, row);
            }
        Raylib.UpdateTextureRec(page, new Rectangle(spot.X, spot.Y, spot.Width, spot.Height), new ReadOnlySpan<byte>(_copy, 0, size));
        return true;
    }

    public unsafe void EndBatch()
    {
        if (_readback.Data != null) Raylib.UnloadImage(_readback);
        _readback = default;
    }

    public void Dispose()
    {
        EndBatch();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
    }
}
