/*
 * Drives drags on the board with simulated pointer input and checks what a drop does to the
 * plants, their slots and the saved levels. A table of cases covers the four outcomes of a normal
 * drop. The other tests cover what happens during a drag or cuts it short: sorting and glow, a
 * merge animation, an application pause and the removal of the plant in hand. Each test starts
 * from an empty, quiet board and places its own plants, and most also check that no glow or drag
 * state is left over.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Handling;

public class DropTests
{
    public enum Outcome { Merge, Swap, Move, SnapBack }

    /// <summary>
    /// Marks a target slot without a plant. The saved board uses the same value, -1, for an empty
    /// slot.
    /// </summary>
    private const int Empty = -1;

    /// <summary>
    /// A plant dragged from slot 0. Slot 1 is open, slot 6 locked. With <paramref name="via"/> the
    /// pointer passes that slot first; with <paramref name="releaseOutside"/> it ends beside the board,
    /// over no slot at all.
    /// </summary>
    [Theory]
    [InlineData(4, Kind.Fighter, 1, 4, Kind.Fighter, -1, false, Outcome.Merge)]
    [InlineData(78, Kind.Fighter, 1, 78, Kind.Fighter, -1, false, Outcome.Merge)]
    [InlineData(4, Kind.Fighter, 1, 6, Kind.Fighter, -1, false, Outcome.Swap)]
    [InlineData(4, Kind.Fighter, 1, 4, Kind.Pot, -1, false, Outcome.Swap)]      // onto a pot of its level
    [InlineData(79, Kind.Fighter, 1, 79, Kind.Fighter, -1, false, Outcome.Swap)] // the top level never merges
    [InlineData(4, Kind.Pot, 1, 4, Kind.Fighter, -1, false, Outcome.Swap)]      // a pot never merges
    [InlineData(4, Kind.Fighter, 1, Empty, Kind.Fighter, -1, false, Outcome.Move)]
    [InlineData(4, Kind.Pot, 1, Empty, Kind.Fighter, -1, false, Outcome.Move)]
    [InlineData(4, Kind.Fighter, 1, Empty, Kind.Fighter, -1, true, Outcome.Move)] // the last slot entered counts
    [InlineData(4, Kind.Fighter, 6, Empty, Kind.Fighter, -1, false, Outcome.SnapBack)] // locked
    [InlineData(4, Kind.Fighter, 0, Empty, Kind.Fighter, 1, false, Outcome.SnapBack)]  // back onto its own slot
    public void A_drop_merges_swaps_moves_or_snaps_back(int level, Kind kind, int to, int otherLevel, Kind otherKind,
        int via, bool releaseOutside, Outcome expected)
    {
        using var h = QuietGame();
        var dragged = Put(0, level, kind);
        var other = otherLevel == Empty ? null : Put(to, otherLevel, otherKind);
        // The saved levels must match the plants just placed before the drag starts, since a snap
        // back is expected to leave slot 0's entry at the plant's level.
        Dm.UpdateGridPlant();

        var points = new List<Vector2> { SlotAt(0) };
        // Passing slot 1 and ending on slot 0 shows that the last slot entered decides: the plant
        // goes home and does not stay on the open slot it crossed.
        if (via >= 0) points.Add(SlotAt(via));
        points.Add(SlotAt(to));
        if (releaseOutside) points.Add(SlotAt(to) - new Vector2(0, 1.5f)); // below the board, over the path
        DragThrough(h, points.ToArray());
        // Whatever the drop sets off has to be settled within this tenth of a second.
        h.StepSeconds(0.1f);

        var from = Gpc.GridPlants[0];
        var target = Gpc.GridPlants[to];
        switch (expected)
        {
            case Outcome.Merge:
                Assert.Null(from.CurrentPlant);
                // Two plants of level 4 give one of level 5, and two of 78 give 79, which is the
                // top level and merges no further.
                Assert.Equal(level + 1, target.CurrentPlant!.Level);
                Assert.False(target.CurrentPlant.IsPot);
                // Both plants are used up, so the merged one must be alone on the board.
                Assert.Single(Gpc.GridPlants, g => g.CurrentPlant != null);
                Assert.Equal(level + 1, Dm.GD.GridPlant[to]);
                Assert.Equal(-1, Dm.GD.GridPlant[0]);
                break;
            case Outcome.Swap:
                Assert.Same(other, from.CurrentPlant);
                Assert.Same(dragged, target.CurrentPlant);
                Assert.Same(from, other!.GridPlantParent);
                Assert.Same(target, dragged.GridPlantParent);
                // Plants are placed relative to their slot, so zero means that the swapped plant
                // really sits on its new slot.
                Assert.Equal(Vector3.Zero, other.Transform.LocalPosition);
                Assert.Equal(otherLevel, Dm.GD.GridPlant[0]);
                Assert.Equal(level, Dm.GD.GridPlant[to]);
                break;
            case Outcome.Move:
                Assert.Null(from.CurrentPlant);
                Assert.Same(dragged, target.CurrentPlant);
                Assert.Same(target, dragged.GridPlantParent);
                Assert.Equal(-1, Dm.GD.GridPlant[0]);
                Assert.Equal(level, Dm.GD.GridPlant[to]);
                break;
            case Outcome.SnapBack:
                Assert.Same(dragged, from.CurrentPlant);
                // When the target is slot 0 itself, it holds the dragged plant and other is null,
                // so the comparison would fail. For the locked slot it proves that the slot is
                // still empty.
                if (to != 0) Assert.Same(other, target.CurrentPlant);
                Assert.Equal(level, Dm.GD.GridPlant[0]);
                break;
        }
        // A merge may leave the dragged object inactive, and then it has no resting state to
        // check. If it is still active, it must be centred, able to be hit and back in the normal
        // drawing order.
        if (dragged.GameObject.ActiveSelf)
        {
            Assert.Equal(Vector3.Zero, dragged.Transform.LocalPosition);
            Assert.True(dragged.GetComponent<HitBox>()!.Enabled);
            Assert.False(dragged.CanvasSelf!.OverrideSorting);
        }
        Assert.False(dragged.beginDrag);
        Assert.False(TrashCan.Instance.isTouching);
        Assert.False(AnyGlow());
    }

    [Fact]
    public void While_dragged_a_plant_draws_above_the_board_follows_the_pointer_and_its_partners_glow()
    {
        using var h = QuietGame();
        var dragged = Put(0, 3);
        Put(2, 3);
        Put(3, 3, Kind.Pot);
        Put(4, 5);

        h.Press(SlotAt(0));
        var p = SlotAt(1) + new Vector2(0.3f, 0.2f);
        for (int i = 1; i <= 6; i++) h.MoveTo(Vector2.Lerp(SlotAt(0), p, i / 6f));

        Assert.True(dragged.CanvasSelf!.OverrideSorting);
        Assert.Equal(PlantController.DragSortingOrder, dragged.CanvasSelf.SortingOrder);
        // It keeps the grip it had when the drag began (one step into the move).
        var grip = SlotAt(0) - Vector2.Lerp(SlotAt(0), p, 1 / 6f);
        // The plant keeps its distance from the pointer at the moment the drag began. If the whole
        // way were 1.2 units to the right, the first of six steps would cover 0.2, and the plant
        // would end 0.2 to the left of the pointer.
        Assert.Equal(p.X + grip.X, dragged.Transform.Position.X, 3);
        Assert.Equal(p.Y + grip.Y, dragged.Transform.Position.Y, 3);
        // Only the fighter of the same level lights up; the pot of that level and other levels do not.
        Assert.Equal(new[] { 2 }, Gpc.GridPlants.Where(s => s.GlowTile is { ActiveSelf: true }).Select(s => s.ID));
        // The slot under the pointer, not the plant in hand, is the drop target.
        Assert.Same(Gpc.GridPlants[1], Gpc.CurrentGridPlant);

        h.Release(p);
        Assert.False(AnyGlow());
    }

    [Fact]
    public void A_drop_during_a_merge_animation_snaps_back()
    {
        using var h = QuietGame();
        var a = Put(0, 2);
        Put(1, 2);
        var mover = Put(3, 6);
        // Starts the merge of slots 0 and 1, whose animation is still running during the drag
        // below.
        Assert.True(a.MergeAuto(false));
        // Slot 4 is open and empty, so without the running merge this drop would be a plain move.
        DragThrough(h, SlotAt(3), SlotAt(4));
        Assert.Same(mover, Gpc.GridPlants[3].CurrentPlant);
        Assert.Equal(Vector3.Zero, mover.Transform.LocalPosition);
        Assert.Null(Gpc.GridPlants[4].CurrentPlant);
        h.StepSeconds(0.3f);
        // The refused drop did not disturb the merge: 2 and 2 became 3 on slot 0.
        Assert.Equal(3, Gpc.GridPlants[0].CurrentPlant!.Level);
    }

    [Fact]
    public void Pausing_the_application_drops_the_plant_in_hand_where_it_is()
    {
        using var h = QuietGame();
        var dragged = Put(0, 2);
        h.Press(SlotAt(0));
        for (int i = 1; i <= 6; i++) h.MoveTo(Vector2.Lerp(SlotAt(0), SlotAt(1), i / 6f));
        // The pointer is over slot 1 by now, so the pause ends the drag as a move to that slot.
        h.Runtime.Pause(true);
        Assert.Same(dragged, Gpc.GridPlants[1].CurrentPlant);
        Assert.False(dragged.beginDrag);
        Assert.False(AnyGlow());

        h.Runtime.Pause(false);
        // The drag is already over, so this late release must change nothing.
        h.Release(SlotAt(1));
        Assert.Same(dragged, Gpc.GridPlants[1].CurrentPlant);
        Assert.Null(Gpc.GridPlants[0].CurrentPlant);
    }

    [Fact]
    public void A_plant_taken_away_while_in_hand_lets_go_of_the_drag()
    {
        using var h = QuietGame();
        var held = Put(0, 2);
        Put(1, 2);
        h.Press(SlotAt(0));
        for (int i = 1; i <= 6; i++) h.MoveTo(SlotAt(0) + new Vector2(0.1f * i, 0));
        // The trash can comes out only after the drag has lasted a while, and the test needs it
        // out to see it go in again.
        h.StepSeconds(0.5f);
        Assert.True(TrashCan.Instance.isEnable);
        Assert.True(AnyGlow());

        held.ThrowToTrash(true); // what an unclaimed golden plant's expiry does
        Assert.False(TrashCan.Instance.isEnable);
        Assert.False(TrashCan.Instance.isTouching);
        Assert.False(Gpc.DraggingPlant);
        Assert.False(AnyGlow());
        // Slot 1 holds a plant of the same level, so a drag that was still alive would end in a
        // merge here. The level must stay 2.
        h.Release(SlotAt(1));
        Assert.Null(Gpc.GridPlants[0].CurrentPlant);
        Assert.Equal(2, Gpc.GridPlants[1].CurrentPlant!.Level);
    }
}
