/*
 * Drives single interface controls inside a running game: the scaling button, the toggle, the
 * notice toast and the floating number. Each test starts a RecordedGame, which also records the
 * sounds played, and disposes it at the end. Controls are reached through singletons such as
 * UIController.Instance, so the game has to exist before a control is built or looked up. Input
 * goes through the harness as press and release, or straight to the control's own method where the
 * pointer does not matter.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// The normal and the disabled action write to the same list, so comparing the whole list shows
    /// both which one ran and that the other did not.
    /// </summary>
    private static ScaleButton MakeButton(out List<string> clicks)
    {
        var list = new List<string>();
        clicks = list;
        var root = UIController.Instance.ScreenRoot!.Transform;
        var button = PanelBuilder.Button(root, "TestButton", "button_blue", new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(200, 120), () => list.Add("click"));
        button.DisableAction += () => list.Add("disabled");
        return button;
    }

    private static Vector2 Centre(ScaleButton b) => b.GetComponent<RectTransform>()!.WorldRect.Center;

    [Fact]
    public void A_pressed_button_shrinks_and_clicks_then_springs_back_and_acts()
    {
        using var g = new RecordedGame();
        Quiet();
        var button = MakeButton(out var clicks);
        g.H.Step();
        g.H.Press(Centre(button));
        Assert.Equal(ScaleButton.PressedScale, button.Transform.LocalScale.X, 3);
        Assert.Equal("button", g.Audio.Effects.Last());
        // The click is reported on release, at full size again; the press alone only shrinks the
        // button and plays the sound.
        g.H.Release(Centre(button));
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "click" }, clicks);
        Assert.Equal("", button.Img!.Material);
    }

    [Fact]
    public void A_disabled_button_is_grey_does_not_shrink_or_click_and_answers_with_its_disabled_action()
    {
        using var g = new RecordedGame();
        Quiet();
        var button = MakeButton(out var clicks);
        button.interactable = false;
        Assert.Equal("Grey", button.Img!.Material);
        g.H.Step();
        // Sounds are compared with a count taken just before the press, so earlier ones do not
        // matter.
        int sounds = g.Audio.Count("button");
        g.H.Press(Centre(button));
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(sounds, g.Audio.Count("button"));
        // A disabled button still takes the release, but answers with DisableAction in place of
        // the click.
        g.H.Release(Centre(button));
        Assert.Equal(new[] { "disabled" }, clicks);

        button.interactable = true;
        Assert.Equal("", button.Img.Material);
    }

    [Fact]
    public void SetDisable_greys_without_taking_the_button_away_and_SetEnable_restores_it()
    {
        using var g = new RecordedGame();
        var button = MakeButton(out var clicks);
        button.SetDisable();
        Assert.True(button.Disable);
        Assert.Equal("Grey", button.Img!.Material);
        // SetDisable changes the look and the Disable flag only. The button stays interactable, so
        // the click below still goes through, unlike with interactable = false.
        Assert.True(button.interactable);
        button.Btn!.Click();
        Assert.Equal(new[] { "click" }, clicks);
        button.SetEnable();
        Assert.False(button.Disable);
        Assert.Equal("", button.Img.Material);
    }

    [Fact]
    public void A_toggle_flips_with_its_animation_and_shows_a_stored_setting_without_one()
    {
        using var g = new RecordedGame();
        var toggle = PanelBuilder.Toggle(UIController.Instance.ScreenRoot!.Transform, "TBBGM", new Vector2(0.5f, 0.5f), Vector2.Zero);
        // OnToggleIdle sets a given state and goes to the idle pose; OnToggle flips the current
        // state and plays the On or Off animation.
        toggle.OnToggleIdle(false);
        Assert.False(toggle.Toggle);
        Assert.Equal("OffIdle", toggle.Anim!.CurrentState);
        toggle.OnToggle();
        Assert.True(toggle.Toggle);
        Assert.Equal("On", toggle.Anim.CurrentState);
        toggle.OnToggle();
        Assert.False(toggle.Toggle);
        Assert.Equal("Off", toggle.Anim.CurrentState);

        // OnToggleBGM stores the state the toggle already has and does not flip it. The toggle is
        // off here, so music goes off and is muted; the flip has to come first each time, as
        // below.
        toggle.OnToggleBGM();
        Assert.False(DataManager.Instance.GD.BGMOn);
        Assert.True(SoundController.Instance.BGM.Mute);
        toggle.OnToggle();
        toggle.OnToggleBGM();
        Assert.True(DataManager.Instance.GD.BGMOn);
        Assert.False(SoundController.Instance.BGM.Mute);
        toggle.OnToggle();
        toggle.OnToggleVIB();
        Assert.False(DataManager.Instance.GD.VIBOn);
    }

    [Fact]
    public void A_second_toast_within_its_time_replaces_the_text_and_shows_a_full_one_and_a_half_seconds()
    {
        using var g = new RecordedGame();
        var nu = NoticeUI.Instance;
        nu.ShowNotice("first");
        g.H.StepSeconds(1.0f);
        nu.ShowNotice("second");
        Assert.Equal("second", nu.TxtContent!.Text);
        // Two seconds after the first toast its own 1.5 s would be over, yet the notice still
        // shows because the second toast restarted the time. That one ends at 2.5 s, before the
        // check at 2.6 s.
        g.H.StepSeconds(1.0f);
        Assert.True(nu.IsShowing);
        g.H.StepSeconds(0.6f);
        Assert.False(nu.IsShowing);
    }

    /// <summary>
    /// The icon decides between income with a plus and damage with a minus. Double income adds "x2"
    /// to income only, as the third row shows, and a critical hit changes the colour but not the
    /// size.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, float, Color, bool> Numbers => new()
    {
        // showIcon, crit, double income → text, font size, colour, icon shown
        { true, false, false, "+1.50 K", 60, Color.FromRgb(225, 235, 76), true },
        { true, false, true, "+1.50 K x2", 60, Color.FromRgb(225, 235, 76), true },
        { false, true, true, "-1.50 K", 50, Color.FromRgb(255, 135, 76), false },
        { false, false, false, "-1.50 K", 50, Color.White, false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Floating_numbers_read_as_income_or_damage(bool showIcon, bool crit, bool doubleRich, string text, float size, Color color, bool icon)
    {
        using var g = new RecordedGame();
        // Set before SetText, which builds the text from the flag as it stands at that moment.
        DataManager.Instance.GD.DoubleRiching = doubleRich;
        var number = GamePlayResource.Instance.SpawnSomething(GamePlayResource.Instance.PfTextGold!, Vector3.Zero, 0, 2f).GetComponent<TextGold>()!;
        number.SetText(1500, showIcon, crit);
        Assert.Equal(text, number.Txt!.Text);
        Assert.Equal(size, number.Txt.FontSize);
        Assert.Equal(color, number.Txt.Color);
        Assert.Equal(icon, number.IconCoin!.ActiveSelf);
    }
}
