namespace Bloomguard.Engine;

/// <summary>Keyboard keys, numbered as the desktop window library numbers them so the host maps them by value.</summary>
public enum Key
{
    None = 0,
    Space = 32,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
}

/// <summary>Where text is copied to and pasted from; the host gives the desktop's clipboard.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>What takes the keyboard while it has focus (a text field).</summary>
public interface IKeyboardFocus
{
    /// <summary>False once the target is gone or hidden: the keyboard then drops it.</summary>
    bool CanTakeFocus { get; }
    /// <summary>A press or auto-repeat of a key; true when the target used it.</summary>
    bool OnKey(Key key, KeyboardInput keyboard);
    /// <summary>One typed (or input-method composed) character.</summary>
    void OnText(int codepoint);
    /// <summary>The focus moved elsewhere.</summary>
    void OnBlur();
}
