/*
 * Checks that the painted board agrees with the board the game plays on, and that certain sprites
 * and effects have looks and motion. The path tests compare BoardArt's points and bed with
 * BoardLayout's waypoints and slots as geometry, using DistanceToSegment, and then read pixels of
 * a baked board to confirm the paint lands there. The sprite tests go through ArtRegistry: look up
 * a definition, bake it, inspect the RGBA bytes. The second class samples EffectMotion.For at
 * chosen moments and checks the pose it returns.
 */
using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Game;

namespace Bloomguard.Tests.Desktop;

public sealed class ArtFollowUpTests
{
    /// <summary>
    /// World Y grows upward, so a point is off the top of the screen when its Y is above this
    /// value.
    /// </summary>
    private const float TopEdge = 9.6f;

    [Fact]
    public void The_painted_path_runs_through_every_game_waypoint_in_order()
    {
        var painted = BoardArt.PathPoints;
        var wp = BoardLayout.Waypoints;
        // The painted path has one point before the first waypoint and one after the last, hence
        // the extra two and the i + 1 below.
        Assert.Equal(wp.Length + 2, painted.Length);
        for (int i = 0; i < wp.Length; i++)
            Assert.Equal(new Vector2(wp[i].X, wp[i].Y), painted[i + 1]);
    }

    [Fact]
    public void The_path_comes_in_from_above_the_screen_and_ends_at_the_tree()
    {
        var painted = BoardArt.PathPoints;
        // Subtracting the radius gives the lowest reach of the stroke around the first point;
        // testing the point alone would let the path's end show on screen.
        Assert.True(painted[0].Y - BoardArt.PathRadius > TopEdge, "the path should start off the top edge");
        Assert.Equal(BoardLayout.Waypoints[0].X, painted[0].X);
        Assert.Equal(new Vector2(BoardLayout.TreePosition.X, BoardLayout.TreePosition.Y), painted[^1]);
    }

    [Fact]
    public void The_bed_holds_every_slot_and_stays_clear_of_the_path()
    {
        var (x0, y0, x1, y1) = BoardArt.Bed;
        // SlotPosition is the centre of a slot, so each side reaches half a size from it.
        float half = BoardLayout.SlotSize / 2;
        for (int i = 0; i < 12; i++)
        {
            var s = BoardLayout.SlotPosition(i);
            Assert.True(s.X - half >= x0 && s.X + half <= x1 && s.Y - half >= y0 && s.Y + half <= y1, $"slot {i} sticks out of the bed");
        }
        var pts = BoardArt.PathPoints;
        // Sample the bed's rounded outline and keep it off the path's surface.
        float r = BoardArt.BedCorner;
        for (float t = 0; t <= 1; t += 0.01f)
        {
            // One point on each side of the bed's plain rectangle for this t, before the corners
            // are rounded.
            foreach (var square in new[] { new Vector2(x0 + t * (x1 - x0), y0), new Vector2(x0 + t * (x1 - x0), y1), new Vector2(x0, y0 + t * (y1 - y0)), new Vector2(x1, y0 + t * (y1 - y0)) })
            {
                // Clamping moves the point into the rectangle inset by r, and the next line steps
                // back out by r. On a straight side that returns the same point; near a corner it
                // lands on the arc. With r = 1 and a bed starting at (0, 0), the sample (0.5, 0)
                // clamps to (1, 1) and becomes about (0.55, 0.11).
                var corner = new Vector2(Math.Clamp(square.X, x0 + r, x1 - r), Math.Clamp(square.Y, y0 + r, y1 - r));
                // The equality case avoids normalising a zero vector, which would give NaN.
                var p = corner == square ? square : corner + Vector2.Normalize(square - corner) * r;
                float d = Enumerable.Range(0, pts.Length - 1).Min(k => DistanceToSegment(p, pts[k], pts[k + 1]));
                Assert.True(d > BoardArt.PathRadius, $"bed edge at {p} lies on the path");
            }
        }
    }

    [Fact]
    public void The_path_is_painted_where_the_enemies_walk()
    {
        // Sample world points on the path and away from it in the baked board; path pixels are the path colour, grass is green.
        var baked = ArtRegistry.Bake(ArtRegistry.Sprite("board_bg"), 0, "", 540, 1);
        // Design space is 1080 units wide, so a picture baked 540 pixels wide gives a scale of
        // 0.5.
        float scale = baked.Width / 1080f;
        (float r, float g, float b) At(Vector2 world)
        {
            var d = BoardArt.ToDesign(world) * scale;
            // Pixels are stored row by row, four bytes each. In a picture 540 wide, (10.7, 2.3)
            // truncates to column 10, row 2, and starts at (2 * 540 + 10) * 4 = 4360.
            int i = ((int)d.Y * baked.Width + (int)d.X) * 4;
            return (baked.Pixels[i], baked.Pixels[i + 1], baked.Pixels[i + 2]);
        }
        foreach (var on in new[] { new Vector2(-3.8f, 2.5f), new Vector2(0f, -5.25f), new Vector2(3.8f, -1.1f), new Vector2(-3.8f, 9.4f) })
        {
            var (r, g, b) = At(on);
            // Red close to green and above blue tells path from grass: (150, 160, 90) passes
            // because 150 > 136, while (90, 160, 60) fails.
            Assert.True(r > g * 0.85f && r > b, $"no path at {on}: {r},{g},{b}");
        }
        // Both points share a height with a path point above but lie 1.15 units further out, so a
        // path painted too wide or shifted sideways is caught.
        foreach (var off in new[] { new Vector2(-4.95f, 2.5f), new Vector2(4.95f, -1.1f) })
        {
            var (r, g, _) = At(off);
            Assert.True(g > r, $"path painted at {off}, where the game has none");
        }
    }

