using System.Globalization;
using System.Text;

namespace Bloomguard.Engine;

/// <summary>
/// A one-line text box. A press focuses it and puts the caret there; dragging or shift with the arrows,
/// Home and End selects; ctrl+A selects all; ctrl+C, ctrl+X and ctrl+V copy, cut and paste through the
/// keyboard's clipboard; Backspace and Delete remove; Enter submits. Typed and composed characters come
/// from the keyboard. The caret moves by whole characters (a letter and its accents are one), and the
/// text never holds more than <see cref="MaxLength"/> of them. The renderer draws the text, the
/// selection and the caret, shifted by <see cref="ScrollX"/> so the caret stays in view.
/// </summary>
public sealed class TextField : Graphic, IKeyboardFocus, IPointerDownHandler, IDragHandler
{
    /// <summary>Space between the rect's edges and the text, in reference pixels.</summary>
    public const float Padding = 24f;

    private string _text = "";
    private int _caret, _anchor;

    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "");
            _text = Truncate(clean, MaxLength);
            _caret = _anchor = _text.Length;
            Changed();
        }
    }

    /// <summary>Most characters the field holds.</summary>
    public int MaxLength { get; set; } = 64;
    /// <summary>Shown greyed while the field is empty (the caller passes language text).</summary>
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 44;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(0, 0, 0, 0.4f);
    public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);
    public Color CaretColor { get; set; } = Color.Black;
    public bool Interactable { get; set; } = true;
    /// <summary>The field Tab moves the focus to (a form's next field), or null.</summary>
    public TextField? NextField { get; set; }
    /// <summary>A password field: shows a dot per character and never copies its text out.</summary>
    public bool Masked { get; set; }
    public const char MaskChar = '\u2022';

    /// <summary>What the field shows of its text: the text, or its dots when masked.</summary>
    public string ShownText => Masked ? new string(MaskChar, Length(_text)) : _text;

    /// <summary>Index (in UTF-16 units) of the caret; the selection runs between it and the anchor.</summary>
    public int Caret => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Reference pixels the text is shifted left by, so the caret stays inside the rect.</summary>
    public float ScrollX { get; private set; }
    /// <summary>Real time of the last caret move: the caret shows steadily for a moment after it.</summary>
    public double CaretMovedAt { get; private set; }

    public bool IsFocused => Keyboard is { } k && ReferenceEquals(k.Focus, this);

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnSubmit;

    private static KeyboardInput? Keyboard => Runtime.CurrentOrNull?.Keyboard;

    public void Focus()
    {
        if (Keyboard is { } k) k.Focus = this;
        CaretMovedAt = Runtime.CurrentOrNull?.Time.RealTime ?? 0;
    }

    public void Select(int anchor, int caret)
    {
        _anchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        _caret = Snap(Math.Clamp(caret, 0, _text.Length));
        Moved();
    }

    public void SelectAll() => Select(0, _text.Length);

    // ---- keyboard ----

    bool IKeyboardFocus.CanTakeFocus => !IsDestroyed && GameObject.ActiveInHierarchy && Interactable;

    void IKeyboardFocus.OnBlur() => _anchor = _caret;

    bool IKeyboardFocus.OnKey(Key key, KeyboardInput k)
    {
        bool shift = k.Shift;
        if (k.Control && !k.Alt)
        {
            switch (key)
            {
                case Key.A: SelectAll(); return true;
                case Key.C: Copy(k.Clipboard); return true;
                case Key.X: if (Copy(k.Clipboard)) Insert(""); return true;
                case Key.V: Insert(k.Clipboard.GetText()); return true;
            }
        }
        switch (key)
        {
            case Key.Left:
                Go(HasSelection && !shift ? SelectionStart : Previous(_caret), shift);
                return true;
            case Key.Right:
                Go(HasSelection && !shift ? SelectionEnd : Next(_caret), shift);
                return true;
            case Key.Tab when NextField != null && !k.Control && !k.Alt:
                NextField.Focus();
                return true;
            case Key.Home: Go(0, shift); return true;
            case Key.End: Go(_text.Length, shift); return true;
            case Key.Backspace:
                if (!HasSelection) _anchor = Previous(_caret);
                Insert("");
                return true;
            case Key.Delete:
                if (!HasSelection) _anchor = Next(_caret);
                Insert("");
                return true;
            // Alt+Enter belongs to the window (full screen).
            case Key.Enter or Key.KeypadEnter when !k.Alt:
                OnSubmit?.Invoke(_text);
                return true;
        }
        return false;
    }

    void IKeyboardFocus.OnText(int codepoint) => Insert(char.ConvertFromUtf32(codepoint));

    private bool Copy(IClipboard clipboard)
    {
        if (!HasSelection || Masked) return false;
        clipboard.SetText(SelectedText);
        return true;
    }

    /// <summary>Replaces the selection with as much of <paramref name="text"/> as fits.</summary>
    private void Insert(string text)
    {
        string before = _text[..SelectionStart], after = _text[SelectionEnd..];
        int room = MaxLength - Length(before) - Length(after);
        var add = Truncate(Clean(text), Math.Max(0, room));
        string next = before + add + after;
        _caret = _anchor = before.Length + add.Length;
        if (next != _text)
        {
            _text = next;
            Changed();
        }
        else Moved();
    }

    private void Go(int index, bool extend)
    {
        _caret = index;
        if (!extend) _anchor = index;
        Moved();
    }

    private void Changed()
    {
        Moved();
        OnValueChanged?.Invoke(_text);
    }

    private void Moved()
    {
        CaretMovedAt = Runtime.CurrentOrNull?.Time.RealTime ?? 0;
        KeepCaretInView();
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        bool extend = IsFocused && Keyboard is { Shift: true };
        Focus();
        Go(IndexAt(e.Position.X), extend);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Interactable || !IsFocused) return;
        Go(IndexAt(e.Position.X), true);
    }

    /// <summary>The character boundary nearest to a world x.</summary>
    public int IndexAt(float worldX)
    {
        float x = (worldX - Rect.WorldRect.X) * RectTransform.PixelsPerUnit - Padding + ScrollX;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        foreach (int b in Boundaries())
        {
            float d = MathF.Abs(x - XOf(b));
            if (d < bestDistance) { best = b; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Reference pixels from the text's start to a boundary.</summary>
    public float XOf(int index) => index <= 0 ? 0 : Measure(Masked ? new string(MaskChar, Length(_text[..index])) : _text[..index]);

    private float Measure(string text) => Keyboard is { } k ? k.MeasureText(text, FontSize) : text.Length * FontSize * 0.5f;

    private void KeepCaretInView()
    {
        float inner = MathF.Max(1, Rect.Size.X - 2 * Padding);
        float caret = XOf(_caret);
        if (caret - ScrollX > inner) ScrollX = caret - inner;
        if (caret < ScrollX) ScrollX = caret;
        float end = XOf(_text.Length);
        if (end - ScrollX < inner) ScrollX = MathF.Max(0, end - inner);
    }

    // ---- characters ----

    private IEnumerable<int> Boundaries()
    {
        for (int i = 0; i < _text.Length; i += StringInfo.GetNextTextElementLength(_text, i)) yield return i;
        yield return _text.Length;
    }

    private int Previous(int index)
    {
        int last = 0;
        foreach (int b in Boundaries())
        {
            if (b >= index) break;
            last = b;
        }
        return last;
    }

    private int Next(int index)
    {
        foreach (int b in Boundaries())
            if (b > index) return b;
        return _text.Length;
    }

    /// <summary>The nearest boundary at or before an index, so the caret never splits a character.</summary>
    private int Snap(int index) => index >= _text.Length ? _text.Length : Previous(index + 1);

    private static int Length(string s) => new StringInfo(s).LengthInTextElements;

    private static string Truncate(string s, int max)
    {
        if (max <= 0) return "";
        var info = new StringInfo(s);
        return info.LengthInTextElements <= max ? s : info.SubstringByTextElements(0, max);
    }

    /// <summary>One line of printable text: line breaks become spaces, other control characters go.</summary>
    private static string Clean(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            if (r.Value is '\n' or '\t') b.Append(' ');
            else if (r.Value >= 32 && r.Value != 127) b.Append(r.ToString());
        }
        return b.ToString();
    }
}
