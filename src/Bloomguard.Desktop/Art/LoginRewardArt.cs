/*
 * Paints the login popup's two pictures from layered shapes. All yields only the tick; the chest
 * is a static field that callers must take directly.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>The login popup's claimed-day tick and its milestone chest.</summary>
public static class LoginRewardArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static IEnumerable<ArtDef> All()
    {
        yield return new ArtDef("tick", ArtKind.Picture, V(96, 96), Tick);
    }

    /// <summary>A wooden chest with gold bands; the game rocks it and lights it when it can be opened.</summary>
    public static readonly ArtDef Chest = new("chest", ArtKind.Picture, V(160, 140), PaintChest);

    private static void Tick(Raster r, int _)
    {
        var c = V(48, 48);
        r.Shadow(new Circle(c, 40), V(0, 3), 4, 0.3f);
        r.Fill(new Circle(c, 42), Palette.Hex(0x1E5E0E));
        r.Fill(new Circle(c, 38), new Paint.Ramp(10, 86, Palette.Hex(0x9BE25A), Palette.Hex(0x5CC62E), Palette.Hex(0x3A9A18)));
        // The strokes share the point (42, 64), and joining them before growing keeps the outline
        // out of the corner.
        var mark = new Capsule(V(27, 49), V(42, 64), 7).Or(new Capsule(V(42, 64), V(70, 33), 7));
        r.Fill(mark.Grow(3), Palette.Hex(0x1E5E0E, 0.8f));
        r.Fill(mark, Color.White);
    }

    private static void PaintChest(Raster r, int _)
    {
        var body = new RoundRect(new Box(14, 58, 146, 132), 12);
        // The lid reaches y 66 and the body starts at 58, so the lid, drawn later, hides the
        // body's top edge. Both belong to one picture, which shows the chest closed.
        var lid = new RoundRect(new Box(10, 22, 150, 66), 22);
        r.Shadow(body, V(0, 5), 6, 0.35f);
        r.Fill(body.Grow(4), Palette.Hex(0x4A2A10));
        r.Fill(body, new Paint.Ramp(58, 132, Palette.Hex(0xC9803A), Palette.Hex(0xA5602A), Palette.Hex(0x7E4418)));
        r.Fill(lid.Grow(4), Palette.Hex(0x4A2A10));
        r.Fill(lid, new Paint.Ramp(22, 66, Palette.Hex(0xE39A4E), Palette.Hex(0xBD7434), Palette.Hex(0x94521F)));
        // One ramp over the chest's full height serves the straps, band and lock, so their shade
        // depends on how high they sit and matches where they cross.
        var gold = new Paint.Ramp(20, 134, Palette.Hex(0xFFF08A), Palette.Hex(0xFFC928), Palette.Hex(0xD08A10));
        foreach (float x in new[] { 34f, 126f })
            r.Fill(new RoundRect(new Box(x - 8, 22, x + 8, 132), 4), gold);
        // Covers the lid's lower edge, and so comes after the lid and straps; the lock plate then
        // goes over the band.
        r.Fill(new RoundRect(new Box(10, 58, 150, 68), 3), gold);
        r.Fill(new RoundRect(new Box(66, 50, 94, 86), 7).Grow(3), Palette.Hex(0x4A2A10));
        r.Fill(new RoundRect(new Box(66, 50, 94, 86), 7), gold);
        r.Fill(new Circle(V(80, 64), 5), Palette.Hex(0x4A2A10));
        r.Fill(new Ellipse(V(60, 34), 30, 7), new Color(1, 1, 1, 0.35f), soft: 4);
    }
}
