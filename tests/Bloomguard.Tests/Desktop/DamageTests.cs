/*
 * Checks how Damage works out which parts of the window to redraw by comparing the quads of two
 * frames. Frame turns simple Q values into a QuadRecording, and Between runs two recordings
 * through Sign, Changes and Shown in the order a window would. Changes returns null for a whole
 * redraw, an empty list for nothing to do, or the rectangles to redraw. AssertCovers then tests
 * those rectangles against an independent comparison made pixel by pixel. The second class checks
 * the bounds of single quads and which renderers keep the last frame.
 */
using Bloomguard.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Bloomguard.Tests.Desktop;

public sealed class DamageTests
{
    private const int W = 200, H = 150;
    /// <summary>
    /// Holds what a frame depends on besides its quads; a difference in any of these between two
    /// frames forces a whole redraw.
    /// </summary>
    private static readonly Damage.Inputs Same = new(W, H, Backdrop: 1, AtlasVersion: 1, AtlasGeneration: 1, Fonts: 1);

    /// <summary>A quad as a frame records it: its window rect, texture, colour and scissor.</summary>
    private readonly record struct Q(float X, float Y, float Width, float Height, uint Texture = 1, byte Alpha = 255, (int x, int y, int w, int h)? Clip = null);

    private static QuadRecording Frame(params Q[] quads)
    {
        var rec = new QuadRecording();
        (int, int, int, int)? clip = null;
        foreach (var q in quads)
        {
            // A scissor stays in force until the next one, so it is recorded only when it changes.
            // Going back to no clip needs an explicit scissor of the whole window, or later quads
            // would stay cut.
            if (q.Clip != clip)
            {
                var c = q.Clip ?? (0, 0, W, H);
                rec.Scissor(c.Item1, c.Item2, c.Item3, c.Item4);
                clip = q.Clip;
            }
            var colour = new RColor((byte)255, (byte)255, (byte)255, q.Alpha);
            float x0 = q.X, y0 = q.Y, x1 = q.X + q.Width, y1 = q.Y + q.Height;
            // Corners go top left, bottom left, bottom right, top right, with Y growing downward
            // and texture coordinates to match.
            rec.Add(q.Texture, new(x0, y0, 0, 0, colour), new(x0, y1, 0, 1, colour), new(x1, y1, 1, 1, colour), new(x1, y0, 1, 0, colour));
        }
        return rec;
    }

    /// <summary>The damage after <paramref name="before"/> was on the window and <paramref name="after"/> is signed.</summary>
    private static IReadOnlyList<PixelRect>? Between(QuadRecording before, QuadRecording after, Damage.Inputs? inputs = null)
    {
        var damage = new Damage();
        damage.Sign(before, W, H);
        // The result is dropped because nothing has been shown yet. Shown then makes the signed
        // frame the one that later frames are compared with.
        damage.Changes(Same);
        damage.Shown();
        damage.Sign(after, W, H);
        return damage.Changes(inputs ?? Same);
    }

    /// <summary>
    /// The plant lies inside the slot, so changes to it have a quad beneath them, while the last
    /// quad and the right of the bar are far enough away to stay untouched.
    /// </summary>
    private static readonly Q[] Scene =
    {
        new(0, 0, 200, 20),             // a bar across the top
        new(20, 40, 30, 30),            // a slot
        new(30, 50, 12, 12, Texture: 2), // its plant
        new(150, 100, 40, 40),          // something far away
    };

    [Fact]
    public void A_frame_like_the_one_on_the_window_draws_nothing()
    {
        var changes = Between(Frame(Scene), Frame(Scene));
        Assert.NotNull(changes);
        Assert.Empty(changes);
    }

    public static TheoryData<string> Whole => new() { "first frame", "backdrop drawn again", "a look baked onto a page", "pages dropped", "glyphs rebuilt", "window resized" };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_frame_with_no_picture_to_build_on_is_drawn_whole(string why)
    {
        // Between cannot serve for this case, since it always shows one frame before asking.
        if (why == "first frame")
        {
            var damage = new Damage();
            damage.Sign(Frame(Scene), W, H);
            Assert.Null(damage.Changes(Same));
            return;
        }
        var inputs = why switch
        {
            "backdrop drawn again" => Same with { Backdrop = 2 },
            "a look baked onto a page" => Same with { AtlasVersion = 2 },
            "pages dropped" => Same with { AtlasGeneration = 2 },
            "glyphs rebuilt" => Same with { Fonts = 2 },
            _ => Same with { Width = W + 1 },
        };
        // Unchanged inputs must give a partial answer first; that proves the null below comes from
        // the altered input and not from the quads.
        Assert.NotNull(Between(Frame(Scene), Frame(Scene), Same));
        Assert.Null(Between(Frame(Scene), Frame(Scene), inputs));
    }

