/*
 * Drives the boost popups of a running game through purchases, stored charges, free tutorial uses
 * and videos, and checks the seconds, gems and flags that result. A test first builds its game:
 * through Ready with the clock stopped, through Started with it running, or through AdvertGame
 * with a fake advert service. The helpers then reach that game's panels and labels through static
 * singletons, so they need a game to exist already. Panel, HudButton and HudCharges turn a Boost
 * into its objects, which lets one theory body serve several boosts. Snapshot is taken before and
 * after an action, so that the state can be compared as a whole.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>
/// SlowDown has no arm of its own in the switches below but is what their default arm returns, so a
/// new member added here would silently be tested as SlowDown until it gets its own arms.
/// </summary>
public enum Boost { Angry, FastGen, AutoMerge, DoubleRich, SlowDown }

/// <summary>The five boost popups with the built-in booster configuration: prices, caps, charges, videos and the countdowns.</summary>
public class BoostPanelTests
{
    /// <summary>
    /// Looked up again on each use, since each test starts its own game and a stored reference
    /// would outlast it.
    /// </summary>
    private static UIController Ui => UIController.Instance;

    /// <summary>
    /// Internal because the layout tests pick their panel through it too. The result belongs to the
    /// current game and must not be kept for another one.
    /// </summary>
    internal static BoostPanel Panel(Boost boost) => boost switch
    {
        Boost.Angry => Ui.AngryPanel!,
        Boost.FastGen => Ui.FastGenPanel!,
        Boost.AutoMerge => Ui.AutoMergePanel!,
        Boost.DoubleRich => Ui.DoubleRichPanel!,
        _ => Ui.SlowDownPanel!,
    };

    /// <summary>
    /// The scene object's name that TapNamed looks for, so renaming a HUD button in the scene means
    /// changing it here as well.
    /// </summary>
    private static string HudButton(Boost boost) => boost switch
    {
        Boost.Angry => "BtnAngry",
        Boost.FastGen => "BtnFastGen",
        Boost.AutoMerge => "BtnAutoMerge",
        Boost.DoubleRich => "BtnDoubleRich",
        _ => "BtnSlowDown",
    };

    /// <summary>
    /// The label's parent object is the badge around the number, which the HUD tap test expects to
    /// be hidden at zero charges.
    /// </summary>
    private static Label HudCharges(Boost boost) => boost switch
    {
        Boost.Angry => Ui.TxtAngryBoostQty!,
        Boost.FastGen => Ui.TxtFastGenBoostQty!,
        Boost.AutoMerge => Ui.TxtAutoMergeBoostQty!,
        Boost.DoubleRich => Ui.TxtDoubleRichBoostQty!,
        _ => Ui.TxtSlowDownBoostQty!,
    };

    /// <summary>Everything a purchase may touch, to show that a refused one touches none of it.</summary>
    private static (int Gem, int Time, int Charges, bool Running, bool TutDone, int AdsShown) Snapshot(Boost boost)
    {
        var gd = Dm.GD;
        // Fast generation is the odd one out: its running state is read from the gameplay
        // controller, the others from the saved game data.
        bool running = boost switch
        {
            Boost.Angry => gd.Angrying,
            Boost.FastGen => Gpc.FastGen,
            Boost.AutoMerge => gd.AutoMergeing,
            Boost.DoubleRich => gd.DoubleRiching,
            _ => gd.SlowDowning,
        };
        bool tut = boost switch
        {
            Boost.Angry => gd.DoneAngryTut,
            Boost.FastGen => gd.DoneFastGenTut,
            Boost.AutoMerge => gd.DoneAutoMergeTut,
            Boost.DoubleRich => gd.DoneDoubleRichTut,
            _ => gd.DoneSlowDownTut,
        };
        var panel = Panel(boost);
        // A tuple compares by value, so two snapshots are equal only if every element matches, and
        // a test can use a with expression to name just the elements it expects to change.
        return (Dm.Gem, panel.TimeLeft, panel.Charges, running, tut, gd.AdsShowCount);
    }

    /// <summary>A quiet board far enough into the game that every boost is unlocked, with the game clock stopped.</summary>
    private static GameHarness Ready()
    {
        // The caller owns the returned game and has to dispose it. Tests that need the countdown
        // to move call Started themselves instead.
        var h = Started();
        Quiet();
        Dm.GD.CurrentStage = 60;
        // Frozen, so the one-second clock takes nothing off the times being checked.
        Time.TimeScale = 0;
        return h;
    }

    /// <summary>
    /// Tests write charges straight into the panel, so the HUD numbers and badges are brought up to
    /// date here before a tap is made and checked.
    /// </summary>
    private static void RefreshHudCharges()
    {
        Ui.UpdateAngryBtn();
        Ui.UpdateFastGenBtn();
        Ui.UpdateAutoMergeBtn();
        Ui.UpdateDoubleRichBtn();
        Ui.UpdateSlowDownBtn();
    }

    private static void Open(BoostPanel panel)
    {
        // Opens to buy, not for free. The clock is stopped again afterwards, so the seconds stay
        // exact even if opening set the time scale.
        panel.OnOpen(false);
        Time.TimeScale = 0;
    }

    public enum Result { Bought, TooFewGems, OverCap }

    /// <summary>
    /// The rows sit on both sides of each cap. Double gold holds at most 36000 s, so 32400 + 3600
    /// is still sold and 32401 + 3600 is refused. Likewise 3301 + 300 passes auto merge's 3600, and
    /// 271 + 30 passes slow down's 300.
    /// </summary>
    [Theory]
    // boost, seconds held, gems held, result, seconds per use, price
    [InlineData(Boost.Angry, 0, 3, Result.Bought, 30, 3)]
    [InlineData(Boost.Angry, 0, 2, Result.TooFewGems, 30, 3)]
    [InlineData(Boost.Angry, 120, 3, Result.Bought, 30, 3)]    // 120 + 30 reaches the cap of 150 exactly
    [InlineData(Boost.Angry, 130, 50, Result.OverCap, 30, 3)]  // 130 + 30 would pass it
    [InlineData(Boost.Angry, 130, 0, Result.OverCap, 30, 3)]   // the cap is checked before the gems
    [InlineData(Boost.FastGen, 0, 4, Result.Bought, 40, 4)]
    [InlineData(Boost.FastGen, 0, 3, Result.TooFewGems, 40, 4)]
    [InlineData(Boost.FastGen, 190, 4, Result.Bought, 40, 4)]  // no cap
    [InlineData(Boost.AutoMerge, 0, 3, Result.Bought, 300, 3)]
    [InlineData(Boost.AutoMerge, 0, 2, Result.TooFewGems, 300, 3)]
    [InlineData(Boost.AutoMerge, 3301, 9, Result.OverCap, 300, 3)]
    [InlineData(Boost.DoubleRich, 32400, 3, Result.Bought, 3600, 3)]
    [InlineData(Boost.DoubleRich, 32401, 9, Result.OverCap, 3600, 3)]
    [InlineData(Boost.DoubleRich, 0, 0, Result.TooFewGems, 3600, 3)]
    [InlineData(Boost.SlowDown, 0, 3, Result.Bought, 30, 3)]
    [InlineData(Boost.SlowDown, 271, 9, Result.OverCap, 30, 3)]
    [InlineData(Boost.SlowDown, 0, 2, Result.TooFewGems, 30, 3)]
    public void The_gem_button_checks_the_cap_then_the_gems_and_a_refusal_changes_nothing(Boost boost, int held, int gems, Result result, int perUse, int price)
    {
        using var h = Ready();
        var panel = Panel(boost);
        Dm.Gem = gems;
        panel.TimeLeft = held;
        // The held seconds are only a number, so fast generation is also started on the board to
        // match them. The other boosts get just their seconds.
        if (boost == Boost.FastGen && held > 0) Gpc.StartFastGen(true);
        Open(panel);
        // Taken after opening, so that anything the opening itself changes is not put down to the
        // purchase.
        var before = Snapshot(boost);

        panel.OnBuy();

        var after = Snapshot(boost);
        switch (result)
        {
            case Result.Bought:
                // Elements not named here, the charges and the videos shown, must stay as they
                // were. With rage at 120 s and 3 gems, the expected state is 150 s, 0 gems,
                // running and tutorial done. Slow down is the exception: buying it leaves its
                // tutorial flag alone.
                Assert.Equal(before with { Gem = gems - price, Time = held + perUse, Running = true, TutDone = boost == Boost.SlowDown ? before.TutDone : true }, after);
                Assert.True(panel.IsOpen); // it stays open showing the new time
                Assert.True(panel.CloseWithAction);
                Assert.Equal(panel.FormatTime(held + perUse), panel.TxtTimeLeft!.Text);
                break;
            case Result.TooFewGems:
                // The whole snapshot has to match, so a refusal that took gems, added time or
                // started the boost fails here. The notice then tells which of the two refusals it
                // was.
                Assert.Equal(before, after);
                Assert.Equal(Language.GetKey("TXT_NOT_ENOUGH_GEM"), NoticeUI.Instance.LastNotice);
                break;
            default:
                Assert.Equal(before, after);
                Assert.Equal(Language.GetKey("TXT_TIME_LIMIT"), NoticeUI.Instance.LastNotice);
                break;
        }
    }

    /// <summary>
    /// A full bar is 690 wide, and the width is 690 times the held seconds over the cap. Rage at
    /// 120 + 30 of 150 fills it, 30 of 150 gives 138, and one hour of ten gives 69. Fast generation
    /// has no cap to buy up to, so its bar is measured against 200 s.
    /// </summary>
    [Theory]
    [InlineData(Boost.Angry, 120, 690f)]
    [InlineData(Boost.Angry, 0, 138f)]        // 30 of 150
    [InlineData(Boost.DoubleRich, 0, 69f)]    // 1 h of 10 h
    [InlineData(Boost.FastGen, 0, 138f)]      // 40 of 200, written by the board
    public void The_bar_shows_the_share_of_the_cap_held_after_a_purchase(Boost boost, int held, float width)
    {
        using var h = Ready();
        var panel = Panel(boost);
        Dm.Gem = 10;
        panel.TimeLeft = held;
        Open(panel);
        panel.OnBuy();
        // The tolerance of half a unit absorbs float rounding in the division.
        Assert.Equal(width, panel.RtBar!.Size.X, 0.5f);
    }

    /// <summary>
    /// Eight purchases make 320 s for 32 of the 40 gems. The fifth one reaches the 200 s at which
    /// the bar is full, so the last three show that time still grows while the width is held at its
    /// maximum.
    /// </summary>
    [Fact]
    public void Fast_generation_has_no_cap_so_every_purchase_adds_forty_seconds()
    {
        using var h = Ready();
        var panel = Panel(Boost.FastGen);
        Dm.Gem = 40;
        Open(panel);
        for (int i = 1; i <= 8; i++)
        {
            panel.OnBuy();
            Assert.Equal(40 * i, Dm.TimeFastGen);
        }
        Assert.Equal(40 - 8 * 4, Dm.Gem);
        Assert.Equal(BoostPanel.BarWidth, panel.RtBar!.Size.X); // past the 200 s the bar stays full
    }

    /// <summary>
    /// A charge is spent only if the whole use fits under the cap. Slow down adds 60 s here, so 240
    /// + 60 lands on 300 and is accepted, while 241 + 60 is refused and the panel opens with charge
    /// and time untouched. Rage at 130 s and auto merge at 3400 s are refused in the same way.
    /// </summary>
    [Theory]
    // boost, charges, seconds held, charges after, seconds after, panel opens
    [InlineData(Boost.Angry, 2, 0, 1, 30, false)]
    [InlineData(Boost.Angry, 1, 120, 0, 150, false)]
    [InlineData(Boost.Angry, 1, 130, 1, 130, true)]   // a charge is not spent past the cap: the panel opens instead
    [InlineData(Boost.Angry, 0, 0, 0, 0, true)]
    [InlineData(Boost.FastGen, 1, 0, 0, 40, false)]
    [InlineData(Boost.AutoMerge, 3, 0, 2, 300, false)]
    [InlineData(Boost.AutoMerge, 1, 3400, 1, 3400, true)]
    [InlineData(Boost.DoubleRich, 1, 0, 0, 3600, false)]
    [InlineData(Boost.SlowDown, 1, 0, 0, 60, false)]   // a HUD tap uses 60 s per use
    [InlineData(Boost.SlowDown, 1, 240, 0, 300, false)] // under its own 300 s cap
    [InlineData(Boost.SlowDown, 1, 241, 1, 241, true)]
    public void A_hud_tap_spends_a_stored_charge_within_the_cap_or_opens_the_panel(Boost boost, int charges, int held, int chargesAfter, int heldAfter, bool opens)
    {
        using var h = Ready();
        var panel = Panel(boost);
        panel.Charges = charges;
        panel.TimeLeft = held;
        if (boost == Boost.FastGen && held > 0) Gpc.StartFastGen(true);
        RefreshHudCharges();
        // Remembered to show that neither outcome of the tap takes gems: a stored charge is
        // already paid for, and opening the panel buys nothing yet.
        int gems = Dm.Gem;

        h.TapNamed(HudButton(boost));

        Assert.Equal(opens, panel.IsOpen);
        Assert.Equal(chargesAfter, panel.Charges);
        Assert.Equal(heldAfter, panel.TimeLeft);
        Assert.Equal(gems, Dm.Gem);
        Assert.Equal(chargesAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), HudCharges(boost).Text);
        // The badge goes away with the last charge, so the text "0" is written but not visible.
        Assert.Equal(chargesAfter > 0, HudCharges(boost).Transform.Parent!.GameObject.ActiveSelf);
        // The use effect belongs to a spent charge only. When the panel opens instead, nothing was
        // used and there is no effect to look for.
        if (!opens)
        {
            Assert.True(panel.GOEffectUse!.ActiveSelf);
            h.StepSeconds(1.1f); // real time, so even the frozen game hides it
            Assert.False(panel.GOEffectUse.ActiveSelf);
        }
    }

    /// <summary>
    /// The seconds per use change between the two purchases: the first adds 30, the second 60,
    /// which makes 90. The panel's text is expected to stay at "+0.5 min", that is 30 s, although
    /// the second purchase adds twice as much.
    /// </summary>
    [Fact]
    public void Slow_down_adds_thirty_seconds_until_a_hud_tap_and_sixty_after_while_its_text_keeps_the_first()
    {
        using var h = Ready();
        var panel = Panel(Boost.SlowDown);
        Dm.Gem = 30;

        // Opened by the HUD the first time: that opening still takes the configured 30 s.
        h.TapNamed("BtnSlowDown");
        Assert.True(panel.IsOpen);
        panel.OnBuy();
        Assert.Equal(30, Dm.TimeSlowDown);
        Assert.Equal("+0.5 min", panel.TxtAddTime!.Text);
        panel.OnClose(false);
        // Gives the closing half a second to finish before the HUD button is tapped again.
        h.StepSeconds(0.5f);

        h.TapNamed("BtnSlowDown");
        panel.OnBuy();
        Assert.Equal(90, Dm.TimeSlowDown);
        Assert.Equal("+0.5 min", panel.TxtAddTime.Text);
    }

    /// <summary>
    /// 3900 s tells two formats apart: rage counts whole minutes and shows 65:00, while auto merge
    /// drops the full hour and shows the remaining 300 s as 05:00. Double gold adds an hours field,
    /// so 3725 s, being 3600 + 120 + 5, reads 01:02:05.
    /// </summary>
    [Theory]
    [InlineData(Boost.Angry, 3900, "65:00")]          // whole minutes
    [InlineData(Boost.Angry, 9, "00:09")]
    [InlineData(Boost.AutoMerge, 3900, "05:00")]      // minutes of the hour
    [InlineData(Boost.SlowDown, 75, "01:15")]
    [InlineData(Boost.DoubleRich, 36000, "10:00:00")]
    [InlineData(Boost.DoubleRich, 3725, "01:02:05")]
    [InlineData(Boost.FastGen, 75, "01:15")]
    public void Time_texts_use_each_boosts_own_format_in_the_panel_and_on_the_hud(Boost boost, int seconds, string text)
    {
        using var h = Ready();
        var panel = Panel(boost);
        panel.TimeLeft = seconds;
        Open(panel);
        Assert.Equal(text, panel.TxtTimeLeft!.Text);
        var hud = boost switch
        {
            Boost.Angry => Ui.TxtAngryTime,
            Boost.FastGen => null, // the board writes its own, tested with the board
            Boost.AutoMerge => Ui.TxtAutoMergeTime,
            Boost.DoubleRich => Ui.TxtDoubleRichTime,
            _ => Ui.TxtSlowDownTime,
        };
        // Fast generation ends here with only its panel text checked.
        if (hud == null) return;
        Assert.True(hud.GameObject.ActiveSelf);
        Assert.Equal(text, hud.Text);
    }

    /// <summary>
    /// Stages count from zero in the data and from one in the texts: double gold opens at
    /// CurrentStage 9, announced as stage 10. Auto merge is locked at 49 and open at 50. A finished
    /// tutorial opens a boost ahead of its stage, as the second row shows at stage 5.
    /// </summary>
    [Theory]
    // boost, stage, tutorial done, the lock text or null for an open boost
    [InlineData(Boost.DoubleRich, 5, false, "Unlocks at stage 10")]
    [InlineData(Boost.DoubleRich, 5, true, null)]
    [InlineData(Boost.DoubleRich, 9, false, null)]
    [InlineData(Boost.SlowDown, 6, false, "Unlocks at stage 8")]
    [InlineData(Boost.FastGen, 19, false, "Unlocks on map 2")]
    [InlineData(Boost.AutoMerge, 49, false, "Unlocks on map 3")]
    [InlineData(Boost.AutoMerge, 50, false, null)]
    [InlineData(Boost.Angry, 0, false, null)]
    public void A_locked_boost_opens_with_its_unlock_text_and_no_purchase(Boost boost, int stage, bool tutDone, string? lockText)
    {
        using var h = Ready();
        var gd = Dm.GD;
        gd.CurrentStage = stage;
        // Rage has no case, as its only row expects it to be open from stage 0 whatever its
        // tutorial flag says.
        switch (boost)
        {
            case Boost.DoubleRich: gd.DoneDoubleRichTut = tutDone; break;
            case Boost.SlowDown: gd.DoneSlowDownTut = tutDone; break;
            case Boost.FastGen: gd.DoneFastGenTut = tutDone; break;
            case Boost.AutoMerge: gd.DoneAutoMergeTut = tutDone; break;
        }
        var panel = Panel(boost);

        h.TapNamed(HudButton(boost));

        Assert.True(panel.IsOpen);
        // An open boost has an empty lock text, not a missing one, hence the empty string for
        // null. The purchase part and the idle mark show only when there is no lock.
        Assert.Equal(lockText ?? "", panel.TxtUnlock!.Text);
        Assert.Equal(lockText == null, panel.NotFree!.ActiveSelf);
        Assert.False(panel.Free!.ActiveSelf);
        Assert.Equal(lockText == null, panel.GOIdle!.ActiveSelf);
    }

    /// <summary>
    /// The full rage row proves the missing cap: 150 + 30 gives 180 s, where a paid purchase would
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData(Boost.Angry, 150)]     // full: the free use has no cap
    [InlineData(Boost.DoubleRich, 0)]
    [InlineData(Boost.SlowDown, 0)]
    [InlineData(Boost.FastGen, 0)]
    public void The_tutorials_free_use_costs_nothing_ignores_the_cap_and_closes(Boost boost, int held)
    {
        using var h = Ready();
        Dm.GD.CurrentStage = 0; // even while the boost is still locked
        var panel = Panel(boost);
        panel.TimeLeft = held;
        int gems = Dm.Gem;
        // Opening with true selects the free mode. It takes precedence over the lock, so no unlock
        // text appears even at stage 0.
        panel.OnOpen(true);
        Assert.True(panel.Free!.ActiveSelf);
        Assert.False(panel.NotFree!.ActiveSelf);
        Assert.Equal("", panel.TxtUnlock!.Text);

        panel.OnBuyFree();

        // The expected gain is read from the panel's own seconds per use, so this test holds no
        // second copy of the configured numbers.
        Assert.Equal(held + panel.sec, panel.TimeLeft);
        Assert.Equal(gems, Dm.Gem);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// The same panel goes through two videos, one closed early and one finished, so the second
    /// also proves that an unfinished video does not block the next try.
    /// </summary>
    [Theory]
    [InlineData(Boost.Angry, 30)]
    [InlineData(Boost.AutoMerge, 300)]
    [InlineData(Boost.DoubleRich, 3600)]
    [InlineData(Boost.SlowDown, 30)]
    [InlineData(Boost.FastGen, 40)]
    public void A_video_grants_the_use_only_when_watched_to_the_end(Boost boost, int perUse)
    {
        using var g = AdvertGame.WithFake();
        Dm.GD.CurrentStage = 60;
        var panel = Panel(boost);
        panel.OnOpen(false);
        int shown = Dm.GD.AdsShowCount;
        var before = Snapshot(boost);

        // Fast generation is watched through an OnWatch that takes a flag, which the base panel
        // type does not offer here, so it is picked out by its type.
        if (panel is FastGenPanel fast) fast.OnWatch(true);
        else panel.OnWatch();
        Assert.Equal(1, g.Fake!.Count("ShowRewardedVideo"));
        g.Fake.RaiseVideoClosed(); // closed before the end
        g.H.StepSeconds(0.5f);
        // The snapshot includes the number of videos shown, so a video closed early must not use
        // up one of the day's videos either.
        Assert.Equal(before, Snapshot(boost));
        Assert.True(panel.IsOpen);

        if (panel is FastGenPanel again) again.OnWatch(true);
        else panel.OnWatch();
        g.Fake.RaiseRewarded();
        g.H.Step(); // paid in the main loop a moment later
        // One frame after the reward the time is still the old one: the advert callback must not
        // pay directly. The payment is looked for after a further 0.2 s.
        Assert.Equal(before.Time, panel.TimeLeft);
        g.H.StepSeconds(0.2f);

        Assert.Equal(shown + 1, Dm.GD.AdsShowCount);
        Assert.Equal(before.Gem, Dm.Gem);
        Assert.InRange(panel.TimeLeft, perUse - 1, perUse); // the clock may already have ticked once
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Rage at 140 s cannot take another 30 under its 150 s cap, so the tap has to end in the time
    /// limit notice before any video is requested. Otherwise the player would watch one for
    /// nothing.
    /// </summary>
    [Fact]
    public void A_capped_video_button_shows_no_video_and_today_s_used_videos_grey_it()
    {
        using var g = AdvertGame.WithFake();
        var panel = Panel(Boost.Angry);
        Dm.TimeAngry = 140;
        panel.OnOpen(false);
        panel.OnWatch();
        Assert.Equal(0, g.Fake!.Count("ShowRewardedVideo"));
        Assert.Equal(Language.GetKey("TXT_TIME_LIMIT"), NoticeUI.Instance.LastNotice);

        panel.OnClose(false);
        g.H.StepSeconds(0.5f);
        Dm.GD.AdsShowCount = GamePlayResource.Instance.AdsConfig.MaxAdsShow + 1;
        // The panel is closed and opened again after the count was raised, so the button's state
        // is the one set by an opening that sees the used-up videos.
        panel.OnOpen(false);
        Assert.False(panel.AdsButtonController!.BtnWatch!.interactable);
    }

    /// <summary>
    /// Started leaves the clock running, unlike Ready. The free use gives 30 s: after 29.5 s the
    /// text shows the last second, and after 30.5 s the time is 0 and the text hidden. The angry
    /// flags are checked one second later still, so they may lag behind the countdown.
    /// </summary>
    [Fact]
    public void Rage_makes_the_plants_angry_until_its_time_runs_out_on_the_clock()
    {
        using var h = Started();
        Quiet();
        var plant = Plant(0, 3);
        var panel = Panel(Boost.Angry);
        panel.OnOpen(true);
        panel.OnBuyFree();
        Assert.True(plant.Angrying);
        Assert.True(Ui.TxtAngryTime!.GameObject.ActiveSelf);
        // The first use records the stage it happened on.
        Assert.Equal(Dm.GD.CurrentStage, Dm.GD.FirstTimeUseAngry);

        h.StepSeconds(29.5f);
        Assert.True(plant.Angrying);
        Assert.Equal("00:01", Ui.TxtAngryTime.Text);
        h.StepSeconds(1f);
        Assert.Equal(0, Dm.TimeAngry);
        Assert.False(Ui.TxtAngryTime.GameObject.ActiveSelf);
        h.StepSeconds(1f);
        Assert.False(Dm.GD.Angrying);
        Assert.False(plant.Angrying);
    }

    /// <summary>
    /// The enemy's own time scale is noted before the boost and must come back to exactly that
    /// value. Stepping 31 s covers the 30 s of the free use with one second to spare.
    /// </summary>
    [Fact]
    public void Slow_down_slows_the_enemies_in_the_snow_until_its_time_runs_out()
    {
        using var h = Started();
        Quiet();
        Dm.GD.CurrentStage = 60;
        var enemy = EnemyAt(3);
        float pace = enemy.TMove!.TimeScale;
        var panel = Panel(Boost.SlowDown);
        panel.OnOpen(true);
        panel.OnBuyFree();
        Assert.True(Ui.GOSnow!.ActiveSelf);
        Assert.True(enemy.TMove.TimeScale < pace);
        Assert.True(Ui.TxtSlowDownTime!.GameObject.ActiveSelf);

        h.StepSeconds(31f);
        Assert.Equal(0, Dm.TimeSlowDown);
        Assert.False(Ui.GOSnow.ActiveSelf);
        Assert.Equal(pace, enemy.TMove.TimeScale);
        Assert.False(Ui.TxtSlowDownTime.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two level 2 plants become one of level 3. The levels of the whole board are compared, so a
    /// leftover plant or a second merged one would fail too. The 3 gems are exactly the price,
    /// which leaves 0.
    /// </summary>
    [Fact]
    public void Auto_merge_merges_the_board_s_pairs_while_its_time_lasts()
    {
        using var h = Started();
        Quiet();
        Dm.GD.CurrentStage = 60;
        Plant(0, 2);
        Plant(5, 2);
        Dm.Gem = 3;
        var panel = Panel(Boost.AutoMerge);
        panel.OnOpen(false);
        panel.OnBuy();
        h.StepSeconds(1.5f);
        var levels = Gpc.GridPlants.Where(s => s.CurrentPlant != null).Select(s => s.CurrentPlant!.Level).ToArray();
        Assert.Equal(new[] { 3 }, levels);
        Assert.True(Dm.GD.AutoMergeing);
        Assert.Equal(0, Dm.Gem);
    }

    [Fact]
    public void Double_gold_runs_with_its_countdown_until_its_time_is_over()
    {
        using var h = Started();
        Quiet();
        Dm.GD.CurrentStage = 60;
        var panel = Panel(Boost.DoubleRich);
        panel.OnOpen(true);
        panel.OnBuyFree();
        Assert.True(Dm.GD.DoubleRiching);
        Assert.True(Ui.TxtDoubleRichTime!.GameObject.ActiveSelf);
        Assert.Equal("01:00:00", Ui.TxtDoubleRichTime.Text);
        h.StepSeconds(2f);
        Assert.Equal("00:59:58", Ui.TxtDoubleRichTime.Text);

        // Cuts the remaining hour down to its last second instead of stepping through it. The 2.1
        // s leave room for the tick to 0 and for the boost to switch off after it.
        Dm.TimeDoubleRich = 1;
        h.StepSeconds(2.1f);
        Assert.False(Dm.GD.DoubleRiching);
        Assert.False(Ui.TxtDoubleRichTime.GameObject.ActiveSelf);
    }
}
