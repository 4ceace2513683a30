/*
 * Checks how Letterbox fits a 9:16 screen into a window and converts between window pixels and
 * world units. World coordinates have their origin at the centre with y pointing up, and reach 5.4
 * units sideways and 9.6 units up and down.
 */
using System.Numerics;
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class LetterboxTests
{
    /// <summary>
    /// For 800 × 600 the height limits the scale: 600 / 960 = 0.625. The width becomes 540 × 0.625
    /// = 337.5, and half of the remaining 462.5 gives x = 231.25.
    /// </summary>
    [Theory]
    // window w, h → viewport x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(800, 600, 231.25f, 0, 337.5f, 600)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall: bars top and bottom
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Fits_the_reference_screen_centred(float w, float h, float x, float y, float vw, float vh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(vw, box.Width, 3);
        Assert.Equal(vh, box.Height, 3);
    }

    /// <summary>
    /// At 540 × 960 a unit is 100 pixels, so (135, 720) becomes (135 − 270) / 100 = −2.7 and (480 −
    /// 720) / 100 = −4.8.
    /// </summary>
    [Theory]
    // window size, window point → world point
    [InlineData(540, 960, 0, 0, -5.4f, 9.6f)]
    [InlineData(540, 960, 540, 960, 5.4f, -9.6f)]
    [InlineData(540, 960, 270, 480, 0, 0)]
    [InlineData(800, 600, 400, 300, 0, 0)]
    [InlineData(800, 600, 231.25f, 0, -5.4f, 9.6f)]
    [InlineData(540, 1200, 270, 120, 0, 9.6f)]
    [InlineData(540, 960, 135, 720, -2.7f, -4.8f)]
    public void Maps_window_pixels_to_world_units(float w, float h, float px, float py, float wx, float wy)
    {
        var world = Letterbox.Fit(w, h).ToWorld(new Vector2(px, py));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1333, 777)]
    [InlineData(300, 1900)]
    public void Maps_back_to_the_same_window_pixel(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var world in new[] { new Vector2(-5.4f, 9.6f), new Vector2(1.25f, -3.5f), new Vector2(5.4f, -9.6f) })
        {
            var back = box.ToWorld(box.ToWindow(world));
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
        }
    }

    /// <summary>
    /// The screen spans x from 231.25 to 568.75, so 231 and 569 fall just outside it. The top edge,
    /// y = 0, counts as inside.
    /// </summary>
    [Theory]
    [InlineData(400, 300, true)]
    [InlineData(231, 300, false)]
    [InlineData(569, 300, false)]
    [InlineData(300, 0, true)]
    public void Knows_whether_a_pixel_is_on_the_screen_or_in_a_bar(float px, float py, bool inside) =>
        Assert.Equal(inside, Letterbox.Fit(800, 600).Contains(new Vector2(px, py)));
}
