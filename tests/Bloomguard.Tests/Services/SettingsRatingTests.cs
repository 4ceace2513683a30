using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Progression.ProgressionFixture;

namespace Bloomguard.Tests.Services;

/// <summary>When a stage win brings up the rating popup.</summary>
public class SettingsRatingTests
{
    public static TheoryData<int, bool, bool, int, int, bool, bool> Wins => new()
    {
        // stage won (0-based), rated, armed, wins counted, prompts shown, tutorial on screen, popup opens
        { 4, false, false, 0, 0, false, false },  // the stage after is 5: too early
        { 5, false, false, 0, 0, false, true },   // the first win past it arms and prompts
        { 5, true, false, 0, 0, false, false },   // rated: never again
        { 7, true, true, 4, 0, false, false },
        { 7, false, true, 3, 0, false, false },   // the fourth counted win
        { 7, false, true, 4, 0, false, true },    // the fifth
        { 7, false, true, 4, 2, false, true },
        { 7, false, true, 4, 3, false, false },   // three prompts are enough
        { 5, false, false, 0, 0, true, false },   // a tutorial holds it back
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_rating_popup_opens_half_a_second_after_a_qualifying_win_closes_its_popup(int stage, bool rated, bool armed, int wins, int shown, bool tutorial, bool opens)
    {
        using var h = AtStage(stage);
        var gd = Dm.GD;
        (gd.Rated, gd.CanShowRate, gd.WinForShowRateCount, gd.ShowRateCount) = (rated, armed, wins, shown);
        var tutorialContent = TutorialController.Instance.TutContent!;
        tutorialContent.SetActive(tutorial);
        KillBoss(h);
        Win.BtnClaim!.Btn!.Click();
        // The win popup closes once its key has flown into the bar, and arms the prompt then.
        Assert.True(h.RunUntil(() => !Win.IsOpen, 5));
        var rate = Hud.RatePanel!;
        h.StepSeconds(0.4f);
        Assert.False(rate.IsOpen);
        h.StepSeconds(0.2f);
        Assert.Equal(opens, rate.IsOpen);
        Assert.Equal(shown + (opens ? 1 : 0), gd.ShowRateCount);
        tutorialContent.SetActive(false);
    }

    [Fact]
    public void After_feedback_is_sent_no_win_prompts_for_a_rating()
    {
        using var g = new SettingsGame(s => s.SupportAddress = "help@bloomguard.example");
        Dm.CurrentStage = 7;
        Gpc.RestartStage();
        Quiet();
        Dm.GD.CanShowRate = true;
        Dm.GD.WinForShowRateCount = 4;
        g.Ui.FeedbackPanel!.OnOpen();
        g.H.StepSeconds(0.35f);
        g.H.TapNamed("BtnSend");
        g.H.StepSeconds(0.35f);
        Assert.True(Dm.GD.Rated);

        KillBoss(g.H);
        Win.BtnClaim!.Btn!.Click();
        Assert.True(g.H.RunUntil(() => !Win.IsOpen, 5));
        g.H.StepSeconds(0.6f);
        Assert.False(g.Ui.RatePanel!.IsOpen);
        Assert.Equal(0, Dm.GD.ShowRateCount);
    }
}
