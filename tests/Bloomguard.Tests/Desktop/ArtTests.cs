/*
 * Checks the art pipeline from names to pixels. ArtRegistry turns a name into a definition and
 * Bake paints it for a variant, material, size and density, so most tests bake a look and compare
 * or count its bytes. Others go a level lower, to Materials.Apply for colours and to Raster for
 * coverage, premultiplying and large fills. Band height and the splitting of fills must not alter
 * the picture, so those tests demand exact equality.
 */
using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class ArtTests
{
    /// <summary>
    /// Each name becomes a test case of its own through Sprites, so a sprite added here is checked
    /// for a look without further code.
    /// </summary>
    private static readonly string[] GameSprites =
    {
        "splash_bg", "bar_back", "bar_fill", "shade", "spinner", "board_bg", "slot_open", "slot_locked", "slot_next", "glow",
        "coin", "gem", "bullet", "panel_frame", "button_green", "button_blue", "button_orange", "button_grey", "icon_plant",
        "hp_back", "hp_fill", "trash", "hand", "drone", "generator", "warning_border", "icon_boost_angry", "icon_boost_fast",
        "icon_boost_auto", "icon_boost_x2", "icon_boost_slow", "top_bar", "bottom_bar", "stage_dot", "clock",
    };

    public static TheoryData<string> Sprites() => new(GameSprites);

    /// <summary>
    /// Counts pixels whose alpha, the fourth byte of each, is above 200. Alphas of 255, 200 and 0
    /// therefore count as one, which leaves soft edges and glows out.
    /// </summary>
    private static (int opaque, int total) Coverage(BakedArt art)
    {
        int opaque = 0;
        for (int i = 3; i < art.Pixels.Length; i += 4) if (art.Pixels[i] > 200) opaque++;
        return (opaque, art.Width * art.Height);
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_sprite_the_game_uses_has_a_painted_look(string name)
    {
        Assert.True(ArtRegistry.HasSprite(name), $"no art for {name}");
        var def = ArtRegistry.Sprite(name);
        // A Flat definition has to leave before the checks below, since it would fail the one for
        // several colours.
        if (def.Kind == ArtKind.Flat) return; // drawn as a plain rect in its tint, nothing to paint
        var art = ArtRegistry.Bake(def, 0, "", 64, 0.5f);
        var (opaque, total) = Coverage(art);
        Assert.True(opaque > 0, $"{name} painted nothing");
        // A look is drawn into a rect: it must not be one flat colour either.
        Assert.True(art.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2], p[3])).Distinct().Count() > 5, $"{name} is flat");
        Assert.True(total > 0);
    }

    [Theory]
    [InlineData("plant", 80)]
    [InlineData("enemy", 80)]
    [InlineData("pot", 4)]
    public void Each_variant_of_a_skeleton_look_differs_from_the_others(string skeleton, int variants)
    {
        var def = ArtRegistry.Skeleton(skeleton);
        var seen = new Dictionary<string, int>();
        for (int v = 0; v < variants; v++)
        {
            var art = ArtRegistry.Bake(def, v, "", 48, 1);
            // The hash serves as a short dictionary key for a whole picture, so each variant is
            // compared with all earlier ones without keeping their pixels.
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(art.Pixels));
            // On a repeat, twin receives the earlier variant that had the same picture, so the
            // message can name both.
            Assert.False(seen.TryGetValue(hash, out int twin), $"{skeleton} {v} looks exactly like {twin}");
            seen[hash] = v;
        }
    }

    [Fact]
    public void Higher_plant_levels_are_grander()
    {
        // Levels count from zero here, so 79 is level 80. A species spans eight steps: 7 and 79
        // are both a last step, while 8 and 15 are the first and last of the second species.
        // Baking all at one size makes the opaque counts comparable.
        int Painted(int level) => Coverage(ArtRegistry.Bake(PlantArt.Look, level, "", 96, 1)).opaque;
        // Compare the same step of the first and last species, and the first and last step of one.
        Assert.True(Painted(79) > Painted(7) * 1.3, "level 80 is not bigger than level 8");
        Assert.True(Painted(15) > Painted(8), "the last daisy is not bigger than the first");
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        // Two separate bakes with equal arguments must match byte for byte, so any variation in
        // the painting has to follow from the arguments and not from a clock or an unseeded
        // generator.
        var a = ArtRegistry.Bake(ArtRegistry.Sprite("board_bg"), 1, "", 128, 1);
        var b = ArtRegistry.Bake(ArtRegistry.Sprite("board_bg"), 1, "", 128, 1);
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void The_chapters_have_different_boards()
    {
        var boards = Enumerable.Range(0, 3).Select(v => ArtRegistry.Bake(ArtRegistry.Sprite("board_bg"), v, "", 64, 1).Pixels).ToArray();
        Assert.NotEqual(boards[0], boards[1]);
        Assert.NotEqual(boards[1], boards[2]);
        // Variants past the last chapter wrap round instead of failing.
        Assert.Equal(boards[0], ArtRegistry.Bake(ArtRegistry.Sprite("board_bg"), 3, "", 64, 1).Pixels);
    }

    [Fact]
    public void An_unknown_name_gets_the_placeholder_and_no_error()
    {
        // The check is for the very same object, which lets other code detect a missing look by
        // comparing references with Unknown.
        Assert.Same(ArtRegistry.Unknown, ArtRegistry.Sprite("no_such_sprite"));
        Assert.Same(ArtRegistry.Unknown, ArtRegistry.Skeleton("no_such_skeleton"));
        // The placeholder must paint something, so that a missing look shows on screen instead of
        // vanishing.
        Assert.True(Coverage(ArtRegistry.Bake(ArtRegistry.Unknown, 0, "", 32, 1)).opaque > 0);
    }

    [Theory]
    [InlineData("", 200, 120, 40)]
    [InlineData("Grey", 135, 135, 135)]
    [InlineData("Grey2", 101, 101, 101)]
    public void Materials_recolour_a_picture(string material, int r, int g, int b)
    {
        // The expected grey agrees with the usual luma weights: 0.299 * 200 + 0.587 * 120 + 0.114
        // * 40 is about 135. Grey2 is three quarters of that, about 101.
        var c = Materials.Apply(material, Color.FromRgb(200, 120, 40));
        // Comparison is to one decimal: 135 / 255 rounds to 0.5 and 101 / 255 to 0.4, so the two
        // greys are still told apart.
        Assert.Equal(r / 255f, c.R, 1);
        Assert.Equal(g / 255f, c.G, 1);
        Assert.Equal(b / 255f, c.B, 1);
    }

    [Fact]
    public void Frozen_and_snowed_looks_turn_blue_and_glowing_ones_brighter()
    {
        var warm = Color.FromRgb(200, 120, 40);
        foreach (var m in new[] { "Freeze", "Snow" })
        {
            // The input has far more red than blue, so the material has to reverse their order to
            // pass.
            var c = Materials.Apply(m, warm);
            Assert.True(c.B > c.R, $"{m} is not blue");
        }
        var glow = Materials.Apply("Glow", warm);
        Assert.True(glow.R > warm.R && glow.G > warm.G && glow.B > warm.B);
        // A material name that is not known returns the colour exactly as it came, without an
        // error.
        Assert.Equal(warm, Materials.Apply("Sparkly", warm));
    }

    [Fact]
    public void Coverage_is_anti_aliased_at_the_edge_of_a_shape()
    {
        var r = new Raster(40, 40, 1);
        r.Fill(new Circle(new Vector2(20, 20), 10.5f), Color.White);
        // Raster keeps four floats per pixel, row by row, with alpha last. For (30, 20) in this
        // 40-wide raster the index is (20 * 40 + 30) * 4 + 3 = 3323.
        float Alpha(int x, int y) => r.Pixels[(y * 40 + x) * 4 + 3];
        Assert.Equal(1, Alpha(20, 20), 3);
        Assert.Equal(0, Alpha(2, 2), 3);
        // A pixel whose centre sits on the rim is about half covered.
        Assert.InRange(Alpha(30, 20), 0.3f, 0.7f);
    }

    [Fact]
    public void Pixels_are_premultiplied_when_handed_out()
    {
        var r = new Raster(4, 4, 1);
        // The box reaches one unit past the raster on every side, so no softened edge falls inside
        // and each pixel has full coverage.
        r.Fill(new RoundRect(new Box(-1, -1, 5, 5), 0), new Color(1, 0.5f, 0, 0.5f));
        var bytes = r.ToBytes();
        // Colour is multiplied by alpha before rounding: 1 * 0.5 * 255 = 127.5 gives 128, and 0.5
        // * 0.5 * 255 = 63.75 gives 64.
        Assert.Equal(new byte[] { 128, 64, 0, 128 }, bytes[..4]);
    }

    public static TheoryData<string, int, string, int, float> BandedLooks => new()
    {
        // Window-high backgrounds (many bands, shapes across every band edge), a soft glow, a nine-patch, skeleton looks and a material.
        { "splash_bg", 0, "", 1024, 1 },
        { "board_bg", 0, "", 1024, 1 },
        { "glow", 0, "", 256, 1 },
        { "panel_frame", 0, "", 0, 1.5f },
        { "plant", 47, "", 512, 1 },
        { "tree", 0, "Grey", 512, 1 },
    };

    [Theory]
    [MemberData(nameof(BandedLooks))]
    public void A_look_painted_in_bands_is_the_look_painted_whole(string name, int variant, string material, int size, float density)
    {
        // Plant and tree are skeleton looks, so they are taken from their own classes and not
        // looked up as sprites.
        var def = name switch { "plant" => PlantArt.Look, "tree" => TreeArt.Look, _ => ArtRegistry.Sprite(name) };
        // With no practical limit on rows the picture is painted in a single band, which makes it
        // the reference for the banded ones.
        var whole = ArtRegistry.Bake(def, variant, material, size, density, bandRows: int.MaxValue);
        // A band height that is no multiple of the 8-pixel tiles, so tiles straddle band edges too.
        foreach (int rows in new[] { ArtRegistry.BandRows, 37 })
        {
            var banded = ArtRegistry.Bake(def, variant, material, size, density, rows);
            Assert.Equal((whole.Width, whole.Height), (banded.Width, banded.Height));
            Assert.True(whole.Pixels.AsSpan().SequenceEqual(banded.Pixels), $"{name} in bands of {rows} rows differs from the whole picture");
        }
    }

    [Fact]
    public void Large_fills_split_across_threads_give_the_same_picture()
    {
        // Over 60 000 pixels the fill runs in parallel rows; it must match a small fill tile for tile.
        var big = new Raster(400, 400, 1);
        var small = new Raster(400, 100, 1);
        // The ellipse spans rows 10 to 90, so it lies wholly inside the first 100 rows that both
        // rasters have.
        var shape = new Ellipse(new Vector2(200, 50), 150, 40);
        big.Fill(shape, new Paint.Linear(new Vector2(50, 0), Color.White, new Vector2(350, 0), Color.Black));
        small.Fill(shape, new Paint.Linear(new Vector2(50, 0), Color.White, new Vector2(350, 0), Color.Black));
        // Both rasters are 400 wide, so their rows line up and the small one's length cuts exactly
        // the first 100 rows from the big one.
        Assert.Equal(small.Pixels, big.Pixels[..small.Pixels.Length]);
    }
}
