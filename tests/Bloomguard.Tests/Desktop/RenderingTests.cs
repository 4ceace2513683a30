using System.Numerics;
using Bloomguard.Desktop;
using Bloomguard.Desktop.Art;
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class RenderingTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(100, 128)]
    [InlineData(960, 1024)]
    [InlineData(5000, 2048)]
    public void Pictures_bake_at_the_next_power_of_two(float px, int bucket) => Assert.Equal(bucket, SpriteAtlas.PictureBucket(px));

    [Theory]
    [InlineData(0.1f, 25)]
    [InlineData(0.5f, 50)]
    [InlineData(0.51f, 75)]
    [InlineData(1f, 100)]
    [InlineData(2.5f, 300)]
    [InlineData(9f, 300)]
    public void Nine_patches_bake_at_a_density_step(float density, int key) => Assert.Equal(key, SpriteAtlas.DensityKey(density));

    [Fact]
    public void Keys_ignore_unknown_materials_and_wrap_variants()
    {
        var board = ArtRegistry.Sprite("board_bg");
        Assert.Equal(SpriteAtlas.KeyFor(board, 0, "", 500, 1), SpriteAtlas.KeyFor(board, 3, "Sparkly", 500, 1));
        Assert.NotEqual(SpriteAtlas.KeyFor(board, 0, "", 500, 1), SpriteAtlas.KeyFor(board, 0, "Grey", 500, 1));
    }

    public static TheoryData<string, bool> KeyChanges => new()
    {
        { "same parts", true }, { "another look", false }, { "another variant", false }, { "another material", false }, { "another size", false },
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void A_key_finds_its_picture_when_every_part_matches(string change, bool same)
    {
        var gem = ArtRegistry.Sprite("gem");
        var key = new BakeKey(gem, 1, "Grey", 64);
        // The material as a string made at run time, as names read from documents are.
        var other = change switch
        {
            "another look" => key with { Def = ArtRegistry.Sprite("coin") },
            "another variant" => key with { Variant = 2 },
            "another material" => key with { Material = "Gold" },
            "another size" => key with { SizeKey = 128 },
            _ => new BakeKey(gem, 1, string.Concat("Gr", "ey"), 64),
        };
        var baked = new Dictionary<BakeKey, int> { [key] = 1 };
        Assert.Equal(same, baked.ContainsKey(other));
    }

    [Fact]
    public void A_placement_maps_local_units_through_rotation_and_the_letterbox()
    {
        var box = Letterbox.Fit(540, 960); // 50 px per unit
        var at = Placement.Of(box, Vector2.Zero, 90, Vector2.One);
        // Rotated a quarter turn counter-clockwise, local +x points up the screen.
        var p = at.Map(1, 0);
        Assert.Equal(270, p.X, 3);
        Assert.Equal(430, p.Y, 3);
        var mirrored = Placement.Of(box, Vector2.Zero, 0, new Vector2(-1, 1)).Map(1, 0);
        Assert.Equal(220, mirrored.X, 3);
    }

    private sealed class Scratch : IDisposable
    {
        public readonly Runtime Runtime = new(new RuntimeOptions());
        public Scratch()
        {
            Runtime.Scenes.Register("s", _ => { });
            Runtime.Scenes.LoadScene("s");
            Runtime.Step(0);
        }
        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void A_trail_keeps_its_recent_points_and_forgets_old_ones()
    {
        using var s = new Scratch();
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        var trails = new Trails();
        for (int i = 0; i < 10; i++)
        {
            trails.BeginFrame();
            go.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            var pts = trails.Track(trail, i * 0.0625f);
            trails.EndFrame();
            if (i == 9)
            {
                Assert.Equal(5, pts.Count); // points of the last quarter second
                Assert.Equal(0.9f, pts[^1].pos.X, 3);
            }
        }
    }

    [Fact]
    public void A_reused_trail_does_not_draw_a_line_from_its_last_life()
    {
        using var s = new Scratch();
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        var trails = new Trails();
        foreach (var x in new[] { 0f, 1f, 2f })
        {
            trails.BeginFrame();
            go.Transform.Position = new Vector3(x, 0, 0);
            trails.Track(trail, x * 0.01f);
            trails.EndFrame();
        }
        trail.Clear();
        trails.BeginFrame();
        go.Transform.Position = new Vector3(-4, 3, 0);
        var pts = trails.Track(trail, 0.05f);
        Assert.Single(pts);
        Assert.Equal(new Vector2(-4, 3), pts[0].pos);
    }

    [Fact]
    public void A_trail_not_drawn_for_a_frame_starts_afresh()
    {
        using var s = new Scratch();
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        var trails = new Trails();
        trails.BeginFrame();
        trails.Track(trail, 0);
        trails.EndFrame();
        Assert.Equal(1, trails.Count);
        trails.BeginFrame(); // the pooled bullet is inactive this frame
        trails.EndFrame();
        Assert.Equal(0, trails.Count);
    }

    [Fact]
    public void A_trail_state_handed_on_to_another_bullet_starts_empty()
    {
        using var s = new Scratch();
        var first = new GameObject("bullet").AddComponent<TrailRenderer>();
        var second = new GameObject("bullet").AddComponent<TrailRenderer>();
        var trails = new Trails();
        foreach (var x in new[] { 0f, 1f, 2f })
        {
            trails.BeginFrame();
            first.Transform.Position = new Vector3(x, 0, 0);
            trails.Track(first, x * 0.01f);
            trails.EndFrame();
        }
        trails.BeginFrame(); // the first bullet is gone: its state is free for the next
        trails.EndFrame();
        trails.BeginFrame();
        second.Transform.Position = new Vector3(5, 5, 0);
        var pts = trails.Track(second, 0.05f);
        Assert.Equal(new[] { new Vector2(5, 5) }, pts.Select(p => p.pos));
    }

    [Theory]
    [InlineData("coin", 120, new[] { 128, 256 }, 256)]   // close under the boundary, the larger is there
    [InlineData("coin", 120, new[] { 128 }, 128)]        // the larger is not baked: no bake is started for it
    [InlineData("coin", 100, new[] { 128, 256 }, 128)]   // well under the boundary
    [InlineData("coin", 2000, new[] { 2048 }, 2048)]     // the largest size has none above it
    [InlineData("bar_back", 120, new[] { 75, 150 }, 100)] // nine-patches go by density, not by size
    public void A_picture_close_under_a_size_boundary_draws_from_the_larger_size_once_baked(string sprite, float px, int[] baked, int drawn)
    {
        var def = ArtRegistry.Sprite(sprite);
        var key = SpriteAtlas.KeyFor(def, 0, "", px, 1);
        var known = baked.Select(b => key with { SizeKey = b }).ToHashSet();
        Assert.Equal(key with { SizeKey = drawn }, SpriteAtlas.Steady(key, px, known.Contains));
    }

    [Fact]
    public void A_look_breathing_across_a_size_boundary_keeps_one_size()
    {
        var def = PlantArt.Look;
        // Both sizes baked, as after the first breath; ±6 % around the boundary, as the boosted breath.
        var known = new[] { 128, 256 }.Select(b => new BakeKey(def, 0, "", b)).ToHashSet();
        var sizes = Enumerable.Range(0, 40)
            .Select(i => 128 * (1 + 0.06f * MathF.Sin(i * MathF.Tau / 40)))
            .Select(px => SpriteAtlas.Steady(SpriteAtlas.KeyFor(def, 0, "", px, 1), px, known.Contains).SizeKey)
            .Distinct();
        Assert.Equal(new[] { 256 }, sizes);
    }

    [Theory]
    [InlineData(128, new[] { 64 }, 64)]
    [InlineData(128, new[] { 64, 256 }, 256)]     // a larger picture scales down cleanly
    [InlineData(128, new[] { 512, 256 }, 256)]    // the nearest of the larger ones
    [InlineData(128, new[] { 32, 64 }, 64)]       // the nearest of the smaller ones
    [InlineData(128, new int[0], null)]
    public void A_picture_new_at_a_size_stands_in_with_the_nearest_size_baked(int wanted, int[] baked, int? standIn)
    {
        var def = ArtRegistry.Sprite("coin");
        var key = new BakeKey(def, 0, "", wanted);
        // Another look and another variant at every size never stand in.
        var known = baked.Select(b => key with { SizeKey = b })
            .Concat(new[] { 16, 32, 64, 256, 512 }.Select(b => new BakeKey(ArtRegistry.Sprite("gem"), 0, "", b)))
            .Concat(new[] { 16, 32, 64, 256, 512 }.Select(b => key with { Variant = 1, SizeKey = b }))
            .ToHashSet();
        Assert.Equal(standIn, SpriteAtlas.StandInSize(key, known.Contains));
    }

    [Theory]
    [InlineData("coin", 120f)]      // a picture, close under a size boundary
    [InlineData("coin", 40f)]
    [InlineData("bar_back", 120f)]  // a nine-patch, sized by density
    public void Choosing_the_size_a_look_draws_at_allocates_nothing(string sprite, float px)
    {
        // Asked for every look of every frame: garbage here is garbage in every frame.
        var atlas = new SpriteAtlas();
        var def = ArtRegistry.Sprite(sprite);
        BakeKey Choose() => atlas.Steady(SpriteAtlas.KeyFor(def, 3, "Grey", px, 1.2f), px);
        var first = Choose();

        bool same = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) same &= Choose() == first;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(same);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(new[] { 4, 5 }, 3, 4, 3, 3)]          // one texel: it and a clear texel on each side
    [InlineData(new[] { 0, 0 }, 0, 0, 2, 2)]          // at the corner: the margin stays inside the picture
    [InlineData(new[] { 1, 2, 6, 7 }, 0, 1, 8, 8)]    // two texels: the rect around both, grown by one
    [InlineData(new int[0], 0, 0, 0, 0)]              // nothing to draw
    public void A_picture_is_drawn_by_its_content_with_a_clear_texel_around_it(int[] opaque, int x, int y, int w, int h)
    {
        // 8 × 10 texels, clear but for the listed (x, y) pairs, which are faint: any alpha counts.
        var pixels = new byte[8 * 10 * 4];
        for (int i = 0; i < opaque.Length; i += 2) pixels[(opaque[i + 1] * 8 + opaque[i]) * 4 + 3] = 1;
        var content = SpriteAtlas.ContentOf(new BakedArt(8, 10, pixels, 0));
        Assert.Equal((x, y, w, h), ((int)content.X, (int)content.Y, (int)content.Width, (int)content.Height));
    }
}