    [Fact]
    public void A_forgotten_window_is_drawn_whole()
    {
        var damage = new Damage();
        damage.Sign(Frame(Scene), W, H);
        damage.Changes(Same);
        damage.Shown();
        // The frames are identical, so only the lost baseline can cause the whole redraw.
        damage.Forget();
        damage.Sign(Frame(Scene), W, H);
        Assert.Null(damage.Changes(Same));
    }

    /// <summary>Scene with the plant (index 2) changed one way or another.</summary>
    public static TheoryData<string> Edits => new() { "moved", "faded", "another texture", "gone", "drawn under the slot", "clipped", "one more on top" };

    private static Q[] Edit(string edit)
    {
        // Works on a copy, since Scene is shared by the other tests. Q is a value type, so an
        // edited quad also has to be stored back into the list.
        var s = Scene.ToList();
        var plant = s[2];
        switch (edit)
        {
            case "moved": s[2] = plant with { X = plant.X + 3 }; break;
            case "faded": s[2] = plant with { Alpha = 128 }; break;
            case "another texture": s[2] = plant with { Texture = 3 }; break;
            case "gone": s.RemoveAt(2); break;
            // The quads are the same and only their order differs, yet the picture changes where
            // they overlap.
            case "drawn under the slot": (s[1], s[2]) = (s[2], s[1]); break;
            // The scissor ends at x = 36 and so cuts the plant, which spans 30 to 42, in half
            // without changing its corners.
            case "clipped": s[2] = plant with { Clip = (0, 0, 36, H) }; break;
            case "one more on top": s.Insert(3, new Q(35, 55, 5, 5, Texture: 4)); break;
        }
        return s.ToArray();
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_change_is_drawn_again_where_it_shows_and_nowhere_far_from_it(string edit)
    {
        var before = Frame(Scene);
        var after = Frame(Edit(edit));
        var changes = Between(before, after);

        Assert.NotNull(changes);
        Assert.NotEmpty(changes);
        // This catches redrawing too little; the check after it catches redrawing too much.
        AssertCovers(changes, before, after);
        // The far corner and the right of the bar are untouched.
        Assert.DoesNotContain(changes, r => r.Overlaps(new PixelRect(150, 100, 40, 40)) || r.Overlaps(new PixelRect(120, 0, 80, 20)));
    }

    [Fact]
    public void Every_pixel_whose_quads_differ_is_drawn_again_in_random_frames()
    {
        // The fixed seed repeats the same 200 rounds on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            var quads = Enumerable.Range(0, random.Next(1, 30)).Select(_ => RandomQuad(random)).ToList();
            var edited = quads.ToList();
            for (int e = random.Next(1, 4); e > 0; e--)
            {
                int i = random.Next(edited.Count);
                switch (random.Next(3))
                {
                    case 0: edited[i] = edited[i] with { X = edited[i].X + (float)(random.NextDouble() * 4 - 2) }; break;
                    case 1: edited.Insert(i, RandomQuad(random)); break;
                    // The last quad is kept, because a later edit in the same round needs an
                    // element to pick.
                    default: if (edited.Count > 1) edited.RemoveAt(i); break;
                }
            }
            var before = Frame(quads.ToArray());
            var after = Frame(edited.ToArray());
            var changes = Between(before, after);
            // Null means the whole window is drawn, which covers any change, so there is nothing
            // to check.
            if (changes != null) AssertCovers(changes, before, after);
        }
    }

    /// <summary>
    /// Positions start up to 10 pixels outside the window, so quads cross its edges. Sizes can be
    /// close to zero, and about one quad in four gets a scissor, which may itself be empty.
    /// </summary>
    private static Q RandomQuad(Random random) => new(
        (float)(random.NextDouble() * (W + 20) - 10), (float)(random.NextDouble() * (H + 20) - 10),
        (float)(random.NextDouble() * 40), (float)(random.NextDouble() * 40),
        Texture: (uint)random.Next(1, 3), Alpha: (byte)random.Next(1, 256),
        Clip: random.Next(4) == 0 ? (random.Next(W / 2), random.Next(H / 2), random.Next(W / 2), random.Next(H / 2)) : null);

