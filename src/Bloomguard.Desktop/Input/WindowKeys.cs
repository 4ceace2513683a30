using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>The keys the window itself answers, whatever the game is showing.</summary>
public static class WindowKeys
{
    /// <summary>F11 or Alt+Enter this frame: full screen on or off. Takes the press so nothing else acts on it.</summary>
    public static bool FullScreenToggled(KeyboardInput keyboard) =>
        keyboard.TakePressed(Key.F11)
        || keyboard.TakePressed(Key.Enter, KeyModifiers.Alt)
        || keyboard.TakePressed(Key.KeypadEnter, KeyModifiers.Alt);
}
