/*
 * Paints the closed pot for one of four variants, using fixed coordinates in a 170 by 180 design.
 * Paint builds the shared body, rim and lid, picks the colours, then adds the variant's decoration
 * and a question mark. Later fills cover earlier ones, so the order of the calls is part of the
 * picture. BurstColor gives one matching colour per variant without painting anything.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>
/// The closed pots plants arrive in, by how they came: 0 automatic (terracotta), 1 bought (glazed
/// blue with a ribbon), 2 by drone (a crate-pot with straps), 3 golden.
/// </summary>
public static class PotArt
{
    /// <summary>
    /// Must stay above Look, because static initialisers run in textual order and Look reads it.
    /// </summary>
    private static readonly Vector2 Design = new(170, 180);
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The pivot is near the foot of the pot, at 150 of 180 units, so the pot stands on its
    /// position.
    /// </summary>
    public static readonly ArtDef Look = new("pot", ArtKind.Picture, Design, Paint) { Variants = 4, Pivot = new Vector2(0.5f, 150f / 180f) };

    private static readonly Color[] Burst = { Palette.Hex(0xE8874A), Palette.Hex(0x5EB8FF), Palette.Hex(0xD9A15B), Palette.Hex(0xFFD54A) };

    /// <summary>
    /// The second modulo brings negative numbers into range: -1 % 4 is -1, and adding 4 gives entry
    /// 3. Variant 5 gives entry 1.
    /// </summary>
    public static Color BurstColor(int variant) => Burst[((variant % 4) + 4) % 4];

    private static readonly Color Ink = Palette.Hex(0x2B1D14);

    private static void Paint(Raster r, int variant)
    {
        var body = new Polygon(V(30, 72), V(140, 72), V(124, 156), V(46, 156));
        var rim = new RoundRect(new Box(22, 56, 148, 82), 10);
        // Keeps the part of the ellipse above y = 62; the rim, painted later from y = 56, hides
        // the cut.
        var lid = new Ellipse(V(85, 58), 56, 22).And(new RoundRect(new Box(0, 0, 170, 62), 0));
        r.Fill(new Ellipse(V(85, 152), 50, 9), new Color(0, 0, 0, 0.3f), soft: 6);
        // The glow is painted before the pot so that it shows only around it.
        if (variant == 3)
            r.Fill(new Circle(V(85, 100), 84), new Paint.Radial(V(85, 100), 84, Palette.Hex(0xFFF1A8, 0.8f), Palette.Hex(0xFFF1A8, 0)));

        // Unlike BurstColor, which wraps, a number outside 1 to 3 falls back to the terracotta
        // colours here and to the sprouting leaves below.
        var (face, dark) = variant switch
        {
            1 => (Palette.Hex(0x4FA6E8), Palette.Hex(0x1F5E96)),
            2 => (Palette.Hex(0xC98A4B), Palette.Hex(0x7A4E25)),
            3 => (Palette.Hex(0xFFCF3A), Palette.Hex(0xB87A0E)),
            _ => (Palette.Hex(0xE07A45), Palette.Hex(0x9C4724)),
        };
        // Each part is filled once grown in Ink and again at its true size, which leaves an
        // outline. Body, lid, rim is the needed order, as the rim overlaps both others.
        r.Fill(body.Grow(4), Ink);
        r.Fill(body, new Paint.Linear(V(30, 0), Palette.Lighten(face, 0.25f), V(140, 0), Palette.Darken(face, 0.2f)));
        r.Fill(new Polygon(V(44, 84), V(60, 84), V(66, 150), V(54, 150)), new Color(1, 1, 1, 0.25f));
        r.Fill(lid.Grow(4), Ink);
        r.Fill(lid, new Paint.Ramp(36, 62, Palette.Hex(0x8A5B36), Palette.Hex(0x6B4226), Palette.Hex(0x4E2E18)));
        r.Fill(rim.Grow(4), Ink);
        r.Fill(rim, new Paint.Ramp(56, 82, Palette.Lighten(face, 0.35f), face, dark));

        switch (variant)
        {
            case 1:
                // A ribbon round the pot and a bow on top.
                r.Fill(new RoundRect(new Box(38, 104, 132, 118), 3), Palette.Hex(0xF2C14E));
                foreach (float s in new[] { -1f, 1f })
                {
                    // s mirrors the loop about the pot's middle at x = 85; the knot follows to
                    // cover where the loops meet.
                    var loop = new Petal(V(85, 44), V(85 + s * 36, 26), 26);
                    r.Fill(loop.Grow(3), Ink);
                    r.Fill(loop, Palette.Hex(0xF2C14E));
                }
                r.Fill(new Circle(V(85, 44), 9).Grow(3), Ink);
                r.Fill(new Circle(V(85, 44), 9), Palette.Hex(0xFFE27A));
                break;
            case 2:
                foreach (float x in new[] { 56f, 114f })
                    r.Fill(new Capsule(V(x, 82), V(x + (x < 85 ? -4 : 4), 154), 5), Palette.Hex(0x6E7A82));
                r.Fill(new Capsule(V(85, 40), V(56, 82), 3), Palette.Hex(0x6E7A82));
                r.Fill(new Capsule(V(85, 40), V(114, 82), 3), Palette.Hex(0x6E7A82));
                r.Fill(new Circle(V(85, 40), 8), Palette.Hex(0x3A4049));
                break;
            case 3:
                foreach (var (x, y, s) in new[] { (40f, 40f, 12f), (136f, 54f, 9f), (118f, 122f, 10f), (60f, 130f, 7f) })
                    r.Fill(Polygon.Star(V(x, y), 4, s, s * 0.3f), Color.White);
                break;
            default:
                r.Fill(new Petal(V(85, 44), V(104, 14), 18).Grow(3), Ink);
                r.Fill(new Petal(V(85, 44), V(104, 14), 18), Palette.Hex(0x7ED957));
                r.Fill(new Petal(V(85, 44), V(64, 20), 14).Grow(3), Ink);
                r.Fill(new Petal(V(85, 44), V(64, 20), 14), Palette.Hex(0x5DBB3A));
                break;
        }
        // A question mark: what grows in it is a surprise.
        var q = new Union(new Circle(V(85, 110), 15).Hollow(7).And(new RoundRect(new Box(60, 88, 110, 114), 0).Or(new RoundRect(new Box(85, 88, 110, 124), 0))),
            new Capsule(V(92, 122), V(85, 128), 3.5f), new Circle(V(85, 140), 4.5f));
        // The hook is a ring without its lower left quarter. The mark comes last so that ribbon,
        // straps and stars can't cover it.
        r.Fill(q.Grow(3), Palette.Alpha(Ink, 0.85f));
        r.Fill(q, Color.White);
    }
}
