/*
 * Exercises ShelfPacker, which hands out rectangles on a page of fixed size and takes them back
 * for reuse. The tests work through Allocate, Free and Count, with null from Allocate meaning that
 * there is no room. Most pages are small enough for a few calls to fill them, so where the next
 * picture lands shows which space was reused. The expected numbers include one texel of gutter: a
 * picture 31 wide uses 32.
 */
using Bloomguard.Desktop.Rendering;

namespace Bloomguard.Tests.Desktop;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// Edges that only touch do not overlap: a spot at 0 that is 10 wide and one starting at 10
    /// give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(PageSpot a, PageSpot b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The second mix is scattered but the same on every run: i = 13 gives (4, 27). The last one
    /// fills the page with a single picture, 255 and its gutter making 256.
    /// </summary>
    public static TheoryData<(int w, int h)[]> Mixes => new()
    {
        new[] { (100, 30), (100, 30), (40, 12), (250, 64), (7, 7), (255, 30) },
        Enumerable.Range(1, 60).Select(i => (i * 7 % 90 + 3, i * 5 % 40 + 2)).ToArray(),
        new[] { (255, 255) },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Every_place_is_on_the_page_and_no_two_overlap((int w, int h)[] sizes)
    {
        var packer = new ShelfPacker(256, 256);
        var spots = new List<PageSpot>();
        // A refusal is allowed here, as a mix need not fit whole; the NotEmpty check keeps the
        // loops below from passing on nothing.
        foreach (var (w, h) in sizes)
            if (packer.Allocate(w, h) is { } s) spots.Add(s);
        Assert.NotEmpty(spots);
        foreach (var s in spots)
        {
            Assert.InRange(s.X, 0, 256 - s.Width);
            Assert.InRange(s.Y, 0, 256 - s.Height);
        }
        // Starting j after i compares each pair once and never a spot with itself.
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                Assert.False(Overlap(spots[i], spots[j]), $"{spots[i]} overlaps {spots[j]}");
        Assert.Equal(spots.Count, packer.Count);
    }

    /// <summary>
    /// Each case is wrong in one direction only, and the page is new, so the size alone must cause
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(257, 10)]
    [InlineData(10, 257)]
    public void A_picture_that_cannot_fit_the_page_gets_no_place(int w, int h) =>
        Assert.Null(new ShelfPacker(256, 256).Allocate(w, h));

    [Fact]
    public void A_full_page_refuses_and_a_freed_place_is_taken_again()
    {
        var packer = new ShelfPacker(128, 64);
        var spots = new List<PageSpot>();
        while (packer.Allocate(31, 15) is { } s) spots.Add(s);
        Assert.Equal(16, spots.Count); // 4 across (32 with the gutter), 4 rows of 16
        // With the rest of the page taken, the freed spot is the only one that can be handed out,
        // and only once.
        Assert.True(packer.Free(spots[5]));
        Assert.Equal(spots[5], packer.Allocate(31, 15));
        Assert.Null(packer.Allocate(31, 15));
    }

    [Fact]
    public void Freed_neighbours_join_so_a_wider_picture_fits_where_they_were()
    {
        // Three pictures of 31 and their gutters fill the 96 exactly. The gaps left by a and b are
        // 32 each, too narrow alone for 63 + 1, but joined they make just 64.
        var packer = new ShelfPacker(96, 16);
        var a = packer.Allocate(31, 10)!.Value;
        var b = packer.Allocate(31, 10)!.Value;
        var c = packer.Allocate(31, 10)!.Value;
        Assert.Null(packer.Allocate(63, 10));
        packer.Free(a);
        packer.Free(b);
        var wide = packer.Allocate(63, 10);
        Assert.Equal(new PageSpot(0, 0, 63, 10), wide);
        Assert.False(Overlap(wide!.Value, c));
    }

    [Fact]
    public void An_emptied_row_takes_pictures_of_another_height()
    {
        var packer = new ShelfPacker(64, 32);
        var low = packer.Allocate(60, 10)!.Value; // row of 16
        var high = packer.Allocate(60, 14)!.Value; // second row of 16: the page is full
        Assert.Null(packer.Allocate(60, 6));
        packer.Free(low);
        // The other row is still full, so landing at the old Y shows that the emptied row was
        // taken by a picture of a different height.
        Assert.Equal(low.Y, packer.Allocate(60, 6)!.Value.Y);
        Assert.NotEqual(low.Y, high.Y);
    }

    [Fact]
    public void A_place_given_back_twice_or_never_given_is_refused()
    {
        var packer = new ShelfPacker(128, 128);
        var a = packer.Allocate(20, 20)!.Value;
        // Stays on the page, so the final count of 1 shows that the refused calls changed nothing.
        packer.Allocate(20, 20);
        Assert.True(packer.Free(a));
        Assert.False(packer.Free(a));
        Assert.False(packer.Free(new PageSpot(0, 100, 20, 20)));
        Assert.Equal(1, packer.Count);
    }

    [Theory]
    [InlineData(200, 150, 512)] // a lower picture shares the taller row
    [InlineData(256, 128, 512)] // half as tall still does
    [InlineData(256, 64, 300)]  // and a far lower one when the page has no room for a row of its own
    public void A_lower_picture_fills_a_taller_row_before_the_page_runs_out(int rowPicture, int lower, int pageHeight)
    {
        // The first picture leaves at least 768 of the 1024 free beside it. The fillers are 1000
        // wide, so they cannot go there and must open rows of their own.
        var packer = new ShelfPacker(1024, pageHeight);
        var first = packer.Allocate(rowPicture, rowPicture)!.Value;
        // Rows of the taller height fill the rest of the page's height.
        while (packer.Allocate(1000, rowPicture) is { }) { }
        var spot = packer.Allocate(lower, lower);
        Assert.NotNull(spot);
        // The same Y means the same row. In the last case 300 - 256 leaves 44 below it, too little
        // for a picture 64 high.
        Assert.Equal(first.Y, spot!.Value.Y);
    }
}
