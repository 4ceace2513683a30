/*
 * Paints the full-screen board and splash pictures and the three slot tiles out of simple shapes,
 * and holds the path and bed geometry the board is built on. All() wraps each painter in an
 * ArtDef, and the painter receives a Raster plus a variant number. Path and bed come from
 * BoardLayout in world units, and ToDesign turns them into picture pixels at 100 per unit, so the
 * art follows the game's layout. Fills go back to front, so their order decides what covers what.
 * Scattered details take their numbers from Hash, which keeps no state, so they land in the same
 * places each time.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Desktop.Art;

/// <summary>Backgrounds: the splash, the board of each chapter with its path, and the slot tiles.</summary>
public static class BoardArt
{
    /// <summary>
    /// The enemy path painted on the board, in world units (origin at the screen centre, y up): the
    /// game's own waypoints, led in from above the top edge so the pests walk in from outside, and
    /// finishing under the tree.
    /// </summary>
    public static readonly Vector2[] PathPoints = BuildPath();

    /// <summary>Path half-width in world units (the path is about 1.2 units wide).</summary>
    public const float PathRadius = 0.6f;

    /// <summary>The raised bed the slots sit on, in world units: the slot grid plus a small margin, clear of the path.</summary>
    public static readonly (float x0, float y0, float x1, float y1) Bed = BuildBed();

    /// <summary>
    /// Corner radius of the bed in world units: round enough that its corners clear the path where it
    /// cuts diagonally past the bottom corners of the slot grid.
    /// </summary>
    public const float BedCorner = 0.9f;

    private static Vector2[] BuildPath()
    {
        var wp = BoardLayout.Waypoints;
        // The lead-in reuses the first waypoint's X, so the first leg is vertical. Y 10.4 is 0.8
        // units above the top edge at 9.6, or 80 pixels outside the picture, which hides the round
        // start of the path. wp[0] needs at least one waypoint.
        var pts = new List<Vector2> { new(wp[0].X, 10.4f) };
        pts.AddRange(wp.Select(w => new Vector2(w.X, w.Y)));
        pts.Add(new Vector2(BoardLayout.TreePosition.X, BoardLayout.TreePosition.Y));
        return pts.ToArray();
    }

    private static (float, float, float, float) BuildBed()
    {
        const float margin = 0.16f;
        // The extremes below are taken over slot centres, so half a slot has to be added to reach
        // the tile edges, and the margin comes on top. With y up, y0 is the bottom edge of the bed
        // and y1 the top.
        float half = BoardLayout.SlotSize / 2 + margin;
        var slots = Enumerable.Range(0, BoardLayout.Columns.Length * BoardLayout.Rows.Length).Select(BoardLayout.SlotPosition).ToArray();
        return (slots.Min(s => s.X) - half, slots.Min(s => s.Y) - half, slots.Max(s => s.X) + half, slots.Max(s => s.Y) + half);
    }

    private readonly record struct Theme(Color GrassTop, Color GrassBottom, Color Path, Color PathEdge, Color Bed, Color BedEdge, Color[] Flowers, Color Tuft);

    /// <summary>
    /// The index is the board variant. Flower and Bush test for variants 0, 1 and 2 by number, so
    /// reordering the rows would separate a theme from its stems and berries. Splash picks from the
    /// first row with i % 4, so that row needs at least four flower colours.
    /// </summary>
    private static readonly Theme[] Themes =
    {
        new(Palette.Hex(0x9BDA6F), Palette.Hex(0x5DAE44), Palette.Hex(0xE9CF98), Palette.Hex(0xB99560), Palette.Hex(0x7A5234), Palette.Hex(0x4B2F1C),
            new[] { Palette.Hex(0xFF8FB1), Palette.Hex(0xFFE066), Palette.Hex(0xFFFFFF), Palette.Hex(0xB69CFF) }, Palette.Hex(0x4E9A38)),
        new(Palette.Hex(0xE4C066), Palette.Hex(0xB78A3C), Palette.Hex(0xD9B083), Palette.Hex(0x9C7046), Palette.Hex(0x6E4529), Palette.Hex(0x432814),
            new[] { Palette.Hex(0xE8632B), Palette.Hex(0xC0392B), Palette.Hex(0xF5A623), Palette.Hex(0x8E5A2B) }, Palette.Hex(0x9C7A2E)),
        new(Palette.Hex(0xF1F8FC), Palette.Hex(0xC3DCEB), Palette.Hex(0xA9BFD2), Palette.Hex(0x7390A8), Palette.Hex(0x5F6F86), Palette.Hex(0x3B475A),
            new[] { Palette.Hex(0x8FD3FF), Palette.Hex(0xFFFFFF), Palette.Hex(0xC6B8FF), Palette.Hex(0x6FB7E8) }, Palette.Hex(0x9DB9CC)),
    };

    public static int ChapterLooks => Themes.Length;

    /// <summary>A chapter's grass, path and bed colours, for small pictures of its board.</summary>
    internal static (Color grassTop, Color grassBottom, Color path, Color pathEdge, Color bed, Color bedEdge, Color flower) Swatch(int variant)
    {
        // The double remainder wraps variants of either sign into range, since % keeps the sign of
        // a negative number: with three themes, 3 gives 0 and -1 gives (-1 + 3) % 3 = 2.
        var t = Themes[((variant % Themes.Length) + Themes.Length) % Themes.Length];
        return (t.GrassTop, t.GrassBottom, t.Path, t.PathEdge, t.Bed, t.BedEdge, t.Flowers[0]);
    }

    public static IEnumerable<ArtDef> All()
    {
        // Board indexes Themes directly, without the wrapping Swatch does, so the variant count
        // has to match the table's length.
        yield return new ArtDef("board_bg", ArtKind.Picture, new Vector2(1080, 1920), Board) { Variants = Themes.Length };
        yield return new ArtDef("splash_bg", ArtKind.Picture, new Vector2(1080, 1920), Splash);
        yield return new ArtDef("slot_open", ArtKind.Picture, new Vector2(200, 200), (r, _) => Tile(r, Palette.Hex(0xB08A5E), Palette.Hex(0x6B4A2C), Palette.Hex(0x5A3A22)));
        yield return new ArtDef("slot_locked", ArtKind.Picture, new Vector2(200, 200), SlotLocked);
        yield return new ArtDef("slot_next", ArtKind.Picture, new Vector2(200, 200), SlotNext);
    }

    /// <summary>World units to board design pixels (y down).</summary>
    public static Vector2 ToDesign(Vector2 world) => new((world.X + 5.4f) * 100, (9.6f - world.Y) * 100);

    private static void Board(Raster r, int variant)
    {
        var t = Themes[variant];
        // The rectangle overshoots the 1080 by 1920 picture by 10 on each side, so its blended
        // edge falls outside.
        var all = new RoundRect(new Box(-10, -10, 1090, 1930), 0);
        r.Fill(all, new Paint.Ramp(0, 1920, t.GrassTop, Color.Lerp(t.GrassTop, t.GrassBottom, 0.5f), t.GrassBottom));

        // Soft light patches so the grass is not flat.
        for (int i = 0; i < 14; i++)
        {
            // The second argument of Hash is a channel: each property of a detail has its own
            // number, so position and size vary independently. A new kind of detail should take
            // unused channels, or it will line up with an existing one.
            var c = new Vector2(Hash(i, 1) * 1080, Hash(i, 2) * 1920);
            r.Fill(new Ellipse(c, 120 + 140 * Hash(i, 3), 70 + 80 * Hash(i, 4)), Palette.Alpha(Palette.Lighten(t.GrassTop, 0.3f), 0.18f), soft: 60);
        }

        var path = PathShape(0);
        // Plants go down before the path and bed. Scatter only tests a plant's root point, and a
        // bush can reach about 58 pixels sideways, so the later fills have to cover whatever hangs
        // over.
        Scatter(r, t, variant, path);

        // Three layers from wide to narrow: a blurred shadow shifted down, a rim 12 pixels wider
        // than the path, then the path itself. Any other order would bury the rim.
        r.Fill(PathShape(18).Move(new Vector2(0, 10)), new Color(0, 0, 0, 0.18f), soft: 16);
        r.Fill(PathShape(12), t.PathEdge);
        r.Fill(path, new Paint.Ramp(0, 1920, Palette.Lighten(t.Path, 0.1f), t.Path, Palette.Darken(t.Path, 0.06f)));
        // Pebbles and wheel ruts along the path.
        var pts = PathPoints.Select(ToDesign).ToArray();
        for (int s = 0; s + 1 < pts.Length; s++)
        {
            var a = pts[s];
            var b = pts[s + 1];
            float len = Vector2.Distance(a, b);
            // Two equal points would give len 0 and a direction that is not a number, but the loop
            // below then makes no pass because it starts at 30.
            var dir = (b - a) / len;
            var n = new Vector2(-dir.Y, dir.X);
            // One pebble per 46 pixels, starting 30 in: a leg 200 long gets pebbles at 30, 76, 122
            // and 168.
            for (float d = 30; d < len; d += 46)
            {
                // Segment and distance together form the key, so pebbles on neighbouring legs do
                // not repeat each other. The same h then sets offset, size and shade, so pebbles
                // grow larger and darker towards the side n points to.
                float h = Hash(s * 100 + (int)d, 5);
                // The offset runs from -40 to just under 40 pixels, and the largest pebble has a
                // radius of 13, so they stay within the path's half-width of 60.
                var p = a + dir * d + n * (h - 0.5f) * 80;
                r.Fill(new Ellipse(p, 7 + 6 * h, 5 + 3 * h), Palette.Darken(t.Path, 0.18f + 0.1f * h));
                r.Fill(new Ellipse(p - new Vector2(2, 2), 3 + 2 * h, 2), Palette.Alpha(Palette.Lighten(t.Path, 0.5f), 0.6f));
            }
        }

        // The bed the slots sit on: a soil plot framed by a wooden border.
        var bed = BedBox();
        // World units become pixels here, so 0.9 gives 90. Each inset layer below reduces the
        // radius by its own inset (80 at 10, 66 at 24), which keeps the corners concentric and the
        // border evenly wide.
        float corner = BedCorner * 100;
        var bedShape = new RoundRect(bed, corner);
        r.Fill(bedShape.Move(new Vector2(0, 16)), new Color(0, 0, 0, 0.22f), soft: 20);
        r.Fill(bedShape, t.BedEdge);
        r.Fill(new RoundRect(bed.Grow(-10), corner - 10), new Paint.Ramp(bed.Y0, bed.Y1, Palette.Lighten(t.Bed, 0.25f), t.Bed, Palette.Darken(t.Bed, 0.1f)));
        r.Fill(new RoundRect(bed.Grow(-24), corner - 24), new Paint.Ramp(bed.Y0, bed.Y1, Palette.Darken(t.Bed, 0.05f), Palette.Darken(t.Bed, 0.15f), Palette.Darken(t.Bed, 0.2f)));
        for (int i = 0; i < 90; i++)
        {
            // Speck centres keep 40 pixels from the bed's sides, clear of the wooden border along
            // the straight edges.
            var p = new Vector2(bed.X0 + 40 + Hash(i, 7) * (bed.Width - 80), bed.Y0 + 40 + Hash(i, 8) * (bed.Height - 80));
            r.Fill(new Ellipse(p, 5 + 5 * Hash(i, 9), 3 + 2 * Hash(i, 9)), Palette.Alpha(Palette.Darken(t.Bed, 0.35f), 0.5f));
        }
        // A thin light line where wood meets soil. It comes last because the soil fills would
        // cover its inner part.
        r.Fill(new RoundRect(bed.Grow(-12), corner - 12).Hollow(5), Palette.Alpha(Palette.Lighten(t.Bed, 0.45f), 0.5f));
    }

    /// <summary>
    /// ToDesign flips y, so the box's top left corner comes from the bed's x0 and y1, and its
    /// bottom right from x1 and y0. Pairing them the other way would give a box with Y0 below Y1.
    /// </summary>
    private static Box BedBox()
    {
        var a = ToDesign(new Vector2(Bed.x0, Bed.y1));
        var b = ToDesign(new Vector2(Bed.x1, Bed.y0));
        return new Box(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// One capsule per leg, whose round ends meet at the waypoints and fill the corners without
    /// gaps. The radius is 60 pixels plus grow, so grow 12 gives the 72 pixel rim.
    /// </summary>
    private static Shape PathShape(float grow)
    {
        var pts = PathPoints.Select(ToDesign).ToArray();
        var parts = new Shape[pts.Length - 1];
        for (int i = 0; i + 1 < pts.Length; i++) parts[i] = new Capsule(pts[i], pts[i + 1], PathRadius * 100 + grow);
        return new Union(parts);
    }

    private static void Scatter(Raster r, Theme t, int variant, Shape path)
    {
        var bed = BedBox().Grow(30);
        // These are 260 attempts, not 260 plants: a point that falls on the path or bed is dropped
        // and not retried. Positions depend on i alone, so the themes share the same planting and
        // differ in colours and details.
        for (int i = 0; i < 260; i++)
        {
            var p = new Vector2(Hash(i, 11) * 1080, Hash(i, 12) * 1920);
            if (path.Dist(p) < 30) continue;
            // The bed is tested as a plain box, grown by 30, so its rounded corners also stay free
            // of plants.
            if (p.X > bed.X0 && p.X < bed.X1 && p.Y > bed.Y0 && p.Y < bed.Y1) continue;
            // One number picks the plant: about 55 percent tufts, 30 percent flowers and 15
            // percent bushes.
            float h = Hash(i, 13);
            if (h < 0.55f) Tuft(r, p, t.Tuft, 0.8f + Hash(i, 14) * 0.7f);
            else if (h < 0.85f) Flower(r, p, t.Flowers[i % t.Flowers.Length], 0.8f + Hash(i, 15) * 0.6f, variant);
            else Bush(r, p, Palette.Darken(t.GrassBottom, 0.1f), 0.9f + Hash(i, 16) * 0.8f, variant);
        }
    }

    /// <summary>
    /// p is the root. The three blades fan out from it to tips 20 * s higher, with negative y
    /// pointing up.
    /// </summary>
    private static void Tuft(Raster r, Vector2 p, Color c, float s)
    {
        for (int k = -1; k <= 1; k++)
            r.Fill(new Petal(p, p + new Vector2(k * 9 * s, -20 * s), 6 * s), c);
    }

    /// <summary>
    /// p is the centre of the bloom, not the root: the stem hangs 16 * s below it. Petals then
    /// cover the stem's top, and the centre disc covers the point where the petals meet.
    /// </summary>
    private static void Flower(Raster r, Vector2 p, Color c, float s, int variant)
    {
        r.Fill(new Capsule(p, p + new Vector2(0, 16 * s), 2 * s), Palette.Hex(variant == 2 ? 0x9DB9CCu : 0x3F8A2Eu));
        for (int k = 0; k < 5; k++)
        {
            // Petals stand 72 degrees apart, starting to the right. For k = 1 and s = 1 the tip is
            // about (3.4, 10.5) from the centre.
            float a = k / 5f * MathF.Tau;
            var tip = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11 * s;
            r.Fill(new Petal(p, tip, 8 * s), c);
        }
        r.Fill(new Circle(p, 3.5f * s), variant == 2 ? Palette.Hex(0xFFFFFF) : Palette.Hex(0xFFB627));
    }

    private static void Bush(Raster r, Vector2 p, Color c, float s, int variant)
    {
        // Joining the circles first gives the bush one outline and one shadow instead of three
        // overlapping ones.
        var blob = new Union(new Circle(p, 22 * s), new Circle(p + new Vector2(-18 * s, 6 * s), 15 * s), new Circle(p + new Vector2(18 * s, 6 * s), 16 * s));
        r.Fill(blob.Move(new Vector2(0, 8 * s)), new Color(0, 0, 0, 0.18f), soft: 8 * s);
        r.Blob(blob, variant == 2 ? Palette.Hex(0xD8E8F2) : c, 2.5f * s, 0.25f);
        // Berries depend on the theme: one on the right for variant 1, one on the left for variant
        // 0, and none for variant 2, which also replaces the colour passed in.
        if (variant == 1)
            r.Fill(new Circle(p + new Vector2(6 * s, -6 * s), 5 * s), Palette.Hex(0xE8632B));
        else if (variant == 0)
            r.Fill(new Circle(p + new Vector2(-6 * s, -8 * s), 4 * s), Palette.Hex(0xFF5D6C));
    }

    private static void Splash(Raster r, int _)
    {
        // The sky ramp can stop at 1300 because the hills below already cover the full width from
        // about y 1250 down.
        r.Fill(new RoundRect(new Box(-10, -10, 1090, 1930), 0), new Paint.Ramp(0, 1300, Palette.Hex(0x7FD3F7), Palette.Hex(0xBDE9F5), Palette.Hex(0xFFE2B8)));
        var sun = new Vector2(780, 420);
        // The halo fades to zero alpha at its own radius, so it shows no rim against the sky.
        r.Fill(new Circle(sun, 260), new Paint.Radial(sun, 260, Palette.Hex(0xFFF4C2, 0.9f), Palette.Hex(0xFFF4C2, 0)));
        r.Fill(new Circle(sun, 95), Palette.Hex(0xFFF1A8));
        foreach (var (x, y, s) in new[] { (200f, 300f, 1f), (560f, 200f, 0.7f), (880f, 720f, 0.8f) })
        {
            var c = new Union(new Circle(new Vector2(x, y), 60 * s), new Circle(new Vector2(x + 70 * s, y + 10 * s), 48 * s), new Circle(new Vector2(x - 70 * s, y + 14 * s), 42 * s));
            r.Fill(c, new Color(1, 1, 1, 0.85f));
        }
        r.Fill(new Ellipse(new Vector2(160, 1500), 700, 330), Palette.Hex(0x8CCB5E));
        r.Fill(new Ellipse(new Vector2(1000, 1560), 720, 360), Palette.Hex(0x74B94A));
        r.Fill(new Ellipse(new Vector2(540, 1900), 900, 420), new Paint.Ramp(1480, 1920, Palette.Hex(0x6DBE45), Palette.Hex(0x58A83A), Palette.Hex(0x3F8A2E)));
        for (int i = 0; i < 120; i++)
        {
            // Roots fall between y 1560 and 1920, where the hills cover the picture, so no plant
            // stands in the sky.
            var p = new Vector2(Hash(i, 21) * 1080, 1560 + Hash(i, 22) * 360);
            if (Hash(i, 23) < 0.5f) Tuft(r, p, Palette.Hex(0x3F8A2E), 1.2f);
            else Flower(r, p, Themes[0].Flowers[i % 4], 1.4f, 0);
        }
    }

    private static void Tile(Raster r, Color face, Color soil, Color edge)
    {
        var outer = new RoundRect(new Box(10, 14, 190, 194), 40);
        r.Fill(outer.Move(new Vector2(0, 6)), new Color(0, 0, 0, 0.28f), soft: 8);
        r.Fill(outer, edge);
        // The face shares its top with the darker shape beneath but ends 10 pixels earlier at the
        // bottom and 4 at the sides, which leaves a thick lower lip.
        r.Fill(new RoundRect(new Box(14, 14, 186, 184), 36), new Paint.Ramp(14, 184, Palette.Lighten(face, 0.25f), face, Palette.Darken(face, 0.15f)));
        var hole = new Ellipse(new Vector2(100, 104), 66, 54);
        r.Fill(hole.Grow(4), Palette.Darken(soil, 0.3f));
        // The light centre sits 14 pixels below the hole's centre, so the upper wall stays darker
        // and the hole looks deep.
        r.Fill(hole, new Paint.Radial(new Vector2(100, 118), 70, Palette.Lighten(soil, 0.1f), Palette.Darken(soil, 0.35f)));
        for (int i = 0; i < 9; i++)
        {
            // The range x 60 to 140 and y 80 to 130 lies inside the hole's ellipse, corners
            // included, so specks need no clipping.
            var p = new Vector2(60 + Hash(i, 31) * 80, 80 + Hash(i, 32) * 50);
            r.Fill(new Ellipse(p, 4, 3), Palette.Alpha(Palette.Darken(soil, 0.4f), 0.6f));
        }
        r.Fill(new RoundRect(new Box(30, 22, 170, 40), 9), new Color(1, 1, 1, 0.25f), soft: 3);
    }

    private static void SlotLocked(Raster r, int _)
    {
        Tile(r, Palette.Hex(0x9BA3AB), Palette.Hex(0x5C6268), Palette.Hex(0x4A5056));
        var c = new Vector2(100, 112);
        // A rounded box as wide as two corner radii gives a round top, Hollow leaves a ring, and
        // the clip at y 104 opens its bottom. The lock body starts at y 94 and is drawn later, so
        // it hides the cut ends.
        var shackle = new RoundRect(new Box(74, 56, 126, 112), 26).Hollow(12).And(new RoundRect(new Box(60, 40, 140, 104), 0));
        r.Fill(shackle.Grow(4), Palette.Hex(0x2E2A26));
        r.Fill(shackle, Palette.Hex(0xC8CDD2));
        var body = new RoundRect(new Box(62, 94, 138, 150), 14);
        r.Blob(body, Palette.Hex(0xF2B632), 4);
        r.Fill(new Circle(c + new Vector2(0, 6), 8), Palette.Hex(0x5A3B0B));
        r.Fill(new Capsule(c + new Vector2(0, 8), c + new Vector2(0, 22), 4), Palette.Hex(0x5A3B0B));
    }

    private static void SlotNext(Raster r, int _)
    {
        Tile(r, Palette.Hex(0xB7C99A), Palette.Hex(0x6E7D58), Palette.Hex(0x56643F));
        // Both bars cross at (100, 106) and are joined before Grow, so the outline runs around the
        // whole plus and not across its middle.
        var plus = new Union(new Capsule(new Vector2(100, 76), new Vector2(100, 136), 13), new Capsule(new Vector2(70, 106), new Vector2(130, 106), 13));
        r.Fill(plus.Grow(5), Palette.Hex(0x2E5A1C));
        r.Fill(plus, new Paint.Ramp(70, 140, Palette.Hex(0xB8F27A), Palette.Hex(0x7ED957), Palette.Hex(0x4FA83A)));
    }

    /// <summary>A fixed pseudo-random number in 0..1: the same board every run.</summary>
    internal static float Hash(int i, int channel)
    {
        // int times uint is computed as a long, and the cast keeps the low 32 bits, so a negative
        // i works too. The shifts and multiplications that follow spread neighbouring inputs
        // apart, relying on uint wrap-around. Input (0, 0) stays 0 throughout.
        uint h = (uint)(i * 2654435761u ^ (uint)channel * 2246822519u);
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        h *= 3266489917u;
        h ^= h >> 16;
        // Only 24 bits are kept because a float holds that many exactly. The result can be 0 but
        // never reaches 1, which rounding the full 32 bits could cause.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
