/*
 * Checks what the Escape key does to popups: it closes the top one the way its close button would,
 * and leaves things alone when there is nothing to close. Make builds a closed panel and OnOpen
 * shows it; Escape then sends the key and runs one frame. Closing has two stages, so tests check
 * IsOpen straight away and the hidden object only after 0.35 s.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;

namespace Bloomguard.Tests.Ui;

public sealed class EscapeTests
{
    private static UIController Ui => UIController.Instance;

    private static PanelUIController Make(string name) =>
        PanelBuilder.Panel<PanelUIController>(Ui.GOPopUps!.Transform, name, "TXT_TITLE_SHOP", new Vector2(800, 700), out _);

    private static void Escape(RecordedGame g)
    {
        // Down and up both come before the frame, so the key is no longer held when the game runs;
        // the press must still be noticed.
        g.H.Runtime.Keyboard.KeyDown(Key.Escape);
        g.H.Runtime.Keyboard.KeyUp(Key.Escape);
        g.H.Step();
    }

    [Fact]
    public void Esc_closes_the_open_popup_as_its_close_button_does()
    {
        using var g = new RecordedGame();
        var panel = Make("A");
        int closes = 0;
        panel.CloseCallback = () => closes++;
        panel.OnOpen();
        g.H.Step();
        // Drops sounds from opening, so the list compared below holds only those of closing.
        g.Audio.Effects.Clear();

        Escape(g);
        Assert.False(panel.IsOpen);
        Assert.Equal(new[] { "button" }, g.Audio.Effects);   // the button's click sound
        g.H.StepSeconds(0.35f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1, closes);
        Assert.False(Ui.HavePanelOpen);
    }

    [Fact]
    public void Esc_closes_only_the_popup_on_top_and_the_one_below_comes_back()
    {
        using var g = new RecordedGame();
        var below = Make("Below");
        var top = Make("Top");
        below.OnOpen();
        top.OnOpen();
        g.H.StepSeconds(0.35f);

        Escape(g);
        Assert.False(top.IsOpen);
        g.H.StepSeconds(0.35f);
        Assert.True(below.IsOpen && below.GameObject.ActiveSelf);

        // A second press is needed for the lower popup; the first must not close both.
        Escape(g);
        g.H.StepSeconds(0.35f);
        Assert.False(Ui.HavePanelOpen);
    }

    [Fact]
    public void Esc_with_no_popup_open_does_nothing()
    {
        using var g = new RecordedGame();
        Make("A");
        g.H.Step();
        g.Audio.Effects.Clear();
        Escape(g);
        Assert.False(Ui.HavePanelOpen);
        Assert.Empty(g.Audio.Effects);
        Assert.True(g.H.Runtime.Keyboard.WasPressed(Key.Escape)); // left for whoever else wants it
    }

    [Fact]
    public void A_popup_without_a_close_button_stays_until_it_is_answered()
    {
        using var g = new RecordedGame();
        var panel = Make("A");
        panel.OnOpen();
        g.H.Step();
        // Hiding the button is what makes the popup refuse Escape; nothing else about the panel
        // changes.
        panel.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!.GameObject.SetActive(false);
        Escape(g);
        g.H.StepSeconds(0.35f);
        Assert.True(panel.IsOpen && panel.GameObject.ActiveSelf);
    }
}
