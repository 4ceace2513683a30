/*
 * Turns a string into placed glyph quads. Lay serves both Draw and Measure: Shape fills _glyphs,
 * Wrap cuts them into _lines, a second Wrap follows when the text has to shrink, and Run walks
 * each line. The _measuring flag decides whether Run draws or only grows a bounding box. Both
 * lists are reused from call to call, and Advance refills _glyphs too, so one call must finish
 * before another starts on the same instance.
 */
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bloomguard.Desktop.Text;

/// <summary>
/// Lays out and draws label text into a window rect: explicit line breaks, word wrap (any Chinese
/// character may break), shrink to fit the rect's height, alignment, and an optional outline.
/// </summary>
public sealed class TextRenderer
{
    public const float LineHeight = 1.18f;
    public const float MinShrink = 0.55f;

    private readonly FontSet _fonts;
    /// <summary>
    /// Advances stay at the requested font size; Wrap and Run multiply them by the shrink factor,
    /// so shrinking needs no second Shape.
    /// </summary>
    private readonly List<(int cp, FontFace face, int glyph, float advance)> _glyphs = new();
    /// <summary>
    /// Half-open ranges of indexes into _glyphs; the width already includes the shrink factor.
    /// </summary>
    private readonly List<(int start, int end, float width)> _lines = new();

    public TextRenderer(FontSet fonts) { _fonts = fonts; }

    private bool _measuring;
    private float _mx0, _my0, _mx1, _my1;

    public void Draw(string text, Rectangle rect, float fontPx, TextAlign align, bool bold, RColor color, RColor? outline)
    {
        _measuring = false;
        Lay(text, rect, fontPx, align, bold, color, outline);
    }

    /// <summary>The window-pixel extent <see cref="Draw"/> would cover, outline and shadow included; null if nothing.</summary>
    public Rectangle? Measure(string text, Rectangle rect, float fontPx, TextAlign align, bool bold, RColor color, RColor? outline)
    {
        _measuring = true;
        // The box starts inside out, so the first glyph replaces every bound, and text that
        // reaches no glyph fails the size test below and gives null.
        _mx0 = _my0 = float.MaxValue;
        _mx1 = _my1 = float.MinValue;
        try { Lay(text, rect, fontPx, align, bold, color, outline); }
        finally { _measuring = false; }
        return _mx1 > _mx0 && _my1 > _my0 ? new Rectangle(_mx0, _my0, _mx1 - _mx0, _my1 - _my0) : null;
    }

