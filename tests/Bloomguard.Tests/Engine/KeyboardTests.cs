/*
 * Exercises the runtime's keyboard: each test feeds raw key or text events in, steps a frame, and
 * reads the state that frame exposes. Pressed, released and typed state belongs to a single frame,
 * so assertions have to follow the Step they are about. The later tests set a focused component,
 * which is offered keys and text first and decides by its return value which keys the rest of the
 * game may still see.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public sealed class KeyboardTests
{
    [Fact]
    public void A_key_is_pressed_on_its_first_frame_held_after_and_released_once()
    {
        using var rt = TestRuntime.Create();
        var kb = rt.Keyboard;
        kb.KeyDown(Key.K);
        rt.Step(TestRuntime.Frame);
        Assert.Equal((true, true, false), (kb.IsDown(Key.K), kb.WasPressed(Key.K), kb.WasReleased(Key.K)));

        // A repeat event while the key is held must not count as a new press, so only IsDown stays
        // true.
        kb.KeyRepeat(Key.K);
        rt.Step(TestRuntime.Frame);
        Assert.Equal((true, false, false), (kb.IsDown(Key.K), kb.WasPressed(Key.K), kb.WasReleased(Key.K)));

        kb.KeyUp(Key.K);
        rt.Step(TestRuntime.Frame);
        Assert.Equal((false, false, true), (kb.IsDown(Key.K), kb.WasPressed(Key.K), kb.WasReleased(Key.K)));

        rt.Step(TestRuntime.Frame);
        Assert.False(kb.WasReleased(Key.K));
    }

    [Fact]
    public void A_tap_quicker_than_a_frame_still_counts_as_a_press()
    {
        using var rt = TestRuntime.Create();
        // Both events arrive before one step, so comparing the key's state between frames would
        // miss the press.
        rt.Keyboard.KeyDown(Key.Escape);
        rt.Keyboard.KeyUp(Key.Escape);
        rt.Step(TestRuntime.Frame);
        Assert.True(rt.Keyboard.WasPressed(Key.Escape));
        Assert.False(rt.Keyboard.IsDown(Key.Escape));
    }

    [Fact]
    public void A_press_is_taken_once()
    {
        using var rt = TestRuntime.Create();
        rt.Keyboard.KeyDown(Key.Escape);
        rt.Step(TestRuntime.Frame);
        Assert.True(rt.Keyboard.TakePressed(Key.Escape));
        // Taking the press clears it for the rest of the frame, so two readers can't both act on
        // one Escape.
        Assert.False(rt.Keyboard.TakePressed(Key.Escape));
        Assert.False(rt.Keyboard.WasPressed(Key.Escape));
    }

    [Fact]
    public void Typed_text_keeps_its_order_and_drops_control_characters()
    {
        using var rt = TestRuntime.Create();
        rt.Keyboard.Type("Việt");
        rt.Keyboard.Type('\b');
        rt.Keyboard.Type(0x7f);
        rt.Keyboard.Type("中");
        rt.Step(TestRuntime.Frame);
        Assert.Equal("Việt中", rt.Keyboard.Typed);
        // A frame without typing empties Typed; text does not pile up across frames.
        rt.Step(TestRuntime.Frame);
        Assert.Equal("", rt.Keyboard.Typed);
    }

    private sealed class Target : Component, IKeyboardFocus
    {
        public readonly List<string> Got = new();
        public bool CanTakeFocus => true;
        /// <summary>
        /// Records each key offered but claims only Left, so keys it saw and keys it used can be
        /// told apart.
        /// </summary>
        public bool OnKey(Key key, KeyboardInput keyboard)
        {
            Got.Add(key.ToString());
            return key == Key.Left;
        }
        public void OnText(int codepoint) => Got.Add(char.ConvertFromUtf32(codepoint));
        public void OnBlur() => Got.Add("blur");
    }

    [Theory]
    // key, reported as pressed while a field has focus
    [InlineData(Key.K, false)]          // types
    [InlineData(Key.Space, false)]
    [InlineData(Key.Left, false)]       // used by the field
    [InlineData(Key.Escape, true)]      // not the field's: closes a popup as ever
    [InlineData(Key.F11, true)]
    public void A_focused_target_takes_typing_keys_and_the_keys_it_uses(Key key, bool reported)
    {
        using var rt = TestRuntime.Create();
        var target = new GameObject("T").AddComponent<Target>();
        rt.Keyboard.Focus = target;
        rt.Keyboard.KeyDown(key);
        rt.Keyboard.Type("k");
        rt.Step(TestRuntime.Frame);
        // OnKey returns false for both K and Escape, yet only Escape is reported: typing keys are
        // withheld from the game even when unclaimed.
        Assert.Equal(reported, rt.Keyboard.WasPressed(key));
        Assert.Equal(new[] { key.ToString(), "k" }, target.Got);
        Assert.Equal("", rt.Keyboard.Typed);
    }

    [Fact]
    public void A_control_chord_reaches_the_game_when_the_target_does_not_use_it()
    {
        using var rt = TestRuntime.Create();
        var target = new GameObject("T").AddComponent<Target>();
        rt.Keyboard.Focus = target;
        rt.Keyboard.KeyDown(Key.LeftControl);
        rt.Keyboard.KeyDown(Key.R);
        rt.Step(TestRuntime.Frame);
        // R alone would be withheld like K above; holding Control makes it a command instead of
        // typing.
        Assert.True(rt.Keyboard.WasPressed(Key.R));
        Assert.True(rt.Keyboard.Control);
    }
}
