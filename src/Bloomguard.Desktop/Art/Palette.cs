using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>Colour helpers shared by the painters.</summary>
public static class Palette
{
    public static Color Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Color Darken(Color c, float amount) =>
        new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);

    public static Color Lighten(Color c, float amount) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);

    public static Color Alpha(Color c, float a) => c with { A = a };

    /// <summary>Hue in turns (0..1), saturation and value 0..1.</summary>
    public static Color Hsv(float h, float s, float v, float a = 1)
    {
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}

/// <summary>
/// The named materials the game puts on sprites, as colour changes baked into the picture:
/// greyed-out (locked, unaffordable), frozen and snowed enemies, glowing highlights.
/// </summary>
public static class Materials
{
    public static readonly string[] Known = { "", "Grey", "Grey2", "Freeze", "Glow", "Snow" };

    public static bool IsKnown(string? material) => Array.IndexOf(Known, material ?? "") >= 0;

    public static Color Apply(string material, Color c)
    {
        switch (material)
        {
            case "Grey":
            {
                float l = Palette.Luma(c);
                return new Color(l, l, l, c.A);
            }
            case "Grey2":
            {
                // Darker and flatter: for things that are out of reach, not just locked.
                float l = Palette.Luma(c) * 0.6f + 0.08f;
                return new Color(l, l, l, c.A);
            }
            case "Freeze":
            {
                float l = Palette.Luma(c);
                return new Color(0.35f * l + 0.25f, 0.6f * l + 0.35f, 0.45f * l + 0.55f, c.A);
            }
            case "Snow":
            {
                // Pale and cold: light blue-white whatever the colour underneath.
                float l = 0.55f + 0.45f * Palette.Luma(c);
                return new Color(l * 0.85f, l * 0.93f, MathF.Min(1, l * 1.08f), c.A);
            }
            case "Glow":
                return new Color(MathF.Min(1, c.R * 1.25f + 0.12f), MathF.Min(1, c.G * 1.25f + 0.12f), MathF.Min(1, c.B * 1.25f + 0.12f), c.A);
            default:
                return c;
        }
    }
}
