/*
 * Drives a text field through a headless runtime with keyboard, clipboard and pointer input, then
 * checks its text, caret, selection, focus and scroll. Tests get a fresh runtime and field from
 * Make, and most focus the field and hand a script to Run, which passes key chords to Press and
 * steps a frame after each word. Show folds text and caret or selection into one string, so a
 * single comparison covers them. Input is queued first and takes effect in the next Step, so
 * checks on its effects must follow one.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Ui;

public sealed class TextFieldTests
{
    // Headless text is measured at half an em per character: 20 reference pixels at this size.
    private const float Size = 40, CharWidth = 20;

    /// <summary>
    /// Builds a 600 by 100 pixel field at the middle of a canvas of reference size and runs one
    /// frame before handing it out. The caller owns the runtime and must dispose it.
    /// </summary>
    private static (Runtime rt, TextField field) Make(int maxLength = 64)
    {
        var rt = TestRuntime.Create();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = Canvas.ReferenceResolution;
        var go = new GameObject("Field");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        var field = go.AddComponent<TextField>();
        field.FontSize = Size;
        field.MaxLength = maxLength;
        rt.Step(TestRuntime.Frame);
        return (rt, field);
    }

    /// <summary>
    /// Runs "type:TEXT" (~ for a space), "paste:TEXT" (through the clipboard) and key presses such as
    /// "left", "shift+home", "ctrl+a", "bs", "del", each in a frame of its own.
    /// </summary>
    private static void Run(Runtime rt, string script)
    {
        // Spaces separate steps, so a space inside typed or pasted text has to be written as ~ and
        // is put back only after the split.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kb = rt.Keyboard;
            if (step.StartsWith("type:")) kb.Type(step[5..].Replace('~', ' '));
            else if (step.StartsWith("paste:"))
            {
                // The script carries a backslash and an n as two characters; they become a real
                // line break here, for pastes only.
                kb.Clipboard.SetText(step[6..].Replace('~', ' ').Replace("\\n", "\n"));
                Press(kb, "ctrl+v");
            }
            else Press(kb, step);
            rt.Step(TestRuntime.Frame);
        }
    }

    private static void Press(KeyboardInput kb, string chord)
    {
        var parts = chord.Split('+');
        // The last part is the key and those before it are modifiers: "shift+left" gives LeftShift
        // and Left, a bare "home" gives no modifiers. A modifier other than ctrl or shift counts
        // as alt, even a misspelt one.
        var mods = parts[..^1].Select(m => m == "ctrl" ? Key.LeftControl : m == "shift" ? Key.LeftShift : Key.LeftAlt).ToArray();
        // Names other than the two short forms must match a Key member, ignoring case; an unknown
        // one throws and so fails the test.
        var key = parts[^1] switch { "bs" => Key.Backspace, "del" => Key.Delete, var k => Enum.Parse<Key>(k, true) };
        // Modifiers go down before the key and up after it, all before the next Step, so the chord
        // works only if the key press is taken together with the modifiers held at that moment.
        foreach (var m in mods) kb.KeyDown(m);
        kb.KeyDown(key);
        kb.KeyUp(key);
        foreach (var m in mods) kb.KeyUp(m);
    }

    /// <summary>The text with the caret as | or the selection in [ ].</summary>
    private static string Show(TextField f) => f.HasSelection
        ? f.Text[..f.SelectionStart] + "[" + f.SelectedText + "]" + f.Text[f.SelectionEnd..]
        : f.Text[..f.Caret] + "|" + f.Text[f.Caret..];

    /// <summary>
    /// Pairs of script and expected Show result. For example, "hello" with two shift+left selects
    /// "lo", ctrl+x leaves "hel" and fills the clipboard, home moves the caret to 0, and ctrl+v
    /// gives "lo|hel".
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "type:hello", "hello|" },
        { "type:hello left left type:X", "helX|lo" },
        { "type:hello home del", "|ello" },
        { "type:hello left bs", "hel|o" },
        { "type:hello shift+left shift+left", "hel[lo]" },
        { "type:hello shift+left shift+left bs", "hel|" },
        { "type:hello shift+home", "[hello]" },
        { "type:hello shift+home right", "hello|" },       // an arrow without shift drops the selection at its side
        { "type:hello shift+home left", "|hello" },
        { "type:hello home shift+end type:Z", "Z|" },       // typing replaces the selection
        { "type:hello ctrl+a type:x", "x|" },
        { "type:hi ctrl+a ctrl+c end ctrl+v", "hihi|" },
        { "type:hello shift+left shift+left ctrl+x home ctrl+v", "lo|hel" },
        { "type:ab ctrl+c end ctrl+v", "ab|" },              // nothing selected: nothing copied
        { "paste:one\\ntwo", "one two|" },                  // a pasted line break becomes a space
        { "type:Vie\u0323\u0302 bs", "Vi|" },               // a letter and its accents are one character
        { "type:Vie\u0323\u0302t left left right", "Vie\u0323\u0302|t" },
        { "type:Tiếng~Việt", "Tiếng Việt|" },                 // composed characters as the input method sends them
        { "type:a😀b left left bs", "|😀b" },               // a character outside the basic plane moves as one
        { "type:中文 home shift+right", "[中]文" },
        { "bs del left right home end", "|" },              // editing an empty field is harmless
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_the_text_and_move_the_caret_and_selection(string script, string shown)
    {
        var (rt, field) = Make();
        using var _ = rt;
        field.Focus();
        Run(rt, script);
        Assert.Equal(shown, Show(field));
    }

    /// <summary>
    /// With a limit of 5, pasting "xyz" after "abc" keeps the two characters that fit and drops the
    /// rest. Typing into a full field changes nothing and leaves the caret where it was.
    /// </summary>
    [Theory]
    [InlineData("type:abcdefg", "abcde|")]
    [InlineData("type:abc paste:xyz", "abcxy|")]
    [InlineData("type:abcde home type:Z", "|abcde")]
    [InlineData("type:abcde shift+left type:Z", "abcdZ|")]        // replacing a selection fits
    [InlineData("type:ệệệệệệ", "ệệệệệ|")]                      // the limit counts characters, not code units
    public void The_text_never_grows_past_its_length_limit(string script, string shown)
    {
        var (rt, field) = Make(maxLength: 5);
        using var _ = rt;
        field.Focus();
        Run(rt, script);
        Assert.Equal(shown, Show(field));
    }

    [Fact]
    public void Enter_submits_and_each_change_is_announced()
    {
        var (rt, field) = Make();
        using var _ = rt;
        var changes = new List<string>();
        string? submitted = null;
        field.OnValueChanged += changes.Add;
        field.OnSubmit += t => submitted = t;
        field.Focus();
        Run(rt, "type:ab left enter");
        // Both letters arrive in one frame, yet a change is announced per character; moving the
        // caret and submitting announce none.
        Assert.Equal(new[] { "a", "ab" }, changes);
        Assert.Equal("ab", submitted);
    }

    /// <summary>
    /// Aims 3 pixels into the 20 pixel wide character at the index, near enough to its left edge
    /// that the caret lands before it. Valid only while the text isn't scrolled, as ScrollX is left
    /// out.
    /// </summary>
    private static Vector2 AtChar(TextField f, int index) =>
        new(f.Rect.WorldRect.X + (TextField.Padding + index * CharWidth + 3) / RectTransform.PixelsPerUnit, 0);

    [Fact]
    public void A_press_focuses_and_places_the_caret_a_drag_selects_and_a_press_elsewhere_blurs()
    {
        var (rt, field) = Make();
        using var _ = rt;
        field.Text = "abcdefgh";
        Assert.False(field.IsFocused);

        rt.Input.Down(AtChar(field, 3));
        rt.Step(TestRuntime.Frame);
        Assert.True(field.IsFocused);
        Assert.Equal("abc|defgh", Show(field));

        // The button is still held from the press above, so this move is a drag. Move and release
        // share a frame, and the selection must still reach index 6.
        rt.Input.Move(AtChar(field, 6));
        rt.Input.Up(AtChar(field, 6));
        rt.Step(TestRuntime.Frame);
        Assert.Equal("abc[def]gh", Show(field));

        // Press, release and typing share one frame: the field must lose focus before the letter
        // is handed out, so "z" ends up in the keyboard's Typed and not in the text.
        rt.Input.Down(new Vector2(0, 5));
        rt.Input.Up(new Vector2(0, 5));
        rt.Keyboard.Type("z");
        rt.Step(TestRuntime.Frame);
        Assert.False(field.IsFocused);
        Assert.Equal("abcdefgh", field.Text);
        Assert.Equal("z", rt.Keyboard.Typed);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_the_box()
    {
        var (rt, field) = Make();
        using var _ = rt;
        field.Focus();
        Run(rt, "type:" + new string('w', 40)); // 800 px of text in a 568 px wide inside
        float inner = 600 - 2 * TextField.Padding;
        // 40 characters of 20 pixels make 800; less the 568 inside, the scroll is 232, which puts
        // the caret at the right edge.
        Assert.Equal(40 * CharWidth - inner, field.ScrollX, 2);
        Run(rt, "home");
        Assert.Equal(0, field.ScrollX);
    }

    [Fact]
    public void A_field_that_is_hidden_or_switched_off_loses_the_keyboard()
    {
        var (rt, field) = Make();
        using var _ = rt;
        field.Focus();
        field.GameObject.SetActive(false);
        // Typed before the frame runs, so the hidden field has to give up focus before it can take
        // the letter.
        rt.Keyboard.Type("q");
        rt.Step(TestRuntime.Frame);
        Assert.Null(rt.Keyboard.Focus);
        Assert.Equal("q", rt.Keyboard.Typed);

        field.GameObject.SetActive(true);
        // Focus is taken again so that the final null comes from switching the field off, not from
        // hiding it earlier.
        field.Focus();
        field.Interactable = false;
        rt.Step(TestRuntime.Frame);
        Assert.Null(rt.Keyboard.Focus);
    }
}
