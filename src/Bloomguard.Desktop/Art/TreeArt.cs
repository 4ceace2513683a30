/*
 * Paints the tree as one picture and exposes it through Look, whose definition carries Paint as
 * the drawing callback. Paint works back to front in design units, with later fills covering
 * earlier ones: ground shadow, trunk, face, canopy, then fruit and blossoms. Trunk and canopy are
 * unions, so growing them outlines the whole silhouette without seams between the pieces.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>The tree the enemies walk to: a broad canopy on a friendly trunk.</summary>
public static class TreeArt
{
    /// <summary>
    /// Must stay above Look: static fields initialise in textual order, and Look reads this value.
    /// </summary>
    private static readonly Vector2 Design = new(360, 420);
    private static Vector2 V(float x, float y) => new(x, y);

    public static readonly ArtDef Look = new("tree", ArtKind.Picture, Design, Paint) { Pivot = new Vector2(0.5f, 396f / 420f) };

    private static readonly Color Ink = Palette.Hex(0x2B1D14);

    private static void Paint(Raster r, int _)
    {
        r.Fill(new Ellipse(V(180, 396), 120, 18), new Color(0, 0, 0, 0.3f), soft: 12);
        var trunk = new Union(
            new Polygon(V(146, 396), V(214, 396), V(200, 220), V(160, 220)),
            new Capsule(V(150, 390), V(110, 400), 14), new Capsule(V(210, 390), V(252, 402), 14),
            new Capsule(V(176, 250), V(120, 196), 14), new Capsule(V(186, 240), V(246, 190), 14));
        r.Fill(trunk.Grow(5), Ink);
        r.Fill(trunk, new Paint.Linear(V(140, 0), Palette.Hex(0xA8713F), V(220, 0), Palette.Hex(0x6B4226)));
        for (int i = 0; i < 4; i++)
            r.Fill(new Capsule(V(166 + i * 9, 380 - i * 20), V(170 + i * 7, 300 - i * 18), 2.5f), Palette.Alpha(Palette.Hex(0x4E2E18), 0.7f));
        // Knot-hole face on the trunk.
        foreach (float x in new[] { 166f, 196f })
        {
            r.Fill(new Ellipse(V(x, 318), 7, 10), Ink);
            r.Fill(new Circle(V(x - 2, 314), 3), Color.White);
        }
        // The ring is centred at y = 334 and only its part below 338 is kept, which leaves a
        // smile.
        r.Fill(new Circle(V(181, 334), 11).Hollow(4).And(new RoundRect(new Box(160, 338, 202, 360), 0)), Ink);

        var canopy = new Union(
            new Circle(V(180, 138), 104), new Circle(V(92, 190), 76), new Circle(V(270, 188), 78),
            new Circle(V(120, 96), 66), new Circle(V(244, 100), 66), new Circle(V(180, 226), 70));
        // Drawn after the trunk so the canopy's shadow falls on it.
        r.Fill(canopy.Move(V(0, 12)), new Color(0, 0, 0, 0.25f), soft: 14);
        r.Fill(canopy.Grow(5), Palette.Hex(0x1E4A1A));
        r.Fill(canopy, new Paint.Ramp(30, 290, Palette.Hex(0x8EDB5A), Palette.Hex(0x57B03C), Palette.Hex(0x3A8A2E)));
        foreach (var (x, y, s) in new[] { (150f, 92f, 40f), (236f, 120f, 34f), (92f, 170f, 30f), (196f, 190f, 30f) })
            r.Fill(new Ellipse(V(x, y), s, s * 0.7f), new Color(1, 1, 1, 0.16f), soft: 10);
        // Blossoms and fruit across the canopy.
        for (int i = 0; i < 14; i++)
        {
            var p = V(70 + BoardArt.Hash(i, 60) * 220, 60 + BoardArt.Hash(i, 61) * 190);
            // Skips points less than 12 inside the edge, so fewer than 14 may appear. Petals reach
            // 11 and stay on the canopy; a fruit outline reaches 11 + 3 = 14 and can enter the rim
            // by 2.
            if (canopy.Dist(p) > -12) continue;
            // i = 0, 3, 6, 9 and 12 make fruit, the others blossoms.
            if (i % 3 == 0)
            {
                r.Fill(new Circle(p, 11).Grow(3), Ink);
                r.Fill(new Circle(p, 11), new Paint.Radial(p - V(3, 3), 12, Palette.Hex(0xFF8A80), Palette.Hex(0xD63A2F)));
            }
            else
            {
                for (int k = 0; k < 5; k++)
                {
                    float a = k / 5f * MathF.Tau;
                    r.Fill(new Petal(p, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11, 8), Palette.Hex(0xFFD1E0));
                }
                r.Fill(new Circle(p, 3.5f), Palette.Hex(0xFFC22E));
            }
        }
    }
}
