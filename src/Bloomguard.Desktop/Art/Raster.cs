using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>How a shape is coloured at a point (straight alpha).</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color c) => new Solid(c);

    public sealed class Solid(Color c) : Paint
    {
        public Color Color => c;
        public override Color At(Vector2 p) => c;
    }

    /// <summary>Linear gradient from a to b.</summary>
    public sealed class Linear(Vector2 a, Color ca, Vector2 b, Color cb) : Paint
    {
        private readonly Vector2 _d = (b - a) / MathF.Max(Vector2.DistanceSquared(a, b), 1e-6f);
        public override Color At(Vector2 p) => Color.Lerp(ca, cb, Math.Clamp(Vector2.Dot(p - a, _d), 0, 1));
    }

    /// <summary>Radial gradient: c0 at the centre, c1 at radius r and beyond.</summary>
    public sealed class Radial(Vector2 c, float r, Color c0, Color c1) : Paint
    {
        public override Color At(Vector2 p) => Color.Lerp(c0, c1, Math.Clamp(Vector2.Distance(p, c) / r, 0, 1));
    }

    /// <summary>Vertical three-stop ramp between y0 and y1.</summary>
    public sealed class Ramp(float y0, float y1, Color top, Color mid, Color bottom) : Paint
    {
        public override Color At(Vector2 p)
        {
            float t = Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1);
            return t < 0.5f ? Color.Lerp(top, mid, t * 2) : Color.Lerp(mid, bottom, t * 2 - 1);
        }
    }
}

/// <summary>
/// A CPU picture: premultiplied RGBA floats, drawn in design units scaled to pixels. Pictures are
/// painted once and uploaded as textures, so the painting code favours clarity over speed.
/// </summary>
public sealed class Raster
{
    public Raster(int width, int height, float scale) : this(width, height, scale, height) { }

    /// <summary>A picture painted <paramref name="bandRows"/> rows at a time (see <see cref="StartBand"/>), so it holds only that many.</summary>
    public Raster(int width, int height, float scale, int bandRows)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Scale = scale;
        Rows = Math.Clamp(bandRows, 1, Height);
        Pixels = new float[Width * Rows * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }
    /// <summary>The rows of the picture held now, from <see cref="Top"/>: every fill paints only these.</summary>
    public int Top { get; private set; }
    public int Rows { get; private set; }
    /// <summary>The held rows, top to bottom.</summary>
    public float[] Pixels { get; }

    /// <summary>Clears the held rows and moves them to start at row <paramref name="top"/>; paint the picture again to fill them.</summary>
    public void StartBand(int top)
    {
        Top = Math.Clamp(top, 0, Height - 1);
        Rows = Math.Min(Pixels.Length / (Width * 4), Height - Top);
        Array.Clear(Pixels);
    }

    private const int Tile = 8;

