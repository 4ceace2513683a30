/*
 * Draws one plant picture for a level index from 0 to 79 by filling shapes onto a Raster. Paint
 * turns the level into species, step, scale and colours, packs them into a Plant, then calls
 * backdrop, soil, one species painter and rank marks in that order, because later fills cover
 * earlier ones. A species painter works from back to front and returns the height of its top,
 * which places the crown. Heights are offsets from Root with up negative; Plant.At and Plant.S
 * turn them into raster positions and lengths. Some helpers want scaled values and others unscaled
 * ones, so check before adding a call.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>
/// The 80 plant levels: ten species of eight steps each. Within a species each step adds leaves,
/// petals or buds and shifts the colours; later species are grander, and from level 41 on an aura,
/// from 57 a crown, from 65 orbiting sparkles and from 73 a halo of rays show the rank.
/// </summary>
public static class PlantArt
{
    /// <summary>
    /// Ten species times eight steps: Paint divides by 8 to index SpeciesHue, so a larger count
    /// also needs more hues and another species painter.
    /// </summary>
    public const int Levels = 80;
    /// <summary>
    /// Design and Root must stay above Look and Icon. Static initialisers run in textual order, and
    /// a Design still at zero would make the pivot height 0 / 0.
    /// </summary>
    private static readonly Vector2 Design = new(200, 280);
    private static readonly Vector2 Root = new(100, 236);

    /// <summary>
    /// The pivot is Root as a fraction of the picture, 236 / 280 or about 0.84 down, so the plant
    /// is anchored where its stem meets the soil.
    /// </summary>
    public static readonly ArtDef Look = new("plant", ArtKind.Picture, Design, Paint) { Variants = Levels, Pivot = new Vector2(0.5f, Root.Y / Design.Y) };
    public static readonly ArtDef Icon = new("icon_plant", ArtKind.Picture, Design, Paint) { Variants = Levels };

    // Sprout, daisy, tulip, sunflower, cactus, mushroom, rose, flytrap, crystal, lotus.
    private static readonly float[] SpeciesHue = { 0.30f, 0.13f, 0.97f, 0.12f, 0.33f, 0.01f, 0.93f, 0.36f, 0.52f, 0.11f };

    /// <summary>Everything a species painter needs about one level.</summary>
    private sealed class Plant
    {
        public required Raster R;
        public required int Level;
        /// <summary>
        /// Runs from 0 to 7 within a species, so the size, petal and leaf formulas below only have
        /// to hold for that range.
        /// </summary>
        public int Step => Level % 8;
        public required float K;
        public required Color Main, Accent, Leaf, Outline;

        /// <summary>
        /// Takes an unscaled offset from Root. Since the scale is applied around Root, a smaller
        /// plant still stands at the same point on the soil.
        /// </summary>
        public Vector2 At(float x, float y) => Root + new Vector2(x, y) * K;
        public float S(float v) => v * K;
    }

    private static void Paint(Raster r, int level)
    {
        // The index is zero-based, so the thresholds below sit one under the level numbers in the
        // summary: level 41 is index 40.
        level = Math.Clamp(level, 0, Levels - 1);
        int species = level / 8, step = level % 8;
        // Steps spread the hue evenly around the species hue, by up to 0.105 either way, or 0.042
        // for species 3 and 9. Species 5 at step 0 gives 0.01 - 0.105 = -0.095, which Hsv wraps to
        // 0.905.
        float hue = SpeciesHue[species] + (step - 3.5f) * 0.03f * (species == 3 || species == 9 ? 0.4f : 1f);
        float sat = 0.62f + 0.05f * (step % 3);
        var main = Palette.Hsv(hue, sat, 0.95f);
        // Half a turn from the main hue gives the opposite colour, and the extra 0.02 per step
        // lets it drift away from an exact opposite.
        var accent = Palette.Hsv(hue + 0.5f + step * 0.02f, 0.55f, 1f);
        var leaf = Palette.Hsv(0.29f + (species * 0.013f) + step * 0.006f, 0.68f, 0.72f + 0.03f * (step % 2));
        // The scale grows over the whole range of levels, not per species: 0.72 at level 0, about
        // 0.86 at 40 and 1 at 79.
        var p = new Plant
        {
            R = r, Level = level, K = 0.72f + 0.28f * level / (Levels - 1f),
            Main = main, Accent = accent, Leaf = leaf, Outline = Palette.Hex(0x2B1D14),
        };

        // Aura and rays come before the soil and the plant so that they stay behind both. Index 72
        // starts the last species, so the rays belong to Lotus.
        if (level >= 40) Aura(p);
        if (level >= 72) Rays(p);
        Soil(p);
        // Each species paints itself and says where the top of its head is, for the crown.
        float top = species switch
        {
            0 => Sprout(p),
            1 => Daisy(p),
            2 => Tulip(p),
            3 => Sunflower(p),
            4 => Cactus(p),
            5 => Mushroom(p),
            6 => Rose(p),
            7 => Flytrap(p),
            8 => Crystal(p),
            _ => Lotus(p),
        };
        // Sparkles and crown go on after the species so the plant can't hide them. Levels from 56
        // up are species 7 to 9, so the heights returned by Flytrap, Crystal and Lotus place the
        // crown.
        if (level >= 64) Orbit(p);
        // The crown size runs from 15 to 19.6. Its base is half the size below its centre, so at
        // level 56 it ends 7.5 below a centre 8 above the top, just clear of the head.
        if (level >= 56) Crown(p, p.At(0, top - 8), 15 + (level - 56) / 5f);
    }

    // ---------------- shared parts ----------------

    private static void Soil(Plant p)
    {
        var mound = new Ellipse(p.At(0, 2), p.S(44), p.S(13));
        // The shadow is the same mound moved down and softened, and it has to be filled first to
        // show only around the lower edge.
        p.R.Fill(mound.Move(new Vector2(0, p.S(4))), new Color(0, 0, 0, 0.25f), soft: p.S(6));
        p.R.Fill(mound, new Paint.Ramp(mound.Bounds.Y0, mound.Bounds.Y1, Palette.Hex(0x8A5B36), Palette.Hex(0x6B4226), Palette.Hex(0x4E2E18)));
    }

    /// <summary>
    /// The points and the width must already be scaled, but bend is in unscaled units and is scaled
    /// here. A negative bend bows the stem to the left.
    /// </summary>
    private static void Stem(Plant p, Vector2 from, Vector2 to, float width, float bend = 10)
    {
        var mid = (from + to) / 2 + new Vector2(p.S(bend), 0);
        // Two capsules share the shifted midpoint and its width, so the stem bends without a step
        // while it tapers from 1.1 to 0.85 of the width.
        var stem = new Union(new Capsule(from, mid, width * 1.1f, width), new Capsule(mid, to, width, width * 0.85f));
        // The outline is the grown shape filled in a dark colour, with the real shape painted over
        // it. Growing the union, not its parts, keeps an outline from crossing the joint.
        p.R.Fill(stem.Grow(p.S(3)), p.Outline);
        p.R.Fill(stem, new Paint.Linear(from - new Vector2(width, 0), Palette.Lighten(p.Leaf, 0.2f), from + new Vector2(width, 0), Palette.Darken(p.Leaf, 0.2f)));
    }

    /// <summary>
    /// Both points and the width must already be scaled, unlike the length and width given to
    /// Leaves.
    /// </summary>
    private static void Leaf(Plant p, Vector2 basePoint, Vector2 tip, float width, Color? color = null)
    {
        var c = color ?? p.Leaf;
        var leaf = new Petal(basePoint, tip, width, 0.42f);
        p.R.Fill(leaf.Grow(p.S(3)), p.Outline);
        p.R.Fill(leaf, new Paint.Linear(basePoint, Palette.Darken(c, 0.15f), tip, Palette.Lighten(c, 0.3f)));
        // The midrib stops at 80% of the way so it fades out before the narrow tip.
        p.R.Fill(new Capsule(basePoint, Vector2.Lerp(basePoint, tip, 0.8f), p.S(1.3f)), Palette.Alpha(Palette.Darken(c, 0.45f), 0.7f));
    }

    /// <summary>Leaves in pairs up the stem; one pair per two steps.</summary>
    private static void Leaves(Plant p, float topY, int pairs, float length, float width)
    {
        // topY is a positive height, so callers pass -top. Length and width are unscaled, and the
        // caller chooses the number of pairs.
        for (int i = 0; i < pairs; i++)
        {
            // Places the pairs in the lower 70% of the stem, clear of the head. With topY 90 and 3
            // pairs the heights are about -17.6, -36.7 and -55.8.
            float y = -8 - (topY - 8) * (i + 0.5f) / Math.Max(pairs, 1) * 0.7f;
            // Each pair is 15% of the full length shorter than the one below. This would reach
            // zero at the eighth pair; callers ask for at most four.
            float len = length * (1 - 0.15f * i);
            Leaf(p, p.At(-2, y), p.At(-len, y - len * 0.45f), p.S(width));
            Leaf(p, p.At(2, y - 4), p.At(len, y - 4 - len * 0.45f), p.S(width));
        }
    }

    /// <summary>
    /// The centre is a raster position, while inner, outer, width and outline are unscaled. turn is
    /// in radians.
    /// </summary>
    private static void PetalRing(Plant p, Vector2 c, int count, float inner, float outer, float width, Color color, float turn = 0, float outline = 3)
    {
        var petals = new Shape[count];
        for (int i = 0; i < count; i++)
        {
            // Y grows downwards, so subtracting a quarter turn makes the first petal point
            // straight up when turn is 0.
            float a = turn + i / (float)count * MathF.Tau - MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            petals[i] = new Petal(c + d * p.S(inner), c + d * p.S(outer), p.S(width));
        }
        // One outline goes under the whole ring, and the petals are then filled one by one over
        // it. The dark rim therefore follows the ring's silhouette and doesn't separate
        // overlapping petals.
        var all = new Union(petals);
        if (outline > 0) p.R.Fill(all.Grow(p.S(outline)), p.Outline);
        foreach (var petal in petals)
            p.R.Fill(petal, new Paint.Radial(c, p.S(outer), Palette.Darken(color, 0.12f), Palette.Lighten(color, 0.35f)));
    }

    /// <summary>
    /// Takes a scaled centre and an unscaled size; every feature is a fraction of that size, so the
    /// face keeps its proportions.
    /// </summary>
    private static void Face(Plant p, Vector2 c, float size, bool fierce = false)
    {
        float e = p.S(size);
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = c + new Vector2(side * e * 0.42f, -e * 0.08f);
            p.R.Fill(new Ellipse(eye, e * 0.2f, e * 0.26f), Palette.Hex(0x2B1D14));
            // The highlight is shifted up and left in both eyes instead of being mirrored, so the
            // light seems to come from one side.
            p.R.Fill(new Circle(eye + new Vector2(-e * 0.06f, -e * 0.1f), e * 0.08f), Color.White);
            if (fierce) p.R.Fill(new Capsule(eye + new Vector2(-side * e * 0.22f, -e * 0.42f), eye + new Vector2(side * e * 0.2f, -e * 0.3f), e * 0.06f), Palette.Hex(0x2B1D14));
            p.R.Fill(new Circle(c + new Vector2(side * e * 0.7f, e * 0.25f), e * 0.16f), new Color(1f, 0.45f, 0.5f, 0.45f), soft: e * 0.08f);
        }
        // The smile is a ring cut by a box that starts below the ring's centre, which leaves just
        // the bottom arc.
        var smile = new Circle(c + new Vector2(0, e * 0.05f), e * 0.3f).Hollow(e * 0.09f).And(new RoundRect(new Box(c.X - e, c.Y + e * 0.18f, c.X + e, c.Y + e), 0));
        p.R.Fill(smile, Palette.Hex(0x2B1D14));
    }

    private static void Aura(Plant p)
    {
        // Rises from 0.025 at level 40 to 1 at level 79, taking the radius from about 70.6 to 92.
        float strength = (p.Level - 39) / 40f;
        var c = p.At(0, -82);
        var color = Palette.Lighten(p.Main, 0.4f);
        // The gradient reaches zero alpha at the circle's own radius, so the glow has no visible
        // rim.
        p.R.Fill(new Circle(c, p.S(70 + 22 * strength)), new Paint.Radial(c, p.S(70 + 22 * strength), Palette.Alpha(color, 0.55f + 0.3f * strength), Palette.Alpha(color, 0)));
    }

    private static void Rays(Plant p)
    {
        var c = p.At(0, -86);
        // One more ray per level, from 10 at level 72 to 17 at level 79, spread evenly over a full
        // turn.
        int n = 10 + (p.Level - 72);
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.Tau;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.R.Fill(new Petal(c + d * p.S(40), c + d * p.S(104), p.S(14)), new Color(1f, 0.95f, 0.7f, 0.45f), soft: p.S(3));
        }
    }

    /// <summary>
    /// The centre is scaled and the size is not. The size is roughly half the width, as the outer
    /// points reach 1.1 times it.
    /// </summary>
    private static void Crown(Plant p, Vector2 c, float size)
    {
        float s = p.S(size);
        var crown = new Polygon(
            c + new Vector2(-s, s * 0.5f), c + new Vector2(-s * 1.1f, -s * 0.5f), c + new Vector2(-s * 0.5f, 0), c + new Vector2(0, -s * 0.75f),
            c + new Vector2(s * 0.5f, 0), c + new Vector2(s * 1.1f, -s * 0.5f), c + new Vector2(s, s * 0.5f));
        p.R.Fill(crown.Grow(p.S(3)), Palette.Hex(0x5A3B0B));
        p.R.Fill(crown, new Paint.Ramp(c.Y - s, c.Y + s * 0.5f, Palette.Hex(0xFFF3A0), Palette.Hex(0xFFC928), Palette.Hex(0xE08E10)));
        p.R.Fill(new Circle(c + new Vector2(0, s * 0.15f), s * 0.18f), Palette.Hex(0xE0389C));
        // Puts a pearl on each of the three points; the middle point is taller, so its pearl needs
        // its own height.
        foreach (float x in new[] { -1.1f, 0f, 1.1f })
            p.R.Fill(new Circle(c + new Vector2(x * s * (x == 0 ? 1 : 1), x == 0 ? -s * 0.8f : -s * 0.55f), s * 0.14f), Palette.Hex(0xFFF8D0));
    }

    private static void Orbit(Plant p)
    {
        // Integer division adds a sparkle every four levels: 3 at level 64 and 6 from level 76.
        int n = 3 + (p.Level - 64) / 4;
        var c = p.At(0, -84);
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.Tau + 0.4f;
            // The path is 86 wide but only 30 high from its centre, which makes the circle look
            // tilted towards the viewer.
            var s = c + new Vector2(MathF.Cos(a) * p.S(86), MathF.Sin(a) * p.S(30) - p.S(6));
            p.R.Fill(new Circle(s, p.S(9)), new Paint.Radial(s, p.S(9), new Color(1, 1, 0.85f, 0.9f), new Color(1, 1, 0.85f, 0)));
            p.R.Fill(Polygon.Star(s, 4, p.S(9), p.S(2.5f)), Color.White);
        }
    }

    // ---------------- species ----------------

    private static float Sprout(Plant p)
    {
        // Adds a pair every second step, from 1 at step 0 to 4 at step 6.
        int leaves = 1 + p.Step / 2;
        float top = -70 - 5 * p.Step;
        Stem(p, p.At(0, 0), p.At(0, top), p.S(5));
        Leaves(p, -top, leaves, 44 + 3 * p.Step, 26);
        // Seed head with a face.
        var head = new Circle(p.At(0, top - 16), p.S(24 + p.Step));
        p.R.Blob(head, Palette.Lighten(p.Leaf, 0.25f), p.S(3));
        Leaf(p, p.At(0, top - 36 - p.Step), p.At(p.S(1) * 0 + 24, top - 60 - p.Step), p.S(16), Palette.Lighten(p.Leaf, 0.1f));
        // The second leaf ends 2 units lower than the first, so the returned height holds with or
        // without it.
        if (p.Step >= 4) Leaf(p, p.At(0, top - 36 - p.Step), p.At(-24, top - 58 - p.Step), p.S(14), Palette.Lighten(p.Leaf, 0.2f));
        Face(p, p.At(0, top - 14), 26 + p.Step);
        return top - 60 - p.Step;
    }

    private static float Daisy(Plant p)
    {
        float top = -92 - 4 * p.Step;
        Stem(p, p.At(0, 0), p.At(0, top), p.S(5));
        Leaves(p, -top, 1 + p.Step / 3, 46, 24);
        var c = p.At(0, top);
        int petals = 7 + p.Step;
        var petalColor = p.Step % 2 == 0 ? Palette.Lighten(p.Main, 0.75f) : Palette.Lighten(p.Accent, 0.45f);
        // The back ring must be painted first and is turned by half the gap between petals, so its
        // petals show between the front ones.
        if (p.Step >= 4) PetalRing(p, c, petals, 14, 58 + p.Step, 20, Palette.Lighten(p.Main, 0.35f), MathF.PI / petals);
        PetalRing(p, c, petals, 12, 48 + p.Step, 18, petalColor);
        var centre = new Circle(c, p.S(22));
        p.R.Blob(centre, Palette.Hex(0xFFC22E), p.S(3));
        Face(p, c + new Vector2(0, p.S(2)), 22);
        // Matches the reach of the back ring, the larger of the two.
        return top - 58 - p.Step;
    }

    private static float Tulip(Plant p)
    {
        float top = -88 - 4 * p.Step;
        // The stem stops 10 below the flower's centre, where the cup painted later hides its end.
        Stem(p, p.At(0, 0), p.At(0, top + 10), p.S(5.5f), -6);
        Leaf(p, p.At(-2, -6), p.At(-40 - 2 * p.Step, -84), p.S(26));
        Leaf(p, p.At(2, -6), p.At(40 + 2 * p.Step, -76), p.S(24));
        var c = p.At(0, top);
        var cup = new Ellipse(c + new Vector2(0, p.S(6)), p.S(34 + p.Step), p.S(36 + p.Step));
        int tips = 3 + p.Step / 3;
        var crown = new Shape[tips];
        for (int i = 0; i < tips; i++)
        {
            // Centres the tips around zero: three tips are 56 / 3 apart, giving about -18.7, 0 and
            // 18.7 before scaling.
            float x = (i - (tips - 1) / 2f) * p.S(56f / tips);
            crown[i] = new Petal(c + new Vector2(x * 0.6f, p.S(20)), c + new Vector2(x, -p.S(40 + p.Step * 2)), p.S(34 - tips * 2));
        }
        // The box cuts the top off the cup ellipse, so the petal tips form the upper edge. Joining
        // them into one shape gives a single outline and one continuous ramp.
        var body = new Union(crown).Or(cup.And(new RoundRect(new Box(c.X - p.S(60), c.Y - p.S(8), c.X + p.S(60), c.Y + p.S(60)), 0)));
        p.R.Fill(body.Grow(p.S(3)), p.Outline);
        p.R.Fill(body, new Paint.Ramp(c.Y - p.S(44), c.Y + p.S(42), Palette.Lighten(p.Main, 0.35f), p.Main, Palette.Darken(p.Main, 0.25f)));
        p.R.Fill(new Petal(c + new Vector2(0, p.S(36)), c + new Vector2(0, -p.S(30)), p.S(22)), Palette.Alpha(Palette.Lighten(p.Main, 0.5f), 0.6f));
        Face(p, c + new Vector2(0, p.S(12)), 22);
        if (p.Step >= 5) Leaf(p, p.At(0, top + 40), p.At(-18, top - 6), p.S(12), Palette.Lighten(p.Leaf, 0.2f));
        return top - 40 - 2 * p.Step;
    }

    private static float Sunflower(Plant p)
    {
        float top = -104 - 3 * p.Step;
        Stem(p, p.At(0, 0), p.At(0, top), p.S(7), 8);
        Leaves(p, -top, 1 + p.Step / 3, 54, 30);
        var c = p.At(0, top);
        int n = 12 + p.Step;
        PetalRing(p, c, n, 28, 70 + p.Step, 20, Palette.Darken(p.Main, 0.05f), MathF.PI / n);
        PetalRing(p, c, n, 26, 60 + p.Step, 18, Palette.Lighten(p.Main, 0.25f));
        var disc = new Circle(c, p.S(32 + p.Step * 0.5f));
        p.R.Fill(disc.Grow(p.S(3)), p.Outline);
        p.R.Fill(disc, new Paint.Radial(c, p.S(34), Palette.Hex(0x9A5B2A), Palette.Hex(0x4E2A12)));
        for (int i = 0; i < 24; i++)
        {
            // Turning by the golden angle and spacing by the square root scatters the seeds
            // evenly. The last one lies about 27.4 from the centre, inside the disc's radius of at
            // least 32.
            float a = i * 2.39996f, d = MathF.Sqrt(i / 24f) * p.S(28);
            p.R.Fill(new Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, p.S(2.2f)), Palette.Hex(0x2E1707));
        }
        Face(p, c + new Vector2(0, p.S(4)), 26);
        return top - 70 - p.Step;
    }

    /// <summary>
    /// Here h is a positive height, unlike the negative top in most other species, so it is negated
    /// wherever a position is made.
    /// </summary>
    private static float Cactus(Plant p)
    {
        float h = 86 + 6 * p.Step;
        var body = new Capsule(p.At(0, -18), p.At(0, -h), p.S(30 + p.Step), p.S(26 + p.Step));
        var arms = new List<Shape> { body };
        int armCount = 1 + p.Step / 3;
        for (int i = 0; i < armCount; i++)
        {
            // Arms alternate sides, starting on the left, and each starts 18 higher than the one
            // before.
            float side = i % 2 == 0 ? -1 : 1;
            float y = -40 - i * 18;
            var elbow = p.At(side * (46 + p.Step), y);
            // The arm begins on the body's axis, so the union joins them without a seam.
            arms.Add(new Capsule(p.At(0, y), elbow, p.S(12)));
            arms.Add(new Capsule(elbow, elbow + new Vector2(0, -p.S(34 + i * 4)), p.S(12)));
        }
        var shape = new Union(arms.ToArray());
        // A clay pot so the cactus reads as a potted plant.
        var pot = new Polygon(p.At(-40, -26), p.At(40, -26), p.At(32, 10), p.At(-32, 10));
        // The body is filled before the pot so that the pot covers its rounded lower end.
        p.R.Fill(shape.Grow(p.S(3)), p.Outline);
        var green = Palette.Hsv(0.33f + 0.02f * p.Step, 0.6f, 0.7f);
        p.R.Fill(shape, new Paint.Linear(p.At(-40, 0), Palette.Lighten(green, 0.3f), p.At(40, 0), Palette.Darken(green, 0.2f)));
        for (int i = -1; i <= 1; i++)
            p.R.Fill(new Capsule(p.At(i * 12, -24), p.At(i * 10, -h + 8), p.S(2)), Palette.Alpha(Palette.Darken(green, 0.35f), 0.6f));
        for (int i = 0; i < 10 + p.Step; i++)
        {
            // The index picks a spine's place, with 40 and 41 keeping the sideways and height
            // lookups apart. The count grows from 10 to 17.
            var s = p.At((BoardArt.Hash(i, 40) - 0.5f) * 50, -24 - BoardArt.Hash(i, 41) * (h - 30));
            p.R.Fill(new Capsule(s, s + new Vector2(p.S(4), -p.S(4)), p.S(1.1f)), Palette.Hex(0xFFF6D0));
        }
        p.R.Blob(pot, Palette.Hex(0xD9743C), p.S(3), 0.25f);
        // Box takes raster coordinates, so each edge is read from a point passed through At.
        p.R.Fill(new RoundRect(new Box(p.At(-44, -32).X, p.At(0, -32).Y, p.At(44, -32).X, p.At(0, -18).Y), p.S(5)).Grow(p.S(2)), p.Outline);
        p.R.Fill(new RoundRect(new Box(p.At(-44, -32).X, p.At(0, -32).Y, p.At(44, -32).X, p.At(0, -18).Y), p.S(5)), Palette.Hex(0xE88A50));
        Face(p, p.At(0, -h + 20), 24, fierce: p.Step >= 6);
        var flower = p.At(0, -h - 22 - p.Step);
        PetalRing(p, flower, 5 + p.Step / 2, 4, 20 + p.Step, 12, p.Main, 0, 2.5f);
        p.R.Fill(new Circle(flower, p.S(6)), Palette.Hex(0xFFE066));
        // The flower's petals end at -h - 42 - 2 * Step; this lies 2 units above them.
        return -h - 44 - 2 * p.Step;
    }

    private static float Mushroom(Plant p)
    {
        float capY = -86 - 4 * p.Step;
        var stalk = new Capsule(p.At(0, -4), p.At(0, capY + 12), p.S(24), p.S(18));
        p.R.Blob(stalk, Palette.Hex(0xF6EBD6), p.S(3), 0.2f);
        Face(p, p.At(0, capY + 44), 24);
        if (p.Step >= 3)
        {
            // The box keeps the part of the ellipse above its lower edge, making a flat-bottomed
            // cap. Its width of 400 exceeds the 200-wide picture, so only that edge cuts.
            var small = new Ellipse(p.At(40, -26), p.S(22), p.S(14)).And(new RoundRect(new Box(0, 0, 400, p.At(0, -24).Y), 0));
            p.R.Fill(new Capsule(p.At(40, -2), p.At(40, -24), p.S(7)), Palette.Hex(0xF6EBD6));
            p.R.Blob(small, Palette.Lighten(p.Main, 0.1f), p.S(3));
        }
        var cap = new Ellipse(p.At(0, capY), p.S(66 + 2 * p.Step), p.S(46 + p.Step)).And(new RoundRect(new Box(0, 0, 400, p.At(0, capY + 12).Y), 0));
        p.R.Blob(cap, p.Main, p.S(3.5f));
        int spots = 3 + p.Step;
        for (int i = 0; i < spots; i++)
        {
            // Spreads the spots over an arc above the centre, leaving out the cap's sides. Three
            // spots land at -48, -90 and -132 degrees, and negative angles point up.
            float a = -MathF.PI * (0.15f + 0.7f * (i + 0.5f) / spots);
            var s = p.At(MathF.Cos(a) * 44, capY - 6 + MathF.Sin(a) * 26);
            p.R.Fill(new Ellipse(s, p.S(8 + (i % 2) * 3), p.S(6 + (i % 2) * 2)), Palette.Alpha(Palette.Lighten(p.Accent, 0.7f), 0.95f));
        }
        // This lip covers the straight cut at capY + 12, so it has to come after the cap.
        p.R.Fill(new Capsule(p.At(-54, capY + 10), p.At(54, capY + 10), p.S(4)), Palette.Darken(p.Main, 0.35f));
        return capY - 46 - p.Step;
    }

    private static float Rose(Plant p)
    {
        float top = -98 - 4 * p.Step;
        Stem(p, p.At(0, 0), p.At(0, top), p.S(5), -8);
        for (int i = 0; i < 3; i++)
        {
            // Thorns alternate sides at heights -30, -48 and -66, and each points away from the
            // stem.
            var t = p.At(i % 2 == 0 ? -5 : 5, -30 - i * 18);
            p.R.Fill(new Polygon(t, t + new Vector2((i % 2 == 0 ? -1 : 1) * p.S(9), -p.S(2)), t + new Vector2(0, -p.S(7))), Palette.Darken(p.Leaf, 0.3f));
        }
        Leaves(p, -top, 1 + p.Step / 3, 42, 26);
        var c = p.At(0, top);
        int layers = 2 + p.Step / 3;
        for (int l = 0; l < layers; l++)
        {
            // Layers shrink to 1, 0.78, 0.56 and 0.34 of the size and are painted outermost first;
            // the 0.6 radian turn per layer keeps petals from lining up.
            float k = 1 - l * 0.22f;
            var col = Color.Lerp(Palette.Darken(p.Main, 0.2f), Palette.Lighten(p.Main, 0.2f), l / (float)layers);
            PetalRing(p, c, 5, 2, 46 * k + p.Step, 40 * k, col, l * 0.6f, l == 0 ? 3 : 2);
        }
        var bud = new Circle(c, p.S(14));
        p.R.Blob(bud, Palette.Darken(p.Main, 0.15f), p.S(2));
        // Cutting off the lower part of a ring leaves an arch that suggests the fold of the bud.
        p.R.Fill(new Circle(c, p.S(9)).Hollow(p.S(2.5f)).And(new RoundRect(new Box(c.X - p.S(20), c.Y - p.S(20), c.X + p.S(20), c.Y + p.S(2)), 0)), Palette.Darken(p.Main, 0.45f));
        Face(p, c + new Vector2(0, p.S(26)), 18);
        return top - 46 - p.Step;
    }

    private static float Flytrap(Plant p)
    {
        float top = -100 - 4 * p.Step;
        Stem(p, p.At(0, 0), p.At(0, top + 30), p.S(7), 10);
        Leaves(p, -top, 1 + p.Step / 3, 50, 28);
        var c = p.At(0, top);
        // w is already scaled, so it must not go through S again below.
        float w = p.S(52 + 2 * p.Step);
        // The jaws are ellipses cut 6 above and 6 below the centre, which leaves the mouth open
        // between them. The extra 9 at the sides keeps the boxes from trimming the width.
        var jawTop = new Ellipse(c + new Vector2(0, -p.S(14)), w, p.S(30)).And(new RoundRect(new Box(c.X - w - 9, c.Y - p.S(60), c.X + w + 9, c.Y - p.S(6)), 0));
        var jawBottom = new Ellipse(c + new Vector2(0, p.S(16)), w * 0.94f, p.S(28)).And(new RoundRect(new Box(c.X - w - 9, c.Y + p.S(6), c.X + w + 9, c.Y + p.S(60)), 0));
        var mouth = new Ellipse(c, w * 0.86f, p.S(16));
        p.R.Fill(mouth.Grow(p.S(3)), p.Outline);
        p.R.Fill(mouth, Palette.Hex(0xB3204A));
        int teeth = 5 + p.Step / 2;
        for (int i = 0; i < teeth; i++)
        {
            // Centres the row of teeth: five of them run from -0.64 to 0.64 of w, which stays
            // within the mouth.
            float x = (i - (teeth - 1) / 2f) / teeth * w * 1.6f;
            // The roots of both rows reach past the jaw edges, so the jaws must be painted
            // afterwards to hide them.
            p.R.Fill(new Polygon(c + new Vector2(x - p.S(5), -p.S(10)), c + new Vector2(x + p.S(5), -p.S(10)), c + new Vector2(x, p.S(2))), Color.White);
            p.R.Fill(new Polygon(c + new Vector2(x - p.S(5), p.S(11)), c + new Vector2(x + p.S(5), p.S(11)), c + new Vector2(x, -p.S(1))), Color.White);
        }
        // The hue falls from 0.36 at step 0 to 0.01 at step 7, turning the skin from green to red.
        var skin = Palette.Hsv(0.36f - 0.05f * p.Step, 0.62f, 0.78f);
        p.R.Blob(jawTop, skin, p.S(3));
        p.R.Blob(jawBottom, Palette.Darken(skin, 0.08f), p.S(3), 0.15f);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * (1.15f + 0.7f * i / 5f);
            var s = c + new Vector2(MathF.Cos(a) * w * 0.7f, -p.S(14) + MathF.Sin(a) * p.S(22));
            p.R.Fill(new Circle(s, p.S(4)), Palette.Alpha(p.Accent, 0.9f));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = c + new Vector2(side * w * 0.35f, -p.S(46));
            p.R.Fill(new Circle(eye, p.S(12)).Grow(p.S(3)), p.Outline);
            p.R.Fill(new Circle(eye, p.S(12)), Color.White);
            p.R.Fill(new Circle(eye + new Vector2(side * p.S(2), p.S(2)), p.S(6)), Palette.Hex(0x2B1D14));
            p.R.Fill(new Capsule(eye + new Vector2(-side * p.S(14), -p.S(14)), eye + new Vector2(side * p.S(10), -p.S(8)), p.S(3)), p.Outline);
        }
        // The eyes are the highest part: centre 46 up, radius 12 and outline 3 make 61, which
        // leaves 3 to spare at every step.
        return top - 64;
    }

    private static float Crystal(Plant p)
    {
        int shards = 3 + p.Step / 2;
        var hue = 0.5f + 0.03f * p.Step;
        for (int i = 0; i < shards; i++)
        {
            // Runs from -0.5 on the left to 0.5 on the right, and sets the base, lean, length and
            // hue of the shard.
            float side = (i - (shards - 1) / 2f) / Math.Max(1, shards - 1);
            // The middle is tallest: at step 0 the three shards are 60, 80 and 60 long.
            float len = 80 + 10 * p.Step - MathF.Abs(side) * 40;
            var b = p.At(side * 40, -6);
            var dir = Vector2.Normalize(new Vector2(side * 0.7f, -1));
            var tip = b + dir * p.S(len);
            // A vector across the shard, 15 units long, so the base is twice that wide.
            var n = new Vector2(-dir.Y, dir.X) * p.S(15);
            var shard = new Polygon(b - n, b + n, tip + n * 0.6f - dir * p.S(16), tip, tip - n * 0.6f - dir * p.S(16));
            var col = Palette.Hsv(hue + side * 0.06f, 0.45f, 1f);
            p.R.Fill(shard.Grow(p.S(3)), Palette.Hex(0x1E2A4A));
            p.R.Fill(shard, new Paint.Linear(b, Palette.Darken(col, 0.3f), tip, Palette.Lighten(col, 0.5f)));
            // A pale overlay on one side of the shard makes it look faceted.
            p.R.Fill(new Polygon(b, b + n, tip + n * 0.6f - dir * p.S(16), tip), Palette.Alpha(Color.White, 0.25f));
        }
        var c = p.At(0, -96 - 6 * p.Step);
        PetalRing(p, c, 6, 6, 36 + p.Step * 2, 22, Palette.Hsv(hue + 0.3f, 0.45f, 1f), 0, 3);
        var gem = Polygon.Regular(c, 6, p.S(18));
        p.R.Fill(gem.Grow(p.S(3)), Palette.Hex(0x1E2A4A));
        p.R.Fill(gem, new Paint.Radial(c - new Vector2(p.S(6), p.S(6)), p.S(24), Color.White, Palette.Hsv(hue + 0.45f, 0.6f, 1f)));
        Face(p, c + new Vector2(0, p.S(3)), 18);
        // Takes the higher of a central shard's tip and the flower's petals, the smaller number
        // being higher. At step 7 that is -156 against -188, so the flower decides.
        return MathF.Min(-86 - 10 * p.Step, -132 - 8 * p.Step);
    }

    private static float Lotus(Plant p)
    {
        var c = p.At(0, -70 - 6 * p.Step);
        // Lily pads at the base, then layered petals opening wider with each step.
        foreach (float side in new[] { -1f, 1f })
        {
            var pad = new Ellipse(p.At(side * 40, -6), p.S(38), p.S(14));
            p.R.Blob(pad, p.Leaf, p.S(3), 0.2f);
        }
        Stem(p, p.At(0, -4), c + new Vector2(0, p.S(20)), p.S(6), 0);
        int layers = 2 + p.Step / 3;
        for (int l = 0; l < layers; l++)
        {
            // Outer layers first: wide petals fanned over the upper half, narrower and brighter inside.
            int n = 5 + l;
            for (int i = 0; i < n; i++)
            {
                // Keeps the petals in the upper half: angles from 1.06 to 1.94 times pi have a
                // negative sine, which points up.
                float a = MathF.PI * (1.06f + 0.88f * (i + 0.5f) / n);
                var d = new Vector2(MathF.Cos(a) * (1.05f - 0.08f * l), MathF.Sin(a));
                var petal = new Petal(c + new Vector2(0, p.S(14)), c + d * p.S(74 - l * 14 + p.Step * 2), p.S(44 - l * 6), 0.55f);
                // Inner layers move further towards the second colour, and odd petals go half a
                // layer further so neighbours differ.
                var col = Color.Lerp(Palette.Lighten(p.Main, 0.55f), Palette.Hex(0xFF9EC4), (l + i % 2 * 0.5f) / (layers + 1));
                // Each petal gets its own outline just before its fill, so overlapping petals stay
                // visibly separate, unlike in PetalRing.
                p.R.Fill(petal.Grow(p.S(3)), Palette.Hex(0x5A2A3A));
                p.R.Fill(petal, new Paint.Linear(c, Palette.Lighten(col, 0.4f), c + d * p.S(70), col));
            }
        }
        var star = Polygon.Star(c + new Vector2(0, p.S(2)), 5, p.S(26), p.S(12));
        p.R.Fill(star.Grow(p.S(3)), Palette.Hex(0x5A3B0B));
        p.R.Fill(star, new Paint.Radial(c, p.S(26), Palette.Hex(0xFFFBE0), Palette.Hex(0xFFC928)));
        Face(p, c + new Vector2(0, p.S(4)), 14);
        // The middle outer petal ends at -144 - 8 * Step, so a crown centred 8 above this height
        // sits 4 above that tip.
        return -140 - 8 * p.Step;
    }
}
