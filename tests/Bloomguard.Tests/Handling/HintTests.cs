/*
 * Checks when the pointing hand and the trash can appear as hints, where the hand moves and what
 * makes it go away. The tests lay out a board with Arrange, call the hint check directly or let
 * idle time pass, and then compare the hand's position with the slots. Which hint is due depends
 * on the board: a pair calls for the merge hint, a full board without a pair for the trash, and a
 * free slot without a pair for the quick buy. The trash tutorial flag in the saved data decides
 * whether the trash hint waits or comes at once and holds the other plants.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Handling;

public class HintTests
{
    private static UIController Uic => UIController.Instance;

    private static Vector2 HandAt()
    {
        var p = Uic.TfHand!.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The hand slides from the later to the earlier slot of the highest-level pair; −1: no hint.</summary>
    [Theory]
    [InlineData(new[] { 3, 5, 3, 5, 7 }, 3, 1)]
    [InlineData(new[] { 2, 2, -1, -1, -1 }, 1, 0)]
    [InlineData(new[] { 6, 1, 6, 1, -1 }, 2, 0)]
    [InlineData(new[] { 1, 2, 3, 4, -1 }, -1, -1)]
    [InlineData(new[] { 104, 4, 1, -1, -1 }, -1, -1)] // a pot is no partner
    [InlineData(new[] { 79, 79, -1, -1, -1 }, -1, -1)] // nor is the top level
    public void The_merge_hint_points_from_one_plant_of_the_best_pair_to_the_other(int[] levels, int from, int to)
    {
        using var h = QuietGame();
        Arrange(levels);
        // In the first case levels 3 and 5 both form a pair while 7 stands alone. The pair of 5 is
        // the higher, so the hand goes from slot 3 to slot 1.
        Gpc.ShowHand();
        if (from < 0)
        {
            Assert.False(Uic.HandShowing);
            return;
        }
        Assert.True(Uic.HandShowing);
        Assert.Equal(SlotAt(from), HandAt());
        // One loop takes about a second: after 0.75 seconds the hand is nearer the target, and
        // after 1.05 it is back near its start.
        h.StepSeconds(0.75f);
        Assert.True(Vector2.Distance(HandAt(), SlotAt(to)) < Vector2.Distance(HandAt(), SlotAt(from)));
        h.StepSeconds(0.3f);
        Assert.True(Vector2.Distance(HandAt(), SlotAt(from)) < 0.2f); // it loops back to the start
    }

    [Fact]
    public void No_merge_hint_while_auto_merge_runs_and_a_press_cancels_the_hint()
    {
        using var h = QuietGame();
        Arrange(new[] { 2, 2, 5, -1, -1 });
        // The board has a pair of level 2, so the flag is the only reason for the hint to stay
        // away.
        Dm.GD.AutoMergeing = true;
        Gpc.ShowHand();
        Assert.False(Uic.HandShowing);
        Dm.GD.AutoMergeing = false;

        Gpc.ShowHand();
        Assert.True(Uic.HandShowing);
        // A value well above zero, so that the reset caused by the press can be seen.
        Gpc.TimeShowHand = 7;
        h.Tap(SlotAt(2));
        Assert.False(Uic.HandShowing);
        Assert.True(Gpc.TimeShowHand < 0.1f);
    }

    [Fact]
    public void Fifteen_idle_seconds_show_the_merge_hint()
    {
        using var h = QuietGame();
        Arrange(new[] { 3, -1, 3, -1, -1 });
        // Starting the game has already used up some time, so the idle clock is set back to give
        // the test an exact start.
        Gpc.TimeShowHand = 0;
        h.StepSeconds(14.8f);
        Assert.False(Uic.HandShowing);
        h.StepSeconds(0.4f);
        Assert.True(Uic.HandShowing);
    }

    /// <summary>
    /// The quick-buy hint runs with the merge hint; the trash check runs when an automatic drop finds
    /// the board full. A full board with nothing to merge gets the trash hint, a free slot the quick buy.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, true, false)]
    [InlineData(new[] { 0, 1, 2, 3, -1 }, false, true)]
    [InlineData(new[] { 0, 0, 2, 3, -1 }, false, false)]
    [InlineData(new[] { 0, 0, 2, 3, 4 }, false, false)]
    public void A_stuck_board_points_at_the_trash_and_a_board_with_room_at_the_quick_buy(int[] levels, bool trashHint, bool quickBuyHint)
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = true;
        Arrange(levels);
        // Decides at once on the quick-buy hint, which needs a free slot and no pair to merge.
        Gpc.CheckQuickBuyTut();
        if (Gpc.GetFreeGridPlant() == null) Gpc.CheckTrashTut();

        Assert.Equal(quickBuyHint, Uic.GOHandTapQuickBuy!.ActiveSelf);
        // The can itself comes out at once; only the hand waits.
        Assert.Equal(trashHint, TrashCan.Instance.isEnable);
        Assert.False(Uic.HandShowing);
        // The hand is due after about ten seconds: absent at 9.8, present at 10.2. That is well
        // short of the fifteen idle seconds of the merge hint, so boards with a pair show no hand
        // here either.
        h.StepSeconds(9.8f);
        Assert.False(Uic.HandShowing);
        h.StepSeconds(0.4f);
        Assert.Equal(trashHint, Uic.HandShowing);
        if (!trashHint) return;
        // From the lowest plant toward the trash slot.
        var trashSlot = Gpc.TrashGridPlant!.Transform.Position;
        // The lowest plant, level 0, stands on slot 0.
        Assert.True(Vector2.Distance(HandAt(), SlotAt(0)) < 1f);
        h.StepSeconds(0.7f);
        Assert.True(Vector2.Distance(HandAt(), new Vector2(trashSlot.X, trashSlot.Y)) < Vector2.Distance(HandAt(), SlotAt(0)));
    }

    [Fact]
    public void A_board_with_a_pair_again_takes_the_trash_can_in_and_drops_the_pending_hint()
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = true;
        Arrange(new[] { 0, 1, 2, 3, 4 });
        Gpc.CheckTrashTut();
        Assert.True(TrashCan.Instance.isEnable);
        Gpc.GridPlants[4].CurrentPlant!.ThrowToTrash(false);
        // Slot 3 already holds level 3, so the board is full again but now has a pair to merge.
        Put(4, 3);
        Gpc.CheckTrashTut();
        Assert.False(TrashCan.Instance.isEnable);
        // Longer than the ten seconds the hand waits, so a hint that was still pending would have
        // shown up.
        h.StepSeconds(10.5f);
        Assert.False(Uic.HandShowing);
    }

    /// <summary>
    /// Before the trash tutorial is done the hint shows at once, if gold covers the last opened slot,
    /// and while it runs only the lowest plant may be handled.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(10, false)]
    public void Before_the_trash_tutorial_the_trash_hint_needs_the_price_of_the_last_slot_and_holds_the_others(double gold, bool shown)
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = false;
        // Sets the price of the last opened slot to 50, so that 1000 gold covers it and 10 does
        // not, whatever the loaded configuration says.
        GamePlayResource.Instance.UnlockSlotCost.Price[Dm.GD.SlotUnlockedCount - 1] = 50;
        Dm.Gold = gold;
        Arrange(new[] { 4, 1, 2, 3, 5 });
        Gpc.CheckTrashTut();
        Assert.Equal(shown, Uic.HandShowing);
        if (shown) Assert.Equal(SlotAt(1), HandAt());
        // Without the hint each plant can be touched. With it, only the one on slot 1 can, as its
        // level 1 is the lowest.
        for (int i = 0; i < 5; i++) Assert.Equal(!shown || i == 1, Gpc.GridPlants[i].CurrentPlant!.CanTouch);
    }

    [Fact]
    public void During_the_trash_tutorial_a_held_plant_stays_put_and_throwing_the_lowest_frees_them_all()
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = false;
        // The gold has to cover the price of the last opened slot, or the tutorial would not start
        // and hold the plants.
        Dm.Gold = 1e6;
        Arrange(new[] { 4, 1, 2, 3, 5 });
        Gpc.CheckTrashTut();
        var held = Gpc.GridPlants[0].CurrentPlant!;

        // Levels 4 and 2 would normally swap, so unchanged slots show that the plant was held.
        DragThrough(h, SlotAt(0), SlotAt(2));
        Assert.Same(held, Gpc.GridPlants[0].CurrentPlant);
        Assert.Equal(2, Gpc.GridPlants[2].CurrentPlant!.Level);

        // The lowest plant is the one that may be handled, and throwing it away ends the hold on
        // the other four.
        DragToTrash(h, 1);
        Assert.Null(Gpc.GridPlants[1].CurrentPlant);
        Assert.All(new[] { 0, 2, 3, 4 }, i => Assert.True(Gpc.GridPlants[i].CurrentPlant!.CanTouch));
    }

    [Fact]
    public void The_quick_buy_hand_goes_away_at_the_next_press()
    {
        using var h = QuietGame();
        Arrange(new[] { 0, 1, -1, -1, -1 });
        Gpc.CheckQuickBuyTut();
        Assert.True(Uic.GOHandTapQuickBuy!.ActiveSelf);
        h.Press(new Vector2(0, 5));
        // The hand has to be gone one frame after the press, while the pointer is still down.
        h.Step();
        Assert.False(Uic.GOHandTapQuickBuy.ActiveSelf);
        h.Release(new Vector2(0, 5));
    }
}
