/*
 * Plays the first tutorial from purchase to purchase with pointer input, as a new player would,
 * and checks when the stage may start. Newcomer starts a game with the tutorial on, TapQuickBuy
 * and PlayHardTutThroughStep5 carry it forward, and Occupied tells which slots hold plants. Steps
 * advance only on their own action, so the order of taps and drags matters. The saved record is
 * checked too, both by reading it from disk and by launching a second game on the same data
 * folder.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Retention;

public class TutorialTests
{
    private static TutorialController Tc => TutorialController.Instance;
    private static UIController Uic => UIController.Instance;

    /// <summary>
    /// Passing a dataDir lets two games in turn use the same saved data.
    /// </summary>
    private static GameHarness Newcomer(string? dataDir = null)
    {
        var h = new GameHarness(dataDir: dataDir, firstTutorial: true).StartGame();
        h.StepSeconds(0.2f); // the quick-buy button shows its price
        return h;
    }

    private static Vector2 CentreOf(Component? c) => c!.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>
    /// Indexes come out in ascending slot order, and empty slots are left out.
    /// </summary>
    private static int[] Occupied() =>
        Enumerable.Range(0, Gpc.GridPlants.Count).Where(i => Gpc.GridPlants[i].CurrentPlant != null).ToArray();

    /// <summary>
    /// Opens a new store on the preferences file instead of asking the running game, so it shows
    /// what was really written to disk. A record that cannot be parsed fails with the parser's
    /// error.
    /// </summary>
    private static GameData StoredRecord(GameHarness h)
    {
        var store = new PreferenceStore(Path.Combine(h.DataDir, "prefs.json"));
        Assert.True(GameDataJson.TryDeserialize(store.GetString(Constants.PP_PLAYER_DATA), out var gd, out var error), error);
        return gd;
    }

    /// <summary>Taps the quick-buy button where the player sees it and lets the plant land.</summary>
    private static void TapQuickBuy(GameHarness h)
    {
        h.Tap(CentreOf(Uic.BtnAddPlant));
        h.StepSeconds(0.5f);
    }

    /// <summary>
    /// Can start at HardTut1 or at HardTut3. From HardTut1 the two taps buy the two plants; at
    /// HardTut3, where both callers are, the merge step ignores them. It ends after the move step,
    /// with one plant on the board.
    /// </summary>
    private static void PlayHardTutThroughStep5(GameHarness h)
    {
        TapQuickBuy(h);
        TapQuickBuy(h);
        // The merge step shows the board's merge hint; the move step points at an empty slot.
        Assert.True(Uic.HandShowing, "the merge step shows the merge hint");
        var two = Occupied();
        DragThrough(h, SlotAt(two[0]), SlotAt(two[1]));
        h.StepSeconds(1f);
        Assert.True(Tc.IsRunningStep("HardTut4"), Tc.CurrentTut?.ID);
        h.Tap(CentreOf(Uic.ClaimUnlockPlantPanel!.BtnClaim));
        h.StepSeconds(1f);
        Assert.True(Tc.IsRunningStep("HardTut5"), Tc.CurrentTut?.ID);
        Assert.True(Uic.HandShowing, "the move step shows the hand towards slot 4");
        // The merge has left one plant, and Single throws if it did not. The target is the first
        // other unlocked slot: a plant in slot 0 goes to slot 1, a plant in slot 1 goes to slot 0.
        int from = Occupied().Single();
        int to = Enumerable.Range(0, Dm.GD.SlotUnlockedCount).First(i => i != from);
        DragThrough(h, SlotAt(from), SlotAt(to));
        h.StepSeconds(0.5f);
    }

    [Fact]
    public void A_newcomer_buys_merges_and_moves_through_the_pointer_and_then_the_first_stage_starts()
    {
        using var h = Newcomer();
        Assert.True(Tc.IsRunningStep("HardTut1"));
        Assert.True(Tc.TutContent!.ActiveSelf);
        // The HUD is locked while the steps run.
        h.Step(5);
        Assert.Equal((false, false), (Uic.BtnShop!.Btn!.Interactable, Uic.BtnSetting!.Btn!.Interactable));
        // These two hold the enemy and automatic plant spawning. They must stay null until the
        // last step, or enemies would arrive during the lesson.
        Assert.Null(Gpc.CSpawnEnemy);
        Assert.Null(Gpc.CSpawnPlantAuto);
        double gold = Dm.Gold;

        TapQuickBuy(h);
        Assert.True(Tc.IsRunningStep("HardTut2"));
        Assert.Single(Occupied());
        Assert.True(Dm.Gold < gold, "the step's purchase is paid in gold");
        TapQuickBuy(h);
        Assert.True(Tc.IsRunningStep("HardTut3"));
        Assert.Equal(2, Occupied().Length);

        PlayHardTutThroughStep5(h);
        Assert.True(Tc.IsRunningStep("HardTut6"), Tc.CurrentTut?.ID);
        Assert.Null(Gpc.CSpawnEnemy);

        TapQuickBuy(h);
        Assert.True(Tc.IsRunningStep("HardTut7"));
        TapQuickBuy(h);
        Assert.False(Tc.TutContent.ActiveSelf);
        // Two plants merged into one, and steps 6 and 7 bought one each: 1 + 2 = 3.
        Assert.Equal(3, Occupied().Length);
        Assert.True(Dm.GD.DoneHardTut);
        Assert.True(StoredRecord(h).DoneHardTut);
        Assert.NotNull(Gpc.CSpawnEnemy);
        Assert.NotNull(Gpc.CSpawnPlantAuto);
        Assert.True(Uic.BtnShop.Btn.Interactable);
        Assert.True(Uic.BtnSetting.Btn.Interactable);
    }

    [Fact]
    public void The_drag_steps_ignore_taps_and_wait_for_their_own_move()
    {
        using var h = Newcomer();
        TapQuickBuy(h);
        TapQuickBuy(h);
        // A tap on the quick-buy button buys nothing while the merge step waits.
        TapQuickBuy(h);
        Assert.True(Tc.IsRunningStep("HardTut3"));
        Assert.Equal(2, Occupied().Length);
    }

    [Fact]
    public void A_finished_first_tutorial_is_not_shown_again_at_the_next_launch()
    {
        // The random name keeps this run's saved data apart from that of other tests.
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The inner block disposes the first game before the second starts on the same folder.
            using (var h = Newcomer(dir))
            {
                TapQuickBuy(h);
                TapQuickBuy(h);
                PlayHardTutThroughStep5(h);
                TapQuickBuy(h);
                TapQuickBuy(h);
                Assert.True(Dm.GD.DoneHardTut);
            }
            // Disposed when the try block is left, which comes before the finally deletes the
            // folder.
            using var again = Newcomer(dir);
            Assert.False(Tc.Showing);
            Assert.NotNull(Gpc.CSpawnEnemy);
            // The three plants bought and merged in the first session must come back with the
            // record.
            Assert.Equal(3, Occupied().Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}
