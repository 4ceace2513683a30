/*
 * Checks the main screen's heads-up display against the game's record: gold and gem counters, the
 * quick-buy button, boost and mission locks, panels opened from buttons, rings, countdowns,
 * background and map icon. A test starts a fresh game, mostly through RecordedGame, whose H steps
 * frames and taps while its Audio and Vibrator keep what was played. It then changes DataManager
 * or calls the UI controller, steps if the effect takes time, and compares the controller's fields
 * with the record. UI, data and gameplay are reached through shared singletons, so the game must
 * be started before they are read and disposed before the next test.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Ui;

public class HudTests
{
    /// <summary>
    /// Looked up on each use rather than stored, so a test reads the controller of the game it has
    /// just started.
    /// </summary>
    private static UIController Ui => UIController.Instance;

    /// <summary>
    /// Only coins active in the hierarchy count as flying; Watch relies on a landed coin dropping
    /// out of this list.
    /// </summary>
    private static List<SpawnableItem> FlyingItems() =>
        Runtime.Current.FindObjectsOfType<SpawnableItem>().Where(i => i.GameObject.ActiveInHierarchy).ToList();

    [Fact]
    public void The_hud_starts_with_the_record_counters_english_captions_and_the_loading_overlay_gone()
    {
        using var g = new RecordedGame();
        Assert.True(Ui.UIStarted);
        Assert.Equal("400", Ui.TxtGold!.Text);
        Assert.Equal("0", Ui.TxtGem!.Text);
        Assert.Equal("1", Ui.TxtStageCurrent!.Text);
        Assert.False(Ui.GOStageBefore!.ActiveSelf);
        Assert.False(Ui.LoadingController!.GameObject.ActiveSelf);
        Assert.Equal("Rage", Ui.BtnAngry!.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("Wave", g.H.Find("TxtWaveCaption")!.GetComponent<Label>()!.Text);
        Assert.Equal(Languages.en, Language.Current);
    }

    /// <summary>Steps through a flight, noting after each frame how many coins had landed and what the counter held.</summary>
    private static (int coins, List<(int landed, double shown)> frames) Watch(Bloomguard.Tests.Harness.GameHarness h, Func<double> shown)
    {
        // Holds every coin met so far, so the landed ones are those seen but no longer active: 5
        // seen with 3 still flying means 2 landed.
        var seen = new HashSet<SpawnableItem>();
        var frames = new List<(int, double)>();
        // A fixed run of 240 frames, four seconds at 60 frames a second, long enough for the
        // callers to find the whole flight over in the last entry.
        for (int i = 0; i < 240; i++)
        {
            h.Step();
            var active = FlyingItems();
            seen.UnionWith(active);
            frames.Add((seen.Count - active.Count, shown()));
        }
        return (seen.Count, frames);
    }

    [Fact]
    public void A_rise_in_gold_flies_coins_and_the_counter_steps_by_equal_shares_to_the_exact_total()
    {
        // The counter and the record part ways here: AddGold credits the record at once, while
        // LastGold holds the old 400 until coins land.
        using var g = new RecordedGame(seed: 3);
        Quiet();
        Assert.Equal(400, Ui.LastGold);
        Ui.AddGold(600, new Vector2(0, 0), true, false, Vector2.Zero);
        Assert.Equal(1000, DataManager.Instance.Gold);
        Assert.Equal(400, Ui.LastGold);

        var (coins, frames) = Watch(g.H, () => Ui.LastGold);
        // The number of coins varies between 5 and 6, so the share is worked out from the count
        // seen rather than fixed.
        Assert.InRange(coins, 5, 6);
        // With 5 coins a share is 120, so two landings must show 640; with 6 it is 100 and two
        // landings show 600.
        double share = 600.0 / coins;
        foreach (var (landed, shown) in frames) Assert.Equal(400 + share * landed, shown, 6);
        // Proves the flight ended within the watched frames, so the loop above has also checked
        // the full 1000.
        Assert.Equal(coins, frames[^1].landed);
        Assert.Equal("1 K", Ui.TxtGold!.Text);
        // Visible coins each gave a short pulse as they landed.
        Assert.Equal(coins, g.Vibrator.Pulses.Count(p => p == 20));
    }

    [Fact]
    public void A_fall_in_gold_shows_at_once_without_coins()
    {
        using var g = new RecordedGame();
        Quiet();
        // Writes the record directly instead of going through AddGold; the counter must follow
        // before any frame is stepped.
        DataManager.Instance.Gold -= 150;
        Assert.Equal(250, Ui.LastGold);
        Assert.Equal("250", Ui.TxtGold!.Text);
        // A few frames give a coin the chance to appear before its absence is asserted.
        g.H.Step(3);
        Assert.Empty(FlyingItems());
    }

    [Fact]
    public void Gold_credited_without_show_flies_invisible_coins_counts_up_and_does_not_vibrate()
    {
        using var g = new RecordedGame();
        Quiet();
        // The third argument is false here, which hides the coins but keeps the flight that moves
        // the counter.
        Ui.AddGold(50, new Vector2(1, 1), false, false, Vector2.Zero);
        g.H.Step(2);
        var items = FlyingItems();
        Assert.NotEmpty(items);
        // Zero scale makes the coins invisible while they stay active, which is why FlyingItems
        // still finds them.
        Assert.All(items, i => Assert.Equal(Vector3.Zero, i.Transform.LocalScale));
        // RunUntil reports whether the condition came true before its limit, so a counter stuck
        // short of 400 + 50 fails here.
        Assert.True(g.H.RunUntil(() => Ui.LastGold == 450, 4));
        Assert.Equal("450", Ui.TxtGold!.Text);
        Assert.Empty(g.Vibrator.Pulses);
    }

    [Theory]
    [InlineData(false, "+300")]
    [InlineData(true, "+150 x2")]
    public void Crediting_with_a_floating_number_chimes_and_shows_the_base_amount_under_double_income(bool doubleRich, string text)
    {
        using var g = new RecordedGame();
        Quiet();
        DataManager.Instance.GD.DoubleRiching = doubleRich;
        // The amount passed in already includes the doubling: with double income on, 300 is shown
        // as its half, 150, followed by x2.
        Ui.AddGold(300, Vector2.Zero, true, true, new Vector2(0, 2));
        Assert.Equal("coin", g.Audio.Effects.Last());
        // The plus sign picks the floating number out from other TextGold objects, and Single
        // fails if there are none or two.
        var number = Runtime.Current.FindObjectsOfType<TextGold>().Single(t => t.Txt!.Text.StartsWith('+'));
        Assert.Equal(text, number.Txt!.Text);
        Assert.Same(Ui.Canvas, number.Transform.Parent);
    }

    [Fact]
    public void Gems_count_up_in_whole_shares_and_end_on_the_record()
    {
        using var g = new RecordedGame();
        Quiet();
        Ui.AddGem(7, new Vector2(0, 1), true);
        Assert.Equal("gem", g.Audio.Effects.Last());
        var (coins, frames) = Watch(g.H, () => Ui.LastGem);
        // 7 over 5 or 6 coins is one whole gem a coin; once the flight is over, the record's total.
        foreach (var (landed, shown) in frames) Assert.True(shown == landed || (landed == coins && shown == 7), $"{landed} landed, {shown} shown");
        // The loop also accepts a counter of 5 or 6 once every coin is down, so this pins the last
        // frame to the full 7.
        Assert.Equal(7, frames[^1].shown);
        Assert.Equal("7", Ui.TxtGem!.Text);
    }

    [Fact]
    public void Quick_buy_buys_the_offered_plant_and_greys_when_it_cannot_be_afforded()
    {
        using var g = new RecordedGame();
        Quiet();
        var dm = DataManager.Instance;
        Ui.OnUpdateBtnAddPlant();
        g.H.Step(5);
        // Zero means no higher level is affordable with 400 gold, and the button then falls back
        // to QuickBuyLevelPlant, as the next line checks.
        Assert.Equal(0, dm.HighestCanBuyLevelPlant);
        Assert.Equal(dm.QuickBuyLevelPlant, Ui.plantIndexBtnQuickBuy);
        Assert.Equal(100, Ui.plantPriceQuickBuy);
        Assert.Equal("100", Ui.TxtQuickBuyPlantCost!.Text);
        Assert.True(Ui.QuickBuyUsable);
        Assert.Equal("", Ui.BtnAddPlant!.Img!.Material);

        // The tap must charge the price shown, 400 - 100 = 300, and put exactly one plant of the
        // offered level on the board.
        g.H.TapNamed("BtnQuickBuy");
        Assert.Equal(300, dm.Gold);
        Assert.Equal(1, Gpc.GridPlants.Count(s => s.CurrentPlant != null));
        Assert.Equal(Ui.plantIndexBtnQuickBuy, Gpc.GridPlants.First(s => s.CurrentPlant != null).CurrentPlant!.Level);
        g.H.Step(10);
        Assert.True(Ui.plantPriceQuickBuy > 100, "each purchase makes the next one dearer");

        // The price is now above 100, so 50 gold is certain to be too little.
        dm.Gold = 50;
        g.H.Step(5);
        Assert.False(Ui.QuickBuyUsable);
        Assert.Equal("Grey", Ui.BtnAddPlant.Img.Material);
        // The greyed button still takes the tap. Gold must stay at 50, and the exclusive-or below
        // demands that exactly one of the two panels opens, not both and not neither.
        g.H.TapNamed("BtnQuickBuy");
        Assert.Equal(50, dm.Gold);
        // The greyed button offers free plants instead.
        Assert.True(Ui.DronePanel!.IsOpen ^ Ui.MoneyTreePanel!.IsOpen);
    }

    [Fact]
    public void Quick_buy_on_a_full_board_shows_the_full_toast_and_charges_nothing()
    {
        using var g = new RecordedGame();
        Quiet();
        // Fills the unlocked slots only, as locked ones cannot take a plant bought here. The 400
        // gold stays untouched, so the missing slot is what stops the purchase.
        for (int i = 0; i < DataManager.Instance.GD.SlotUnlockedCount; i++) Plant(i, 0);
        g.H.Step(5);
        g.H.TapNamed("BtnQuickBuy");
        Assert.Equal(400, DataManager.Instance.Gold);
        Assert.Equal("No free slot!", NoticeUI.Instance.LastNotice);
    }

    [Fact]
    public void Quick_buy_offers_the_highest_affordable_level_when_there_is_one()
    {
        using var g = new RecordedGame();
        Quiet();
        var dm = DataManager.Instance;
        // Both a high plant level reached and plenty of gold are set up, so that the affordable
        // level rises above zero.
        dm.HighestPlantLevel = 12;
        dm.Gold = 1e9;
        g.H.Step(5);
        int level = dm.HighestCanBuyLevelPlant;
        // Rules out the zero fallback, without which the comparisons below could pass on the
        // default offer.
        Assert.True(level > 0);
        Assert.Equal(level, Ui.plantIndexBtnQuickBuy);
        Assert.Equal(Ui.PlantPrice(level), Ui.plantPriceQuickBuy);
        Assert.Equal(level, Ui.ImgQuickBuyPlantIcon!.Variant);
    }

    /// <summary>
    /// Public because it appears in the signature of a public test method and in its public data.
    /// </summary>
    public enum Boost { FastGen, AutoMerge, DoubleRich, SlowDown }

    /// <summary>
    /// CurrentStage counts from zero, so "stage 8" opens at 7 and stays shut at 6. The rows sit on
    /// both sides of such limits, and others show that one stored charge, time still running or a
    /// finished tutorial opens a boost before its stage.
    /// </summary>
    public static TheoryData<Boost, int, int, int, bool, string?> Locks => new()
    {
        // boost, stage, charges, seconds left, tutorial done → text when locked (null = unlocked)
        { Boost.SlowDown, 6, 0, 0, false, "Unlocks at stage 8" },
        { Boost.SlowDown, 6, 1, 0, false, null },
        { Boost.SlowDown, 7, 0, 0, false, null },
        { Boost.DoubleRich, 5, 0, 0, false, "Unlocks at stage 10" },
        { Boost.DoubleRich, 5, 0, 30, false, null },
        { Boost.FastGen, 19, 0, 0, false, "Unlocks on map 2" },
        { Boost.FastGen, 3, 0, 0, true, null },
        { Boost.AutoMerge, 49, 0, 0, false, "Unlocks on map 3" },
        { Boost.AutoMerge, 50, 0, 0, false, null },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Boost_buttons_are_grey_with_their_unlock_text_until_unlocked(Boost boost, int stage, int charges, int time, bool tut, string? lockedText)
    {
        using var g = new RecordedGame();
        Quiet();
        var gd = DataManager.Instance.GD;
        gd.CurrentStage = stage;
        var (icon, text, caption) = boost switch
        {
            Boost.FastGen => (Ui.ImgBtnFastGen1, Ui.TxtBtnFastGenUnlock, Ui.GOTextBtnFastGen),
            Boost.AutoMerge => (Ui.ImgBtnAutoMerge, Ui.TxtBtnAutoMergeUnlock, Ui.GOTextBtnAutoMerge),
            Boost.DoubleRich => (Ui.ImgBtnDoubleRich, Ui.TxtBtnDoubleRichUnlock, Ui.GOTextBtnDoubleRich),
            _ => (Ui.ImgBtnSlowDown, Ui.TxtBtnSlowDownUnlock, Ui.GOTextBtnSlowDown),
        };
        // Writes only the fields of the boost under test; the others keep their new-game values.
        switch (boost)
        {
            case Boost.FastGen: gd.BoostFastGen = charges; gd.TimeFastGen = time; gd.DoneFastGenTut = tut; break;
            case Boost.AutoMerge: gd.BoostAutoMerge = charges; gd.TimeAutoMerge = time; gd.DoneAutoMergeTut = tut; break;
            case Boost.DoubleRich: gd.BoostDoubleRich = charges; gd.TimeDoubleRich = time; gd.DoneDoubleRichTut = tut; break;
            case Boost.SlowDown: gd.BoostSlowDown = charges; gd.TimeSlowDown = time; gd.DoneSlowDownTut = tut; break;
        }
        // Must come after the record is filled, because the look of the buttons is worked out from
        // those fields.
        Ui.CheckButtons();
        // A null text stands for unlocked: no grey material, an empty unlock label and a visible
        // caption. A locked button has the opposite of all three.
        bool locked = lockedText != null;
        Assert.Equal(locked ? "Grey2" : "", icon!.Material);
        Assert.Equal(lockedText ?? "", text!.Text);
        Assert.Equal(!locked, caption!.ActiveSelf);
    }

    [Fact]
    public void The_missions_button_is_locked_with_a_toast_until_its_stage_then_opens_the_missions()
    {
        using var g = new RecordedGame();
        Quiet();
        Assert.False(Ui.BtnMission!.interactable);
        Assert.Equal("Unlocks at stage 15", Ui.TxtBtnMissionUnlock!.Text);
        Assert.False(Ui.GOTextBtnMission!.ActiveSelf);
        // The button is not interactable, yet the tap still has to produce the toast while the
        // panel stays shut.
        g.H.TapNamed("BtnMission");
        Assert.Equal("Missions unlock at stage 15", NoticeUI.Instance.LastNotice);
        Assert.False(Ui.MissionPanel!.IsOpen);

        // Stage 14 counted from zero is the fifteenth, the one the lock text names.
        DataManager.Instance.GD.CurrentStage = 14;
        Ui.CheckButtons();
        Ui.CheckBtnMission();
        Assert.True(Ui.BtnMission.interactable);
        Assert.Equal("", Ui.TxtBtnMissionUnlock.Text);
        Assert.True(Ui.GOTextBtnMission.ActiveSelf);
        g.H.TapNamed("BtnMission");
        Assert.True(Ui.MissionPanel.IsOpen);
    }

    [Theory]
    [InlineData("BtnAngry", "AngryPanel")]
    [InlineData("BtnFastGen", "FastGenPanel")]
    [InlineData("BtnDoubleRich", "DoubleRichPanel")]
    [InlineData("BtnAutoMerge", "AutoMergePanel")]
    [InlineData("BtnSlowDown", "SlowDownPanel")]
    [InlineData("BtnShop", "ShopUIController")]
    [InlineData("BtnMap", "MapSelectPanel")]
    [InlineData("BtnSetting", "SettingPanel")]
    public void Hud_buttons_open_their_panels_which_close_with_their_button(string button, string panel)
    {
        using var g = new RecordedGame();
        Quiet();
        g.H.TapNamed(button);
        // Single fails when the tap opens nothing and also when it opens two panels.
        var opened = Ui.Panels.Single(p => p.IsOpen);
        Assert.Equal(panel, opened.GameObject.Name);
        // Lets the opening animation finish before the close button is tapped; the same wait after
        // the tap outlasts the closing one.
        g.H.StepSeconds(0.35f);
        var close = opened.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!;
        g.H.Tap(close.GameObject.GetComponent<RectTransform>()!.WorldRect.Center);
        g.H.StepSeconds(0.35f);
        Assert.False(Ui.HavePanelOpen);
        Assert.False(opened.GameObject.ActiveSelf);
    }

    [Fact]
    public void Charge_badges_show_the_stored_count_only_when_there_is_one()
    {
        // The badge follows BoostAngry through UpdateAngryBtn: hidden at 0, shown with "3" at 3,
        // hidden again once the charges are gone.
        using var g = new RecordedGame();
        var dm = DataManager.Instance;
        Assert.False(Ui.GOTextAngryQty!.ActiveSelf);
        dm.BoostAngry = 3;
        Ui.UpdateAngryBtn();
        Assert.True(Ui.GOTextAngryQty.ActiveSelf);
        Assert.Equal("3", Ui.TxtAngryBoostQty!.Text);
        dm.BoostAngry = 0;
        Ui.UpdateAngryBtn();
        Assert.False(Ui.GOTextAngryQty.ActiveSelf);
    }

    /// <summary>While fast generation runs its ring drains over the boost time; the cycle ring keeps the 1.5 s cycle.</summary>
    [Fact]
    public void The_fast_generation_ring_drains_over_the_boost_time_not_the_cycle()
    {
        using var h = Started();
        Quiet();
        Gpc.StartFastGen(false);
        var ring = Ui.PrgFastGenActive!;
        float last = ring.FillAmount, cycleHigh = 0;
        bool cycleRestarted = false;
        float lastCycle = Ui.PrgFastGen!.FillAmount;
        // Six seconds at 60 frames a second, enough for the 1.5 s cycle to restart several times
        // while the 40 s boost has barely begun.
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            h.Step();
            // A ring tied to the cycle would jump back up at a restart, so any rise is a failure;
            // standing still is allowed.
            Assert.True(ring.FillAmount <= last, $"the ring rose from {last} to {ring.FillAmount} at frame {frame}");
            last = ring.FillAmount;
            float cycle = Ui.PrgFastGen.FillAmount;
            cycleHigh = Math.Max(cycleHigh, cycle);
            // A drop in the cycle ring can only be a restart, and one is enough to set the flag
            // for good.
            cycleRestarted |= cycle < lastCycle;
            lastCycle = cycle;
        }
        // After six of 40 seconds about 34 remain, and 34 / 40 = 0.85. The tolerance of 0.03
        // covers the gap between whole seconds in the record and the smoothly moving ring.
        Assert.Equal((float)Gpc.TimeFastGen / 40, ring.FillAmount, 0.03f);
        Assert.InRange(ring.FillAmount, 0.8f, 0.9f);
        Assert.True(cycleHigh > 0.9f && cycleRestarted);
    }

    [Theory]
    [InlineData(0, null, null)]
    [InlineData(9, "00:09", "00:00:09")]
    [InlineData(75, "01:15", "00:01:15")]
    [InlineData(3725, "62:05", "01:02:05")]
    public void Boost_countdowns_follow_the_record(int seconds, string? angry, string? doubleRich)
    {
        using var g = new RecordedGame();
        // The two clocks format differently: 3725 s is 62 × 60 + 5, shown as 62:05, but also 1 h 2
        // min 5 s, shown as 01:02:05. Zero hides both labels, written as null in the data.
        DataManager.Instance.TimeAngry = seconds;
        DataManager.Instance.TimeDoubleRich = seconds;
        Assert.Equal(angry != null, Ui.TxtAngryTime!.GameObject.ActiveSelf);
        Assert.Equal(doubleRich != null, Ui.TxtDoubleRichTime!.GameObject.ActiveSelf);
        if (angry != null) Assert.Equal(angry, Ui.TxtAngryTime.Text);
        if (doubleRich != null) Assert.Equal(doubleRich, Ui.TxtDoubleRichTime.Text);
    }

    [Theory]
    [InlineData(1080, 1920, 0.5f)]
    [InlineData(1440, 1920, 1f)]
    public void A_screen_of_three_by_four_or_wider_matches_the_height(float width, float height, float match)
    {
        var before = SplashLoader.ScreenSize;
        // Set before the game starts, so its canvas is built for this size. 1080 / 1920 is 0.5625
        // and gives 0.5; 1440 / 1920 is exactly 0.75 and already counts as wide.
        SplashLoader.ScreenSize = new Vector2(width, height);
        try
        {
            using var g = new RecordedGame();
            Assert.Equal(match, Ui.CanvasScaler!.MatchWidthOrHeight);
        }
        finally
        {
            // The size is static and would leak into other tests. The game, declared inside the
            // try block, is disposed before this runs.
            SplashLoader.ScreenSize = before;
        }
    }

    [Fact]
    public void The_chapter_background_comes_from_the_pool_and_follows_the_chapter()
    {
        using var g = new RecordedGame();
        var holder = Ui.BGHolder!;
        g.H.Step();
        // An object waiting to be destroyed may still be active, so it is left out of the count.
        Assert.Equal(1, holder.Children.Count(c => c.GameObject.ActiveSelf && !c.GameObject.DestroyPending));
        Assert.Equal(0, Ui.BGGO!.GetComponent<SpriteRenderer>()!.Variant);
        // One past the first map's key lies in the second chapter, so the background variant must
        // go from 0 to 1 with just one background left showing.
        DataManager.Instance.GD.CurrentStage = GamePlayResource.Instance.MapData[0].Key + 1;
        Ui.GenerateBGChapter();
        g.H.Step();
        Assert.Equal(1, holder.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(1, Ui.BGGO!.GetComponent<SpriteRenderer>()!.Variant);
    }

    [Fact]
    public void The_next_map_icon_shows_on_the_stage_whose_win_opens_the_next_chapter()
    {
        using var g = new RecordedGame();
        Quiet();
        var gd = DataManager.Instance.GD;
        int key = GamePlayResource.Instance.MapData[0].Key;
        // Winning here leads to key - 1, still in the first chapter, so no icon is due; one stage
        // later the win reaches key and the icon appears.
        gd.CurrentStage = key - 2;
        Ui.CheckNextMapIcon();
        Assert.False(Ui.ImgNextMapIcon!.GameObject.ActiveSelf);
        gd.CurrentStage = key - 1;
        Gpc.RestartStage();
        Assert.True(Ui.ImgNextMapIcon.GameObject.ActiveSelf);
        // The label counts from one, so stage key - 1 reads as key.
        Assert.Equal(key.ToString(), Ui.TxtStageCurrent!.Text);
        Assert.True(Ui.GOStageBefore!.ActiveSelf);
    }

    [Fact]
    public void A_kill_pays_through_the_counter_which_catches_up_with_the_record()
    {
        using var g = new RecordedGame();
        Quiet();
        var dm = DataManager.Instance;
        var enemy = EnemyAt(6);
        // Read before the kill, while the enemy is sure to hold its data; damage of HP + 1 then
        // kills it in one blow.
        double reward = enemy.Data.Reward;
        enemy.DealDamage(enemy.HP + 1, false);
        Assert.Equal(400 + reward, dm.Gold);
        // The record is paid at once but the counter waits for the coins, so the two differ until
        // the flight is over.
        Assert.Equal(400, Ui.LastGold);
        g.H.StepSeconds(2.1f);
        Assert.Equal(dm.Gold, Ui.LastGold);
        Assert.Equal(ToolHelper.FormatDouble(dm.Gold), Ui.TxtGold!.Text);
    }
}
