/*
 * Checks everything that runs on time: pay and plants for time away, boosts, the wait for a bought
 * slot, and the daily reset. Time away is made in two ways: by pausing the runtime, moving the
 * manual clock and resuming, or by quitting and starting a second game on the same data folder
 * with a later or earlier clock. Time in play passes by stepping frames instead, which moves the
 * clock and the game together. One offline period is 300 s and at most six hours count, so 72
 * periods is the highest pay. The games are reached through static members, so a test that needs
 * two disposes the first before starting the second.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Progress;

public class ClockTests
{
    /// <summary>
    /// Looked up at each use and not kept, because some tests start a second game, which has a
    /// panel of its own.
    /// </summary>
    private static OfflineRewardPanel Offline => UIController.Instance.OfflineRewardPanel!;

    /// <summary>The base price one period away pays: that of the quick-buy level.</summary>
    private static double BasePrice => GamePlayResource.Instance.PlantDatas[Dm.QuickBuyLevelPlant].CostBase;

    /// <summary>
    /// Occupied slots, to compare with the number of plants handed out for the time away.
    /// </summary>
    private static int PlantsOnBoard => Gpc.GridPlants.Count(s => s.CurrentPlant != null);

    /// <summary>A quiet board with slot 5 waiting <paramref name="wait"/> seconds, then the window away and back.</summary>
    private static GameHarness AwayAndBack(double seconds, int wait = 1000)
    {
        // The harness is returned still running; the caller owns it and must dispose it.
        var h = Started();
        Quiet();
        Dm.TimeUnlockSlot = wait;
        // Sets the slot up again so that it takes on the wait just stored.
        Gpc.GridPlants[5].SetupData(5);
        h.Runtime.Pause(true);
        // The clock jumps with no frame stepped, so whatever changes comes from the handling of
        // the pause and return, not from play.
        h.Clock.Advance(TimeSpan.FromSeconds(seconds));
        h.Runtime.Pause(false);
        return h;
    }

    [Theory]
    [InlineData(59, false, 0, 0, 941)]        // too short for a popup or plants; the slot wait still runs
    [InlineData(90, true, 0.3, 0, 910)]       // 0.3 periods: some gold, no whole plant
    [InlineData(8 * 3600, true, 72, 72, -2)]  // counted as 6 hours; the wait is over
    public void Coming_back_pays_the_time_away(int seconds, bool popup, double periods, int plants, int waitAfter)
    {
        // With 300 s to a period, 90 s is 0.3 and six hours is 72. The wait loses the seconds
        // away: 1000 - 59 = 941 and 1000 - 90 = 910. Five slots are open at first, so of the 72
        // plants due five find a place.
        using var h = AwayAndBack(seconds);

        Assert.Equal(popup, Offline.IsOpen);
        if (popup)
        {
            // The tolerance is a millionth of the base price, to allow for rounding in the
            // multiplication.
            Assert.Equal(BasePrice * periods, Offline.Gold, BasePrice * 1e-6);
            Assert.Equal(ToolHelper.FormatDouble(Offline.Gold), Offline.TxtGold!.Text);
            Assert.Equal(0, Time.TimeScale);
        }
        // One automatic plant per attempt while the open slots last.
        Assert.Equal(Math.Min(plants, Dm.GD.SlotUnlockedCount), PlantsOnBoard);
        // A finished wait is stored as -2, not 0, and the slot then shows its open-now text.
        Assert.Equal(waitAfter, Dm.TimeUnlockSlot);
        Assert.Equal(waitAfter == -2, Gpc.GridPlants[5].GOTextOpenNow!.ActiveSelf);
    }

    [Theory]
    [InlineData(200, 0, 2)]  // lowered past 0, then set to 0: two notifications
    [InlineData(59, 100, 0)] // under a minute away the boosts do not run
    public void Double_income_and_auto_merge_run_while_away_and_stop_at_zero(int seconds, int left, int notifications)
    {
        using var h = Started();
        Quiet();
        Dm.TimeDoubleRich = 100;
        Dm.TimeAutoMerge = 100;
        Dm.TimeAngry = 100;
        int raised = 0;
        // Subscribed after the times are set, so the count covers the return alone.
        Dm.OnTimeDoubleRichChange += () => raised++;
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromSeconds(seconds));
        h.Runtime.Pause(false);
        // The angry boost keeps its 100 s in both rows: unlike the other two, it does not run
        // while the player is away.
        Assert.Equal((left, left, 100), (Dm.TimeDoubleRich, Dm.TimeAutoMerge, Dm.TimeAngry));
        Assert.Equal(notifications, raised);
    }

    [Fact]
    public void Leaving_again_with_the_offline_popup_unclaimed_pays_both_times_away()
    {
        // Two hours are 24 periods, and the popup is left open on purpose.
        using var h = AwayAndBack(2 * 3600);
        double first = Offline.Gold;
        double gold = Dm.Gold;
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromHours(1));
        h.Runtime.Pause(false);
        Assert.Equal(first, Offline.Gold); // the popup still offers the first time away

        Offline.OnClaimBtn();
        // The second time away is held back until the first is claimed; the popup then opens again
        // by itself.
        Assert.True(h.RunUntil(() => Offline.IsOpen, 2));
        // One hour is 3600 / 300 = 12 periods.
        Assert.Equal(BasePrice * 12, Offline.Gold, BasePrice * 1e-6);
        Offline.OnClaimBtn();
        Assert.Equal(gold + first + BasePrice * 12, Dm.Gold, BasePrice * 1e-6);
    }

    [Fact]
    public void A_clock_set_back_counts_no_time_away_and_never_lengthens_a_wait()
    {
        // A negative number of seconds moves the clock back an hour while the game is paused.
        using var h = AwayAndBack(-3600);
        Assert.Equal(1000, Dm.TimeUnlockSlot);
        Assert.False(Offline.IsOpen);
        Assert.True(h.Log.Contains("counting no time away"));
    }

    [Fact]
    public void A_save_stamped_later_than_the_next_start_does_not_lengthen_a_wait()
    {
        // The folder is made here because two games share it. The harness deletes a folder it
        // chose itself but not one it was given, so the finally block does it.
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        var start = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1));
        try
        {
            using (var h = new GameHarness(dataDir: dir, start: start))
            {
                h.StartGame();
                Dm.TimeUnlockSlot = 1000;
                // Quitting ends the first game, so the second starts from what this one left in
                // the folder.
                h.Runtime.Quit();
            }
            // Starts an hour before the first game did, so the save's time lies in this game's
            // future.
            using (var h = new GameHarness(dataDir: dir, start: start.AddHours(-1)))
            {
                h.StartGame();
                // Only the few ticks since this start have counted.
                Assert.InRange(Dm.TimeUnlockSlot, 990, 999);
                Assert.False(Offline.IsOpen);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row holds the time between the games, whether the daily state resets, and the periods
    /// paid: three hours are 10800 / 300 = 36, while a day would be 288 and is held at 72.
    /// </summary>
    public static TheoryData<TimeSpan, bool, double> Returns => new()
    {
        { TimeSpan.FromHours(3), false, 36 },    // later the same day: no reset
        { TimeSpan.FromDays(1), true, 72 },      // the next day: reset; six hours' worth at most
        { TimeSpan.FromDays(365), false, 72 },   // the same day of the year, a year on: no reset
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Starting_again_later_opens_the_offline_popup_and_a_new_day_resets_the_daily_state(TimeSpan later, bool reset, double periods)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        var start = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1));
        try
        {
            DateTimeOffset quitAt;
            using (var h = new GameHarness(dataDir: dir, start: start))
            {
                h.StartGame();
                // Both values differ from what a reset gives, 0 and true, so a reset and its
                // absence can be told apart.
                Dm.GD.AdsShowCount = 7;
                Dm.GD.CanShowLoginReward = false;
                // Read before quitting, because starting the game has already moved the clock on;
                // the time away is counted from here, not from the first start.
                quitAt = h.Clock.NowOffset;
                h.Runtime.Quit();
            }
            using (var h = new GameHarness(dataDir: dir, start: quitAt + later))
            {
                h.StartGame();
                // The two values are compared as a pair, as one reset sets both.
                Assert.Equal(reset ? (0, true) : (7, false), (Dm.GD.AdsShowCount, Dm.GD.CanShowLoginReward));
                Assert.True(Offline.IsOpen);
                // The load comes a few simulated seconds after the start; they count as time away too.
                Assert.InRange(Offline.Gold / BasePrice, periods, periods + 0.05);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Coming_back_from_the_background_on_another_day_resets_the_daily_state()
    {
        // Here the day changes within one running game, so the reset must come from the return and
        // not from loading a save.
        using var h = Started();
        Dm.GD.AdsShowCount = 7;
        Dm.GD.CanShowLoginReward = false;
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromDays(1));
        h.Runtime.Pause(false);
        Assert.True(Offline.IsOpen);
        Assert.Equal((0, true), (Dm.GD.AdsShowCount, Dm.GD.CanShowLoginReward));
    }

    [Fact]
    public void A_slot_bought_for_gold_counts_down_to_zero_and_opens_on_a_tap()
    {
        using var h = Started();
        Quiet();
        var slot = Gpc.GridPlants[5];
        // Enough for the price of 100, which leaves the 900 checked below.
        Dm.Gold = 1000;
        var at = new Vector2(slot.Transform.Position.X, slot.Transform.Position.Y);
        h.Tap(at);
        var panel = UIController.Instance.UnlockSlotPanel!;
        Assert.True(panel.IsOpen);
        h.Step(30); // past the opening animation
        // Taps the middle of the button as a player would, so the panel's input is tested along
        // with the purchase.
        h.Tap(panel.BtnGold!.GetComponent<RectTransform>()!.WorldRect.Center);
        Assert.Equal(900, Dm.Gold);
        Assert.Equal(30, Dm.TimeUnlockSlot);
        panel.OnClose();
        Assert.True(slot.GOTextTimeWait!.ActiveSelf);

        // 28.5 s of the 30 s wait leave 1 or 2, depending on where the last tick fell; 2 s more
        // carry it past the end.
        h.StepSeconds(28.5f);
        Assert.InRange(Dm.TimeUnlockSlot, 1, 2);
        Assert.False(slot.GOTextOpenNow!.ActiveSelf);
        h.StepSeconds(2f);
        // The count does not rest at 0: -2 marks a slot whose wait is over but which has not been
        // opened yet.
        Assert.Equal(-2, Dm.TimeUnlockSlot);
        Assert.True(slot.GOTextOpenNow!.ActiveSelf);
        Assert.False(slot.GOTextTimeWait.ActiveSelf);

        h.Tap(at);
        // Opening raises the open slots from 5 to 6, sets the wait to -1 for none running, and
        // costs no further gold.
        Assert.Equal((6, -1, 900.0), (Dm.GD.SlotUnlockedCount, Dm.TimeUnlockSlot, Dm.Gold));
        Assert.False(slot.Locked);
    }

    public enum Boost { Angry, DoubleRich, AutoMerge, SlowDown }

    [Theory]
    [InlineData(Boost.Angry)]
    [InlineData(Boost.DoubleRich)]
    [InlineData(Boost.AutoMerge)]
    [InlineData(Boost.SlowDown)]
    public void A_boost_runs_out_after_its_seconds_and_stands_still_under_a_reward_popup(Boost boost)
    {
        using var h = Started();
        Quiet();
        // Gives the angry boost a plant to act on, so its end can be checked on the plant as well
        // as in the data.
        var plant = Plant(0, 2);
        var gd = Dm.GD;
        (Func<int> time, Func<bool> running) = boost switch
        {
            Boost.Angry => (() => Dm.TimeAngry, () => gd.Angrying),
            Boost.DoubleRich => (() => Dm.TimeDoubleRich, () => gd.DoubleRiching),
            Boost.AutoMerge => (() => Dm.TimeAutoMerge, () => gd.AutoMergeing),
            _ => ((Func<int>)(() => Dm.TimeSlowDown), (Func<bool>)(() => gd.SlowDowning)),
        };
        // The time is set before the boost starts. Angry and slow-down also need a call that
        // applies them to the board; for the other two the flag is enough.
        switch (boost)
        {
            case Boost.Angry: Dm.TimeAngry = 5; Gpc.StartAngry(); break;
            case Boost.DoubleRich: Dm.TimeDoubleRich = 5; gd.DoubleRiching = true; break;
            case Boost.AutoMerge: Dm.TimeAutoMerge = 5; gd.AutoMergeing = true; break;
            case Boost.SlowDown: Dm.TimeSlowDown = 5; gd.SlowDowning = true; Gpc.SlowDownEnemies(); break;
        }

        h.StepSeconds(2.5f);
        int left = time();
        // 2.5 s off 5 leaves 3 or 2, depending on the ticks; the exact value is kept for the
        // comparison under the popup.
        Assert.InRange(left, 2, 3);
        // Opens the popup directly with 10 gold, without any time away that could itself shorten a
        // boost.
        Offline.SetupData(10.0);
        h.StepSeconds(3f); // the popup freezes game time
        Assert.Equal(left, time());
        Offline.OnClaimBtn();
        h.StepSeconds(0.5f);

        // The seconds still left plus a margin for the last tick; claiming has set game time going
        // again.
        h.StepSeconds(left + 1.5f);
        Assert.Equal(0, time());
        Assert.False(running());
        // The effects on the plant and the snow must be off for each of the four boosts, not just
        // for the one that uses them.
        Assert.False(plant.Angrying);
        Assert.False(UIController.Instance.GOSnow!.ActiveSelf);
    }
}
