using Bloomguard.Desktop;
using Bloomguard.Engine;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class WindowKeysTests
{
    /// <summary>One frame of key events: "+K" down, "-K" up, in order.</summary>
    [Theory]
    [InlineData("+F11 -F11", true)]
    [InlineData("+LeftAlt +Enter", true)]                            // held at the end of the frame
    [InlineData("+LeftAlt +Enter -Enter -LeftAlt", true)]            // a chord quicker than a frame
    [InlineData("+RightAlt +KeypadEnter -KeypadEnter -RightAlt", true)]
    [InlineData("+Enter -Enter", false)]
    [InlineData("+Enter -Enter +LeftAlt", false)]                    // Alt came after Enter
    [InlineData("+LeftAlt -LeftAlt +Enter", false)]                  // Alt let go before Enter
    [InlineData("+LeftControl +Enter", false)]
    public void F11_or_Alt_and_Enter_switch_full_screen(string events, bool toggled)
    {
        using var rt = TestRuntime.Create();
        foreach (var e in events.Split(' '))
        {
            var key = Enum.Parse<Key>(e[1..]);
            if (e[0] == '+') rt.Keyboard.KeyDown(key); else rt.Keyboard.KeyUp(key);
        }
        rt.Step(TestRuntime.Frame);
        Assert.Equal(toggled, WindowKeys.FullScreenToggled(rt.Keyboard));
        Assert.False(WindowKeys.FullScreenToggled(rt.Keyboard)); // taken once
    }
}
