/*
 * Defines the interface pictures as a sequence of ArtDef values, each holding a name, a kind, a
 * design size and a callback that paints into a Raster. All only lists them; the drawing is in the
 * callbacks, several of which share painters such as Track, Fill and Strip. These layer fills from
 * back to front in design units, so their order matters. A design size appears both in the ArtDef
 * and in the numbers its painter uses, and the two must change together.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Desktop.Art;

/// <summary>Frames, buttons, bars and HUD strips: nine-patches, so they stretch to any rect.</summary>
public static class UiArt
{
    /// <summary>
    /// An iterator: definitions are built as the caller enumerates, and built anew on each pass.
    /// </summary>
    public static IEnumerable<ArtDef> All()
    {
        yield return new ArtDef("shade", ArtKind.Flat, new Vector2(8, 8), (_, _) => { });
        yield return Button("button_green", Palette.Hex(0x5CC62E), Palette.Hex(0x2E7D13));
        yield return Button("button_blue", Palette.Hex(0x3BA7F0), Palette.Hex(0x1A5E9E));
        yield return Button("button_orange", Palette.Hex(0xFFA726), Palette.Hex(0xC0620A));
        yield return Button("button_grey", Palette.Hex(0xB4B8BC), Palette.Hex(0x6D7377));
        yield return new ArtDef("panel_frame", ArtKind.NinePatch, new Vector2(300, 300), PanelFrame) { Border = 80 };
        yield return new ArtDef("bar_back", ArtKind.NinePatch, new Vector2(200, 64), (r, _) => Track(r, 200, 64)) { Border = 30 };
        yield return new ArtDef("bar_fill", ArtKind.NinePatch, new Vector2(200, 44), (r, _) => Fill(r, 200, 44, Palette.Hex(0xFFE04A), Palette.Hex(0x8BD23A))) { Border = 20 };
        yield return new ArtDef("hp_back", ArtKind.NinePatch, new Vector2(100, 26), (r, _) => Track(r, 100, 26)) { Border = 12 };
        yield return new ArtDef("hp_fill", ArtKind.NinePatch, new Vector2(100, 26), (r, _) => Fill(r, 100, 26, Palette.Hex(0xFF7A5C), Palette.Hex(0xE0302A))) { Border = 12 };
        yield return new ArtDef("top_bar", ArtKind.NinePatch, new Vector2(400, 180), (r, _) => Strip(r, 400, 180, top: true)) { Border = 60 };
        yield return new ArtDef("bottom_bar", ArtKind.NinePatch, new Vector2(400, 220), (r, _) => Strip(r, 400, 220, top: false)) { Border = 70 };
        yield return new ArtDef("warning_border", ArtKind.NinePatch, new Vector2(400, 400), WarningBorder) { Border = 150 };
        yield return new ArtDef("stage_dot", ArtKind.Picture, new Vector2(48, 48), (r, _) =>
        {
            var c = new Vector2(24, 24);
            r.Fill(new Circle(c, 21), new Color(0.1f, 0.1f, 0.1f, 0.45f));
            r.Fill(new Circle(c, 18), new Paint.Radial(c - new Vector2(5, 5), 24, Color.White, new Color(0.82f, 0.82f, 0.82f)));
        });
        yield return new ArtDef("spinner", ArtKind.Picture, new Vector2(160, 160), Spinner);
    }

    private static ArtDef Button(string name, Color face, Color dark) =>
        new(name, ArtKind.NinePatch, new Vector2(240, 120), (r, _) =>
        {
            // The corner ends at 4 + 38 = 42 units, inside the Border of 44, so stretching does
            // not distort it.
            var outer = new RoundRect(new Box(4, 4, 236, 116), 38);
            r.Shadow(outer, new Vector2(0, 5), 6, 0.3f);
            r.Fill(outer, Palette.Darken(dark, 0.35f));
            r.Fill(new RoundRect(new Box(8, 14, 232, 112), 34), dark);
            // The face stops at y = 100 while the dark shape runs to 112, leaving a 12-unit lip
            // that gives the button its thickness.
            var top = new RoundRect(new Box(8, 8, 232, 100), 34);
            r.Fill(top, new Paint.Ramp(8, 100, Palette.Lighten(face, 0.35f), face, Palette.Darken(face, 0.08f)));
            r.Fill(new RoundRect(new Box(22, 14, 218, 50), 20), new Paint.Linear(new Vector2(0, 14), new Color(1, 1, 1, 0.55f), new Vector2(0, 50), new Color(1, 1, 1, 0.05f)));
        }) { Border = 44 };

    private static void PanelFrame(Raster r, int _)
    {
        var outer = new RoundRect(new Box(6, 6, 294, 294), 54);
        r.Shadow(outer, new Vector2(0, 6), 8, 0.35f);
        r.Fill(outer, Palette.Hex(0x6B3A17));
        r.Fill(new RoundRect(new Box(10, 10, 290, 290), 50), new Paint.Ramp(10, 290, Palette.Hex(0xF6A94A), Palette.Hex(0xE2822A), Palette.Hex(0xB85E1C)));
        // Stitching along the rim.
        r.Fill(new RoundRect(new Box(19, 19, 281, 281), 42).Hollow(2.5f), Palette.Hex(0xFFE0A8, 0.8f));
        var inner = new RoundRect(new Box(30, 30, 270, 270), 34);
        r.Fill(inner.Grow(3), Palette.Hex(0x8A4B1C));
        r.Fill(inner, new Paint.Ramp(30, 270, Palette.Hex(0xFFF8E6), Palette.Hex(0xFCEFD0), Palette.Hex(0xF3DDB0)));
        r.Fill(new RoundRect(new Box(40, 38, 260, 70), 18), new Color(1, 1, 1, 0.35f), soft: 6);
    }

    private static void Track(Raster r, float w, float h)
    {
        var outer = new RoundRect(new Box(1, 1, w - 1, h - 1), h / 2);
        r.Fill(outer, Palette.Hex(0x2A1A0E, 0.85f));
        // Insets scale with h. For h = 64 the groove is 48.64 high, and RoundRect caps the radius
        // of 25.6 at 24.32, so the ends are fully round.
        var inner = new RoundRect(new Box(h * 0.12f, h * 0.12f, w - h * 0.12f, h * 0.88f), h * 0.4f);
        r.Fill(inner, new Paint.Ramp(h * 0.12f, h * 0.88f, Palette.Hex(0x1A0F08), Palette.Hex(0x3B2A1C), Palette.Hex(0x4E3A28)));
    }

    private static void Fill(Raster r, float w, float h, Color light, Color dark)
    {
        var bar = new RoundRect(new Box(1, 1, w - 1, h - 1), h / 2);
        r.Fill(bar, new Paint.Ramp(1, h - 1, Palette.Lighten(light, 0.3f), light, dark));
        r.Fill(new RoundRect(new Box(h * 0.3f, h * 0.14f, w - h * 0.3f, h * 0.42f), h * 0.14f), new Color(1, 1, 1, 0.5f));
    }

    private static void Strip(Raster r, float w, float h, bool top)
    {
        // The band overshoots the picture by 40 at the sides and at the outer edge, which pushes
        // its rounded corners almost wholly out of view. The top strip with h = 180 runs from -40
        // to 166, the bottom one with h = 220 from 14 to 260.
        float y0 = top ? -40 : 14, y1 = top ? h - 14 : h + 40;
        var band = new RoundRect(new Box(-40, y0, w + 40, y1), 44);
        r.Fill(band.Move(new Vector2(0, top ? 6 : -6)), new Color(0, 0, 0, 0.25f), soft: 10);
        r.Fill(band, new Paint.Ramp(y0, y1, Palette.Hex(0x3C6E2A, 0.94f), Palette.Hex(0x2F5A21, 0.94f), Palette.Hex(0x244819, 0.94f)));
        float edge = top ? h - 14 : 14;
        r.Fill(new Capsule(new Vector2(-40, edge), new Vector2(w + 40, edge), 5), Palette.Hex(0xF2C14E));
        // Nine units inside the band from the main line: y = 157 for the top strip, 23 for the
        // bottom.
        r.Fill(new Capsule(new Vector2(-40, edge + (top ? -9 : 9)), new Vector2(w + 40, edge + (top ? -9 : 9)), 1.5f), Palette.Hex(0x7FB35A, 0.8f));
    }

    private sealed class EdgeGlow(float w, float h, float reach) : Paint
    {
        public override Color At(Vector2 p)
        {
            float d = MathF.Min(MathF.Min(p.X, w - p.X), MathF.Min(p.Y, h - p.Y));
            // d is the distance to the nearest side, so t is 1 there and 0 from reach inwards.
            float t = Math.Clamp(1 - d / reach, 0, 1);
            // Squaring makes the glow fade fast: 75 units in with a reach of 150, t = 0.5 and the
            // alpha is 0.25 * 0.85, about 0.21.
            return new Color(0.95f, 0.1f, 0.08f, t * t * 0.85f);
        }
    }

    /// <summary>
    /// The reach of 150 equals the Border given in All, so the glow lies in the fixed rim and the
    /// stretched centre is fully transparent; change both together.
    /// </summary>
    private static void WarningBorder(Raster r, int _) =>
        r.Fill(new RoundRect(new Box(0, 0, 400, 400), 0), new EdgeGlow(400, 400, 150));

    private static void Spinner(Raster r, int _)
    {
        var c = new Vector2(80, 80);
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            var p = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 58;
            // k falls from 1 at the top dot to 1/12 at the last one clockwise, so radii shrink
            // from 14 to about 7.6 and alpha from 1 to about 0.31.
            float k = 1 - i / 12f;
            r.Fill(new Circle(p, 7 + 7 * k), new Color(1, 1, 1, 0.25f + 0.75f * k));
        }
    }
}
