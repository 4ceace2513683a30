/*
 * Takes the golden pot, the money tree and the doubling popup through their possible answers and
 * checks what the player ends up with. Tests with videos use AdvertGame, where the fake service
 * raises either a finished or a closed video. Payment follows some time after that event, so each
 * test steps the game before it looks at gold, gems or the board. The golden pot tests share
 * GoldenPot, which clears the board and puts the pot on slot 2, where the result is later read.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Retention;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The golden pot's offer, the money tree and the free gems' doubling video: what each pays, and that refusing or an unfinished video pays nothing.</summary>
public class OfferPanelTests
{
    private static UIController Ui => UIController.Instance;

    /// <summary>A golden pot on slot 2 with nothing else on the board.</summary>
    private static PlantController GoldenPot()
    {
        foreach (var slot in Gpc.GridPlants) slot.CurrentPlant?.ThrowToTrash(false);
        // The level is kept at 0 or above, since AutoLevelPlant may be negative.
        var plant = Gpc.AddPlant(PlantShowUpType.Gold, Math.Max(0, Dm.AutoLevelPlant), 2, false)!;
        Assert.True(plant.IsGoldPlant);
        return plant;
    }

    /// <summary>
    /// Four fifths of the level's price, made whole, with 2 as the floor: 10 gives 8, 13 gives 10.4
    /// and so 10, while 1 would give 0.8 and is raised to 2.
    /// </summary>
    [Theory]
    // video level's plant gem price, offered gem price
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(10, 8)]
    [InlineData(13, 10)]
    public void The_golden_plant_costs_a_fifth_less_than_its_level_and_never_under_two_gems(int levelPrice, int offered)
    {
        Assert.Equal(offered, GoldenPlantPanel.PriceFor(levelPrice));
    }

    public enum Choice { Free, Gems, TooFewGems, Refuse }

    /// <summary>
    /// Free puts the automatic level on the slot and gems put the higher offer, the video level,
    /// there. Refusing empties the slot, and too few gems leave pot, gems and panel as they were.
    /// </summary>
    [Theory]
    [InlineData(Choice.Free)]
    [InlineData(Choice.Gems)]
    [InlineData(Choice.TooFewGems)]
    [InlineData(Choice.Refuse)]
    public void The_golden_pot_is_replaced_by_the_chosen_plant_or_thrown_away(Choice choice)
    {
        using var h = Started();
        Quiet();
        Dm.GD.CurrentStage = 40;
        var panel = Ui.GoldenPlantPanel!;
        var pot = GoldenPot();
        pot.OnTapPot();
        Assert.True(panel.IsOpen);
        int price = panel.GemPrice;
        // One gem short is the closest refusal. The 5 extra in the other cases show that just the
        // price is taken, not the whole purse.
        Dm.Gem = choice == Choice.TooFewGems ? price - 1 : price + 5;
        int gems = Dm.Gem;

        switch (choice)
        {
            case Choice.Free: panel.OnClaim(); break;
            case Choice.Gems: case Choice.TooFewGems: panel.OnBuyGem(); break;
            case Choice.Refuse:
                h.Step(30);
                // Refusing goes through a real tap on the close button, after 30 frames for the
                // opening animation.
                h.Tap(panel.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!.GameObject.GetComponent<RectTransform>()!.WorldRect.Center);
                break;
        }
        // Well past the pot's own clock: a kept pot must not have thrown itself away.
        h.StepSeconds(choice == Choice.TooFewGems ? 10f : 1f);

        var onSlot = Gpc.GridPlants[2].CurrentPlant;
        switch (choice)
        {
            case Choice.Free:
                Assert.Equal(Dm.AutoLevelPlant, onSlot!.Level);
                Assert.Equal(gems, Dm.Gem);
                break;
            case Choice.Gems:
                Assert.Equal(Dm.VideoLevelPlant, onSlot!.Level);
                Assert.Equal(gems - price, Dm.Gem);
                // Paying with gems must not use up the level's one free video.
                Assert.False(Dm.GD.PlantVideoBuy[Dm.VideoLevelPlant]);
                break;
            case Choice.TooFewGems:
                Assert.Same(pot, onSlot);
                Assert.True(onSlot!.IsGoldPlant);
                Assert.Equal(gems, Dm.Gem);
                Assert.True(panel.IsOpen);
                break;
            case Choice.Refuse:
                Assert.Null(onSlot);
                break;
        }
        if (choice != Choice.TooFewGems) Assert.False(panel.IsOpen);
        if (onSlot != null && choice != Choice.TooFewGems) Assert.False(onSlot.IsPot);
    }

    /// <summary>
    /// With a video on offer the gem button keeps its starting position beside the watch button.
    /// Once the level's video is used it stands alone, and its x becomes 0.
    /// </summary>
    [Fact]
    public void A_golden_plant_video_pays_only_when_watched_and_is_offered_once_per_level()
    {
        using var g = AdvertGame.WithFake();
        Dm.GD.CurrentStage = 40;
        var panel = Ui.GoldenPlantPanel!;
        var pot = GoldenPot();
        panel.SetupData(pot);
        Assert.True(panel.GOBtnWatch!.ActiveSelf);
        Assert.Equal(panel.StartPosBtnGem, panel.TfBtnGem!.AnchoredPosition.X);

        panel.OnWatch();
        g.Fake!.RaiseVideoClosed();
        g.H.StepSeconds(0.3f);
        // A video closed early keeps the very same pot on the slot, so it can be tried again.
        Assert.Same(pot, Gpc.GridPlants[2].CurrentPlant);

        panel.OnWatch();
        g.Fake.RaiseRewarded();
        g.H.StepSeconds(0.5f);
        int level = Dm.VideoLevelPlant;
        Assert.Equal(level, Gpc.GridPlants[2].CurrentPlant!.Level);
        Assert.True(Dm.GD.PlantVideoBuy[level]);

        // The level's one free video is used: the next golden pot offers gems only.
        panel.SetupData(GoldenPot());
        Assert.False(panel.GOBtnWatch.ActiveSelf);
        Assert.Equal(0, panel.TfBtnGem.AnchoredPosition.X);
    }

    public enum Tree { Gold, Gems, Unfinished }

    /// <summary>
    /// Gold pays half the current plant price and gems pay GemReward, never both. An unfinished
    /// video pays neither and leaves the offer open.
    /// </summary>
    [Theory]
    [InlineData(Tree.Gold)]
    [InlineData(Tree.Gems)]
    [InlineData(Tree.Unfinished)]
    public void The_money_tree_pays_half_a_plant_or_three_gems_for_a_finished_video(Tree pick)
    {
        using var g = AdvertGame.WithFake();
        Dm.GD.DoneHardTut = true;
        var panel = Ui.MoneyTreePanel!;
        int level = Dm.ShopLevelPlant;
        // Set before the price is read, so that the expected half and the panel's offer rest on
        // the same number of purchases.
        Dm.GD.PlantBuyCount[level] = 3;
        double half = 0.5 * Ui.PlantPrice(level);
        Dm.Gold = 0;
        Dm.Gem = 0;
        int watched = Dm.GD.CountWatchFreeGemMoneyTree;
        panel.OnOpen();
        Assert.Equal(half, panel.CoinGet);
        Assert.Equal(ToolHelper.FormatDouble(half), panel.TxtCoin!.Text);

        if (pick == Tree.Gems) panel.OnWatchGem(); else panel.OnWatchGold();
        if (pick == Tree.Unfinished) g.Fake!.RaiseVideoClosed(); else g.Fake!.RaiseRewarded();
        g.H.StepSeconds(0.5f);

        Assert.Equal(pick == Tree.Gold ? half : 0, Dm.Gold);
        Assert.Equal(pick == Tree.Gems ? MoneyTreePanel.GemReward : 0, Dm.Gem);
        // Only the gem choice counts towards the free gem videos; gold leaves the counter alone.
        Assert.Equal(watched + (pick == Tree.Gems ? 1 : 0), Dm.GD.CountWatchFreeGemMoneyTree);
        Assert.Equal(pick == Tree.Unfinished, panel.IsOpen);
    }

    /// <summary>
    /// Uses fixed numbers, unlike the test above, which takes its expectation from PlantPrice: a
    /// base cost of 1000 with no earlier purchases has to offer 500.
    /// </summary>
    [Fact]
    public void The_money_tree_offer_is_half_of_a_thousand_gold_plant()
    {
        using var h = Started();
        Quiet();
        Dm.GD.DoneHardTut = true;
        var data = GamePlayResource.Instance.PlantDatas[Dm.ShopLevelPlant];
        data.CostBase = 1000;
        Dm.GD.PlantBuyCount[Dm.ShopLevelPlant] = 0;
        Ui.MoneyTreePanel!.OnOpen();
        Assert.Equal(500, Ui.MoneyTreePanel.CoinGet);
    }

    // The built-in mission that counts free gems.
    private const int FreeGemMission = 1;

    public enum Take { AsIs, Doubled, Unfinished, NoVideo }

    /// <summary>
    /// The mission advances by the gems credited, not by the videos watched, so doubling 3 gems
    /// counts 6. Without a payment it stays at 0.
    /// </summary>
    [Theory]
    // how the gems are taken, gems credited, free-gem mission count
    [InlineData(Take.AsIs, 3, 3)]
    [InlineData(Take.Doubled, 6, 6)]
    [InlineData(Take.Unfinished, 0, 0)]
    [InlineData(Take.NoVideo, 0, 0)]
    public void Free_gems_are_doubled_only_by_a_finished_second_video(Take take, int credited, int mission)
    {
        using var g = AdvertGame.WithFake();
        var panel = Ui.DoubleGemPanel!;
        Dm.Gem = 0;
        Dm.GD.CurrentStage = MissionFixture.UnlockStage;
        // Makes the free-gem mission an active one, as its quantity is read at the end.
        MissionFixture.Missions(new[] { FreeGemMission });
        // Nothing at all to show: no video, and no interstitial standing in for it.
        g.Fake!.VideoAvailable = g.Fake.InterstitialLoaded = take != Take.NoVideo;
        panel.SetupData(3);
        Assert.True(panel.IsOpen);
        Assert.Equal("3", panel.TxtGem!.Text);

        if (take == Take.AsIs) panel.OnClaim();
        else panel.OnWatch();
        switch (take)
        {
            case Take.Doubled:
                g.Fake.RaiseRewarded();
                g.H.StepSeconds(0.1f); // the reward arrives
                var counted = new List<string>();
                // Samples the text every 0.05 s for at most 2 s and keeps a value only when it
                // differs from the last one. The result must be 4, 5, 6, so a count that jumps
                // straight to 6 fails.
                for (int i = 0; i < 40 && panel.GemEarn < 6; i++)
                {
                    g.H.StepSeconds(0.05f);
                    if (counted.LastOrDefault() != panel.TxtGem.Text) counted.Add(panel.TxtGem.Text);
                }
                Assert.Equal(new[] { "4", "5", "6" }, counted.Where(t => t != "3"));
                Assert.Equal(0, Dm.Gem); // paid a second after the count ends
                g.H.StepSeconds(1.3f);
                break;
            case Take.Unfinished:
                g.Fake.RaiseVideoClosed();
                g.H.StepSeconds(2f);
                Assert.False(panel.BtnClaim!.interactable); // stays disabled: the video was shown
                break;
            default:
                g.H.StepSeconds(0.5f);
                break;
        }

        Assert.Equal(credited, Dm.Gem);
        Assert.Equal(mission, MissionFixture.Mission(FreeGemMission).Quantity);
        Assert.Equal(take is Take.Unfinished or Take.NoVideo, panel.IsOpen);
        // With nothing to show, the watch button has to stay usable, so that the player can try
        // again.
        if (take == Take.NoVideo) Assert.True(panel.BtnWatch!.interactable);
    }

    /// <summary>
    /// The amount is drawn between the configured minimum and maximum, so it is read from the
    /// popup. Finishing the first video credits nothing by itself; the claim then pays exactly that
    /// amount.
    /// </summary>
    [Fact]
    public void A_free_gem_video_opens_the_doubling_popup_instead_of_paying_at_once()
    {
        using var g = AdvertGame.WithFake();
        Dm.Gem = 0;
        g.GemShop.OnWatchDone();
        var panel = Ui.DoubleGemPanel!;
        Assert.True(panel.IsOpen);
        Assert.Equal(0, Dm.Gem);
        int won = panel.GemEarn;
        var ads = GamePlayResource.Instance.AdsConfig;
        Assert.InRange(won, ads.MinAdsGem, ads.MaxAdsGem);
        panel.OnClaim();
        g.H.StepSeconds(0.5f);
        Assert.Equal(won, Dm.Gem);
    }
}