    [Theory]
    [InlineData("icon_settings")]
    [InlineData("icon_mission")]
    [InlineData("icon_map")]
    [InlineData("icon_next_map")]
    [InlineData("clock_ring")]
    public void The_hud_sprites_have_looks(string name)
    {
        // This has to be checked separately, because an unknown name still yields a placeholder
        // that paints opaque pixels and would pass the alpha test below.
        Assert.True(ArtRegistry.HasSprite(name));
        var baked = ArtRegistry.Bake(ArtRegistry.Sprite(name), 0, "", 64, 1);
        Assert.Contains(baked.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
    }

    [Theory]
    [InlineData("generator")]
    [InlineData("slot_effect")]
    public void The_effect_skeletons_have_looks(string name) => Assert.NotSame(ArtRegistry.Unknown, ArtRegistry.Skeleton(name));

    [Fact]
    public void The_next_map_icon_shows_each_chapter_differently()
    {
        var icons = Enumerable.Range(0, 3).Select(v => ArtRegistry.Bake(ArtRegistry.Sprite("icon_next_map"), v, "", 64, 1).Pixels).ToArray();
        Assert.NotEqual(icons[0], icons[1]);
        Assert.NotEqual(icons[1], icons[2]);
    }

    /// <summary>
    /// Projects p onto the line through a and b, then clamps to the ends. For a = (0, 0), b = (10,
    /// 0), p = (13, 4), t is 1.3, clamped to 1, and the distance is 5. The ends must differ, or the
    /// division gives NaN.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}

public sealed class EffectMotionTests
{
    [Fact]
    public void A_locked_slot_with_nothing_playing_shows_no_effect() =>
        Assert.Equal(0f, Bloomguard.Desktop.Art.EffectMotion.For("slot_effect", null, 0, 3.3f)!.Value.Alpha);

    [Theory]
    [InlineData("buy")]
    [InlineData("cooldown")]
    [InlineData("open")]
    [InlineData("done")]
    [InlineData("done_idle")]
    public void Each_slot_animation_is_visible_partway(string animation)
    {
        // Reading Value throws when For returns null, so this also proves that the animation is
        // handled here at all.
        var pose = Bloomguard.Desktop.Art.EffectMotion.For("slot_effect", animation, 0.7f, 0.2f)!.Value;
        Assert.True(pose.Alpha > 0.2f, $"{animation} alpha {pose.Alpha}");
    }

    [Fact]
    public void The_cooldown_glow_ticks()
    {
        // Only the last argument differs between the two samples, so the glow must depend on it:
        // brighter just after a whole number than shortly before the next.
        var a = Bloomguard.Desktop.Art.EffectMotion.For("slot_effect", "cooldown", 0, 2.05f)!.Value.Alpha;
        var b = Bloomguard.Desktop.Art.EffectMotion.For("slot_effect", "cooldown", 0, 2.9f)!.Value.Alpha;
        Assert.True(a > b + 0.2f, $"{a} vs {b}");
    }

    [Fact]
    public void The_unlock_burst_fades_out()
    {
        var end = Bloomguard.Desktop.Art.EffectMotion.For("slot_effect", "unlock_now", 1, 0)!.Value;
        Assert.Equal(0f, end.Alpha, 3);
        // The burst has to be almost fully open when its alpha reaches zero; a pose that merely
        // reset to nothing would fail here.
        Assert.True(end.Burst > 0.9f);
    }

    [Fact]
    public void The_boosted_generator_pops_harder_than_the_plain_one()
    {
        var plain = Bloomguard.Desktop.Art.EffectMotion.For("generator", "born", 0.4f, 0)!.Value;
        var boosted = Bloomguard.Desktop.Art.EffectMotion.For("generator", "active_born", 0.4f, 0)!.Value;
        Assert.True(plain.Scale.X > 1.1f);
        Assert.True(boosted.Scale.X > plain.Scale.X);
    }

    /// <summary>
    /// Null is the answer for a skeleton this motion does not cover, which callers must tell apart
    /// from a pose with zero alpha.
    /// </summary>
    [Fact]
    public void Other_looks_are_left_to_the_general_motion() =>
        Assert.Null(Bloomguard.Desktop.Art.EffectMotion.For("plant", "idleL", 0.5f, 1));
}
