using Bloomguard.Desktop.Rendering;
using Bloomguard.Desktop.Text;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Ui;

/// <summary>
/// Where a label's text lands, in world units, laid out the way the text renderer does it (wrap at
/// spaces, one shrink towards the box, never below the renderer's floor), from the real fonts' advances.
/// </summary>
internal static class TextInk
{
    private static readonly TextMetrics Metrics = new();

    /// <param name="Size">The font size the text ends up at after shrinking, in reference pixels.</param>
    public readonly record struct Ink(Rect Rect, bool Fits, string Text, float Size);

    public static Ink Of(Label label)
    {
        var box = label.GameObject.GetComponent<RectTransform>()!.WorldRect;
        float size = label.FontSize / 100f * MathF.Abs(label.Transform.LossyScale.Y);
        var glyphs = new List<(int cp, float advance)>();
        foreach (var rune in label.Text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') glyphs.Add((cp, 0));
            else if (cp >= 32) glyphs.Add((cp, Metrics.Advance(cp, label.Bold) * size));
        }
        var lines = Wrap(glyphs, box.Width, 1);
        float k = 1;
        float height = lines.Count * size * TextRenderer.LineHeight;
        if (height > box.Height * 1.05f || lines.Max() > box.Width * 1.02f)
        {
            float fit = MathF.Min(box.Height / MathF.Max(height, 1e-4f), box.Width / MathF.Max(lines.Max(), 1e-4f));
            k = Math.Clamp(fit, TextRenderer.MinShrink, 1);
            lines = Wrap(glyphs, box.Width, k);
            height = lines.Count * size * k * TextRenderer.LineHeight;
        }
        float widest = lines.Max();
        bool fits = height <= box.Height * 1.05f + 1e-3f && widest <= box.Width * 1.02f + 1e-3f;
        float x = label.Alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.XMax - widest,
            _ => box.X + (box.Width - widest) / 2,
        };
        // The line gap above the first line and below the last carries no ink.
        float leading = (TextRenderer.LineHeight - 1) * size * k;
        float inkHeight = height - leading;
        var centre = box.Center;
        return new Ink(new Rect(x, centre.Y - inkHeight / 2, widest, inkHeight), fits, label.Text, size * k * 100);
    }

    /// <summary>Line widths of a greedy wrap at spaces and around Chinese characters, advances scaled by k.</summary>
    private static List<float> Wrap(List<(int cp, float advance)> glyphs, float maxWidth, float k)
    {
        var lines = new List<float>();
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var (cp, adv) = glyphs[i];
            if (cp == '\n')
            {
                lines.Add(width);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            float a = adv * k;
            if (width + a > maxWidth && i > lineStart && cp != ' ' && lastBreak > lineStart)
            {
                lines.Add(widthAtBreak);
                int resume = lastBreak;
                while (resume < i && glyphs[resume].cp == ' ') resume++;
                width = 0;
                for (int j = resume; j < i; j++) width += glyphs[j].advance * k;
                lineStart = resume;
                lastBreak = -1;
            }
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (IsCjk(cp) && i > lineStart) { lastBreak = i; widthAtBreak = width; }
            width += a;
        }
        lines.Add(width);
        return lines;
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
