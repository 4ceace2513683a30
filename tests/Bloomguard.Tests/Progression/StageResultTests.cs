/*
 * Plays stages to a win or a loss and checks what the result popups pay, show and leave behind.
 * Each test sets the saved counters first, then lets the fixture kill the boss or lose its wave,
 * since the popup reads those counters as it opens. From there the test presses a button or calls
 * its handler and steps the clock until the popup has moved on. The win tests cover the video
 * multiplier, the gold, the chapter key and the rating prompt. The lose tests cover the
 * consolation, the skip and the offers paid with gems or a stored charge.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Progression.ProgressionFixture;

namespace Bloomguard.Tests.Progression;

public class StageResultTests
{
    /// <summary>
    /// The rows sit on both sides of each change: one decline still offers double, two to four
    /// offer triple, and five goes back to double.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    public void The_win_video_offers_three_times_after_two_declines_and_twice_again_from_the_fifth(int declines, int multiplier)
    {
        using var h = AtStage(2);
        Dm.GD.X2WinRewardCount = declines;
        KillBoss(h);
        Assert.True(Win.IsOpen);
        Assert.Equal(string.Format(Language.GetKey("GET_X"), multiplier), Win.TxtWatch!.Text);
    }

    public enum Claim { Plain, Video, Timer }

    /// <summary>
    /// In the fourth row running double income already pays twice, so the video is withheld
    /// although the network is there. In the second, two declines make the video worth three times
    /// the reward.
    /// </summary>
    [Theory]
    // declines before, double income running, network, how it is claimed, paid factor, video shown, declines after
    [InlineData(0, false, true, Claim.Plain, 1, true, 1)]
    [InlineData(2, false, true, Claim.Video, 3, true, 0)]
    [InlineData(0, false, true, Claim.Video, 2, true, 0)]
    [InlineData(3, true, true, Claim.Plain, 2, false, 4)]
    [InlineData(0, false, false, Claim.Plain, 1, false, 1)]
    [InlineData(1, false, true, Claim.Timer, 1, true, 1)]
    public void The_win_pays_the_stages_gold_times_its_multiplier(int declines, bool doubleRich, bool online, Claim claim, int factor, bool video, int declinesAfter)
    {
        using var h = AtStage(2);
        h.Device.Reachability = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        Dm.GD.X2WinRewardCount = declines;
        if (doubleRich) { Dm.GD.DoubleRiching = true; Dm.GD.TimeDoubleRich = 100; }
        // Read by the number of the stage being won. The current stage has already moved on once
        // the boss is dead.
        double reward = Game.GamePlayResource.Instance.LevelRewardDatas[2].WinReward;
        double gold = Dm.Gold;

        KillBoss(h);
        Assert.Equal(video, Win.BtnWatch!.GameObject.ActiveSelf);
        // Without the video button the claim button moves to the middle, at X = 0.
        Assert.Equal(video ? ClaimWinPanel.ClaimWithVideoX : 0, Win.BtnClaim!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        // The game stands still while the popup is open, and opening it pays nothing yet.
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(gold, Dm.Gold);

        switch (claim)
        {
            case Claim.Plain: Win.BtnClaim.Btn!.Click(); break;
            case Claim.Video: Win.ClaimX2(); break; // as the adverts code calls it once the video is watched
            case Claim.Timer: break;
        }
        // Waits past the automatic claim in every case. The timer row is paid by it, and the other
        // rows show that no second payment follows a claim already made. Time scale is zero here,
        // so the countdown cannot depend on scaled time.
        h.StepSeconds(ClaimRewardPanel.AutoClaimSeconds + 0.5f);
        Assert.Equal(gold + reward * factor, Dm.Gold);
        Assert.Equal(claim != Claim.Timer, Win.ClaimByAction);
        // A plain claim adds one decline even when no video was offered, a watched video resets
        // the count to zero, and the timer leaves it as it was.
        Assert.Equal(declinesAfter, Dm.GD.X2WinRewardCount);
        Assert.Equal(1, Time.TimeScale);
    }

    public enum After { Bundle, Closed, Celebration }

    /// <summary>
    /// Keys are counted within the chapter, so winning stage 24 gives 5/30, as the second chapter
    /// starts at stage 20. The win of stage 20 opens on the full 20/20 bar of the chapter before
    /// and only then turns to 1/30.
    /// </summary>
    [Theory]
    // stage won, what follows the key, keys shown before and after, milestone reward (angry, fast generation, gems)
    [InlineData(4, After.Bundle, "4/20", "5/20", 2, 0, 3)]
    [InlineData(9, After.Bundle, "9/20", "10/20", 0, 0, 5)]
    [InlineData(5, After.Closed, "5/20", "6/20", 0, 0, 0)]
    [InlineData(19, After.Celebration, "19/20", "20/20", 0, 0, 0)]
    [InlineData(20, After.Closed, "20/20", "1/30", 0, 0, 0)]
    [InlineData(24, After.Bundle, "4/30", "5/30", 0, 2, 3)]
    public void A_win_flies_its_key_into_the_bar_and_a_milestone_pays_its_reward(int stage, After after, string before, string keys, int angry, int fast, int gems)
    {
        using var h = AtStage(stage);
        KillBoss(h);
        Assert.Equal(stage + 1, Dm.GD.CurrentStage); // the board moved on behind the popup
        Assert.Equal(before, Win.TxtKey!.Text);
        Win.BtnClaim!.Btn!.Click();
        h.StepSeconds(4f);

        Assert.Equal(keys, Win.TxtKey.Text);
        var bundle = Hud.RewardPanel!;
        Assert.Equal(after == After.Bundle, bundle.IsOpen);
        Assert.Equal(after == After.Celebration, Hud.UnlockChapterPanel!.Showing);
        Assert.False(Win.IsOpen);
        if (after == After.Bundle)
        {
            Assert.Equal(Language.GetKey("TXT_KEY_REWARD"), bundle.TxtTitle!.Text);
            Assert.Equal((angry, fast, gems), (bundle.AB, bundle.FG, bundle.Gem));
        }
        // The bar is measured against the chapter's fourth milestone, so 6 keys of 20 fill 0.3 of
        // it. Only the rows where nothing else opens are checked.
        if (after == After.Closed && Win.PrgKey is { } bar)
            Assert.Equal(Dm.KeyByChap / (float)Game.GamePlayResource.Instance.MapData[Dm.Chapter].KeyData[3].KeyNeed, bar.FillAmount, 3);
    }

    /// <summary>
    /// The first row only arms the prompt, and that win is not counted, so the count stays at 0. In
    /// the last row the count stays at 4 because the limit on prompts has been reached.
    /// </summary>
    [Theory]
    // armed before, wins counted, prompts shown so far, wins counted after
    [InlineData(false, 0, 0, 0)]
    [InlineData(true, 3, 0, 4)]
    [InlineData(true, 4, 0, 0)]  // the fifth win prompts and starts the count again
    [InlineData(true, 4, 3, 4)]  // three prompts are enough
    public void The_rating_prompt_is_armed_by_the_first_win_past_stage_six_then_counts_every_fifth(bool armed, int wins, int shown, int winsAfter)
    {
        using var h = AtStage(7);
        Dm.GD.CanShowRate = armed;
        Dm.GD.WinForShowRateCount = wins;
        Dm.GD.ShowRateCount = shown;
        KillBoss(h);
        Win.BtnClaim!.Btn!.Click();
        h.StepSeconds(3f);
        Assert.True(Dm.GD.CanShowRate);
        Assert.Equal(winsAfter, Dm.GD.WinForShowRateCount);
    }

    [Fact]
    public void Losing_the_boss_wave_pays_the_consolation_then_restarts_the_stage_with_the_normal_music_and_no_alarm()
    {
        using var h = AtStage(3);
        var sc = SoundController.Instance;
        double consolation = Game.GamePlayResource.Instance.LevelRewardDatas[3].LoseReward;
        double gold = Dm.Gold;
        LoseBossWave(h);

        Assert.True(Lose.IsOpen);
        Assert.Equal(0, Time.TimeScale);
        h.StepSeconds(6f); // nothing moves on by itself: the offer follows the claim
        Assert.True(Lose.IsOpen);
        Assert.Equal(gold, Dm.Gold);

        Lose.BtnClaim!.Btn!.Click();
        // No step lies between click and check: the consolation is paid at once, and only the
        // offer takes time to appear.
        Assert.Equal(gold + consolation, Dm.Gold);
        Assert.False(Lose.BtnClaim.GameObject.ActiveSelf);
        h.StepSeconds(1.1f);
        Assert.True(Lose.GOBoost!.ActiveSelf);
        // The skip button is held back at first: hidden 1.1 s after the claim, there by 4.1 s. The
        // boss music plays on until it is pressed.
        Assert.False(Lose.GOBtnSkip!.ActiveSelf);
        h.StepSeconds(3f);
        Assert.True(Lose.GOBtnSkip.ActiveSelf);
        Assert.Equal("bgBoss", sc.CurrentBgm);

        Lose.GOBtnSkip.GetComponent<Button>()!.Click();
        h.StepSeconds(1.5f);
        Assert.False(Lose.IsOpen);
        Assert.Equal("BGM1", sc.CurrentBgm);
        Assert.False(sc.WarningRunning);
        // A loss replays the same stage from its first wave, and the game-over flag must be down
        // again or the restarted stage would still count as lost.
        Assert.Equal(3, Dm.GD.CurrentStage);
        Assert.Equal(0, Gpc.CurrentWave);
        Assert.False(Gpc.didShowGameOver);
    }

    public enum Offer { FastGenGems, FairyGems }

    /// <summary>
    /// The gem counts sit exactly at the price and one below it: 4 buys fast generation and 3 does
    /// not, 3 buys the fairy's plants and 2 does not.
    /// </summary>
    [Theory]
    // stage, charges, gems, offer taken, which offer shows, accepted
    [InlineData(25, 0, 4, Offer.FastGenGems, true)]
    [InlineData(25, 0, 3, Offer.FastGenGems, false)]
    [InlineData(3, 0, 3, Offer.FairyGems, true)]
    [InlineData(3, 0, 2, Offer.FairyGems, false)]
    public void The_lose_offer_sells_fast_generation_or_drone_plants_for_gems(int stage, int charges, int gems, Offer offer, bool accepted)
    {
        using var h = AtStage(stage);
        Dm.GD.BoostFastGen = charges;
        Dm.Gem = gems;
        LoseBossWave(h);
        Lose.BtnClaim!.Btn!.Click();
        h.StepSeconds(1.1f);
        bool fairy = offer == Offer.FairyGems;
        Assert.Equal(fairy, Lose.GOFairy!.ActiveSelf);
        Assert.Equal(!fairy, Lose.GOFastGen!.ActiveSelf);
        Assert.Equal((charges > 0, charges <= 0), (Lose.GOHave!.ActiveSelf, Lose.GOGem!.ActiveSelf));

        // Calls the purchase handler directly, so the result depends on the gems alone and not on
        // the button.
        if (fairy) Lose.OnFairyGem(); else Lose.OnGem();
        h.StepSeconds(3f);

        int price = fairy ? ClaimLosePanel.FairyGemPrice : ClaimLosePanel.FastGenGemPrice;
        // A refusal must cost nothing and keep the popup open, so the player can still choose
        // something else.
        Assert.Equal(accepted ? gems - price : gems, Dm.Gem);
        Assert.Equal(!accepted, Lose.IsOpen);
        if (!accepted) Assert.Equal(Language.GetKey("TXT_NOT_ENOUGH_GEM"), NoticeUI.Instance.LastNotice);
        else if (fairy) Assert.Equal(ClaimLosePanel.FairyPlants, Gpc.GridPlants.Count(s => s.CurrentPlant != null));
        else Assert.True(Gpc.FastGen);
        // Works because the board starts without plants, so any plant found here would have come
        // from the refused purchase.
        if (!accepted) Assert.DoesNotContain(Gpc.GridPlants, s => s.CurrentPlant != null);
    }

    [Fact]
    public void A_stored_charge_shows_the_use_button_and_using_it_starts_fast_generation()
    {
        using var h = AtStage(25);
        Dm.GD.BoostFastGen = 2;
        LoseBossWave(h);
        // The quantity is already filled in when the popup opens, before the claim brings the
        // offer into view.
        Assert.Equal("x2", Lose.TxtQty!.Text);
        Lose.BtnClaim!.Btn!.Click();
        h.StepSeconds(1.1f);
        Assert.True(Lose.GOHave!.ActiveSelf);
        Assert.False(Lose.GOWatch!.ActiveSelf);
        Lose.BtnHave!.Btn!.Click();
        h.StepSeconds(0.5f);
        Assert.False(Lose.IsOpen);
        // Exactly one of the two charges is spent.
        Assert.Equal(1, Dm.GD.BoostFastGen);
        Assert.True(Gpc.FastGen);
    }
}
