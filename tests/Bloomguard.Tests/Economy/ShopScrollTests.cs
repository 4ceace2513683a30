/*
 * Pins down how the shop list scrolls in a running game: the row it opens on, how far input moves
 * it and which rows are switched on. Each test goes through Open, which starts a game, sets the
 * plant progress and lets the opened shop settle. The tests then compare world-space rectangles of
 * the rows and the viewport, where Y grows upwards, so later rows have smaller Y and scrolling
 * down the list raises the content.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The shop's list where it opens, how the wheel and a drag move it, and which rows draw.</summary>
public sealed class ShopScrollTests
{
    private static ShopUIController Shop => UIController.Instance.ShopUIController!;
    private static Rect View => Shop.scrollRect!.GameObject.GetComponent<RectTransform>()!.WorldRect;

    /// <summary>
    /// The progress must be set before OnOpen, since the opening scroll position depends on it. The
    /// 30 steps let the panel settle before any rectangle is read.
    /// </summary>
    private static GameHarness Open(int highest)
    {
        var h = Started();
        Quiet();
        Dm.GD.HighestPlantLevel = highest;
        Shop.OnOpen();
        h.Step(30);
        return h;
    }

    /// <summary>The first row whose top is inside the viewport.</summary>
    private static int TopRow()
    {
        var view = View;
        // Rows are in top-to-bottom order, so the first one whose top is not above the view's top
        // is the top row. The small tolerance admits a row that is flush but off by rounding.
        return Shop.ShopPlantItems.FindIndex(r => r.rt!.WorldRect.YMax <= view.YMax + 1e-3f);
    }

    /// <summary>
    /// The expected row is max(0, highest - 6): 9 gives 3 and 79 gives 73, while 4 would give -2
    /// and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(9, 3)]
    [InlineData(40, 34)]
    [InlineData(79, 73)]
    public void The_shop_opens_six_rows_above_the_highest_plant_or_at_the_top(int highest, int topRow)
    {
        using var h = Open(highest);
        Assert.Equal(topRow, TopRow());
        // The row lands flush with the top of the view.
        Assert.Equal(View.YMax, Shop.ShopPlantItems[topRow].rt!.WorldRect.YMax, 3);
    }

    public enum Move { WheelTowardsPlayer, WheelAway, DragUp, DragDown }

    [Theory]
    // how, from which row, rows moved (positive: later rows come into view)
    [InlineData(Move.WheelTowardsPlayer, 0, 1.2f)]
    [InlineData(Move.WheelAway, 0, 0f)]      // already at the top
    [InlineData(Move.WheelAway, 9, -1.2f)]
    [InlineData(Move.DragUp, 0, 3f)]
    [InlineData(Move.DragDown, 9, -3f)]
    [InlineData(Move.DragDown, 0, 0f)]
    public void The_wheel_and_a_drag_scroll_the_list(Move move, int highest, float units)
    {
        using var h = Open(highest);
        var content = Shop.TfContent!.Transform;
        float start = content.Position.Y;
        var over = View.Center;
        switch (move)
        {
            case Move.WheelTowardsPlayer: h.Runtime.Input.Scroll(over, new Vector2(0, -1)); h.Step(); break;
            case Move.WheelAway: h.Runtime.Input.Scroll(over, new Vector2(0, 1)); h.Step(); break;
            case Move.DragUp: h.Drag(over, over + new Vector2(0, 3)); break;
            case Move.DragDown: h.Drag(over, over - new Vector2(0, 3)); break;
        }
        // Content that rises brings later rows into view, so a positive difference means scrolling
        // down the list. One wheel notch moves 1.2 units, and a drag moves the list by its own
        // length.
        Assert.Equal(units, content.Position.Y - start, 3);
        Assert.DoesNotContain(Gpc.GridPlants, s => s.CurrentPlant != null); // a drag over a buy button buys nothing
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(79)]
    public void Only_rows_near_the_view_draw_their_content(int highest)
    {
        using var h = Open(highest);
        var view = View;
        float margin = Shop.RowHeight / RectTransform.PixelsPerUnit;
        foreach (var row in Shop.ShopPlantItems)
        {
            var r = row.rt!.WorldRect;
            bool onScreen = r.Y < view.YMax && r.YMax > view.Y;
            // A row is far only when its centre is more than one row height outside the view. Rows
            // between the two conditions may be in either state, so neither assertion covers them.
            bool far = r.Center.Y > view.YMax + margin || r.Center.Y < view.Y - margin;
            if (onScreen) Assert.True(row.goGraphic!.ActiveSelf, $"row {row.Level} is on screen but hidden");
            if (far) Assert.False(row.goGraphic!.ActiveSelf, $"row {row.Level} is far off screen but drawn");
        }
        Assert.InRange(Shop.ShopPlantItems.Count(r => r.goGraphic!.ActiveSelf), 1, 14);
    }

    [Fact]
    public void A_row_on_the_edge_of_the_band_keeps_its_state()
    {
        using var h = Open(0);
        var (bottom, _) = Shop.Band;
        var content = Shop.TfContent!;
        // Scroll so that one row's anchor sits exactly on the band's lower edge, then both ways past it.
        var row = Shop.ShopPlantItems[12];
        void AnchorAt(float y)
        {
            var p = content.Transform.Position;
            // Moves the whole content by the gap between the wanted and the present anchor height,
            // which carries the row's anchor exactly to y.
            content.Transform.Position = new Vector3(p.X, p.Y + (y - row.anchor!.Position.Y), p.Z);
            h.Step();
        }
        AnchorAt(bottom - 0.5f);
        Assert.Equal(RoomPosState.Off, row.roomPosState);
        AnchorAt(bottom);
        // On the edge itself the row keeps whatever state it came with: Off when arriving from
        // outside, Mid when arriving from inside. Without this, a row resting on the edge could
        // flip back and forth.
        Assert.Equal(RoomPosState.Off, row.roomPosState);
        AnchorAt(bottom + 0.5f);
        Assert.Equal(RoomPosState.Mid, row.roomPosState);
        AnchorAt(bottom);
        Assert.Equal(RoomPosState.Mid, row.roomPosState);
        Assert.True(row.goGraphic!.ActiveSelf);
    }
}
