using System.Numerics;
using Raylib_cs;

namespace Bloomguard.Desktop.Text;

/// <summary>
/// The glyphs of one face rendered at one size and packed into one image, before it goes to the GPU.
/// Owns the glyph data and rectangles (raylib's allocations) until a font takes them over.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Padding = 4;

    private GlyphAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Image = image;
    }

    public GlyphInfo* Glyphs { get; private set; }
    public Rectangle* Recs { get; private set; }
    public int Count { get; }
    /// <summary>Grey-and-alpha pixels: the coverage of each glyph is its alpha.</summary>
    public Image Image { get; private set; }

    public Rectangle Rec(int i) => Recs[i];
    public int Codepoint(int i) => Glyphs[i].Value;
    public (int width, int height) GlyphSize(int i) => (Glyphs[i].Image.Width, Glyphs[i].Image.Height);
    /// <summary>Coverage of a pixel of glyph <paramref name="i"/>'s own bitmap.</summary>
    public byte GlyphCoverage(int i, int x, int y) => ((byte*)Glyphs[i].Image.Data)[y * Glyphs[i].Image.Width + x];
    /// <summary>Coverage of an atlas pixel (before <see cref="Premultiply"/>).</summary>
    public byte AtlasCoverage(int x, int y) => ((byte*)Image.Data)[2 * (y * Image.Width + x) + 1];

    /// <summary>Renders and packs <paramref name="codepoints"/> from a font file's bytes; null when the font cannot be read.</summary>
    public static GlyphAtlas? Bake(byte[] data, int baseSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        // Packed here rather than by raylib, whose atlas guesses its size from the nominal font size and
        // silently drops the glyphs that do not fit (Chinese glyphs fill the whole em).
        var sizes = new (int w, int h)[codepoints.Length];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (width, height, places) = Pack(sizes, Padding);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * Math.Max(1, places.Length)));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        // Grey and alpha, as raylib's own atlas: white everywhere, the coverage in the alpha.
        for (int p = 0; p < width * height; p++)
        {
            pixels[2 * p] = 255;
            pixels[2 * p + 1] = 0;
        }
        for (int i = 0; i < places.Length; i++)
        {
            var (x0, y0) = places[i];
            var (w, h) = sizes[i];
            var source = (byte*)glyphs[i].Image.Data;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    pixels[2 * ((y0 + y) * width + x0 + x) + 1] = source[y * w + x];
            recs[i] = new Rectangle(x0, y0, w, h);
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        return new GlyphAtlas(glyphs, recs, codepoints.Length, image);
    }

    /// <summary>
    /// Shelf packing in the given order with <paramref name="padding"/> on every side of a glyph: rows as
    /// tall as their tallest glyph, a power-of-two width near the side of a square of the glyphs' area,
    /// and as many rows as it takes, so every glyph has its place.
    /// </summary>
    internal static (int width, int height, (int x, int y)[] places) Pack(IReadOnlyList<(int w, int h)> sizes, int padding)
    {
        long area = 0;
        int widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        int width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var places = new (int x, int y)[sizes.Count];
        int cx = 0, cy = 0, row = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (cx + w + 2 * padding > width)
            {
                cy += row;
                cx = 0;
                row = 0;
            }
            places[i] = (cx + padding, cy + padding);
            cx += w + 2 * padding;
            row = Math.Max(row, h + 2 * padding);
        }
        int height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, cy + row));
        return (width, height, places);
    }

    /// <summary>Turns the pixels into premultiplied colour (raylib may give the image new memory).</summary>
    public void Premultiply()
    {
        var image = Image;
        Raylib.ImageAlphaPremultiply(ref image);
        Image = image;
    }

    /// <summary>Adds the mipmap chain to the pixels (raylib may give the image new memory).</summary>
    public void Mipmaps()
    {
        var image = Image;
        Raylib.ImageMipmaps(ref image);
        Image = image;
    }

    /// <summary>Hands the glyphs and rectangles to a font, which frees them when unloaded.</summary>
    public (IntPtr glyphs, IntPtr recs) Release()
    {
        var taken = ((IntPtr)Glyphs, (IntPtr)Recs);
        Glyphs = null;
        Recs = null;
        return taken;
    }

    public void Dispose()
    {
        if (Image.Data != null) Raylib.UnloadImage(Image);
        Image = default;
        if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
        if (Recs != null) Raylib.MemFree(Recs);
        Glyphs = null;
        Recs = null;
    }
}
