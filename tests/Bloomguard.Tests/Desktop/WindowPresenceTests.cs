using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class WindowPresenceTests
{
    /// <summary>
    /// Frames as "f" (focused), "b" (visible behind other windows) and "m" (minimised); the result
    /// lists the pause (P) and resume (R) notices the game gets.
    /// </summary>
    [Theory]
    [InlineData("f f f", "")]
    [InlineData("f b b f", "")]        // an idle game keeps playing behind other windows
    [InlineData("b b b", "")]          // never focused (a bare X server)
    [InlineData("f m m f", "PR")]      // minimising is leaving; restoring is coming back
    [InlineData("f b m b f", "PR")]    // restored without focus is back too
    [InlineData("f m f m f", "PRPR")]
    [InlineData("m m f", "PR")]        // started minimised
    public void Only_minimising_pauses_the_game(string frames, string notices)
    {
        var presence = new WindowPresence();
        string got = "";
        foreach (var f in frames.Split(' '))
        {
            var change = presence.Update(minimised: f == "m");
            if (change is { } away) got += away ? "P" : "R";
            Assert.Equal(f == "m", presence.Away);
        }
        Assert.Equal(notices, got);
    }
}
