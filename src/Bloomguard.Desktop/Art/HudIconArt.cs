/*
 * Paints the HUD's icons and effects by filling vector shapes on a Raster from back to front, so a
 * later fill covers an earlier one. Coordinates are in the units of the size given to each ArtDef,
 * with y growing downwards. All yields the still icons, while Generator and SlotEffect are
 * separate static fields that it doesn't yield. The settings, mission and map icons call Tile
 * first and then draw their symbol over it; the next-chapter icon builds its own frame and takes
 * its colours from BoardArt.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>
/// The HUD's square menu icons (settings, missions, map, next chapter) in the same glossy tile as the
/// shop button, plus the clock's ring and the two effect skeletons the board and HUD animate.
/// </summary>
public static class HudIconArt
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static readonly Color Ink = Palette.Hex(0x2B1D14);

    /// <summary>
    /// An iterator, so the definitions are created while the caller enumerates, and enumerating
    /// again creates new ones.
    /// </summary>
    public static IEnumerable<ArtDef> All()
    {
        yield return new ArtDef("icon_settings", ArtKind.Picture, V(128, 128), (r, _) => { Tile(r, Palette.Hex(0x6F8FA8)); Gear(r); });
        yield return new ArtDef("icon_mission", ArtKind.Picture, V(128, 128), (r, _) => { Tile(r, Palette.Hex(0xF08A3C)); Scroll(r); });
        yield return new ArtDef("icon_map", ArtKind.Picture, V(128, 128), (r, _) => { Tile(r, Palette.Hex(0x4FB0D8)); FoldedMap(r); });
        // Variant is the chapter the picture shows (the game passes the current chapter + 1).
        yield return new ArtDef("icon_next_map", ArtKind.Picture, V(128, 128), NextMap) { Variants = BoardArt.ChapterLooks };
        yield return new ArtDef("clock_ring", ArtKind.Picture, V(128, 128), (r, _) =>
            r.Fill(new Circle(V(64, 64), 56).Hollow(12), Color.White, soft: 1.5f));
    }

    /// <summary>The HUD's plant generator as a skeleton; it stands on its base.</summary>
    public static readonly ArtDef Generator = new("generator", ArtKind.Picture, V(160, 180), PaintGenerator) { Pivot = new Vector2(0.5f, 170f / 180f) };

    /// <summary>A locked slot's unlock effect: a golden glow round the tile with sparkles at its corners.</summary>
    public static readonly ArtDef SlotEffect = new("slot_effect", ArtKind.Picture, V(240, 240), PaintSlotEffect);

    /// <summary>
    /// The dark box is the rim and the lighter face lies on top of it. The face is inset 4 units at
    /// the sides, 2 at the top and 6 at the bottom, which leaves a thicker lip below. The ramp's 10
    /// and 114 are the face's own top and bottom, so they must move with it.
    /// </summary>
    private static void Tile(Raster r, Color color)
    {
        var box = new RoundRect(new Box(8, 8, 120, 120), 28);
        r.Shadow(box, V(0, 5), 5, 0.3f);
        r.Fill(box, Palette.Darken(color, 0.55f));
        r.Fill(new RoundRect(new Box(12, 10, 116, 114), 25), new Paint.Ramp(10, 114, Palette.Lighten(color, 0.4f), color, Palette.Darken(color, 0.22f)));
        r.Fill(new RoundRect(new Box(22, 16, 106, 44), 14), new Color(1, 1, 1, 0.28f), soft: 5);
    }

    /// <summary>
    /// The grown copy has to go down first: the fill then hides its middle and leaves a 5-unit dark
    /// outline. Parts that should share one outline must be joined into a single shape before the
    /// call.
    /// </summary>
    private static void Emblem(Raster r, Shape s, Paint fill)
    {
        r.Fill(s.Grow(5), new Color(0.12f, 0.08f, 0.06f, 0.85f));
        r.Fill(s, fill);
    }

    private static void Gear(Raster r)
    {
        var c = V(64, 66);
        var teeth = new Shape[8];
        // Each tooth is the same upright box turned about the gear's centre in steps of 45
        // degrees. It reaches from 26 to 48 units out, so it sinks 6 units into the body of radius
        // 32 and leaves no gap.
        for (int i = 0; i < 8; i++)
            teeth[i] = new RoundRect(new Box(56, 18, 72, 40), 4).Rotate(i * 45, c);
        // The hole is subtracted last so that it cuts through the joined body, and the outline
        // then follows its edge too.
        var gear = new Union(teeth).Or(new Circle(c, 32)).Minus(new Circle(c, 12));
        Emblem(r, gear, new Paint.Ramp(20, 112, Palette.Hex(0xF4F7FA), Palette.Hex(0xD5DEE6), Palette.Hex(0xA9B6C2)));
        r.Fill(new Circle(c, 22).Hollow(3), Palette.Hex(0x8796A4, 0.7f));
    }

    private static void Scroll(Raster r)
    {
        var sheet = new RoundRect(new Box(30, 24, 98, 106), 6);
        Emblem(r, sheet, new Paint.Ramp(24, 106, Palette.Hex(0xFFF8E4), Palette.Hex(0xFBEBC4), Palette.Hex(0xEBD29C)));
        // Rolled ends top and bottom.
        foreach (float y in new[] { 24f, 106f })
        {
            // Drawn after the sheet to cover its cut ends. The ramp below spans the roll's radius
            // of 8 either way, so both rolls get the same shading.
            var roll = new Capsule(V(24, y), V(104, y), 8);
            r.Fill(roll.Grow(4), Ink);
            r.Fill(roll, new Paint.Ramp(y - 8, y + 8, Palette.Hex(0xF7DFA6), Palette.Hex(0xD9B06A), Palette.Hex(0xA97C3C)));
        }
        for (int i = 0; i < 3; i++)
        {
            // Rows sit at y 46, 66 and 86.
            float y = 46 + i * 20;
            var box = new RoundRect(new Box(38, y - 7, 52, y + 7), 3);
            r.Fill(box.Grow(2), Palette.Hex(0x8A5A2B));
            r.Fill(box, Color.White);
            r.Fill(new Capsule(V(60, y), V(88, y), 3), Palette.Hex(0xB4936A));
            // Only the first two rows are ticked; the third box stays empty. The long stroke ends
            // at x 55, beyond the box's edge at 52.
            if (i < 2)
                r.Fill(new Union(new Capsule(V(40, y - 1), V(45, y + 5), 2.6f), new Capsule(V(45, y + 5), V(55, y - 9), 2.6f)), Palette.Hex(0x3FA83A));
        }
    }

    private static void FoldedMap(Raster r)
    {
        // Three panels folded like a leaflet, alternating light and shade.
        var panels = new[]
        {
            new Polygon(V(20, 34), V(48, 26), V(48, 98), V(20, 106)),
            new Polygon(V(48, 26), V(80, 34), V(80, 106), V(48, 98)),
            new Polygon(V(80, 34), V(108, 26), V(108, 98), V(80, 106)),
        };
        // The union gives the three panels one outline, with none along the folds. Neighbours
        // share their corner points at x 48 and 80, so a moved fold must be changed in both
        // panels.
        Emblem(r, new Union(panels), Palette.Hex(0xF6EBC8));
        r.Fill(panels[0], Palette.Hex(0xB7E38A));
        r.Fill(panels[1], Palette.Hex(0x93CF6A));
        r.Fill(panels[2], Palette.Hex(0xB7E38A));
        r.Fill(new Ellipse(V(92, 80), 12, 9), Palette.Hex(0x5EB8FF));
        // A dotted trail to a red cross.
        foreach (var p in new[] { V(30, 90), V(38, 80), V(46, 70), V(56, 62), V(66, 56) })
            r.Fill(new Circle(p, 3), Palette.Hex(0x8A5A2B));
        var x = new Union(new Capsule(V(72, 40), V(86, 54), 4), new Capsule(V(86, 40), V(72, 54), 4));
        r.Fill(x.Grow(2), Color.White);
        r.Fill(x, Palette.Hex(0xE0452F));
        // The creases come last so that they shade what lies over a fold: the one at x 80 runs
        // through the cross, which spans 72 to 86. Their ends differ because the folds alternate
        // in height, 26 to 98 and then 34 to 106.
        foreach (float fx in new[] { 48f, 80f })
            r.Fill(new Capsule(V(fx, fx < 60 ? 27 : 35), V(fx, fx < 60 ? 97 : 105), 1.5f), new Color(0, 0, 0, 0.18f));
    }

    /// <summary>
    /// The variant only picks the swatch of colours; the layout is the same for each chapter. It
    /// goes to BoardArt.Swatch without a range check here.
    /// </summary>
    private static void NextMap(Raster r, int variant)
    {
        var s = BoardArt.Swatch(variant);
        var frame = new RoundRect(new Box(10, 10, 118, 118), 26);
        r.Shadow(frame, V(0, 5), 5, 0.3f);
        r.Fill(frame, Palette.Hex(0x4B2F1C));
        var inner = new RoundRect(new Box(16, 16, 112, 112), 21);
        r.Fill(inner, new Paint.Ramp(16, 112, s.grassTop, Color.Lerp(s.grassTop, s.grassBottom, 0.5f), s.grassBottom));
        // The board in miniature: the path round three sides and the bed in the middle.
        var path = new Union(new Capsule(V(30, 8), V(30, 96), 8), new Capsule(V(30, 96), V(98, 96), 8),
            new Capsule(V(98, 96), V(98, 30), 8), new Capsule(V(98, 30), V(70, 22), 8)).And(inner);
        // The path is clipped to the inner panel before it grows, so where it leaves at the top
        // its edge laps 2 units onto the 6-unit frame.
        r.Fill(path.Grow(2), s.pathEdge);
        r.Fill(path, s.path);
        var bed = new RoundRect(new Box(44, 38, 84, 84), 8);
        r.Fill(bed, s.bedEdge);
        r.Fill(bed.Grow(-3), s.bed);
        // The remainder picks the column and the quotient the row: i = 3 gives (74, 72).
        for (int i = 0; i < 4; i++)
            r.Fill(new Circle(V(54 + (i % 2) * 20, 50 + (i / 2) * 22), 5), Palette.Darken(s.bed, 0.3f));
        r.Fill(new Circle(V(62, 24), 9).Grow(2), Palette.Hex(0x1E4A1A));
        r.Fill(new Circle(V(62, 24), 9), Palette.Hex(0x57B03C));
        r.Fill(new Circle(V(102, 58), 4), s.flower);
        r.Fill(new Circle(V(24, 112), 4), s.flower);
        r.Fill(new RoundRect(new Box(24, 20, 104, 40), 12), new Color(1, 1, 1, 0.22f), soft: 5);
        r.Fill(frame.Hollow(3), new Color(1, 1, 1, 0.25f));
        // An arrow badge: this is where the next chapter leads.
        var badge = new Circle(V(100, 100), 18);
        // Painted after the gloss and rim light so that neither veils the badge. With its outline
        // it reaches 121, past the frame's edge at 118 but inside the 128-unit picture.
        r.Fill(badge.Grow(3), Ink);
        r.Fill(badge, new Paint.Ramp(82, 118, Palette.Hex(0xB8F27A), Palette.Hex(0x7ED957), Palette.Hex(0x4FA83A)));
        r.Fill(new Polygon(V(92, 92), V(110, 100), V(92, 108)), Color.White);
    }

    /// <summary>
    /// The box's bottom at y 170 matches the 170/180 pivot, so moving the base means changing the
    /// pivot too.
    /// </summary>
    private static void PaintGenerator(Raster r, int _)
    {
        // A flower bud on a seed box: the bud swells and opens when a plant is born.
        r.Fill(new Ellipse(V(80, 170), 56, 9), new Color(0, 0, 0, 0.3f), soft: 6);
        var box = new RoundRect(new Box(26, 112, 134, 170), 16);
        r.Fill(box.Grow(5), Ink);
        r.Fill(box, new Paint.Ramp(112, 170, Palette.Hex(0xF2B26B), Palette.Hex(0xD98A3F), Palette.Hex(0xA8602A)));
        r.Fill(new RoundRect(new Box(20, 104, 140, 122), 8).Grow(4), Ink);
        r.Fill(new RoundRect(new Box(20, 104, 140, 122), 8), Palette.Hex(0x7ED957));
        for (int i = 0; i < 3; i++)
        {
            var seed = V(54 + i * 26, 146);
            r.Fill(new Ellipse(seed, 7, 10), Palette.Hex(0x6B4226));
            r.Fill(new Ellipse(seed - V(2, 3), 2.5f, 3.5f), new Color(1, 1, 1, 0.45f));
        }
        r.Fill(new Capsule(V(80, 104), V(80, 74), 6).Grow(4), Ink);
        r.Fill(new Capsule(V(80, 104), V(80, 74), 6), Palette.Hex(0x4FA83A));
        foreach (float s in new[] { -1f, 1f })
        {
            // The sign s mirrors the leaf about the stem at x 80, with tips at 42 and 118. The
            // gradient follows it, dark at the stem and light at the tip.
            var leaf = new Petal(V(80, 96), V(80 + s * 38, 82), 20);
            r.Fill(leaf.Grow(4), Ink);
            r.Fill(leaf, new Paint.Linear(V(80, 0), Palette.Hex(0x5DBB3A), V(80 + s * 38, 0), Palette.Hex(0xA8E063)));
        }
        var bud = new Union(new Petal(V(80, 82), V(80, 14), 46), new Petal(V(80, 82), V(52, 26), 34), new Petal(V(80, 82), V(108, 26), 34));
        // The glow lies over the stem and leaves but under the bud, and fades to nothing at its
        // own radius so that no edge shows.
        r.Fill(new Circle(V(80, 48), 56), new Paint.Radial(V(80, 48), 56, Palette.Hex(0xFFF1A8, 0.55f), Palette.Hex(0xFFF1A8, 0)));
        r.Fill(bud.Grow(4), Ink);
        r.Fill(bud, new Paint.Ramp(14, 82, Palette.Hex(0xFFC2D6), Palette.Hex(0xFF7FA8), Palette.Hex(0xD9457A)));
        r.Fill(new Petal(V(80, 80), V(80, 22), 20), Palette.Hex(0xFFD9E6, 0.8f));
        r.Fill(new Ellipse(V(68, 40), 7, 14).Rotate(-20, V(68, 40)), new Color(1, 1, 1, 0.55f), soft: 3);
        // Covers the point where the petals meet the stem, so it has to follow both.
        r.Fill(new Ellipse(V(80, 84), 22, 8).Grow(3), Ink);
        r.Fill(new Ellipse(V(80, 84), 22, 8), Palette.Hex(0x3F8A2E));
    }

    private static void PaintSlotEffect(Raster r, int _)
    {
        // Soft golden halo just outside the slot tile (the tile is 190 of these 240 units).
        var rim = new RoundRect(new Box(22, 22, 218, 218), 46);
        r.Fill(rim.Hollow(18), Palette.Hex(0xFFE066, 0.55f), soft: 12);
        r.Fill(rim.Hollow(4), Palette.Hex(0xFFF6C8, 0.85f), soft: 2);
        foreach (var (x, y, s) in new[] { (30f, 30f, 16f), (210f, 30f, 12f), (210f, 210f, 16f), (30f, 210f, 12f), (120f, 18f, 10f), (120f, 222f, 10f) })
        {
            // In each tuple s is the star's outer radius. For s = 16 the glow reaches 19.2 units
            // and the star's inner points 4.48.
            var p = V(x, y);
            r.Fill(new Circle(p, s * 1.2f), new Paint.Radial(p, s * 1.2f, Palette.Hex(0xFFF1A8, 0.8f), Palette.Hex(0xFFF1A8, 0)));
            r.Fill(Polygon.Star(p, 4, s, s * 0.28f), Color.White);
        }
    }
}
