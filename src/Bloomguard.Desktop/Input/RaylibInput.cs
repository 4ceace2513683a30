using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>The desktop's clipboard, for text fields.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>Reads the drawing library's keyboard and typed characters into the engine once a frame.</summary>
public sealed class RaylibKeyboard
{
    private readonly KeyFeed _keys = new();
    private readonly List<int> _pressed = new();

    public void Feed(KeyboardInput keyboard)
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add(k);
        _keys.Frame(_pressed, static k => Raylib.IsKeyDown((KeyboardKey)k), static k => Raylib.IsKeyPressedRepeat((KeyboardKey)k), keyboard);
        // Characters as the window library delivers them, input-method compositions included.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) keyboard.Type(c);
    }

    public void ReleaseAll(KeyboardInput keyboard) => _keys.ReleaseAll(keyboard);
}
