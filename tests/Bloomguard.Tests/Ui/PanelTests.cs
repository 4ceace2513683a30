/*
 * Checks how popup panels open, close, cover one another and come back, using panels built under
 * the real popup root of a running game. OnOpen and OnClose change a panel's state at once, but
 * its object is switched off only after the closing animation, so tests step a little past that
 * delay before looking. The UI controller keeps the last panel opened, and the popup root and time
 * scale are shared, so a test also checks how they are left once the screen is empty.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Ui;

/// <summary>A panel with an opening step of its own, to see whether a reappearance runs it.</summary>
public sealed class CountingPanel : PanelUIController
{
    /// <summary>
    /// Counts runs of the opening step below, not appearances on screen.
    /// </summary>
    public int OwnOpens;

    /// <summary>
    /// Hides the base method rather than overriding it. A call through a CountingPanel variable
    /// counts, while one through a PanelUIController reference runs the base opening alone and
    /// leaves OwnOpens as it was.
    /// </summary>
    public new void OnOpen()
    {
        base.OnOpen();
        OwnOpens++;
    }
}

public class PanelTests
{
    private static UIController Ui => UIController.Instance;
    private static Transform Popups => Ui.GOPopUps!.Transform;

    /// <summary>
    /// Returns the derived type, so that OnOpen called by a test reaches the counting version. The
    /// name becomes the object's name, which some tests depend on.
    /// </summary>
    private static CountingPanel Make(string name) =>
        PanelBuilder.Panel<CountingPanel>(Popups, name, "TXT_TITLE_SHOP", new Vector2(800, 700), out _);

    [Fact]
    public void A_panel_over_another_hides_it_and_brings_it_back_unchanged_when_closed()
    {
        using var g = new RecordedGame();
        var a = Make("A");
        var b = Make("B");
        a.OnOpen();
        Assert.Same(a, Ui.LastPanelOpen);
        Assert.True(Ui.GOPopUps!.ActiveSelf);

        b.OnOpen();
        // The covered panel counts as closed at once, though its object stays active until its
        // closing animation ends.
        Assert.False(a.IsOpen);
        Assert.Equal(PanelUIController.CloseState, a.Anim!.CurrentState);
        Assert.Same(a, Ui.LastPanelOpen);
        g.H.StepSeconds(0.35f);
        Assert.False(a.GameObject.ActiveSelf);

        // OnClose returns the seconds until the object is switched off; 0.35 s of stepping
        // outlasts these 0.3 s.
        Assert.Equal(0.3f, b.OnClose(), 3);
        g.H.StepSeconds(0.35f);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.IsOpen && a.GameObject.ActiveSelf);
        // Panel a is open again but its own opening step did not run a second time.
        Assert.Equal(1, a.OwnOpens);

        // Stops game time, so the last close must both finish regardless and set the scale back to
        // 1.
        Time.TimeScale = 0;
        a.OnClose();
        g.H.StepSeconds(0.35f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.False(Ui.HavePanelOpen);
        Assert.False(Ui.GOPopUps.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_panel_opened_onto_an_empty_screen_and_closed_leaves_it_empty()
    {
        using var g = new RecordedGame();
        var a = Make("A");
        a.OnOpen();
        Assert.True(Ui.HavePanelOpen);
        a.OnClose();
        g.H.StepSeconds(0.35f);
        // OwnOpens would miss a reopening through the base type, so the open flag and the object
        // are checked as well.
        Assert.False(a.IsOpen || a.GameObject.ActiveSelf);
        Assert.False(Ui.HavePanelOpen);
        Assert.Equal(1, a.OwnOpens);
    }

    [Theory]
    [InlineData("Win Level")]
    [InlineData("Lose Level")]
    [InlineData("Rating")]
    public void Stage_results_and_the_rating_panel_do_not_come_back_by_themselves(string name)
    {
        using var g = new RecordedGame();
        // Same class and build as the other panel; only the name differs, so the name alone
        // decides that it stays closed.
        var result = Make(name);
        var other = Make("Other");
        result.OnOpen();
        other.OnOpen();
        g.H.StepSeconds(0.35f);
        other.OnClose();
        g.H.StepSeconds(0.35f);
        Assert.False(result.IsOpen || result.GameObject.ActiveSelf);
        Assert.False(Ui.GOPopUps!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true, true, 0.2f, "end")]
    [InlineData(true, false, true, 0.3f, PanelUIController.CloseState)]
    [InlineData(false, true, true, 0.3f, PanelUIController.CloseState)]
    [InlineData(false, true, false, 0f, null)]
    public void Closing_plays_the_skeleton_end_or_the_animator_popdown_or_nothing(bool skeleton, bool showEnd, bool animator, float delay, string? played)
    {
        using var g = new RecordedGame();
        var go = new GameObject("Plain");
        go.Transform.SetParent(Popups, false);
        FrameAnimator? anim = null;
        // The close state's 0.3 s is the delay expected whenever the animator plays the closing.
        if (animator) anim = go.AddComponent<FrameAnimator>().AddState("Idle", 0).AddState(PanelUIController.CloseState, 0.3f);
        var panel = go.AddComponent<PanelUIController>();
        if (skeleton)
        {
            var ske = new GameObject("Ske");
            ske.Transform.SetParent(go.Transform, false);
            panel.Ske = ske.AddComponent<SkeletonAnimation>();
            panel.Ske.Skeleton = new SkeletonData("panel").AddAnimation("start", 0.3f).AddAnimation("end", 0.2f);
        }
        // The end animation needs both a skeleton and this flag, and then wins over the animator
        // with 0.2 s. If either is missing the animator closes in 0.3 s, and with no animator the
        // delay is 0.
        panel.SkeShowEnd = showEnd;
        panel.OnOpen();
        g.H.Step();
        Assert.Equal(delay, panel.OnClose(false), 3);
        if (played == "end") Assert.Equal("end", panel.Ske!.CurrentAnimationName);
        else if (played != null) Assert.Equal(played, anim!.CurrentState);
        // Looks just before and just after the delay: for 0.2 s, still active at 0.15 and gone by
        // 0.25. With no delay nothing is stepped, so OnClose itself must have switched the object
        // off.
        if (delay > 0)
        {
            Assert.True(go.ActiveSelf);
            g.H.StepSeconds(delay - 0.05f);
            Assert.True(go.ActiveSelf);
            g.H.StepSeconds(0.1f);
        }
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_panel_opened_again_before_its_close_finished_stays_open()
    {
        using var g = new RecordedGame();
        var a = Make("A");
        a.OnOpen();
        a.OnClose();
        a.OnOpen();
        // Waits well past the 0.3 s of the abandoned close, whose pending switch-off must not hide
        // the reopened panel.
        g.H.StepSeconds(0.5f);
        Assert.True(a.IsOpen && a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_runs_the_callback_once_and_restores_the_slow_down_look()
    {
        using var g = new RecordedGame();
        Quiet();
        var enemy = EnemyAt(4);
        // Gives the enemy the slowed look by hand, which opening a panel must clear.
        enemy.SkeEnemy!.Material = "Snow";
        var a = Make("A");
        int calls = 0;
        a.CloseCallback = () => calls++;
        a.OnOpen();
        Assert.Equal("", enemy.SkeEnemy.Material);
        // Set while the panel is open, so that closing finds a slow-down still running and puts
        // the snow material back.
        DataManager.Instance.TimeSlowDown = 30;
        a.OnClose();
        g.H.StepSeconds(0.35f);
        Assert.Equal(1, calls);
        Assert.Equal(GamePlayResource.Instance.MtSnow, enemy.SkeEnemy.Material);
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(true, -1, 0)]
    [InlineData(false, 0, 0)]
    public void A_video_panel_opened_at_the_daily_cap_counts_one_more_showing(bool videoPanel, int offsetFromCap, int added)
    {
        using var g = new RecordedGame();
        var a = Make("A");
        a.IsVideoContainPanel = videoPanel;
        var gd = DataManager.Instance.GD;
        // Places the count relative to the configured cap. Exactly at the cap a video panel adds
        // one; one below it, or with a panel without video, the count stays put.
        gd.AdsShowCount = GamePlayResource.Instance.AdsConfig.MaxAdsShow + offsetFromCap;
        int before = gd.AdsShowCount;
        a.OnOpen();
        Assert.Equal(before + added, gd.AdsShowCount);
    }

    [Fact]
    public void Panels_open_and_close_in_real_time_while_the_game_is_paused()
    {
        using var g = new RecordedGame();
        var a = Make("A");
        a.OnOpen();
        Time.TimeScale = 0;
        // Exactly the length of the opening animation, so its progress must have reached 1.
        g.H.StepSeconds(0.3f);
        // The opening animation ran although game time stood still.
        Assert.Equal(1f, a.Anim!.Progress, 2);
        a.OnClose();
        g.H.StepSeconds(0.35f);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }
}
