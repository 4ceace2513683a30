/*
 * Checks how two plants of equal level become one plant a level higher, by double press, by
 * dragging one onto the other and by the automatic loop. The tests arrange plants by slot and
 * level on a quiet board, act through the harness pointer or a direct call, then step frames until
 * the animation has finished and read the slots back. Board, game data and UI are reached through
 * static members, so each test starts its own game and disposes it at the end. Arrangement has to
 * come before the action, since a merge reads the slots and the highest level as they stand.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Handling;

public class MergeTests
{
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void Two_presses_inside_the_window_merge_with_the_first_partner_in_board_order(float gap, bool merges)
    {
        using var h = QuietGame();
        var pressed = Put(4, 5);
        var first = Put(1, 5);
        var second = Put(2, 5);
        // A level-4 plant among the 5s: it must be skipped as a partner and is checked for both
        // gaps.
        Put(3, 4);

        h.Tap(SlotAt(4));
        // Tap already steps one frame, so taking that frame off puts the two presses gap seconds
        // apart.
        h.StepSeconds(gap - GameHarness.Frame);
        h.Tap(SlotAt(4));
        h.StepSeconds(0.5f);

        if (merges)
        {
            // 5 + 5 makes a 6 on the pressed slot 4. Slot 1 gives up its plant because it comes
            // before slot 2, which keeps its own.
            Assert.Equal(6, Gpc.GridPlants[4].CurrentPlant!.Level);
            Assert.Null(Gpc.GridPlants[1].CurrentPlant);
            Assert.Same(second, Gpc.GridPlants[2].CurrentPlant);
        }
        else
        {
            Assert.Same(pressed, Gpc.GridPlants[4].CurrentPlant);
            Assert.Same(first, Gpc.GridPlants[1].CurrentPlant);
            Assert.Same(second, Gpc.GridPlants[2].CurrentPlant);
        }
        Assert.Equal(4, Gpc.GridPlants[3].CurrentPlant!.Level);
        Assert.False(Gpc.mergingAuto);
        Assert.False(AnyGlow());
    }

    [Fact]
    public void A_merge_animation_refuses_a_second_one_unless_forced()
    {
        using var h = QuietGame();
        var a = Put(0, 2);
        Put(1, 2);
        var c = Put(2, 4);
        Put(3, 4);
        Assert.True(a.MergeAuto(false));
        // Slot 3 holds a partner for this plant, so the refusal can come from nothing but the
        // merge still running on slot 0.
        Assert.False(c.MergeAuto(false));
        Assert.False(Put(4, 7).MergeAuto(true)); // forced, but nothing to merge with
        h.StepSeconds(0.4f);
        Assert.Equal(3, Gpc.GridPlants[0].CurrentPlant!.Level);
        Assert.Equal(4, Gpc.GridPlants[2].CurrentPlant!.Level);
    }

    /// <summary>What a merge pays and triggers, by the level made and the highest level reached before.</summary>
    [Theory]
    [InlineData(2, 2, true, true)]   // the first level-3 plant ever: reward and golden-plant flag
    [InlineData(5, 2, false, false)] // a level reached before: neither
    [InlineData(1, 1, false, true)]  // a new highest level of 2: reward, but golden plants wait for 3
    public void A_merge_pays_and_triggers_by_the_level_it_reaches(int highestBefore, int level, bool goldenFlag, bool reward)
    {
        var audio = new RecordingAudio();
        using var h = QuietGame(audio);
        Dm.GD.HighestPlantLevel = highestBefore;
        Dm.GD.GoldenPlantBorn = false;
        // A count other than 0, so that a reset by the merge can be told from a count left alone.
        Dm.AutoPlantBornCount = 3;
        Put(0, level);
        Put(1, level);
        int raised = 0;
        // Subscribed after the arrangement, so the count covers the drag and what follows.
        Dm.OnHighestPlantLevelChange += () => raised++;

        DragThrough(h, SlotAt(0), SlotAt(1));

        var merged = Gpc.GridPlants[1].CurrentPlant!;
        Assert.Equal(level + 1, merged.Level);
        Assert.Equal("income", merged.SkePlant!.CurrentAnimationName);
        // With 5 reached before, making a 3 leaves the highest level at 5; with 2 before, it rises
        // to 3.
        Assert.Equal(Math.Max(highestBefore, level + 1), Dm.HighestPlantLevel);
        Assert.Equal(reward ? 1 : 0, raised);
        Assert.Equal(reward, UIController.Instance.ClaimUnlockPlantPanel!.IsOpen);
        Assert.Equal(goldenFlag, Dm.GD.GoldenPlantBorn);
        Assert.Equal(goldenFlag ? 0 : 3, Dm.AutoPlantBornCount);
        Assert.Contains("merge_success", audio.Played);
        Assert.Contains(merged.Transform.Children, c => c.GameObject.GetComponent<ParticleSystem>()?.Style == "merge");
    }

    [Fact]
    public void The_board_layout_is_stored_shortly_after_a_merge()
    {
        using var h = QuietGame();
        Put(0, 3);
        Put(2, 3);
        // Stores the layout before the merge, so the expected array below has to come from a later
        // store.
        Dm.UpdateGridPlant();
        DragThrough(h, SlotAt(0), SlotAt(2));
        h.StepSeconds(0.1f);
        // The index is the slot and -1 means empty. The merged plant stays on the slot it was
        // dropped on, here slot 2.
        Assert.Equal(new[] { -1, -1, 4 }, Dm.GD.GridPlant.Take(3));
    }

    [Fact]
    public void Auto_merge_merges_every_pair_first_slots_first_and_leaves_pots_alone()
    {
        using var h = QuietGame();
        Dm.GD.HighestPlantLevel = 10; // no new level, so no popup freezes the board
        for (int i = 0; i < 4; i++) Put(i, 1);
        // Level 3 is what the four 1s end up as, so this pot would match the last plant if pots
        // counted as partners.
        var pot = Put(4, 3, Kind.Pot);
        Gpc.MergeAuto();
        Assert.True(Gpc.MergingAuto);
        Gpc.MergeAuto(); // already running: no second loop
        Assert.True(h.RunUntil(() => !Gpc.MergingAuto, 4));

        // 1+1 on slot 0, 1+1 on slot 2, then 2+2 on slot 0; the level-3 pot is no partner.
        Assert.Equal(3, Gpc.GridPlants[0].CurrentPlant!.Level);
        Assert.All(Gpc.GridPlants.Skip(1).Take(3), s => Assert.Null(s.CurrentPlant));
        Assert.Same(pot, Gpc.GridPlants[4].CurrentPlant);
        Assert.True(pot.IsPot);
    }

    [Fact]
    public void Auto_merge_waits_for_a_double_press_merge_instead_of_giving_up()
    {
        using var h = QuietGame();
        Dm.GD.HighestPlantLevel = 10; // no new level, so no popup freezes the board
        var a = Put(0, 5);
        Put(1, 5);
        Put(2, 2);
        Put(3, 2);
        // Starts a single merge, whose animation is still running when the loop is asked for on
        // the next line.
        Assert.True(a.MergeAuto(false));
        Gpc.MergeAuto();
        Assert.True(h.RunUntil(() => !Gpc.MergingAuto, 4));
        Assert.Equal(6, Gpc.GridPlants[0].CurrentPlant!.Level);
        // Nobody pressed the level-2 pair, so its merge shows that the loop went on after the
        // first animation.
        Assert.Equal(3, Gpc.GridPlants[2].CurrentPlant!.Level);
    }
}
