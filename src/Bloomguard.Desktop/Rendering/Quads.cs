using System.Numerics;
using Raylib_cs;
using EColor = Bloomguard.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// A placement on screen: window pixel of the local origin and the window-pixel vectors of one local
/// unit along x and y (local y points up, as in the world).
/// </summary>
public readonly record struct Placement(Vector2 Origin, Vector2 AxisX, Vector2 AxisY)
{
    public Vector2 Map(float x, float y) => Origin + AxisX * x + AxisY * y;

    /// <summary>A world position with rotation (degrees, counter-clockwise) and scale, seen through the letterbox.</summary>
    public static Placement Of(Letterbox box, Vector2 worldPos, float rotationDeg, Vector2 scale)
    {
        float k = box.Scale;
        var (s, c) = MathF.SinCos(rotationDeg * MathF.PI / 180f);
        // World x axis rotated, then flipped to window y-down.
        var ax = new Vector2(c, -s) * (k * scale.X);
        var ay = new Vector2(-s, -c) * (k * scale.Y);
        return new Placement(box.ToWindow(worldPos), ax, ay);
    }
}

/// <summary>
/// Textured quads through raylib's batch, in premultiplied alpha. Everything the renderer draws
/// ends up here or in the font's glyph quads, so one blend mode serves the whole frame.
/// A quad opens with its texture and mode and is never closed: closing only steps a depth nobody
/// tests and checks for a full batch, which adding a vertex checks too, and the calls are a good
/// share of a quad's cost.
/// </summary>
public static class Quads
{
    public static RColor Premultiply(EColor c, float alpha = 1)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return new RColor((byte)(Math.Clamp(c.R, 0, 1) * a * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * a * 255 + 0.5f),
            (byte)(Math.Clamp(c.B, 0, 1) * a * 255 + 0.5f), (byte)(a * 255 + 0.5f));
    }

    /// <summary>
    /// Draws texels <paramref name="src"/> of <paramref name="tex"/> into the local rect
    /// (x0..x1, y0..y1; y up) of a placement.
    /// </summary>
    public static void Draw(Texture2D tex, Rectangle src, in Placement at, float x0, float y0, float x1, float y1, RColor color)
    {
        if (color.A == 0) return;
        float tw = tex.Width, th = tex.Height;
        float u0 = src.X / tw, u1 = (src.X + src.Width) / tw;
        float v0 = src.Y / th, v1 = (src.Y + src.Height) / th; // v0 is the top (y1)
        var tl = at.Map(x0, y1);
        var bl = at.Map(x0, y0);
        var br = at.Map(x1, y0);
        var tr = at.Map(x1, y1);
        Emit(tex.Id, new(tl.X, tl.Y, u0, v0, color), new(bl.X, bl.Y, u0, v1, color), new(br.X, br.Y, u1, v1, color), new(tr.X, tr.Y, u1, v0, color));
    }

    /// <summary>An axis-aligned quad straight in window pixels (glyphs).</summary>
    public static void DrawScreen(Texture2D tex, Rectangle src, Rectangle dst, RColor color)
    {
        float tw = tex.Width, th = tex.Height;
        float u0 = src.X / tw, u1 = (src.X + src.Width) / tw, v0 = src.Y / th, v1 = (src.Y + src.Height) / th;
        float x0 = dst.X, y0 = dst.Y, x1 = dst.X + dst.Width, y1 = dst.Y + dst.Height;
        Emit(tex.Id, new(x0, y0, u0, v0, color), new(x0, y1, u0, v1, color), new(x1, y1, u1, v1, color), new(x1, y0, u1, v0, color));
    }

    /// <summary>As <see cref="Draw"/>, keeping only the part inside the crop rect (local units).</summary>
    public static void DrawCropped(Texture2D tex, Rectangle src, in Placement at, float x0, float y0, float x1, float y1,
        float cx0, float cy0, float cx1, float cy1, RColor color)
    {
        float nx0 = MathF.Max(x0, cx0), nx1 = MathF.Min(x1, cx1);
        float ny0 = MathF.Max(y0, cy0), ny1 = MathF.Min(y1, cy1);
        if (nx1 <= nx0 || ny1 <= ny0) return;
        float w = x1 - x0, h = y1 - y0;
        // Texel rows run top-down while local y runs up.
        var s = new Rectangle(
            src.X + src.Width * (nx0 - x0) / w,
            src.Y + src.Height * (y1 - ny1) / h,
            src.Width * (nx1 - nx0) / w,
            src.Height * (ny1 - ny0) / h);
        Draw(tex, s, at, nx0, ny0, nx1, ny1, color);
    }

    /// <summary>
    /// A nine-patch into the local rect: corners keep <paramref name="border"/> local units (shrunk when
    /// the rect is too small), edges and centre stretch. Optionally cropped.
    /// </summary>
    public static void DrawNinePatch(Texture2D tex, Rectangle src, int borderTexels, float border, in Placement at,
        float x0, float y0, float x1, float y1, RColor color, (float x0, float y0, float x1, float y1)? crop = null)
    {
        float w = x1 - x0, h = y1 - y0;
        float b = MathF.Min(border, MathF.Min(w, h) / 2);
        float bt = borderTexels;
        if (b <= 0 || bt <= 0)
        {
            if (crop is { } c0) DrawCropped(tex, src, at, x0, y0, x1, y1, c0.x0, c0.y0, c0.x1, c0.y1, color);
            else Draw(tex, src, at, x0, y0, x1, y1, color);
            return;
        }
        Span<float> xs = stackalloc float[] { x0, x0 + b, x1 - b, x1 };
        Span<float> ys = stackalloc float[] { y1, y1 - b, y0 + b, y0 }; // top to bottom
        Span<float> us = stackalloc float[] { src.X, src.X + bt, src.X + src.Width - bt, src.X + src.Width };
        Span<float> vs = stackalloc float[] { src.Y, src.Y + bt, src.Y + src.Height - bt, src.Y + src.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float px0 = xs[col], px1 = xs[col + 1], pyTop = ys[row], pyBottom = ys[row + 1];
                if (px1 - px0 <= 1e-6f || pyTop - pyBottom <= 1e-6f) continue;
                var s = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                if (crop is { } c) DrawCropped(tex, s, at, px0, pyBottom, px1, pyTop, c.x0, c.y0, c.x1, c.y1, color);
                else Draw(tex, s, at, px0, pyBottom, px1, pyTop, color);
            }
    }

    /// <summary>
    /// A radial fill: the part of the rect swept clockwise from the top by <paramref name="amount"/> of
    /// a full turn, as a fan of triangles from the centre.
    /// </summary>
    public static void DrawRadial(Texture2D tex, Rectangle src, in Placement at, float x0, float y0, float x1, float y1, float amount, RColor color)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || color.A == 0) return;
        if (amount >= 1) { Draw(tex, src, at, x0, y0, x1, y1, color); return; }
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        float tw = tex.Width, th = tex.Height;
        Vector2 Uv(float x, float y) => new((src.X + src.Width * (x - x0) / (x1 - x0)) / tw, (src.Y + src.Height * (y1 - y) / (y1 - y0)) / th);
        Vector2 Edge(float turn)
        {
            // Clockwise from the top: direction (sin, cos) in y-up space, pushed out to the rect.
            var (s, c) = MathF.SinCos(turn * MathF.Tau);
            float t = MathF.Min(MathF.Abs(s) < 1e-6f ? float.MaxValue : hw / MathF.Abs(s), MathF.Abs(c) < 1e-6f ? float.MaxValue : hh / MathF.Abs(c));
            return new Vector2(cx + s * t, cy + c * t);
        }
        int steps = Math.Max(2, (int)MathF.Ceiling(amount * 48));
        var centre = at.Map(cx, cy);
        var cuv = Uv(cx, cy);
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(amount * i / steps);
            var p0 = at.Map(prev.X, prev.Y);
            var p1 = at.Map(next.X, next.Y);
            var uv0 = Uv(prev.X, prev.Y);
            var uv1 = Uv(next.X, next.Y);
            // A degenerate quad is a triangle, and keeps the batch in one mode.
            Emit(tex.Id, new(centre.X, centre.Y, cuv.X, cuv.Y, color), new(p0.X, p0.Y, uv0.X, uv0.Y, color),
                new(p1.X, p1.Y, uv1.X, uv1.Y, color), new(p1.X, p1.Y, uv1.X, uv1.Y, color));
            prev = next;
        }
    }

    /// <summary>
    /// A flat quad with a colour per corner (flat sprites, trails), sampling one white texel of
    /// <paramref name="white"/>: the atlas has one, so these do not switch textures mid-batch.
    /// </summary>
    public static void Solid(in AtlasSprite white, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        float u = (white.Source.X + white.Source.Width / 2) / white.Texture.Width;
        float v = (white.Source.Y + white.Source.Height / 2) / white.Texture.Height;
        Emit(white.Texture.Id, new(a.X, a.Y, u, v, ca), new(b.X, b.Y, u, v, cb), new(c.X, c.Y, u, v, cc), new(d.X, d.Y, u, v, cd));
    }

    /// <summary>A corner of a quad: window position, texture coordinates and premultiplied colour.</summary>
    public readonly record struct Corner(float X, float Y, float U, float V, RColor Color);

    /// <summary>Where quads go while a frame is recorded ahead (<see cref="RecordInto"/>); null: straight to GL.</summary>
    private static QuadRecording? _recording;

    /// <summary>
    /// Quads go into <paramref name="recording"/> instead of raylib's batch until <see cref="StopRecording"/>,
    /// so a frame can be worked out while GL still fills the last and handed over later in one go.
    /// </summary>
    internal static void RecordInto(QuadRecording recording) => _recording = recording;

    internal static void StopRecording() => _recording = null;

    /// <summary>The recording quads go into now, or null when they go straight to GL.</summary>
    internal static QuadRecording? Recording => _recording;

    private static void Emit(uint texture, in Corner a, in Corner b, in Corner c, in Corner d)
    {
        if (_recording != null) _recording.Add(texture, a, b, c, d);
        else Send(texture, a, b, c, d);
    }

    /// <summary>A quad into raylib's batch: opened with its texture and mode and never closed (see above).</summary>
    internal static void Send(uint texture, in Corner a, in Corner b, in Corner c, in Corner d)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        // Most quads have one colour: the batch keeps it for every corner.
        bool oneColour = Same(a.Color, b.Color) && Same(a.Color, c.Color) && Same(a.Color, d.Color);
        if (oneColour) Rlgl.Color4ub(a.Color.R, a.Color.G, a.Color.B, a.Color.A);
        Put(a, !oneColour); Put(b, !oneColour); Put(c, !oneColour); Put(d, !oneColour);
    }

    private static bool Same(RColor x, RColor y) => x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;

    private static void Put(in Corner k, bool colour)
    {
        if (colour) Rlgl.Color4ub(k.Color.R, k.Color.G, k.Color.B, k.Color.A);
        Rlgl.TexCoord2f(k.U, k.V);
        Rlgl.Vertex2f(k.X, k.Y);
    }
}