    /// <summary>Width of one line of text (no wrapping, no shrinking) in window pixels: the sum of its advances.</summary>
    public float Advance(string text, float fontPx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontPx <= 0) return 0;
        Shape(text, _fonts.For(bold), fontPx);
        float width = 0;
        foreach (var g in _glyphs) width += g.advance;
        return width;
    }

    private void Lay(string text, Rectangle rect, float fontPx, TextAlign align, bool bold, RColor color, RColor? outline)
    {
        if (string.IsNullOrEmpty(text) || fontPx < 1 || color.A == 0) return;
        var chain = _fonts.For(bold);
        Shape(text, chain, fontPx);
        float size = fontPx;
        Wrap(rect.Width, 1);
        float height = _lines.Count * size * LineHeight;
        // Slight overflow is tolerated, 5% in height and 2% in width. Two lines at 20 px are 47.2
        // high; in a rect 40 high that passes the limit of 42, so the fit is 40 / 47.2, about
        // 0.85, and the size about 17 px.
        if (height > rect.Height * 1.05f || Widest() > rect.Width * 1.02f)
        {
            float fit = MathF.Min(rect.Height / MathF.Max(height, 1), rect.Width / MathF.Max(Widest(), 1));
            // The floor wins over the fit, so very long text can still spill out of the rect,
            // evenly above and below because it is centred.
            float k = Math.Clamp(fit, MinShrink, 1);
            size *= k;
            // Narrower glyphs may need fewer lines, so the breaks and the height are worked out
            // again; the factor itself is not.
            Wrap(rect.Width, k);
            height = _lines.Count * size * LineHeight;
        }
        float k2 = size / fontPx;
        float y = rect.Y + (rect.Height - height) / 2;
        float o = MathF.Max(1f, size * 0.07f);
        // Light text without an outline gets a soft drop shadow so it reads on bright art.
        RColor? shadow = outline == null && Luma(color) > 0.6f ? new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.3f)) : null;
        foreach (var (start, end, width) in _lines)
        {
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            if (outline == null && shadow is { } sc)
                Run(start, end, x, y + MathF.Max(1f, size * 0.06f), size, k2, sc);
            if (outline is { } oc)
            {
                // Eight offset copies form the outline; they must come before the fill, which
                // covers their middle.
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) Run(start, end, x + dx * o, y + dy * o, size, k2, oc);
            }
            Run(start, end, x, y, size, k2, color);
            y += size * LineHeight;
        }
    }

    /// <summary>
    /// Dividing by alpha undoes premultiplied channels: (128, 128, 128, 128) gives 1, as opaque
    /// white does. Zero alpha is answered first to avoid the division.
    /// </summary>
    private static float Luma(RColor c) => c.A == 0 ? 0 : (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / c.A;

    private float Widest()
    {
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.width);
        return w;
    }

    private void Run(int start, int end, float x, float y, float size, float k, RColor color)
    {
        for (int i = start; i < end; i++)
        {
            var (cp, face, glyph, advance) = _glyphs[i];
            if (glyph >= 0 && cp != ' ')
            {
                var info = face.Glyph(glyph);
                var rec = face.Rec(glyph);
                float s = size / face.Font.BaseSize;
                float pad = face.Font.GlyphPadding;
                // Source and target both grow by the atlas padding on each side, and the target
                // also moves back by it, so the glyph itself stays in place.
                var dst = new Rectangle(x + (info.OffsetX - pad) * s, y + (info.OffsetY - pad) * s, (rec.Width + 2 * pad) * s, (rec.Height + 2 * pad) * s);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                if (_measuring)
                {
                    _mx0 = MathF.Min(_mx0, dst.X); _my0 = MathF.Min(_my0, dst.Y);
                    _mx1 = MathF.Max(_mx1, dst.X + dst.Width); _my1 = MathF.Max(_my1, dst.Y + dst.Height);
                }
                else Quads.DrawScreen(face.Font.Texture, src, dst, color);
            }
            x += advance * k;
        }
    }

    /// <summary>Glyphs and advances at <paramref name="fontPx"/>; a line break is a glyph of no width.</summary>
    private void Shape(string text, IReadOnlyList<FontFace> chain, float fontPx)
    {
        _glyphs.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // Arguments are evaluated left to right, so the high half is read before the index
            // moves on to the low half.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            // Kept as an entry so Wrap can see it; other control characters are dropped, which
            // makes "\r\n" a single break.
            if (cp == '\n') { _glyphs.Add(('\n', chain[0], -1, 0)); continue; }
            if (cp < 32) continue;
            var face = chain[GlyphFallback.Choose(cp, chain)];
            if (!face.TryGlyph(cp, out int glyph))
            {
                // Choose also returns 0 when no font has the codepoint, so the lookup can fail; a
                // question mark stands in, or an invisible entry of no width if that is missing
                // too.
                face = chain[0];
                if (!face.TryGlyph('?', out glyph)) glyph = -1;
            }
            float advance = 0;
            if (glyph >= 0)
            {
                var info = face.Glyph(glyph);
                float s = fontPx / face.Font.BaseSize;
                advance = (info.AdvanceX == 0 ? face.Rec(glyph).Width : info.AdvanceX) * s;
            }
            _glyphs.Add((cp, face, glyph, advance));
        }
    }

    /// <summary>Greedy line breaking at spaces and around Chinese characters; widths scaled by k.</summary>
    private void Wrap(float maxWidth, float k)
    {
        _lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var (cp, _, _, adv) = _glyphs[i];
            if (cp == '\n')
            {
                _lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            float a = adv * k;
            // A space never forces a wrap; it may hang over the edge. With a width of 50 and
            // advances of 10, "ab cd ef" breaks at the "e", giving "ab cd" with width 50 and then
            // "ef".
            if (width + a > maxWidth && i > lineStart && cp != ' ')
            {
                // A break at the line's very first glyph does not count, since it would emit an
                // empty line.
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    int resume = lastBreak;
                    while (resume < i && _glyphs[resume].cp == ' ') resume++;
                    width = 0;
                    // Glyphs between the break and the current one move to the new line, so its
                    // width is summed afresh.
                    for (int j = resume; j < i; j++) width += _glyphs[j].advance * k;
                    lineStart = resume;
                }
                else
                {
                    // No break opportunity: the word is too long, shrink will handle it.
                }
                lastBreak = -1;
            }
            // The width is recorded before this glyph is added, so a line ending here leaves out
            // the space, or the Chinese character that opens the next line.
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (IsCjk(cp) && i > lineStart) { lastBreak = i; widthAtBreak = width; }
            width += a;
        }
        // Added even when empty, so there is at least one line and a trailing line break takes up
        // height.
        _lines.Add((lineStart, _glyphs.Count, width));
    }

    /// <summary>
    /// The ranges also take in kana and full-width punctuation; Hangul syllables and codepoints
    /// above 0xFFFF fall outside and offer no break.
    /// </summary>
    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