    [Fact]
    public void Changes_all_over_the_window_draw_it_whole()
    {
        var before = Frame(Scene);
        // Small changes spread over the window: more rects than one whole pass is worth.
        var spread = Scene.Concat(Enumerable.Range(0, 15).Select(i => new Q(new[] { 0, 100, 180 }[i % 3], 5 + i / 3 * 32, 3, 3, Texture: 5))).ToArray();
        // The small squares form a grid of three columns and five rows: i = 4 gives x = 100 and y
        // = 5 + 1 * 32 = 37. Together they cover only 135 pixels, so it is their spread and not
        // their area that counts.
        Assert.Null(Between(before, Frame(spread)));
        // And one change over most of it.
        var cover = Scene.Append(new Q(0, 0, W, H * 0.9f, Texture: 6)).ToArray();
        // One quad covers 200 by 135 of the 200 by 150 window, nine tenths of it.
        Assert.Null(Between(before, Frame(cover)));
    }

    /// <summary>
    /// Every window pixel that a different list of quads reaches (in order, with their data) in the two
    /// frames lies in one of the rects: told pixel by pixel, without the cells.
    /// </summary>
    private static void AssertCovers(IReadOnlyList<PixelRect> rects, QuadRecording before, QuadRecording after)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The comparison respects order, so two quads that swap places count as a change
                // wherever both reach the pixel.
                if (Reaching(before, x, y).SequenceEqual(Reaching(after, x, y))) continue;
                var p = new PixelRect(x, y, 1, 1);
                Assert.True(rects.Any(r => r.Overlaps(p)), $"pixel {x},{y} changed but is not drawn again");
            }
    }

    /// <summary>
    /// Yields the signatures of the quads whose bounds touch the pixel, in drawing order. Bounds
    /// are already cut by the scissor, so a clipped quad does not count outside it.
    /// </summary>
    private static IEnumerable<ulong> Reaching(QuadRecording frame, int x, int y)
    {
        var p = new PixelRect(x, y, 1, 1);
        for (int q = 0; q < frame.Count; q++)
            if (frame.Bounds(q).Overlaps(p)) yield return frame.Signature(q);
    }
}

public sealed class QuadBoundsTests
{
    [Theory]
    // A pixel wider than the corners on each side, for the filtered edge; cut by the scissor.
    [InlineData(10.5f, 20.25f, 5f, 5f, null, 9, 19, 8, 8)]
    [InlineData(10f, 20f, 5f, 5f, null, 9, 19, 7, 7)]
    [InlineData(10.5f, 20.25f, 5f, 5f, new[] { 0, 0, 12, 100 }, 9, 19, 3, 8)]
    [InlineData(10f, 20f, 5f, 5f, new[] { 50, 50, 10, 10 }, 0, 0, 0, 0)]
    public void A_quad_reaches_its_corners_box_inside_its_scissor(float x, float y, float w, float h, int[]? clip, int bx, int by, int bw, int bh)
    {
        var rec = new QuadRecording();
        // The scissor has to be recorded first, as it applies to the quads added after it.
        if (clip != null) rec.Scissor(clip[0], clip[1], clip[2], clip[3]);
        var c = new Raylib_cs.Color(255, 255, 255, 255);
        rec.Add(1, new(x, y, 0, 0, c), new(x, y + h, 0, 1, c), new(x + w, y + h, 1, 1, c), new(x + w, y, 1, 0, c));
        // In the first case x runs from 10.5 to 15.5, which rounds outward to 10 and 16 and widens
        // to 9 and 17, a width of 8. A scissor ending at 12 leaves 3 of that, and one that misses
        // the quad gives the empty rectangle at the origin.
        Assert.Equal(new PixelRect(bx, by, bw, bh), rec.Bounds(0));
    }

    /// <summary>
    /// Finding a software renderer's name somewhere in the string is not enough: the case that
    /// wraps it inside another driver's name must give false, as must a hardware driver that only
    /// mentions LLVM. A missing name gives false, and the second argument set to 1 turns the
    /// feature off.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, true)]
    [InlineData("softpipe", null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "1", false)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits))", null, false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", null, false)]
    [InlineData(null, null, false)]
    public void Only_software_GL_that_presents_by_copying_keeps_the_last_frame(string? renderer, string? wholeFrames, bool keeps) =>
        Assert.Equal(keeps, BackBuffer.KeepsFrames(renderer, wholeFrames));
}