    /// <summary>Fills a shape. <paramref name="soft"/> widens the edge (design units) for glows and shadows.</summary>
    public void Fill(Shape shape, Paint paint, float soft = 0, float opacity = 1)
    {
        float px = 1f / Scale;
        float edge = MathF.Max(px, soft);
        var b = shape.Bounds.Grow(edge);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0 * Scale)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.X1 * Scale));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y0 * Scale)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.Y1 * Scale));
        // Tiles stay where a whole picture puts them, so a band's pixels come out as the whole picture's do.
        int bandY0 = Math.Max(y0, Top), bandY1 = Math.Min(y1, Top + Rows - 1);
        if (x1 < x0 || bandY1 < bandY0) return;
        var solid = paint as Paint.Solid;
        // Half the tile's diagonal in design units, with room for distances that are only estimates.
        float reach = Tile * 0.75f * px + edge;

        int firstTile = (bandY0 - y0) / Tile;
        void TileRow(int t)
        {
            int ya = y0 + (firstTile + t) * Tile, yb = Math.Min(y1, ya + Tile - 1);
            for (int xa = x0; xa <= x1; xa += Tile)
            {
                int xb = Math.Min(x1, xa + Tile - 1);
                var centre = new Vector2((xa + xb + 1) * 0.5f / Scale, (ya + yb + 1) * 0.5f / Scale);
                float dc = shape.Dist(centre);
                if (dc > reach) continue;
                bool inside = dc < -reach;
                for (int y = Math.Max(ya, bandY0); y <= Math.Min(yb, bandY1); y++)
                {
                    float fy = (y + 0.5f) / Scale;
                    int i = ((y - Top) * Width + xa) * 4;
                    for (int x = xa; x <= xb; x++, i += 4)
                    {
                        var p = new Vector2((x + 0.5f) / Scale, fy);
                        float cov = 1;
                        if (!inside)
                        {
                            float d = shape.Dist(p);
                            if (d >= edge / 2) continue;
                            cov = soft > 0 ? SmoothCover(d, edge) : Math.Clamp(0.5f - d / px, 0, 1);
                            if (cov <= 0) continue;
                        }
                        var c = solid?.Color ?? paint.At(p);
                        float a = c.A * cov * opacity;
                        if (a <= 0) continue;
                        var px4 = Pixels;
                        float keep = 1 - a;
                        px4[i] = c.R * a + px4[i] * keep;
                        px4[i + 1] = c.G * a + px4[i + 1] * keep;
                        px4[i + 2] = c.B * a + px4[i + 2] * keep;
                        px4[i + 3] = a + px4[i + 3] * keep;
                    }
                }
            }
        }

        int tileRows = (bandY1 - y0) / Tile - firstTile + 1;
        long area = (long)(x1 - x0 + 1) * (bandY1 - bandY0 + 1);
        if (area > 60_000) Parallel.For(0, tileRows, TileRow);
        else for (int t = 0; t < tileRows; t++) TileRow(t);
    }

    private static float SmoothCover(float d, float edge)
    {
        float t = Math.Clamp(0.5f - d / edge, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The usual sticker look: dark outline, ramp fill from light to dark, a gloss on top.</summary>
    public void Blob(Shape shape, Color baseColor, float outline, float gloss = 0.35f)
    {
        var b = shape.Bounds;
        if (outline > 0) Fill(shape.Grow(outline), Palette.Darken(baseColor, 0.55f));
        Fill(shape, new Paint.Ramp(b.Y0, b.Y1, Palette.Lighten(baseColor, 0.25f), baseColor, Palette.Darken(baseColor, 0.22f)));
        if (gloss > 0)
        {
            var hl = new Ellipse(new Vector2(b.X0 + b.Width * 0.42f, b.Y0 + b.Height * 0.28f), b.Width * 0.3f, b.Height * 0.16f);
            Fill(hl.And(shape.Grow(-outline * 0.4f)), new Color(1, 1, 1, gloss), soft: b.Height * 0.05f);
        }
    }

    /// <summary>A soft shadow under a shape.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, float alpha = 0.35f) =>
        Fill(shape.Move(offset), new Color(0.05f, 0.08f, 0.05f, alpha), soft: blur);

    /// <summary>Applies a colour change to every pixel (materials).</summary>
    public void Map(Func<Color, Color> f)
    {
        var p = Pixels;
        for (int i = 0; i < Width * Rows * 4; i += 4)
        {
            float a = p[i + 3];
            if (a <= 0) continue;
            var c = f(new Color(p[i] / a, p[i + 1] / a, p[i + 2] / a, a));
            p[i] = Math.Clamp(c.R, 0, 1) * c.A;
            p[i + 1] = Math.Clamp(c.G, 0, 1) * c.A;
            p[i + 2] = Math.Clamp(c.B, 0, 1) * c.A;
            p[i + 3] = Math.Clamp(c.A, 0, 1);
        }
    }

    /// <summary>Premultiplied RGBA bytes of the held rows, ready to upload.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Rows * 4];
        CopyBytesTo(bytes);
        return bytes;
    }

    /// <summary>The held rows as premultiplied RGBA bytes, written at the start of <paramref name="into"/>.</summary>
    public void CopyBytesTo(Span<byte> into)
    {
        for (int i = 0; i < Width * Rows * 4; i++) into[i] = (byte)(Math.Clamp(Pixels[i], 0, 1) * 255f + 0.5f);
    }
}
