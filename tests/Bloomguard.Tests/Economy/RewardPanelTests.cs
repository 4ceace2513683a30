/*
 * Drives the reward popups of the started game through their public handlers and checks what
 * reaches the player: gold, gems, boosts and the counters that decide the next offer. A test
 * typically sets the state in Dm, opens a popup, records the balances, presses a button by calling
 * its handler, and then steps the harness clock so that counts and closing animations can run.
 * Balances are compared with the recorded ones, so the starting amounts don't matter. The harness
 * is held by a using declaration and disposed when the test ends.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

public class RewardPanelTests
{
    private static UIController Ui => UIController.Instance;
    private static OfflineRewardPanel Offline => Ui.OfflineRewardPanel!;
    private static ClaimUnlockPlantPanel NewPlant => Ui.ClaimUnlockPlantPanel!;

    /// <summary>
    /// This method hides the statically imported one of the same name, so the fixture's version has
    /// to be called by its qualified name; a bare Quiet() here would call itself without end. The
    /// caller disposes the harness.
    /// </summary>
    private static GameHarness Quiet()
    {
        var h = Started();
        Board.BoardFixture.Quiet();
        return h;
    }

    private static (string Video, string Gem) Captions => (Offline.TxtX2!.Text, Offline.TxtX3!.Text);

    [Fact]
    public void Declining_the_offline_multipliers_makes_the_next_offers_better_and_then_starts_over()
    {
        using var h = Quiet();
        // Rows hold the two captions and the count left after a plain claim, and each row starts
        // from the count of the one before. The count runs 0, 1, 3, 5 and back to 0: at 5 the top
        // offers are shown once more, and the last row repeats the first.
        var expected = new[]
        {
            ("Get x2", "Get x3", 1),
            ("Get x3", "Get x5", 3),
            ("Get x5", "Get x10", 5),
            ("Get x5", "Get x10", 0),
            ("Get x2", "Get x3", 1),
        };
        foreach (var (video, gem, countAfter) in expected)
        {
            Dm.CalcOfflineTime(600);
            Assert.Equal((video, gem), Captions);
            double gold = Dm.Gold;
            Offline.OnClaimBtn();
            Assert.Equal(gold + Offline.GoldBefore, Dm.Gold);
            h.StepSeconds(0.5f);
            Assert.False(Offline.GameObject.ActiveSelf);
            Assert.Equal(1, Time.TimeScale);
            Assert.Equal(countAfter, Dm.GD.OfflineRewardCount);
        }
    }

    public enum Press { Video, Gems }

    /// <summary>
    /// Columns are the count, the button, the gems held, the factor paid, then the gems and the
    /// count left. In the last row the gem button at count 3 pays ten times the offer, takes 5 of 9
    /// gems to leave 4, and moves the count to 4.
    /// </summary>
    [Theory]
    [InlineData(0, Press.Video, 0, 2, 0, 0)]
    [InlineData(1, Press.Gems, 5, 5, 0, 1)]   // exactly five gems are enough
    [InlineData(0, Press.Gems, 4, 1, 4, 1)]   // four are refused: claimed plain, which moves the count on
    [InlineData(2, Press.Video, 0, 5, 0, 3)]  // from 2 every claim moves the count on
    [InlineData(3, Press.Gems, 9, 10, 4, 4)]
    public void An_offline_multiplier_counts_the_gold_up_and_claims_it(int count, Press press, int gems, int factor, int gemsAfter, int countAfter)
    {
        using var h = Quiet();
        Dm.Gem = gems;
        Dm.GD.OfflineRewardCount = count;
        int adsShown = Dm.GD.AdsShowCount;
        Dm.CalcOfflineTime(600);
        // Read before the press, so that the factor below applies to the plain offer.
        double offered = Offline.Gold;
        double gold = Dm.Gold;

        if (press == Press.Video) Offline.OnWatchDone(); // as the adverts code calls it once the video is watched
        else Offline.OnX3();
        // A factor of 1 marks the refused case: the notice appears, nothing is paid, and the popup
        // has to be claimed by hand. In the other cases the claim follows without a further press.
        if (factor == 1)
        {
            Assert.Equal(Language.GetKey("TXT_NOT_ENOUGH_GEM"), NoticeUI.Instance.LastNotice);
            Offline.OnClaimBtn();
        }
        else
        {
            Assert.False(Offline.BtnX2!.interactable || Offline.BtnX3!.interactable);
            h.StepSeconds(0.3f);
            Assert.Equal(ToolHelper.FormatDouble(offered), Offline.TxtGold!.Text); // the count waits half a second
            Assert.Equal(gold, Dm.Gold);
        }
        // Long enough for the half-second wait, the count and the closing to finish.
        h.StepSeconds(2f);

        Assert.Equal(gold + offered * factor, Dm.Gold, 6);
        Assert.Equal(gemsAfter, Dm.Gem);
        Assert.Equal(countAfter, Dm.GD.OfflineRewardCount);
        Assert.Equal(adsShown + (press == Press.Video ? 1 : 0), Dm.GD.AdsShowCount);
        Assert.False(Offline.IsOpen);
    }

    [Fact]
    public void A_doubled_reward_counts_up_after_half_a_second_and_a_claim_during_the_count_pays_the_double_once()
    {
        using var h = Quiet();
        Offline.SetupData(100.0, true);
        // With true as its second argument, SetupData(100) sets Gold to the 200 to be paid and
        // keeps 100 in GoldBefore, where the shown number starts.
        Assert.Equal((200.0, 100.0), (Offline.Gold, Offline.GoldBefore));
        h.StepSeconds(0.45f);
        Assert.Equal("100", Offline.TxtGold!.Text);
        h.StepSeconds(0.3f);
        int shown = int.Parse(Offline.TxtGold.Text, System.Globalization.CultureInfo.InvariantCulture);
        // 0.75 seconds have passed, so the count has left 100 but not reached 200; the claim below
        // therefore interrupts it midway.
        Assert.InRange(shown, 101, 199);
        double gold = Dm.Gold;
        Offline.OnClaimBtn();
        // The claim pays the full 200, not the number shown at that moment.
        Assert.Equal(gold + 200, Dm.Gold);
        Offline.OnClaimBtn(); // a second tap while the popup closes
        h.StepSeconds(2f);
        Assert.Equal(gold + 200, Dm.Gold); // the stopped count claims nothing more
        // The text still shows the number from the moment of the claim, which proves that the
        // count stopped.
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), Offline.TxtGold.Text);
    }

    /// <summary>
    /// Columns are whether the button is pressed, the current stage, and whether an interstitial
    /// request is expected. It takes both a press and a late enough stage: stage 10 with a press
    /// makes one, while stage 1 with a press does not.
    /// </summary>
    [Theory]
    [InlineData(false, 10, false)] // untouched: claimed by the timer, so no interstitial
    [InlineData(true, 10, true)]
    [InlineData(true, 1, false)]   // too early in the game for interstitials
    public void A_new_plant_reward_claims_itself_after_five_real_seconds(bool press, int stage, bool interstitial)
    {
        using var h = Quiet();
        Dm.GD.CurrentStage = stage;
        const int level = 7; // a level with a gem prize
        int prize = GamePlayResource.Instance.PlantDatas[level].GemPrizeUnlock;
        Assert.True(prize > 0);
        double gold = Dm.Gold;
        int gems = Dm.Gem;
        float gameTime = Time.GameTime;
        int interstitials = Dm.GD.AdsShowCountRemoveAds; // every paced request counts, shown or not

        NewPlant.SetupData(level);
        Assert.True(NewPlant.IsOpen);
        // The popup stops game time, so its five-second timer has to run on real time.
        Assert.Equal(0, Time.TimeScale);
        if (press)
        {
            h.StepSeconds(1f);
            NewPlant.OnClaimBtn();
        }
        else
        {
            // 4.8 seconds stay just short of the timer and the further 0.4 cross it at 5.2.
            h.StepSeconds(4.8f);
            Assert.True(NewPlant.IsOpen);
            Assert.Equal(gold, Dm.Gold);
            Assert.Equal(gameTime, Time.GameTime); // the game stood still
            h.StepSeconds(0.4f);
        }
        Assert.False(NewPlant.IsOpen);
        // ClaimByAction tells a pressed claim from one made by the timer.
        Assert.Equal(press, NewPlant.ClaimByAction);
        Assert.Equal(gold + NewPlant.Gold, Dm.Gold);
        h.StepSeconds(0.5f);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(gems + prize, Dm.Gem);
        Assert.Equal(interstitials + (interstitial ? 1 : 0), Dm.GD.AdsShowCountRemoveAds);
    }

    [Fact]
    public void A_merge_to_a_new_level_pays_on_claim_worth_one_purchase_of_its_reward_plant()
    {
        using var h = Quiet();
        Dm.GD.HighestPlantLevel = 5;
        Dm.GD.PlantBuyCount[4] = 3;
        // Plant levels count from zero: two plants of 5 merge into a 6, above the highest of 5 set
        // here, so the popup opens and names it level 7.
        var first = Plant(0, 5);
        Plant(1, 5);
        Assert.True(first.MergeAuto(false));
        Assert.True(h.RunUntil(() => NewPlant.IsOpen, 2));
        // Level 7's reward plant is level 5 (index 4), priced with the purchases made of it.
        Assert.Equal(Ui.PlantPrice(4), NewPlant.Gold);
        Assert.Equal(string.Format(Language.GetKey("TXT_LEVEL"), 7), NewPlant.TxtLevel!.Text);
        double gold = Dm.Gold;
        // The gold is paid by this claim and not by the merge, so the balance is read after the
        // popup has opened.
        NewPlant.OnClaimBtn();
        Assert.Equal(gold + Ui.PlantPrice(4), Dm.Gold);
    }

    /// <summary>
    /// The first row meets the three conditions and each later row breaks a single one. Level 4 is
    /// the fifth level, as levels count from zero.
    /// </summary>
    [Theory]
    [InlineData(4, true, 0, true)]
    [InlineData(3, true, 0, false)]    // too low a level
    [InlineData(4, false, 0, false)]   // no connection
    [InlineData(4, true, 100, false)]  // double income running
    public void The_new_plant_video_is_offered_from_level_five_online_without_double_income(int level, bool online, int doubleRich, bool offered)
    {
        using var h = Quiet();
        h.Device.Reachability = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        Dm.TimeDoubleRich = doubleRich;
        NewPlant.SetupData(level);
        Assert.Equal(offered, NewPlant.BtnWatch!.GameObject.ActiveSelf);
        // Without the video button the claim button stands at x 0; with it, the claim button moves
        // to ClaimXWithVideo.
        Assert.Equal(offered ? NewPlant.ClaimXWithVideo : 0, NewPlant.BtnClaim!.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Of these counts only 3 gives the triple offer; 0 and 5 both give the double.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Watching_the_new_plant_video_multiplies_gold_and_gems_and_resets_the_count(int count, int multiplier)
    {
        using var h = Quiet();
        h.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        Dm.GD.X2UnlockPlantRewardCount = count;
        const int level = 7;
        int prize = GamePlayResource.Instance.PlantDatas[level].GemPrizeUnlock;
        NewPlant.SetupData(level);
        Assert.Equal(string.Format(Language.GetKey("GET_X"), multiplier), NewPlant.TxtWatch!.Text);
        // The offer and both balances are read before the video is reported as watched, so the
        // multiplier is measured against the plain reward.
        double offered = NewPlant.Gold;
        double gold = Dm.Gold;
        int gems = Dm.Gem;

        NewPlant.OnWatchDone();
        Assert.False(NewPlant.BtnClaim!.interactable || NewPlant.BtnWatch!.interactable);
        // The count is reset at once, before the multiplied reward has been counted up and paid.
        Assert.Equal(0, Dm.GD.X2UnlockPlantRewardCount);
        h.StepSeconds(2.5f);
        Assert.Equal(gold + offered * multiplier, Dm.Gold);
        Assert.Equal(gems + prize * multiplier, Dm.Gem);
        Assert.Equal((prize * multiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), NewPlant.TxtGem!.Text);
    }

    /// <summary>
    /// Level 7 has a gem prize and level 5 has none.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(5, false)]
    public void The_gem_prize_shows_only_when_the_level_has_one_and_the_gold_moves_aside_for_it(int level, bool gems)
    {
        using var h = Quiet();
        NewPlant.SetupData(level);
        // The gold text sits in a group, and it is the group's position that shifts.
        var goldGroup = NewPlant.TxtGold!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(gems, NewPlant.TxtGem!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(gems ? NewPlant.GoldXWithGem : 0, goldGroup.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Plain_claims_past_level_four_bring_the_triple_offer_nearer()
    {
        using var h = Quiet();
        // At a highest level of 3 a plain claim leaves the count at 0. At 4 two claims bring it to
        // 2, where Multiplier already reads 3.
        Dm.GD.HighestPlantLevel = 3;
        NewPlant.OnAddMultiplier();
        Assert.Equal(0, Dm.GD.X2UnlockPlantRewardCount);
        Dm.GD.HighestPlantLevel = 4;
        NewPlant.OnAddMultiplier();
        NewPlant.OnAddMultiplier();
        Assert.Equal((2, 3), (Dm.GD.X2UnlockPlantRewardCount, NewPlant.Multiplier));
    }

    /// <summary>
    /// Amounts follow the argument order of SetupData: angry, fast generation, auto merge, double
    /// income, gems, slow down. The first bundle therefore holds two gems and no boost.
    /// </summary>
    public static TheoryData<int[]> Bundles => new()
    {
        new[] { 0, 0, 0, 0, 2, 0 },
        new[] { 1, 2, 3, 4, 5, 6 },
        new[] { 3, 0, 0, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_bundle_shows_what_it_holds_and_flies_each_boost_to_its_button(int[] amounts)
    {
        using var h = Quiet();
        var p = Ui.RewardPanel!;
        // These balances, the groups and the texts must keep the order of the amounts, since they
        // are matched by index.
        var before = new[] { Dm.BoostAngry, Dm.BoostFastGen, Dm.BoostAutoMerge, Dm.BoostDoubleRich, Dm.Gem, Dm.BoostSlowDown };
        p.SetupData(amounts[0], amounts[1], amounts[2], amounts[3], amounts[4], amounts[5], "KEY REWARD");
        Assert.Equal("KEY REWARD", p.TxtTitle!.Text);
        var groups = new[] { p.GOAB, p.GOFG, p.GOAM, p.GODR, p.GOGem, p.GOSD };
        var texts = new[] { p.TxtAB, p.TxtFG, p.TxtAM, p.TxtDR, p.TxtGem, p.TxtSD };
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(amounts[i] > 0, groups[i]!.ActiveSelf);
            if (amounts[i] > 0) Assert.Equal("x" + amounts[i], texts[i]!.Text);
        }

        p.OnClaim();
        h.Step(2);
        // Two frames after the claim the icons are still on their way, so the active ones can be
        // counted by sprite name.
        int flying = h.Runtime.FindObjectsOfType<SpawnableItem>().Count(i => i.GameObject.ActiveInHierarchy && i.Img!.Sprite.StartsWith("icon_boost", StringComparison.Ordinal));
        // One icon flies for each kind of boost, whatever its amount, and gems at index 4 are left
        // out. For 1, 2, 3, 4, 5, 6 that is 6 - 1 = 5 icons; for the gems-only bundle it is 1 - 1
        // = 0.
        Assert.Equal(amounts.Count(a => a > 0) - (amounts[4] > 0 ? 1 : 0), flying);
        var after = new[] { Dm.BoostAngry, Dm.BoostFastGen, Dm.BoostAutoMerge, Dm.BoostDoubleRich, Dm.Gem, Dm.BoostSlowDown };
        // The balances are already credited while the icons fly; the labels on the boost buttons
        // are checked after the flight.
        Assert.Equal(before.Zip(amounts, (b, a) => b + a), after);

        h.StepSeconds(1.5f);
        Assert.Equal(Dm.BoostAngry > 0, Ui.GOTextAngryQty!.ActiveSelf);
        Assert.Equal(Dm.BoostDoubleRich > 0, Ui.GOTextDoubleRichQty!.ActiveSelf);
        Assert.Equal(Dm.BoostSlowDown.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.TxtSlowDownBoostQty!.Text);
        Assert.False(p.GameObject.ActiveSelf);
    }
}
