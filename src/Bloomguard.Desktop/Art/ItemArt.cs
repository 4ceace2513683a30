/*
 * Paints the game's currency, bullet, board props and boost badges out of simple shapes layered
 * from back to front. All pairs each name and picture size with its painter, and a painter's
 * coordinates only fit that size. The boost icons go through Badge, which paints a shared glossy
 * disc and then calls the emblem painter it was given. Those emblem painters use Emblem for the
 * outlined silhouette and add inner details afterwards, without an outline.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>Currency, bullets, board props and boost icons.</summary>
public static class ItemArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static IEnumerable<ArtDef> All()
    {
        yield return new ArtDef("coin", ArtKind.Picture, V(128, 128), Coin);
        yield return new ArtDef("gem", ArtKind.Picture, V(128, 128), Gem);
        yield return new ArtDef("bullet", ArtKind.Picture, V(64, 64), Bullet);
        yield return new ArtDef("trash", ArtKind.Picture, V(160, 180), Trash);
        yield return new ArtDef("hand", ArtKind.Picture, V(160, 160), Hand);
        yield return new ArtDef("drone", ArtKind.Picture, V(240, 180), Drone);
        yield return new ArtDef("generator", ArtKind.Picture, V(220, 240), Generator);
        yield return new ArtDef("clock", ArtKind.Picture, V(128, 128), Clock);
        yield return Badge("icon_boost_angry", Palette.Hex(0xF0452B), Angry);
        yield return Badge("icon_boost_fast", Palette.Hex(0x2F8DE4), Lightning);
        yield return Badge("icon_boost_auto", Palette.Hex(0x8E4FD6), AutoArrows);
        yield return Badge("icon_boost_x2", Palette.Hex(0xF2A516), TimesTwo);
        yield return Badge("icon_boost_slow", Palette.Hex(0x37B6C9), Hourglass);
    }

    /// <summary>
    /// Concentric discs of radius 58, 54 and 36, where each smaller one leaves a ring of the one
    /// below. Ramp limits are the centre plus and minus the radius, such as 64 - 54 = 10 and 64 +
    /// 54 = 118. The inner ramp turns light again at the bottom while the outer one darkens, which
    /// makes the middle look sunken.
    /// </summary>
    private static void Coin(Raster r, int _)
    {
        var c = V(64, 64);
        r.Shadow(new Circle(c, 56), V(0, 4), 5, 0.3f);
        r.Fill(new Circle(c, 58), Palette.Hex(0x8A5A0B));
        r.Fill(new Circle(c, 54), new Paint.Ramp(10, 118, Palette.Hex(0xFFF08A), Palette.Hex(0xFFC928), Palette.Hex(0xE08E10)));
        r.Fill(new Circle(c, 40).Hollow(5), Palette.Hex(0xC98210, 0.8f));
        r.Fill(new Circle(c, 36), new Paint.Ramp(28, 100, Palette.Hex(0xFFD54A), Palette.Hex(0xF5B51E), Palette.Hex(0xFFE27A)));
        // Both petals start at (50, 84) and are joined before growing, so no outline runs between
        // them.
        var leaf = new Petal(V(50, 84), V(80, 40), 26).Or(new Petal(V(50, 84), V(36, 50), 16));
        r.Fill(leaf.Grow(3), Palette.Hex(0xB8740C));
        r.Fill(leaf, Palette.Hex(0xFFF3B0));
        r.Fill(new Ellipse(V(46, 32), 22, 10).Rotate(-30, V(46, 32)), new Color(1, 1, 1, 0.6f), soft: 4);
    }

    private static void Gem(Raster r, int _)
    {
        var outline = new Polygon(V(34, 22), V(94, 22), V(118, 50), V(64, 116), V(10, 50));
        r.Shadow(outline, V(0, 5), 5, 0.3f);
        r.Fill(outline.Grow(4), Palette.Hex(0x5A0F4A));
        // A base coat under the facets, so a sliver between two of them shows pink and not the
        // dark backing.
        r.Fill(outline, Palette.Hex(0xE0389C));
        // Six facets tile the outline exactly by sharing its corners and the points (44, 50) and
        // (84, 50). Moving a corner means changing it in each polygon that uses it. The left side
        // is lighter than the right, as if lit from the upper left.
        r.Fill(new Polygon(V(34, 22), V(94, 22), V(84, 50), V(44, 50)), Palette.Hex(0xFF8AD0));
        r.Fill(new Polygon(V(10, 50), V(34, 22), V(44, 50)), Palette.Hex(0xF864B8));
        r.Fill(new Polygon(V(118, 50), V(94, 22), V(84, 50)), Palette.Hex(0xC21E7E));
        r.Fill(new Polygon(V(44, 50), V(84, 50), V(64, 116)), Palette.Hex(0xF050AE));
        r.Fill(new Polygon(V(10, 50), V(44, 50), V(64, 116)), Palette.Hex(0xB01670));
        r.Fill(new Polygon(V(84, 50), V(118, 50), V(64, 116)), Palette.Hex(0x8E0F5C));
        r.Fill(new Ellipse(V(52, 33), 14, 5), new Color(1, 1, 1, 0.8f), soft: 2);
        r.Fill(Polygon.Star(V(96, 34), 4, 12, 3), new Color(1, 1, 1, 0.95f));
    }

    /// <summary>
    /// The halo fades to nothing at radius 31, one unit inside the picture's edge. The body's
    /// gradient is centred 4 units up and left of the middle, so the grey gathers at the lower
    /// right.
    /// </summary>
    private static void Bullet(Raster r, int _)
    {
        var c = V(32, 32);
        r.Fill(new Circle(c, 31), new Paint.Radial(c, 31, new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0)));
        r.Fill(new Ellipse(c, 15, 13), new Paint.Radial(c - V(4, 4), 16, Color.White, new Color(0.82f, 0.86f, 0.8f)));
        r.Fill(new Circle(c - V(5, 5), 5), new Color(1, 1, 1, 0.95f), soft: 2);
    }

    private static void Trash(Raster r, int _)
    {
        var body = new Polygon(V(30, 52), V(130, 52), V(118, 170), V(42, 170));
        r.Shadow(body, V(0, 6), 6, 0.3f);
        r.Fill(body.Grow(5), Palette.Hex(0x1F3B25));
        r.Fill(body, new Paint.Linear(V(30, 0), Palette.Hex(0x6FBF73), V(130, 0), Palette.Hex(0x2E7D46)));
        for (int i = 0; i < 3; i++)
        {
            float x = 58 + i * 22;
            // The ribs follow the bin's taper: the outer ones lean 3 units inwards, from x 58 to
            // 61 and from 102 to 99, and the middle one stays upright at 80.
            r.Fill(new Capsule(V(x, 70), V(x - (i - 1) * 3, 152), 5), Palette.Hex(0x24613A, 0.8f));
        }
        // Lies over the body's top edge, with its bottom at y 54 against the body's top at 52, so
        // it must be drawn after the body. The handle overlaps the lid in the same way.
        var lid = new RoundRect(new Box(18, 32, 142, 54), 10);
        r.Fill(lid.Grow(5), Palette.Hex(0x1F3B25));
        r.Fill(lid, new Paint.Ramp(32, 54, Palette.Hex(0x9BDB8F), Palette.Hex(0x5BAF66), Palette.Hex(0x3F8C4E)));
        var handle = new RoundRect(new Box(60, 14, 100, 36), 10).Hollow(8);
        r.Fill(handle.Grow(3), Palette.Hex(0x1F3B25));
        r.Fill(handle, Palette.Hex(0x5BAF66));
    }

    private static void Hand(Raster r, int _)
    {
        var palm = new RoundRect(new Box(58, 70, 128, 140), 26);
        var finger = new Capsule(V(72, 84), V(34, 22), 14);
        var thumb = new Capsule(V(66, 110), V(44, 96), 12);
        var knuckles = new Union(new Capsule(V(96, 78), V(112, 70), 13), new Capsule(V(104, 96), V(124, 90), 12), new Capsule(V(104, 116), V(122, 114), 11));
        // Joining the parts first gives one silhouette, so the shadow and outline run round the
        // whole hand and not round each finger.
        var hand = new Union(palm, finger, thumb, knuckles);
        // Kept apart from the hand and painted over it, which gives the sleeve its own outline
        // across the wrist.
        var cuff = new RoundRect(new Box(92, 128, 150, 156), 10).Rotate(-20, V(120, 142));
        r.Shadow(hand, V(4, 6), 6, 0.3f);
        r.Fill(hand.Grow(5), Palette.Hex(0x3A2A22));
        r.Fill(hand, new Paint.Ramp(20, 150, Color.White, Palette.Hex(0xFDF6EE), Palette.Hex(0xE8DCCF)));
        r.Fill(cuff.Grow(4), Palette.Hex(0x3A2A22));
        r.Fill(cuff, Palette.Hex(0x4DA3E8));
        r.Fill(new Capsule(V(40, 30), V(52, 50), 4), new Color(1, 1, 1, 0.9f));
    }

    private static void Drone(Raster r, int _)
    {
        // Rotor discs, arms, body, and a crate hanging below.
        foreach (float x in new[] { 46f, 194f })
        {
            // The disc goes first, so the mast and hub stay solid in front of the blurred rotor.
            // The rotors stand 74 units either side of the middle, x 120.
            r.Fill(new Ellipse(V(x, 34), 44, 9), new Color(0.85f, 0.92f, 1f, 0.45f), soft: 3);
            r.Fill(new Capsule(V(x, 36), V(x, 58), 5), Palette.Hex(0x444B55));
            r.Fill(new Circle(V(x, 34), 7), Palette.Hex(0x2C3138));
        }
        r.Fill(new Capsule(V(46, 60), V(194, 60), 7), Palette.Hex(0x3A4049));
        var body = new RoundRect(new Box(78, 44, 162, 96), 24);
        r.Blob(body, Palette.Hex(0xFF8A3D), 4);
        r.Fill(new Ellipse(V(120, 70), 20, 14), Palette.Hex(0x243447));
        r.Fill(new Ellipse(V(114, 65), 7, 5), new Color(0.7f, 0.9f, 1f, 0.9f));
        // The ropes start at the body's lower edge, y 96, and end at 118, two units below the
        // crate's top, so the crate painted next hides their ends.
        r.Fill(new Capsule(V(104, 96), V(96, 118), 2.5f), Palette.Hex(0x6B5A48));
        r.Fill(new Capsule(V(136, 96), V(144, 118), 2.5f), Palette.Hex(0x6B5A48));
        var crate = new RoundRect(new Box(84, 116, 156, 172), 8);
        r.Blob(crate, Palette.Hex(0xC98A4B), 4, 0.2f);
        r.Fill(new Capsule(V(88, 144), V(152, 144), 3), Palette.Hex(0x8A5A2B));
        r.Fill(new Capsule(V(120, 120), V(120, 168), 3), Palette.Hex(0x8A5A2B));
    }

    /// <summary>
    /// The body's shadow is painted before the dome so that it can't darken the glass. The body
    /// itself comes after the dome and its seeds, because it has to cover the dome's lower edge.
    /// </summary>
    private static void Generator(Raster r, int _)
    {
        var body = new RoundRect(new Box(34, 104, 186, 214), 26);
        r.Shadow(body, V(0, 8), 8, 0.35f);
        // The box cuts the circle flat at y 112, which is 8 units below the body's top and so
        // hidden behind it.
        var dome = new Circle(V(110, 92), 62).And(new RoundRect(new Box(40, 20, 180, 112), 0));
        r.Fill(dome.Grow(5), Palette.Hex(0x2A4A52));
        r.Fill(dome, new Paint.Radial(V(90, 60), 80, new Color(0.85f, 1f, 0.95f, 0.9f), new Color(0.45f, 0.8f, 0.78f, 0.75f)));
        for (int i = 0; i < 7; i++)
        {
            // The remainders scatter the seeds without a random source, so each painting gives the
            // same picture. For i = 3, 87 % 78 = 9 and 51 % 44 = 7, which puts the seed at (81,
            // 89).
            var s = V(72 + (i * 29) % 78, 96 - (i * 17) % 44);
            r.Fill(new Ellipse(s, 8, 6).Rotate(i * 40, s), Palette.Hex(0x8D5A2B));
            r.Fill(new Ellipse(s - V(2, 2), 3, 2), new Color(1, 1, 1, 0.5f));
        }
        r.Fill(new Ellipse(V(86, 50), 16, 24).Rotate(30, V(86, 50)), new Color(1, 1, 1, 0.55f), soft: 5);
        r.Blob(body, Palette.Hex(0x3FA7A0), 5);
        var gauge = V(80, 156);
        r.Fill(new Circle(gauge, 24), Palette.Hex(0x1E4D4A));
        r.Fill(new Circle(gauge, 19), Palette.Hex(0xFFF6DA));
        // The end is written as 420 and not 60 so that it stays above the start while the
        // 120-degree sector passes through 360.
        r.Fill(new Wedge(gauge, 17, 300, 420), Palette.Hex(0x7ED957));
        r.Fill(new Capsule(gauge, gauge + V(10, -10), 2.5f), Palette.Hex(0xD1402C));
        var chute = new RoundRect(new Box(118, 136, 168, 176), 10);
        r.Fill(chute.Grow(4), Palette.Hex(0x1E4D4A));
        r.Fill(chute, Palette.Hex(0x2B2F33));
        r.Fill(new Circle(V(143, 156), 8), Palette.Hex(0xF2C14E));
        // The collar comes last because it covers the joint between dome and body.
        r.Fill(new RoundRect(new Box(64, 96, 156, 110), 6), Palette.Hex(0xF2C14E));
    }

    private static void Clock(Raster r, int _)
    {
        var c = V(64, 68);
        foreach (float x in new[] { 34f, 94f })
        {
            // The bells are painted before the case, which hides their lower inner parts.
            var bell = new Circle(V(x, 26), 16);
            r.Fill(bell.Grow(4), Palette.Hex(0x5A1410));
            r.Fill(bell, Palette.Hex(0xE84B3C));
        }
        r.Shadow(new Circle(c, 50), V(0, 4), 5, 0.3f);
        r.Fill(new Circle(c, 52), Palette.Hex(0x5A1410));
        r.Fill(new Circle(c, 48), new Paint.Ramp(20, 116, Palette.Hex(0xFF7A6A), Palette.Hex(0xE84B3C), Palette.Hex(0xB52E22)));
        r.Fill(new Circle(c, 38), new Paint.Radial(c - V(8, 8), 44, Color.White, Palette.Hex(0xE9E4DA)));
        for (int i = 0; i < 12; i++)
        {
            // Dividing by 12f keeps the fraction; whole-number division would give 0 for all
            // twelve marks.
            float a = i / 12f * MathF.Tau;
            // Sine for x and minus cosine for y start at twelve o'clock and run clockwise, because
            // y grows downwards: i = 3 gives (1, 0), three o'clock.
            var d = V(MathF.Sin(a), -MathF.Cos(a));
            // The marks share an outer end 31 units from the centre. Those at 0, 3, 6 and 9 reach
            // further in, to 25, and are thicker.
            r.Fill(new Capsule(c + d * 31, c + d * (i % 3 == 0 ? 25 : 28), i % 3 == 0 ? 2.6f : 1.6f), Palette.Hex(0x444444));
        }
        r.Fill(new Capsule(c, c + V(0, -26), 3.5f), Palette.Hex(0x333333));
        r.Fill(new Capsule(c, c + V(18, 6), 3.5f), Palette.Hex(0x333333));
        r.Fill(new Circle(c, 5), Palette.Hex(0xE84B3C));
    }

    /// <summary>
    /// The returned definition's painter captures the colour and emblem, so the disc is the same
    /// for each boost apart from its tint. The emblem goes on after the gloss, which therefore
    /// doesn't pale it, and draws in the same 128-unit space centred on (64, 64).
    /// </summary>
    private static ArtDef Badge(string name, Color color, Action<Raster> emblem) =>
        new(name, ArtKind.Picture, V(128, 128), (r, _) =>
        {
            var c = V(64, 64);
            r.Shadow(new Circle(c, 56), V(0, 4), 5, 0.3f);
            r.Fill(new Circle(c, 60), Palette.Darken(color, 0.55f));
            r.Fill(new Circle(c, 55), new Paint.Ramp(9, 119, Palette.Lighten(color, 0.4f), color, Palette.Darken(color, 0.25f)));
            r.Fill(new Ellipse(V(64, 36), 38, 18), new Color(1, 1, 1, 0.3f), soft: 6);
            emblem(r);
        });

    /// <summary>
    /// The grown dark copy must come before the fill, which covers all but a 5-unit border.
    /// </summary>
    private static void Emblem(Raster r, Shape s, Color fill)
    {
        r.Fill(s.Grow(5), new Color(0.12f, 0.08f, 0.06f, 0.85f));
        r.Fill(s, fill);
    }

    private static void Angry(Raster r)
    {
        var flame = new Union(new Petal(V(64, 104), V(64, 18), 64, 0.35f), new Petal(V(60, 104), V(30, 40), 34, 0.4f), new Petal(V(68, 104), V(98, 40), 34, 0.4f));
        Emblem(r, flame, Palette.Hex(0xFFB02E));
        // The inner flame shares the base at (64, 104) with the middle petal, so it appears to
        // burn inside it.
        r.Fill(new Petal(V(64, 104), V(64, 50), 34, 0.35f), Palette.Hex(0xFFE45C));
        // The brows slope down towards the middle for the frown. Brows and eyes mirror about x 64,
        // as with 46 and 82, so change them in pairs.
        r.Fill(new Capsule(V(46, 70), V(58, 76), 3.5f), Palette.Hex(0x3A1A10));
        r.Fill(new Capsule(V(82, 70), V(70, 76), 3.5f), Palette.Hex(0x3A1A10));
        r.Fill(new Circle(V(54, 84), 4), Palette.Hex(0x3A1A10));
        r.Fill(new Circle(V(74, 84), 4), Palette.Hex(0x3A1A10));
    }

    /// <summary>
    /// The seven points run round the bolt's edge in order; swapping two would make its sides
    /// cross.
    /// </summary>
    private static void Lightning(Raster r) =>
        Emblem(r, new Polygon(V(72, 14), V(36, 70), V(60, 70), V(50, 114), V(92, 52), V(68, 52), V(82, 14)), Palette.Hex(0xFFE34D));

    private static void AutoArrows(Raster r)
    {
        var c = V(64, 64);
        // Two arcs of 140 degrees leave gaps of 40 between them. Cutting out the disc of radius 24
        // turns the wedges into a band 14 units wide.
        var ring = new Wedge(c, 38, 20, 160).Or(new Wedge(c, 38, 200, 340)).Minus(new Circle(c, 24));
        // The second head is the first turned half a circle about (64, 64), so each point is 128
        // minus its partner: (92, 76) becomes (36, 52).
        var heads = new Union(new Polygon(V(92, 76), V(112, 58), V(116, 90)), new Polygon(V(36, 52), V(16, 70), V(12, 38)));
        Emblem(r, ring.Or(heads), Color.White);
    }

    private static void TimesTwo(Raster r)
    {
        var x = new Union(new Capsule(V(24, 52), V(50, 82), 6), new Capsule(V(50, 52), V(24, 82), 6));
        // The digit is one chain of strokes, each starting where the last one ended. Equal radii
        // make the round ends join smoothly, so a moved joint must be changed in both strokes.
        var two = new Union(
            new Capsule(V(66, 50), V(76, 40), 7), new Capsule(V(76, 40), V(92, 40), 7), new Capsule(V(92, 40), V(100, 52), 7),
            new Capsule(V(100, 52), V(68, 86), 7), new Capsule(V(68, 86), V(104, 86), 7));
        Emblem(r, x.Or(two), Color.White);
    }

    private static void Hourglass(Raster r)
    {
        var glass = new Polygon(V(38, 26), V(90, 26), V(70, 64), V(90, 102), V(38, 102), V(58, 64));
        Emblem(r, glass, Palette.Hex(0xE8F7FF));
        // The upper sand narrows towards the waist at y 64 and the lower heap rises to a peak at y
        // 76; both stay inside the glass.
        r.Fill(new Polygon(V(48, 34), V(80, 34), V(64, 58)), Palette.Hex(0xF2C14E));
        r.Fill(new Polygon(V(64, 76), V(82, 96), V(46, 96)), Palette.Hex(0xF2C14E));
        // The wooden ends go on last to cover the glass's flat edges at y 26 and 102.
        r.Fill(new RoundRect(new Box(32, 20, 96, 30), 5), Palette.Hex(0x8A5A2B));
        r.Fill(new RoundRect(new Box(32, 98, 96, 108), 5), Palette.Hex(0x8A5A2B));
    }
}
