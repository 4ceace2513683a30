/*
 * Follows the purchase of the next board slot through the unlock panel and the wait that comes
 * after a gold payment. NextSlot puts the game in a chosen state, and the tests then open the
 * panel and call its handlers directly, except for the last one, which taps the board. The shared
 * state is the count of open slots and the remaining wait: -1 means no wait is running, a positive
 * number is seconds left, and -2 means the wait is over and the slot can be opened. The expected
 * prices and times come from the slot cost tables.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>Buying the next gold slot: the gold wait, gems at once, the finish-now price that shrinks, and the video that shortens the wait.</summary>
public class UnlockSlotPanelTests
{
    private static UnlockSlotPanel Panel => UIController.Instance.UnlockSlotPanel!;
    private static SlotDatabase Cost => GamePlayResource.Instance.UnlockSlotCost;

    /// <summary>Slots below <paramref name="next"/> are open and <paramref name="next"/> is the one to buy.</summary>
    internal static void NextSlot(int next, int wait = -1)
    {
        // Slot indexes start at zero, so a count of 6 means that slots 0 to 5 are open and index 6
        // is for sale. Both values must be set before the loop, because SetupData is what makes
        // the slots on the board match them.
        Dm.GD.SlotUnlockedCount = next;
        Dm.TimeUnlockSlot = wait;
        foreach (var s in Gpc.GridPlants) s.SetupData(s.ID);
    }

    [Theory]
    // slot, gold, can pay
    [InlineData(5, 100, true)]
    [InlineData(6, 5000, true)]
    [InlineData(7, 10559, false)]
    [InlineData(9, 344163, true)]
    public void Gold_starts_the_slot_s_wait_and_the_panel_turns_to_the_waiting_view(int slot, double gold, bool canPay)
    {
        using var h = Started();
        Quiet();
        NextSlot(slot);
        Dm.Gold = gold;
        Gpc.GridPlants[slot].OnBuy();
        Assert.True(Panel.IsOpen);
        Assert.True(Panel.GOUnlock!.ActiveSelf);
        Assert.False(Panel.GOReduce!.ActiveSelf);
        Assert.Equal(ToolHelper.FormatDouble(Cost.Price[slot]), Panel.TxtGold!.Text);
        Assert.Equal(GridPlantController.FormatWait(Cost.Time[slot]), Panel.TxtTotalTime!.Text);
        Assert.Equal(canPay, Panel.BtnGold!.interactable);

        // The handler is called even when the button is disabled, so it has to refuse by itself:
        // with too little gold the wait, the gold and the view all stay as they were.
        Panel.OnUnlock();

        Assert.Equal(canPay ? Cost.Time[slot] : -1, Dm.TimeUnlockSlot);
        Assert.Equal(canPay ? gold - Cost.Price[slot] : gold, Dm.Gold);
        Assert.Equal(!canPay, Panel.GOUnlock.ActiveSelf);
        Assert.Equal(canPay, Panel.GOReduce.ActiveSelf);
        Assert.Equal(canPay, Gpc.GridPlants[slot].GOTextTimeWait!.ActiveSelf);
        // Paying gold only starts the wait. The count of open slots doesn't change until the slot
        // is opened.
        Assert.Equal(slot, Dm.GD.SlotUnlockedCount);
    }

    [Fact]
    public void The_gold_button_follows_the_player_s_gold_while_the_panel_is_open_only()
    {
        using var h = Started();
        Quiet();
        NextSlot(6);
        Dm.Gold = 1000;
        Panel.OnOpen();
        Assert.False(Panel.BtnGold!.interactable);
        Dm.Gold = 1500;
        // No step is run between the change of gold and this check, so the panel must react to the
        // change itself and not on its next frame.
        Assert.True(Panel.BtnGold.interactable);

        Panel.OnClose();
        h.StepSeconds(0.5f);
        // With no gold the button would have to be disabled if the panel still followed it. That
        // it stays enabled shows that the closed panel has stopped listening.
        Dm.Gold = 0;
        Assert.True(Panel.BtnGold.interactable); // no longer listening once closed
    }

    [Theory]
    // slot, gems, opened, gems after
    [InlineData(5, 1, true, 0)]
    [InlineData(6, 4, false, 4)]
    [InlineData(7, 12, true, 2)]
    [InlineData(11, 40, true, 0)]
    public void Gems_open_the_slot_at_once_or_are_refused(int slot, int gems, bool opened, int gemsAfter)
    {
        using var h = Started();
        Quiet();
        NextSlot(slot);
        Dm.Gem = gems;
        double gold = Dm.Gold;
        Panel.OnOpen();
        Assert.Equal(Constants.FormatNum(Cost.CostGem[slot]), Panel.TxtGemUnlockNow!.Text);

        Panel.OnUnlockNow();
        h.StepSeconds(0.5f);

        Assert.Equal(gemsAfter, Dm.Gem);
        Assert.Equal(gold, Dm.Gold);
        Assert.Equal(opened ? slot + 1 : slot, Dm.GD.SlotUnlockedCount);
        // Gems skip the wait altogether, so it stays at -1 whether the slot opened or not.
        Assert.Equal(-1, Dm.TimeUnlockSlot);
        Assert.Equal(!opened, Panel.IsOpen);
        Assert.Equal(opened, !Gpc.GridPlants[slot].Locked);
        if (!opened) Assert.Equal(Language.GetKey("TXT_NOT_ENOUGH_GEM"), NoticeUI.Instance.LastNotice);
    }

    /// <summary>
    /// The price is the slot's full finishing price times the share of the wait left, rounded up:
    /// for slot 6, 150 of 300 s at 3 gems is 1.5, so 2. The bar is 690 wide when the whole wait is
    /// left and shrinks without rounding: 1 of 600 s gives 1.15. Slot 5 costs nothing to finish
    /// even with its full 30 s left.
    /// </summary>
    [Theory]
    // slot, seconds left, finish-now gems, bar width
    [InlineData(6, 300, 3, 690f)]
    [InlineData(6, 150, 2, 345f)]
    [InlineData(7, 1, 1, 1.15f)]
    [InlineData(5, 30, 0, 690f)]
    [InlineData(9, 1800, 6, 345f)]
    [InlineData(10, 14399, 24, 689.952f)]
    public void The_finish_now_price_shrinks_with_the_wait_left(int slot, int left, int gems, float bar)
    {
        using var h = Started();
        Quiet();
        NextSlot(slot, left);
        Panel.OnOpen();

        Assert.True(Panel.GOReduce!.ActiveSelf);
        Assert.False(Panel.GOUnlock!.ActiveSelf);
        Assert.Equal(gems, Panel.GemWant);
        Assert.Equal(Constants.FormatNum(gems), Panel.TxtGem!.Text);
        Assert.Equal(bar, Panel.ImgProcess!.Size.X, 2);
        Assert.Equal(" " + GridPlantController.FormatWait(left), Panel.TxtTimeLeft!.Text);
        Assert.Equal(slot > 5, Panel.GOFirstSlot!.ActiveSelf);
    }

    [Fact]
    public void The_waiting_view_counts_down_and_its_price_drops_as_the_wait_runs()
    {
        using var h = Started();
        Quiet();
        NextSlot(6, 101);
        Panel.OnOpen();
        Assert.Equal(2, Panel.GemWant); // ⌈101/300 × 3⌉
        // Two and a half seconds are enough for the clock to tick at least once, which takes the
        // wait from 101 to 100 or less and crosses the rounding limit between 2 gems and 1.
        h.StepSeconds(2.5f);
        // Compared with the live wait and not with a fixed number, since how many ticks fall into
        // the step depends on where the clock stood.
        Assert.Equal(" " + GridPlantController.FormatWait(Dm.TimeUnlockSlot), Panel.TxtTimeLeft!.Text);
        Assert.True(Dm.TimeUnlockSlot < 101);
        Assert.Equal(1, Panel.GemWant); // 100 s or less left: ⌈≤1⌉
    }

    [Theory]
    // slot, seconds left, gems, opened, gems after
    [InlineData(6, 150, 2, true, 0)]
    [InlineData(6, 150, 1, false, 1)]
    [InlineData(5, 20, 0, true, 0)]  // nothing to pay: opens for free
    [InlineData(11, 28800, 30, true, 0)]
    public void Gems_finish_the_wait_now_or_are_refused(int slot, int left, int gems, bool opened, int gemsAfter)
    {
        using var h = Started();
        Quiet();
        NextSlot(slot, left);
        Dm.Gem = gems;
        Panel.OnOpen();

        Panel.OnGem();
        h.StepSeconds(0.5f);

        Assert.Equal(gemsAfter, Dm.Gem);
        Assert.Equal(opened ? slot + 1 : slot, Dm.GD.SlotUnlockedCount);
        // Finishing clears the wait to -1 for the next slot. A refusal leaves it running with the
        // same time left, as half a second is too short for a tick here.
        Assert.Equal(opened ? -1 : left, Dm.TimeUnlockSlot);
        Assert.Equal(!opened, Panel.IsOpen);
    }

    /// <summary>
    /// The cut depends on the slot: 900 s for slot 9 (3600 to 2700) and 2880 s for slot 11 (10000
    /// to 7120). When the cut is larger than the wait, the result stops at 0, as with 200 and 299
    /// for slot 6.
    /// </summary>
    [Theory]
    // slot, seconds left, left after the video
    [InlineData(6, 200, 0)]
    [InlineData(6, 299, 0)]
    [InlineData(9, 3600, 2700)]
    [InlineData(11, 10000, 7120)]
    public void A_video_watched_to_the_end_shortens_the_wait(int slot, int left, int after)
    {
        using var g = AdvertGame.WithFake();
        NextSlot(slot, left);
        Panel.OnOpen();
        Assert.True(Panel.TfBtnWatchReduce!.GameObject.ActiveSelf);
        Assert.Equal(UnlockSlotPanel.GemButtonWithVideoX, Panel.TfBtnGemReduce!.AnchoredPosition.X);
        // The reduction is stored in seconds and shown in minutes, so 900 s reads as 15.
        Assert.Equal(string.Format(Language.GetKey("TXT_UNLOCK_SLOT_REDUCE"), Cost.TimeReduce[slot] / 60), Panel.TxtMinute!.Text);

        Panel.OnWatch();
        // Closing the video without the reward must change nothing, and the panel has to stay
        // usable, since the same button is pressed again just below.
        g.Fake!.RaiseVideoClosed();
        g.H.StepSeconds(0.2f);
        Assert.InRange(Dm.TimeUnlockSlot, left - 1, left); // the clock may have ticked once
        Assert.True(Panel.IsOpen);

        Panel.OnWatch();
        g.Fake.RaiseRewarded();
        g.H.StepSeconds(0.2f);
        Assert.False(Panel.IsOpen);
        if (after > 0)
        {
            // The window of two seconds allows for clock ticks during the steps run since the
            // panel opened.
            Assert.InRange(Dm.TimeUnlockSlot, after - 2, after);
            return;
        }
        // Nothing left: the clock ends the wait within a second and the slot offers to open.
        g.H.StepSeconds(1.1f);
        Assert.Equal(-2, Dm.TimeUnlockSlot);
        Assert.True(Gpc.GridPlants[slot].GOTextOpenNow!.ActiveSelf);
    }

    [Theory]
    // slot, a video ready, the video button shows
    [InlineData(7, true, true)]
    [InlineData(7, false, false)]
    [InlineData(5, true, false)]  // this slot's video takes nothing off the wait
    public void The_video_button_shows_only_with_a_video_that_shortens_the_wait(int slot, bool ready, bool shown)
    {
        using var g = AdvertGame.WithFake();
        g.Fake!.VideoAvailable = ready;
        NextSlot(slot, 20);
        Panel.OnOpen();
        Assert.Equal(shown, Panel.TfBtnWatchReduce!.GameObject.ActiveSelf);
        // With the video button hidden, the gem button moves to the centre at x = 0 and doesn't
        // leave a gap beside it.
        Assert.Equal(shown ? UnlockSlotPanel.GemButtonWithVideoX : 0, Panel.TfBtnGemReduce!.AnchoredPosition.X);
    }

    [Fact]
    public void A_slot_with_no_wait_closes_the_panel_at_once_and_the_clock_ends_it()
    {
        using var h = Started();
        Quiet();
        NextSlot(5);
        // The wait is set to zero before the purchase, because the handler reads it when it starts
        // the wait.
        Cost.Time[5] = 0;
        Dm.Gold = 500;
        Panel.OnOpen();
        Panel.OnUnlock();
        // There is nothing to wait for, so the panel closes within the call and doesn't turn to
        // the waiting view. The slot isn't open yet: the clock still has to tick once to move the
        // wait to -2.
        Assert.False(Panel.IsOpen);
        Assert.Equal(400, Dm.Gold);
        h.StepSeconds(1.1f);
        Assert.Equal(-2, Dm.TimeUnlockSlot);
    }

    public enum Pay { Gold, GemsNow, GemsToFinish }

    /// <summary>
    /// Only starting the purchase of index 6, the seventh slot, triggers the login rewards, with
    /// gold or with gems at once. Paying to finish a wait that is already running doesn't, and
    /// neither do the slots on either side.
    /// </summary>
    [Theory]
    // slot, how it is bought, the login panel shows once this one closes
    [InlineData(6, Pay.Gold, true)]
    [InlineData(6, Pay.GemsNow, true)]
    [InlineData(6, Pay.GemsToFinish, false)]
    [InlineData(5, Pay.Gold, false)]
    [InlineData(7, Pay.GemsNow, false)]
    public void Buying_the_seventh_slot_brings_up_the_login_rewards_after_the_panel_closes(int slot, Pay pay, bool login)
    {
        using var h = Started();
        Quiet();
        var loginPanel = UIController.Instance.LoginRewardPanel!;
        // The login panel is closed first, so that finding it open at the end can only be the work
        // of the purchase.
        loginPanel.OnClose();
        h.StepSeconds(0.5f);
        NextSlot(slot, pay == Pay.GemsToFinish ? 100 : -1);
        Dm.Gold = 1e9;
        Dm.Gem = 100;
        Panel.OnOpen();
        switch (pay)
        {
            case Pay.Gold: Panel.OnUnlock(); break;
            case Pay.GemsNow: Panel.OnUnlockNow(); break;
            case Pay.GemsToFinish: Panel.OnGem(); break;
        }
        Assert.Equal(login, Dm.GD.FirstShowLoginReward);
        // A gold purchase leaves the panel open in its waiting view, so the test must close it to
        // let the login panel come up. Both gem purchases close it on their own.
        if (pay == Pay.Gold)
        {
            Assert.False(loginPanel.IsOpen); // not while this panel is up
            Panel.OnClose();
        }
        h.StepSeconds(1f);
        Assert.False(Panel.IsOpen);
        Assert.Equal(login, loginPanel.IsOpen);
    }

    /// <summary>
    /// The first slot for sale, index 5, doesn't open the panel while its wait runs, though later
    /// slots do and show the waiting view.
    /// </summary>
    [Theory]
    // open slots, wait, the panel opens, in the waiting view
    [InlineData(5, -1, true, false)]
    [InlineData(5, 20, false, false)]
    [InlineData(6, 200, true, true)]
    [InlineData(9, 3000, true, true)]
    public void A_tap_on_the_next_slot_opens_the_panel_in_the_view_that_fits(int next, int wait, bool opens, bool waiting)
    {
        using var h = Started();
        Quiet();
        NextSlot(next, wait);
        h.StepSeconds(0.5f);
        h.Tap(Handling.HandlingFixture.SlotAt(next));
        Assert.Equal(opens, Panel.IsOpen);
        if (!opens) return;
        Assert.Equal(waiting, Panel.GOReduce!.ActiveSelf);
        Assert.Equal(!waiting, Panel.GOUnlock!.ActiveSelf);
    }
}
