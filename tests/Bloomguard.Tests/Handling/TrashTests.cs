/*
 * Checks the trash can: when a drag brings it out, how it reacts to a plant held over it, what a
 * drop on it does to the board and the stored layout, and how a freed slot is filled by waiting
 * drone plants. Most of the tests move the pointer frame by frame, because the can reacts to time
 * spent dragging and to the pointer entering and leaving it. The can, board and game data are
 * static, so each test boots its own game. The can's visibility and its animation name are checked
 * separately, since it stays visible while its closing animation runs.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Handling;

public class TrashTests
{
    [Fact]
    public void A_plant_dropped_on_the_trash_can_is_thrown_away_and_the_can_goes_back()
    {
        using var h = QuietGame();
        Put(0, 3);
        Put(1, 7);
        // Stores 3 and 7 first, so the -1 read after the throw must have been written by the
        // throw.
        Dm.UpdateGridPlant();
        var trash = TrashCan.Instance;
        var bin = TrashAt(h);
        Assert.False(trash.Shown);

        h.Press(SlotAt(0));
        // Thirty moves of one frame take half a second, well past the 0.2 s of dragging the can
        // needs to come out.
        for (int i = 1; i <= 30; i++) h.MoveTo(Vector2.Lerp(SlotAt(0), bin, i / 30f));
        Assert.True(trash.isEnable);
        Assert.True(trash.Shown);
        Assert.True(Gpc.TrashColling);
        Assert.Equal("start", trash.CurrentAnim);

        h.Release(bin);
        Assert.Null(Gpc.GridPlants[0].CurrentPlant);
        // The throw updates the stored layout as well as the slot, and leaves the neighbour's
        // entry alone.
        Assert.Equal(-1, Dm.GD.GridPlant[0]);
        Assert.Equal(7, Dm.GD.GridPlant[1]);
        Assert.False(trash.isEnable);
        Assert.Equal("end", trash.CurrentAnim);
        // The can is disabled at once but hides later, so the wait is for Shown and not for
        // isEnable.
        Assert.True(h.RunUntil(() => !trash.Shown, 1));
    }

    [Fact]
    public void Leaving_the_can_with_the_plant_calms_it_and_the_drop_acts_on_the_last_slot()
    {
        using var h = QuietGame();
        var plant = Put(0, 3);
        var trash = TrashCan.Instance;
        var bin = TrashAt(h);
        h.Press(SlotAt(0));
        for (int i = 1; i <= 30; i++) h.MoveTo(Vector2.Lerp(SlotAt(0), bin, i / 30f));
        Assert.Equal("start", trash.CurrentAnim);
        // One move off the can is enough: the same frame must return it to rest and clear the
        // contact flag.
        h.MoveTo(bin + new Vector2(-2.5f, 0));
        Assert.Equal("none", trash.CurrentAnim);
        Assert.False(Gpc.TrashColling);
        h.Release(bin + new Vector2(-2.5f, 0));
        Assert.Same(plant, Gpc.GridPlants[0].CurrentPlant); // the last slot entered was its own
    }

    /// <summary>
    /// Where the plant from slot 1 lands once slot 0 is empty: on the equal plant in slot 2, on
    /// free slot 3, or back on slot 1.
    /// </summary>
    public enum NextDrop { OnPartner, OnEmptySlot, OnOwnSlot }

    /// <summary>
    /// The can hides after a throw while the pointer still rests where it was; the next drop,
    /// wherever it lands, must not be taken for a drop on the can.
    /// </summary>
    [Theory]
    [InlineData(NextDrop.OnPartner)]
    [InlineData(NextDrop.OnEmptySlot)]
    [InlineData(NextDrop.OnOwnSlot)]
    public void After_a_throw_the_hidden_can_takes_no_further_drop(NextDrop next)
    {
        using var h = QuietGame();
        // One level per slot, with -1 for an empty one. The 9 is thrown away, the 4s are a pair,
        // and slots 3 and 4 stay free.
        Arrange(new[] { 9, 4, 4, -1, -1 });
        var trash = TrashCan.Instance;
        DragToTrash(h, 0);
        Assert.Null(Gpc.GridPlants[0].CurrentPlant);
        // The case under test begins once the can is hidden, so the closing animation has to end
        // first.
        Assert.True(h.RunUntil(() => !trash.Shown, 1));

        var moved = Gpc.GridPlants[1].CurrentPlant!;
        switch (next)
        {
            case NextDrop.OnPartner:
                DragThrough(h, SlotAt(1), SlotAt(3) + new Vector2(0, 0.01f), SlotAt(2));
                Assert.Null(Gpc.GridPlants[1].CurrentPlant);
                // 4 + 4 makes a 5 on the slot of the drop; had the can taken the plant, slot 2
                // would still hold a 4.
                Assert.Equal(5, Gpc.GridPlants[2].CurrentPlant!.Level);
                break;
            case NextDrop.OnEmptySlot:
                DragThrough(h, SlotAt(1), SlotAt(3));
                Assert.Same(moved, Gpc.GridPlants[3].CurrentPlant);
                break;
            case NextDrop.OnOwnSlot:
                DragThrough(h, SlotAt(1), SlotAt(3), SlotAt(1));
                Assert.Same(moved, Gpc.GridPlants[1].CurrentPlant);
                break;
        }
        Assert.False(Gpc.TrashColling);
    }

    /// <summary>The can comes out only after 0.2 s of dragging (game time).</summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(11, false)]
    [InlineData(20, true)]
    public void The_trash_can_comes_out_only_after_a_fifth_of_a_second_of_dragging(int dragFrames, bool shows)
    {
        // At 60 frames a second, 5 moves last about 0.08 s, 11 about 0.18 s and 20 about 0.33 s,
        // so the last row alone passes 0.2 s.
        using var h = QuietGame();
        Put(0, 3);
        bool seen = false;
        h.Press(SlotAt(0));
        for (int i = 1; i <= dragFrames; i++)
        {
            h.MoveTo(SlotAt(0) + new Vector2(0.05f * i, 0.02f * i));
            // Sampled after every frame and kept, because the can may have gone again by the end.
            seen |= TrashCan.Instance.Shown;
        }
        h.Release(SlotAt(0));
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            // Half a second more is watched after the release, to catch a can that comes out late.
            seen |= TrashCan.Instance.Shown && TrashCan.Instance.CurrentAnim == "click";
        }
        Assert.Equal(shows, seen);
        Assert.NotNull(Gpc.GridPlants[0].CurrentPlant); // dropped back on its own slot, not thrown
    }

    [Fact]
    public void Pressing_the_trash_can_tells_how_to_use_it()
    {
        using var h = QuietGame();
        TrashCan.Instance.TurnOnTrash(); // as the trash hint brings it out
        // Gives the can time to come out before it is tapped.
        h.StepSeconds(0.5f);
        h.Tap(TrashAt(h));
        Assert.Equal("Drag plant here to throw it away!", NoticeUI.Instance.LastNotice);
        Assert.Equal("click", TrashCan.Instance.CurrentAnim);
    }

    [Fact]
    public void A_throw_frees_a_slot_for_waiting_drone_plants()
    {
        using var h = QuietGame();
        Arrange(new[] { 4, 4, 7, -1, -1 });
        Dm.DronePlantBought = 3;
        Gpc.CheckGetDrone();
        Assert.Equal(1, Dm.DronePlantBought); // two free slots, two placed
        Assert.True(Gpc.GridPlants[3].CurrentPlant!.IsPot);
        Assert.True(Gpc.GridPlants[4].CurrentPlant!.IsPot);

        Gpc.GridPlants[2].CurrentPlant!.ThrowToTrash(true);
        // Nothing has been delivered 0.1 s after the throw, but it has by 0.3 s: the freed slot is
        // filled after a short delay.
        h.StepSeconds(0.1f);
        Assert.Equal(1, Dm.DronePlantBought);
        h.StepSeconds(0.2f);
        Assert.Equal(0, Dm.DronePlantBought);
        // Slot 2 was the one free slot, so the last waiting plant must be there, at the drone's
        // level.
        Assert.Equal(Dm.DroneLevelPlant, Gpc.GridPlants[2].CurrentPlant!.Level);
    }

    [Fact]
    public void A_merge_frees_a_slot_for_waiting_drone_plants()
    {
        using var h = QuietGame();
        // The board is full, so both bought plants have to wait until the pair of 4s is merged.
        Arrange(new[] { 4, 4, 7, 8, 9 });
        Dm.DronePlantBought = 2;
        DragThrough(h, SlotAt(1), SlotAt(0));
        h.StepSeconds(0.3f);
        // A merge frees one slot, so one of the two is placed and the other goes on waiting.
        Assert.Equal(1, Dm.DronePlantBought);
        Assert.True(Gpc.GridPlants[1].CurrentPlant!.IsPot);
    }
}
