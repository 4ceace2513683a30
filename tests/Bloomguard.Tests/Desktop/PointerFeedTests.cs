using System.Numerics;
using Bloomguard.Desktop;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class PointerFeedTests
{
    // A wide window: the screen is 337.5 px wide in the middle, bars left and right.
    private static readonly Letterbox Box = Letterbox.Fit(800, 600);
    private static readonly Vector2 OnButton = new(400, 300), OffButton = new(400, 100), InBar = new(50, 300);

    /// <summary>Each step is "down@where" or "up@where"; all of them happen between two frames.</summary>
    public static TheoryData<string, int> Frames => new()
    {
        { "down@on up@on", 1 },                       // a tap quicker than a frame
        { "down@on up@on down@on up@on", 2 },         // a double tap inside one frame
        { "down@on up@off", 0 },                      // released away from the button
        { "down@off up@on", 0 },                      // pressed elsewhere, released on it
        { "down@bar up@on", 0 },                      // a press in the bars is not a press
        { "down@on | up@on", 1 },                     // the same tap over two frames
        { "down@on | up@on down@on | up@on", 2 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_press_and_release_reaches_the_game_in_order(string script, int clicks)
    {
        using var rt = TestRuntime.Create();
        int clicked = 0;
        var canvas = Game.Ui.Canvas("Canvas", 0);
        Game.Ui.Button(canvas.Transform, "Btn", "button_blue", Game.Ui.Center, Vector2.Zero, new Vector2(300, 300), () => clicked++);
        rt.Step(TestRuntime.Frame);

        var feed = new PointerFeed();
        Vector2 mouse = Vector2.Zero;
        foreach (var frame in script.Split('|'))
        {
            foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = step.Split('@');
                mouse = parts[1] switch { "on" => OnButton, "off" => OffButton, _ => InBar };
                feed.Button(parts[0] == "down", mouse);
            }
            feed.Flush(mouse, Box, rt.Input);
            rt.Step(TestRuntime.Frame);
        }

        Assert.Equal(clicks, clicked);
        Assert.False(rt.Input.IsPressed);
    }

    [Fact]
    public void A_release_after_the_window_lost_the_press_still_ends_it()
    {
        using var rt = TestRuntime.Create();
        var feed = new PointerFeed();
        feed.Button(true, OnButton);
        feed.Flush(OnButton, Box, rt.Input);
        rt.Step(TestRuntime.Frame);
        Assert.True(rt.Input.IsPressed);

        // Released over the bars: the press that started inside still ends.
        feed.Button(false, InBar);
        feed.Flush(InBar, Box, rt.Input);
        rt.Step(TestRuntime.Frame);
        Assert.False(rt.Input.IsPressed);
    }
}
