using System.Text;

namespace Bloomguard.Engine;

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// The keyboard: which keys are held, which went down or up this frame, and the text typed this
/// frame. The host (or a test) queues key presses, auto-repeats, releases and typed characters;
/// they are handled at the start of the next frame in order. While a target has focus it gets the
/// presses and the text first; keys it uses, and keys that type, are not reported as pressed.
/// </summary>
public sealed class KeyboardInput
{
    private enum Kind { Down, Repeat, Up, Text }
    private readonly Queue<(Kind kind, Key key, int codepoint)> _queue = new();
    private readonly HashSet<Key> _down = new(), _released = new();
    // Each key pressed this frame with the modifiers held as it went down: a chord may be over by the frame's end.
    private readonly Dictionary<Key, KeyModifiers> _pressed = new();
    private readonly StringBuilder _typed = new();
    private IKeyboardFocus? _focus;

    internal KeyboardInput() { }

    // ---- host side ----

    public void KeyDown(Key key) => _queue.Enqueue((Kind.Down, key, 0));
    /// <summary>The key is still held and the system repeats it (editing keys act again).</summary>
    public void KeyRepeat(Key key) => _queue.Enqueue((Kind.Repeat, key, 0));
    public void KeyUp(Key key) => _queue.Enqueue((Kind.Up, key, 0));
    public void Type(int codepoint) => _queue.Enqueue((Kind.Text, Key.None, codepoint));

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Type(rune.Value);
    }

    /// <summary>Copy and paste go here; the desktop host sets the system's clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// Width in reference pixels of a single line of text at a font size (reference pixels). The host
    /// measures with the real font; headless runs estimate half an em per character.
    /// </summary>
    public Func<string, float, float> MeasureText { get; set; } = static (text, size) => new System.Globalization.StringInfo(text).LengthInTextElements * size * 0.5f;

    // ---- game side ----

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => _pressed.ContainsKey(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Reports a press once: the first caller that takes it acts, later ones see nothing.</summary>
    public bool TakePressed(Key key) => _pressed.Remove(key);

    /// <summary>As <see cref="TakePressed(Key)"/>, for a press made while at least <paramref name="held"/> were held.</summary>
    public bool TakePressed(Key key, KeyModifiers held) =>
        _pressed.TryGetValue(key, out var with) && (with & held) == held && _pressed.Remove(key);

    /// <summary>Text typed this frame while nothing had focus.</summary>
    public string Typed => _typed.ToString();

    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);
    public bool Alt => IsDown(Key.LeftAlt) || IsDown(Key.RightAlt);
    public KeyModifiers Modifiers => (Shift ? KeyModifiers.Shift : 0) | (Control ? KeyModifiers.Control : 0) | (Alt ? KeyModifiers.Alt : 0);

    /// <summary>The target that takes typing, or null.</summary>
    public IKeyboardFocus? Focus
    {
        get => _focus;
        set
        {
            if (ReferenceEquals(_focus, value)) return;
            var old = _focus;
            _focus = value;
            old?.OnBlur();
        }
    }

    /// <summary>A press on the screen somewhere other than the focused target takes the focus away.</summary>
    internal void PointerPressed(GameObject? hit)
    {
        if (_focus is not Component c) return;
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == c.Transform) return;
        Focus = null;
    }

    internal void Process()
    {
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        if (_focus != null && !_focus.CanTakeFocus) Focus = null;
        while (_queue.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case Kind.Down:
                    _down.Add(e.key);
                    if (!Used(e.key)) _pressed[e.key] = Modifiers;
                    break;
                case Kind.Repeat:
                    Used(e.key);
                    break;
                case Kind.Up:
                    _down.Remove(e.key);
                    _released.Add(e.key);
                    break;
                case Kind.Text:
                    if (e.codepoint < 32 || e.codepoint == 127 || !Rune.IsValid(e.codepoint)) break;
                    if (_focus != null) _focus.OnText(e.codepoint);
                    else _typed.Append(char.ConvertFromUtf32(e.codepoint));
                    break;
            }
        }
    }

    /// <summary>The focused target took the key, or the key types into it.</summary>
    private bool Used(Key key)
    {
        if (_focus == null) return false;
        bool used = _focus.OnKey(key, this);
        // Printable keys type into the field even when it does not act on the key itself.
        return used || (key < Key.Escape && !Control && !Alt);
    }
}
