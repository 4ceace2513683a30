using Bloomguard.Desktop;
using Bloomguard.Engine;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class KeyFeedTests
{
    /// <summary>
    /// Frames separated by |; in each, "+K" is a press the library queued, "K" a key held at the end of
    /// the frame, "*K" a held key that auto-repeated. The result is what the game saw each frame:
    /// pressed keys, then "~" and released keys.
    /// </summary>
    [Theory]
    [InlineData("+Escape", "Escape~Escape")]                        // a tap quicker than a frame
    [InlineData("+K K | K | ", "K~ | ~ | ~K")]                      // held two frames, then let go
    [InlineData("+K K | +K K | ", "K~ | K~K | ~K")]                 // let go and pressed again between frames
    [InlineData("+Left Left | *Left | ", "Left~ | ~ | ~Left")]       // a repeat is not a fresh press
    [InlineData("+LeftAlt LeftAlt +Enter Enter", "Enter,LeftAlt~")]
    [InlineData("+KeypadEnter", "KeypadEnter~KeypadEnter")]
    public void The_librarys_keyboard_view_becomes_presses_and_releases(string script, string seen)
    {
        using var rt = TestRuntime.Create();
        var feed = new KeyFeed();
        var frames = new List<string>();
        foreach (var frame in script.Split('|'))
        {
            var tokens = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var pressed = tokens.Where(t => t[0] == '+').Select(t => (int)Enum.Parse<Key>(t[1..])).ToList();
            var held = tokens.Where(t => t[0] != '+').Select(t => (int)Enum.Parse<Key>(t.TrimStart('*'))).ToHashSet();
            var repeating = tokens.Where(t => t[0] == '*').Select(t => (int)Enum.Parse<Key>(t[1..])).ToHashSet();
            feed.Frame(pressed, held.Contains, repeating.Contains, rt.Keyboard);
            rt.Step(TestRuntime.Frame);
            var kb = rt.Keyboard;
            var all = Enum.GetValues<Key>();
            frames.Add(string.Join(",", all.Where(kb.WasPressed).Select(k => k.ToString()).Order()) + "~" +
                       string.Join(",", all.Where(kb.WasReleased).Select(k => k.ToString()).Order()));
        }
        Assert.Equal(seen, string.Join(" | ", frames));
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_left_out_and_release_all_lets_go_of_every_held_key()
    {
        using var rt = TestRuntime.Create();
        var feed = new KeyFeed();
        feed.Frame(new[] { 999, (int)Key.LeftShift }, _ => true, _ => false, rt.Keyboard);
        rt.Step(TestRuntime.Frame);
        Assert.True(rt.Keyboard.Shift);

        feed.ReleaseAll(rt.Keyboard);
        rt.Step(TestRuntime.Frame);
        Assert.False(rt.Keyboard.Shift);
        Assert.True(rt.Keyboard.WasReleased(Key.LeftShift));
    }
}
