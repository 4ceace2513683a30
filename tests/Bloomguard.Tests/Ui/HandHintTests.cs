using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Ui;

public class HandHintTests
{
    private static UIController Uic => UIController.Instance;

    private static int HandsShowing() =>
        (Uic.HandShowing ? 1 : 0) + (Uic.GOHandTapQuickBuy!.ActiveSelf ? 1 : 0);

    /// <summary>
    /// The quick-buy hand waits for a press; a pair that appears meanwhile (a drop, a purchase) gets the
    /// merge hand at the next idle check, which must take the quick-buy hand's place, never join it.
    /// The trash hint (board full) likewise replaces it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, -1, -1, -1 }, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, true)]
    public void One_hand_at_a_time_when_the_board_changes_under_the_quick_buy_hand(int[] later, bool trash)
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = true;
        Arrange(new[] { 5, 6, -1, -1, -1 });
        Gpc.CheckQuickBuyTut();
        Assert.True(Uic.GOHandTapQuickBuy!.ActiveSelf);

        Quiet();
        Arrange(later);
        if (trash) Gpc.CheckTrashTut();
        Gpc.TimeShowHand = 0;
        h.StepSeconds(15.2f);
        Assert.True(Uic.HandShowing);
        Assert.Equal(1, HandsShowing());
    }

    [Fact]
    public void The_quick_buy_hand_replaces_a_looping_merge_hand()
    {
        using var h = QuietGame();
        Arrange(new[] { 2, 2, -1, -1, -1 });
        Gpc.ShowHand();
        Assert.True(Uic.HandShowing);
        Uic.ShowHandTapQuickBuy();
        Assert.Equal(1, HandsShowing());
        Assert.True(Uic.GOHandTapQuickBuy!.ActiveSelf);
    }
}
