/*
 * Paints the garden pests from simple shapes, with one method per kind and shared helpers for
 * eyes, mouths, helmets and spikes. Paint splits a look number into a kind and a step from 0 to 7,
 * mixes a body colour, lays the ground shadow and calls the method for that kind. The step then
 * drives size, markings and armour through thresholds inside those methods and helpers.
 * Coordinates are pixels in a 160 by 160 picture with y down, and parts are filled back to front,
 * usually a grown dark copy first as the outline.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>
/// The 80 enemy looks: ten garden pests, one per group of eight stages, each step of a group with its
/// own colours and more armour (spots, then a helmet, then spikes and angry brows). They face right;
/// the game mirrors them.
/// </summary>
public static class EnemyArt
{
    /// <summary>
    /// Ten kinds times eight steps. Paint's division by 8, the KindHue table and the switch rest on
    /// the same split, so a new kind has to be added to all of them.
    /// </summary>
    public const int Looks = 80;
    /// <summary>
    /// Design and Feet must stay above Look: static fields are set in the order they are written,
    /// and Look reads both while it is being built.
    /// </summary>
    private static readonly Vector2 Design = new(160, 160);
    private static readonly Vector2 Feet = new(80, 146);

    /// <summary>
    /// The pivot is at the feet, 146 / 160 = 0.9125 of the way down, the same point Paint puts the
    /// ground shadow near.
    /// </summary>
    public static readonly ArtDef Look = new("enemy", ArtKind.Picture, Design, Paint) { Variants = Looks, Pivot = new Vector2(0.5f, Feet.Y / Design.Y) };

    // Slime, caterpillar, beetle, snail, mole, spider, crow, rat, hog, imp.
    private static readonly float[] KindHue = { 0.30f, 0.22f, 0.75f, 0.08f, 0.07f, 0.80f, 0.65f, 0.6f, 0.98f, 0.78f };

    private static readonly Color Ink = Palette.Hex(0x231712);

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Paint(Raster r, int look)
    {
        // Numbers out of range take the nearest look: -1 paints 0 and 95 paints 79. This also
        // keeps the KindHue index valid.
        look = Math.Clamp(look, 0, Looks - 1);
        // Look 37, for example, is kind 4 and step 5: the mole with a plain helmet.
        int kind = look / 8, step = look % 8;
        // Steps spread evenly around the kind's hue, from -0.1225 at step 0 to +0.1225 at step 7.
        // The sum can leave 0..1: the snail's first step passes -0.0425 to Palette.Hsv.
        float hue = KindHue[kind] + (step - 3.5f) * 0.035f;
        float sat = kind is 4 or 7 ? 0.3f + 0.04f * step : 0.6f + 0.03f * (step % 3);
        float val = kind == 9 ? 0.5f + 0.03f * step : 0.85f;
        var body = Palette.Hsv(hue, sat, val);
        // The shadow goes first so the legs and body stand on it.
        r.Fill(new Ellipse(Feet + V(0, -2), 46, 9), new Color(0, 0, 0, 0.3f), soft: 6);
        // The case numbers follow the order of KindHue, and the default branch takes kind 9.
        switch (kind)
        {
            case 0: Slime(r, body, step); break;
            case 1: Caterpillar(r, body, step); break;
            case 2: Beetle(r, body, step); break;
            case 3: Snail(r, body, step); break;
            case 4: Mole(r, body, step); break;
            case 5: Spider(r, body, step); break;
            case 6: Crow(r, body, step); break;
            case 7: Rat(r, body, step); break;
            case 8: Hog(r, body, step); break;
            default: Imp(r, body, step); break;
        }
    }

    /// <summary>
    /// c is the midpoint between the eyes, and the other measures scale with size: at size 10 the
    /// eyes sit 5.5 to each side and are 8.4 wide. Pupils are shifted right and slightly down, so
    /// the pest looks the way it walks. The glint goes last, over the pupil.
    /// </summary>
    private static void Eyes(Raster r, Vector2 c, float size, int step, bool glow = false)
    {
        foreach (float dx in new[] { -0.55f, 0.55f })
        {
            var e = c + V(dx * size, 0);
            r.Fill(new Ellipse(e, size * 0.42f, size * 0.5f).Grow(2.5f), Ink);
            r.Fill(new Ellipse(e, size * 0.42f, size * 0.5f), glow ? Palette.Hex(0xFFE25C) : Color.White);
            r.Fill(new Circle(e + V(size * 0.14f, size * 0.08f), size * 0.2f), glow ? Palette.Hex(0xD1402C) : Ink);
            r.Fill(new Circle(e + V(size * 0.05f, -size * 0.1f), size * 0.08f), Color.White);
        }
        // The outer ends of the brows are higher than the inner ones, which makes the frown.
        if (step >= 6)
        {
            r.Fill(new Capsule(c + V(-size * 1.0f, -size * 0.7f), c + V(-size * 0.2f, -size * 0.4f), 3), Ink);
            r.Fill(new Capsule(c + V(size * 1.0f, -size * 0.7f), c + V(size * 0.2f, -size * 0.4f), 3), Ink);
        }
    }

    private static void Mouth(Raster r, Vector2 c, float w, bool teeth)
    {
        // The clip box starts at c.Y, so only the lower half of the ellipse remains: c is the
        // middle of the flat upper lip, and the mouth is 0.45 * w deep.
        var m = new Ellipse(c, w, w * 0.45f).And(new RoundRect(new Box(c.X - w - 2, c.Y, c.X + w + 2, c.Y + w), 0));
        r.Fill(m.Grow(2), Ink);
        r.Fill(m, Palette.Hex(0x8E1F2C));
        // The teeth hang from the flat lip. Their tips reach 0.35 * w, and the mouth is about 0.41
        // * w deep at that point, so they stay inside it.
        if (teeth)
        {
            r.Fill(new Polygon(c + V(-w * 0.6f, 0), c + V(-w * 0.2f, 0), c + V(-w * 0.4f, w * 0.35f)), Color.White);
            r.Fill(new Polygon(c + V(w * 0.2f, 0), c + V(w * 0.6f, 0), c + V(w * 0.4f, w * 0.35f)), Color.White);
        }
    }

    /// <summary>
    /// c is the middle of the brim, not of the dome. Callers pass their step unconditionally,
    /// because steps below 4 return here; 4 and 5 get a grey helmet, 6 and 7 a gold one with a
    /// crest.
    /// </summary>
    private static void Helmet(Raster r, Vector2 c, float w, int step)
    {
        if (step < 4) return;
        var dome = new Ellipse(c, w, w * 0.7f).And(new RoundRect(new Box(c.X - w - 4, c.Y - w, c.X + w + 4, c.Y + 2), 0));
        r.Blob(dome, step >= 6 ? Palette.Hex(0xC9A23A) : Palette.Hex(0x9AA4AE), 3);
        // The brim covers the straight cut at the bottom of the dome, so it has to follow it.
        r.Fill(new RoundRect(new Box(c.X - w - 3, c.Y - 2, c.X + w + 3, c.Y + 6), 3), Palette.Hex(0x5A6068));
        if (step >= 6)
            r.Fill(new Polygon(c + V(-6, -w * 0.6f), c + V(6, -w * 0.6f), c + V(0, -w * 1.1f)).Grow(1), Palette.Hex(0xE8E8E8));
    }

    private static void Spikes(Raster r, Vector2 from, Vector2 to, int count, float size, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            // Each spike stands in the middle of an equal share of the line, so none sits on an
            // end point. Four spikes from x 46 to 114 land at 54.5, 71.5, 88.5 and 105.5. A count
            // of 0 draws nothing.
            var p = Vector2.Lerp(from, to, (i + 0.5f) / count);
            var spike = new Polygon(p + V(-size * 0.5f, 0), p + V(size * 0.5f, 0), p + V(0, -size));
            r.Fill(spike.Grow(2), Ink);
            r.Fill(spike, color);
        }
    }

    private static void Slime(Raster r, Color body, int step)
    {
        var blob = new Union(new Ellipse(V(80, 106), 50 + step, 40), new Circle(V(80, 84), 34 + step));
        // The spikes come before the blob, which hides their bases and makes them grow out from
        // behind it.
        if (step >= 6) Spikes(r, V(46, 66), V(114, 66), 4, 16, Palette.Lighten(body, 0.3f));
        r.Fill(blob.Grow(3), Ink);
        r.Fill(blob, new Paint.Radial(V(66, 70), 80, Palette.Lighten(body, 0.45f), Palette.Darken(body, 0.1f)));
        r.Fill(new Ellipse(V(62, 66), 14, 8), new Color(1, 1, 1, 0.6f), soft: 3);
        // There are as many spots as the step number. The remainders scatter them without random
        // numbers: spot 3 gets 69 % 60 = 9 and 33 % 24 = 9, so it lies at (61, 119).
        if (step >= 2)
            for (int i = 0; i < step; i++)
                r.Fill(new Circle(V(52 + (i * 23) % 60, 110 + (i * 11) % 24), 4), Palette.Alpha(Palette.Darken(body, 0.25f), 0.7f));
        Eyes(r, V(88, 90), 13, step);
        Mouth(r, V(92, 112), 12, step >= 3);
        Helmet(r, V(80, 58), 30, step);
    }

    private static void Caterpillar(Raster r, Color body, int step)
    {
        // Whole-number division gives 4 segments for steps 0 to 2, 5 for steps 3 to 5 and 6 for
        // steps 6 and 7.
        int segments = 4 + step / 3;
        for (int i = 0; i < segments; i++)
        {
            // The spacing shrinks as segments are added, so the body keeps its place behind the
            // head: the last centre is at x 81 with 4 segments and about 87 with 6.
            float x = 24 + i * (76f / segments);
            float y = 118 - MathF.Sin(i * 1.1f) * 6;
            var seg = new Circle(V(x, y), 18);
            r.Fill(new Capsule(V(x, y + 14), V(x - 4, y + 26), 3.5f), Ink);
            r.Blob(seg, i % 2 == 0 ? body : Palette.Lighten(body, 0.15f), 3, 0.25f);
            if (step >= 2) r.Fill(new Circle(V(x, y - 4), 5), Palette.Alpha(Palette.Hsv(0.12f, 0.8f, 1), 0.9f));
        }
        // The head follows the segments so that it overlaps the front one.
        var head = new Circle(V(114, 92), 28);
        r.Blob(head, Palette.Lighten(body, 0.1f), 3);
        r.Fill(new Capsule(V(104, 68), V(98, 44), 3), Ink);
        r.Fill(new Capsule(V(122, 68), V(130, 46), 3), Ink);
        r.Fill(new Circle(V(98, 44), 6), Palette.Hex(0xFFD93B));
        r.Fill(new Circle(V(130, 46), 6), Palette.Hex(0xFFD93B));
        Eyes(r, V(118, 88), 10, step);
        Mouth(r, V(122, 104), 9, step >= 3);
        Helmet(r, V(114, 70), 24, step);
        // The spike count follows the segments, so the row along the back gets one for each.
        if (step >= 6) Spikes(r, V(20, 102), V(92, 102), segments, 12, Palette.Hex(0xFFE45C));
    }

    private static void Beetle(Raster r, Color body, int step)
    {
        // Legs go before the shell, which hides their upper ends.
        for (int i = 0; i < 3; i++)
        {
            float x = 54 + i * 24;
            r.Fill(new Capsule(V(x, 116), V(x - 10, 142), 3.5f), Ink);
        }
        var shell = new Ellipse(V(72, 96), 50, 42);
        r.Blob(shell, body, 3.5f);
        r.Fill(new Capsule(V(72, 58), V(72, 136), 2.5f), Ink);
        // The spots come in pairs mirrored about the seam at x 72, from 2 pairs at step 0 to 5 at
        // step 7. The fifth is at y 136, near the shell's lower edge at 138, so there is no room
        // for another.
        for (int i = 0; i < 2 + step / 2; i++)
        {
            r.Fill(new Circle(V(52 + (i % 2) * 6, 80 + i * 14), 6), Palette.Alpha(Ink, 0.6f));
            r.Fill(new Circle(V(92 - (i % 2) * 6, 80 + i * 14), 6), Palette.Alpha(Ink, 0.6f));
        }
        var head = new Circle(V(122, 96), 20);
        r.Blob(head, Palette.Darken(body, 0.45f), 3, 0.2f);
        // From step 4 the long horn replaces the short one; this pest wears no helmet, so the horn
        // marks that stage.
        var horn = step >= 4 ? new Polygon(V(130, 86), V(150, 50), V(140, 92)) : new Polygon(V(134, 90), V(148, 76), V(140, 96));
        r.Fill(horn.Grow(2), Ink);
        r.Fill(horn, Palette.Hex(0xE8DCC0));
        Eyes(r, V(124, 92), 8, step, glow: step >= 6);
        if (step >= 6) Spikes(r, V(34, 74), V(106, 60), 4, 14, Palette.Lighten(body, 0.3f));
    }

    private static void Snail(Raster r, Color body, int step)
    {
        var foot = new Capsule(V(22, 128), V(132, 124), 14, 16);
        r.Blob(foot, Palette.Hsv(0.12f, 0.35f, 0.95f), 3, 0.2f);
        var head = new Capsule(V(118, 124), V(128, 82), 16, 13);
        r.Blob(head, Palette.Hsv(0.12f, 0.35f, 0.95f), 3, 0.2f);
        r.Fill(new Capsule(V(122, 80), V(114, 52), 2.5f), Ink);
        r.Fill(new Capsule(V(132, 80), V(140, 54), 2.5f), Ink);
        var shellC = V(66, 90);
        // The shell grows with the step while the rings below keep their sizes, so later snails
        // show a wider plain border.
        var shell = new Circle(shellC, 42 + step);
        r.Blob(shell, body, 3.5f);
        // Rings of radius 31, 20 and 9, each shifted 3 pixels further down and right, which reads
        // as a spiral.
        for (int i = 1; i < 4; i++)
            r.Fill(new Circle(shellC + V(i * 3, i * 3), 42 - i * 11).Hollow(3), Palette.Alpha(Palette.Darken(body, 0.4f), 0.8f));
        // Spikes take the helmet's place here: 4 of them at steps 4 and 5, and 5 at steps 6 and 7.
        if (step >= 4) Spikes(r, V(34, 56), V(98, 56), 3 + step / 3, 14, Palette.Hex(0xCFD6DC));
        Eyes(r, V(126, 94), 8, step);
        Mouth(r, V(130, 108), 7, step >= 3);
    }

    private static void Mole(Raster r, Color body, int step)
    {
        // The coat is mixed from the step alone and brightens from 0.5 to 0.78.
        var fur = Palette.Hsv(0.07f + step * 0.01f, 0.45f, 0.5f + 0.04f * step);
        var torso = new Ellipse(V(78, 100), 46, 42);
        r.Blob(torso, fur, 3.5f);
        r.Fill(new Ellipse(V(86, 112), 26, 22), Palette.Lighten(fur, 0.35f));
        // The paws come after the torso so they rest in front of it, each with three claws
        // spreading slightly outward.
        foreach (float x in new[] { 48f, 104f })
        {
            var paw = new Ellipse(V(x, 134), 16, 9);
            r.Blob(paw, Palette.Hex(0xF2A7A0), 2.5f, 0.2f);
            for (int k = -1; k <= 1; k++) r.Fill(new Capsule(V(x + k * 7, 136), V(x + k * 8, 146), 2.5f), Palette.Hex(0xF4EDE0));
        }
        r.Fill(new Circle(V(124, 90), 10).Grow(2), Ink);
        r.Fill(new Circle(V(124, 90), 10), Palette.Hex(0xF27C8C));
        Eyes(r, V(96, 78), 8, step);
        Mouth(r, V(112, 104), 8, true);
        Helmet(r, V(76, 64), 32, step);
        if (step >= 2) r.Fill(new Capsule(V(52, 70), V(44, 90), 3), Palette.Alpha(Palette.Darken(fur, 0.4f), 0.7f));
    }

    private static void Spider(Raster r, Color body, int step)
    {
        for (int i = 0; i < 4; i++)
        {
            float y = 96 + i * 6;
            // Each leg is two capsules meeting at a knee, and the next line mirrors it about x 80.
            // Further pairs start lower and bend further out, but their feet all end at y 144.
            r.Fill(new Union(new Capsule(V(70, y), V(36 - i * 6, y - 24), 3.5f), new Capsule(V(36 - i * 6, y - 24), V(26 - i * 5, 144), 3.5f)), Ink);
            r.Fill(new Union(new Capsule(V(90, y), V(124 + i * 6, y - 24), 3.5f), new Capsule(V(124 + i * 6, y - 24), V(134 + i * 5, 144), 3.5f)), Ink);
        }
        var abdomen = new Circle(V(70, 92), 36 + step);
        r.Blob(abdomen, body, 3.5f);
        // The diamond must follow the abdomen, which would otherwise cover it.
        if (step >= 2) r.Fill(new Polygon(V(70, 74), V(80, 92), V(70, 110), V(60, 92)), Palette.Hex(0xE8403A));
        var head = new Circle(V(110, 104), 22);
        r.Blob(head, Palette.Darken(body, 0.2f), 3);
        Eyes(r, V(112, 98), 8, step, glow: step >= 5);
        r.Fill(new Capsule(V(112, 118), V(106, 128), 2.5f), Palette.Hex(0xF4EDE0));
        r.Fill(new Capsule(V(122, 118), V(126, 128), 2.5f), Palette.Hex(0xF4EDE0));
        if (step >= 6) Spikes(r, V(44, 60), V(96, 60), 3, 14, Palette.Lighten(body, 0.4f));
    }

    private static void Crow(Raster r, Color body, int step)
    {
        // Feathers take their colour from the step: hue 0.66 to 0.80, and brightness from only 0.3
        // to 0.51, so the bird stays dark.
        var feather = Palette.Hsv(0.66f + step * 0.02f, 0.3f + 0.05f * step, 0.3f + 0.03f * step);
        r.Fill(new Capsule(V(70, 120), V(64, 144), 3), Palette.Hex(0xF2A516));
        r.Fill(new Capsule(V(88, 120), V(92, 144), 3), Palette.Hex(0xF2A516));
        var tail = new Polygon(V(40, 96), V(8, 78), V(14, 106));
        r.Fill(tail.Grow(3), Ink);
        r.Fill(tail, feather);
        var torso = new Ellipse(V(78, 96), 42, 32);
        r.Blob(torso, feather, 3.5f);
        // The wing is drawn over the torso and is a darker shade, since the same colour would
        // vanish into it.
        var wing = new Petal(V(96, 88), V(40, 108), 30);
        r.Fill(wing.Grow(2.5f), Ink);
        r.Fill(wing, Palette.Darken(feather, 0.25f));
        var head = new Circle(V(112, 66), 24);
        r.Blob(head, feather, 3);
        var beak = new Polygon(V(128, 62), V(154, 72), V(128, 78));
        r.Fill(beak.Grow(2.5f), Ink);
        r.Fill(beak, Palette.Hex(0xFFB833));
        Eyes(r, V(114, 60), 8, step, glow: step >= 5);
        Helmet(r, V(110, 48), 22, step);
        // The crest appears only at steps 2 and 3; from step 4 the helmet sits there instead.
        if (step >= 2 && step < 4)
            for (int k = 0; k < 3; k++) r.Fill(new Petal(V(106, 44), V(96 + k * 8, 24), 8), feather);
    }

    private static void Rat(Raster r, Color body, int step)
    {
        var fur = Palette.Hsv(0.6f, 0.08f + 0.03f * step, 0.55f + 0.04f * step);
        // The tail is two capsules joined before filling, with a slightly thinner one at the end.
        // The torso then covers its root.
        r.Fill(new Union(new Capsule(V(36, 118), V(14, 96), 3.5f), new Capsule(V(14, 96), V(8, 70), 3)), Palette.Hex(0xE39AA0));
        var torso = new Ellipse(V(72, 104), 42, 30);
        r.Blob(torso, fur, 3.5f);
        foreach (float x in new[] { 54f, 92f }) r.Fill(new Capsule(V(x, 126), V(x + 4, 142), 4), Palette.Hex(0xE39AA0));
        var head = new Polygon(V(96, 76), V(148, 96), V(100, 116));
        r.Fill(head.Grow(3), Ink);
        r.Fill(head, Palette.Lighten(fur, 0.1f));
        r.Fill(new Circle(V(146, 96), 6), Palette.Hex(0x5A2A2A));
        // The ears follow the head to stand in front of it, and the helmet comes after both so it
        // sits over them.
        foreach (float x in new[] { 98f, 112f })
        {
            var ear = new Circle(V(x, 70), 13);
            r.Fill(ear.Grow(3), Ink);
            r.Fill(ear, Palette.Hex(0xF2B0B8));
        }
        Eyes(r, V(118, 90), 7, step, glow: step >= 6);
        r.Fill(new Capsule(V(128, 104), V(128, 114), 2.5f), Color.White);
        if (step >= 2) r.Fill(new Capsule(V(56, 88), V(84, 82), 3), Palette.Alpha(Palette.Darken(fur, 0.4f), 0.7f));
        Helmet(r, V(104, 70), 20, step);
    }

    private static void Hog(Raster r, Color body, int step)
    {
        // The skin gets redder in saturation and darker with the step: saturation rises from 0.35
        // to 0.56 while brightness falls from 0.9 to 0.62.
        var skin = Palette.Hsv(0.98f - step * 0.01f, 0.35f + 0.03f * step, 0.9f - 0.04f * step);
        // The four legs go first, so the torso covers their tops.
        foreach (float x in new[] { 46f, 70f, 96f, 112f }) r.Fill(new RoundRect(new Box(x - 7, 118, x + 7, 144), 4), Palette.Darken(skin, 0.35f));
        var torso = new Ellipse(V(76, 98), 52, 36);
        r.Blob(torso, skin, 3.5f);
        var head = new Circle(V(118, 88), 26);
        r.Blob(head, skin, 3);
        var snout = new Ellipse(V(140, 94), 11, 13);
        r.Fill(snout.Grow(2.5f), Ink);
        r.Fill(snout, Palette.Lighten(skin, 0.25f));
        r.Fill(new Circle(V(138, 90), 2.5f), Ink);
        r.Fill(new Circle(V(142, 98), 2.5f), Ink);
        r.Fill(new Polygon(V(106, 66), V(112, 44), V(120, 66)).Grow(2), Ink);
        // Tusks arrive at step 3, one step before the helmet, so the looks differ between those
        // stages too.
        if (step >= 3)
        {
            r.Fill(new Polygon(V(132, 106), V(146, 96), V(138, 112)).Grow(1.5f), Ink);
            r.Fill(new Polygon(V(132, 106), V(146, 96), V(138, 112)), Color.White);
        }
        Eyes(r, V(118, 80), 7, step, glow: step >= 6);
        Helmet(r, V(116, 66), 24, step);
        // Spikes start at step 5 here, one step before most kinds that have them, and their line
        // rises 4 pixels towards the head to follow the back.
        if (step >= 5) Spikes(r, V(36, 66), V(100, 62), 4, 14, Palette.Hex(0x6B4A2C));
    }

    private static void Imp(Raster r, Color body, int step)
    {
        // The aura goes first and fades to zero alpha at its radius, so it glows around the figure
        // without an edge. Its hue shifts with the step.
        r.Fill(new Circle(V(80, 90), 64), new Paint.Radial(V(80, 90), 64, Palette.Alpha(Palette.Hsv(0.78f + step * 0.02f, 0.6f, 1), 0.55f), Palette.Alpha(body, 0)));
        var cape = new Polygon(V(46, 70), V(114, 70), V(130, 140), V(30, 140));
        r.Fill(cape.Grow(3), Ink);
        r.Fill(cape, new Paint.Ramp(70, 140, Palette.Darken(body, 0.2f), Palette.Darken(body, 0.4f), Palette.Hex(0x220A2A)));
        var head = new Circle(V(82, 72), 32 + step * 0.5f);
        r.Blob(head, body, 3.5f);
        // The side factor mirrors one horn about the head's centre at x 82. The tips rise a pixel
        // per step, from y 14 to y 7.
        foreach (float side in new[] { -1f, 1f })
        {
            var horn = new Polygon(V(82 + side * 18, 48), V(82 + side * 34, 14 - step), V(82 + side * 30, 54));
            r.Fill(horn.Grow(2.5f), Ink);
            r.Fill(horn, Palette.Hex(0xF4EDE0));
        }
        // The fixed 6 in place of the step gives the imp its angry brows at each step.
        Eyes(r, V(88, 70), 11, 6, glow: true);
        Mouth(r, V(90, 90), 11, true);
        if (step >= 4) Spikes(r, V(40, 132), V(122, 132), 5, 12, Palette.Hsv(0.8f, 0.5f, 1));
        // The last two steps add three stars at x 30, 80 and 130, with the middle one 16 pixels
        // lower.
        if (step >= 6)
            for (int i = 0; i < 3; i++) r.Fill(Polygon.Star(V(30 + i * 50, 30 + (i % 2) * 16), 4, 9, 3), Palette.Hex(0xFFE25C));
    }
}
