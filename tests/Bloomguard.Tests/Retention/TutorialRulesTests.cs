/*
 * Plays the trash and boost tutorials through simulated taps and drags and checks the state they
 * leave behind. The tests start a game from a fixture, put the board or the done flags into the
 * needed state, trigger the tutorial and then act as the player would. Outcomes are read from the
 * shared controllers and from the flags in the game record, which decide whether a tutorial may
 * show again. The boost tests share one body, and Boost supplies the members that differ.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Retention;

/// <summary>The trash and boost tutorials, and what the rest of the game does while one is on screen.</summary>
public class TutorialRulesTests
{
    private static TutorialController Tc => TutorialController.Instance;
    private static UIController Uic => UIController.Instance;

    private static Vector2 CentreOf(Component? c) => c!.GetComponent<RectTransform>()!.WorldRect.Center;

    [Fact]
    public void While_a_tutorial_shows_the_drone_popup_holds_back_and_opens_again_after()
    {
        // QuietGame is not used here because the test needs the first tutorial to be running from
        // the start.
        using var h = new GameHarness(firstTutorial: true).StartGame();
        Assert.True(Tc.Showing);
        Uic.DronePanel!.OnOpen();
        h.Step();
        Assert.False(Uic.DronePanel.IsOpen);

        // The same OnOpen call is made before and after this, so the tutorial's end is what lets
        // the popup open.
        Tc.FinishHardTut();
        Uic.DronePanel.OnOpen();
        h.Step();
        Assert.True(Uic.DronePanel.IsOpen);
    }

    [Fact]
    public void The_trash_tutorial_shows_when_nothing_merges_lets_the_lowest_plant_through_and_is_stored_once_done()
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = false;
        Dm.Gold = 1e6;
        // Five different levels leave no pair to merge. The lowest, level 1, stands in slot 1,
        // which is why slot 1 is checked and dragged below.
        Arrange(new[] { 4, 1, 2, 3, 5 });
        Gpc.CheckTrashTut();
        Assert.True(Tc.IsRunningStep("TrashTut"));
        Assert.True(Tc.ShowingTrashTut);
        // The shadow must not catch the pointer, or the drag to the can would never reach the
        // plant.
        Assert.False(Tc.ImgShadow!.RaycastTarget);
        Assert.Same(Gpc.GridPlants[1].CurrentPlant, Tc.CurrentTrashTutPlant);
        Assert.False(UIController.Instance.BtnShop!.Btn!.Interactable);
        h.StepSeconds(1f); // the can comes out

        DragToTrash(h, 1);
        Assert.Null(Gpc.GridPlants[1].CurrentPlant);
        Assert.False(Tc.Showing);
        Assert.True(UIController.Instance.BtnShop.Btn.Interactable);
        Assert.False(Tc.ShowingTrashTut);
        Assert.True(Dm.GD.DoneTrashTut);

        // Done: the next full board without a pair gets only the hand hint.
        Put(1, 0);
        Gpc.CheckTrashTut();
        Assert.False(Tc.Showing);
    }

    /// <summary>A stage won during the trash step hides the overlay (the win popup's rule); the step must not be left half-running.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trash_step_hidden_by_a_stage_win_still_ends_and_never_leaves_plants_held(bool angryTutorialFollows)
    {
        using var h = QuietGame();
        Dm.GD.DoneTrashTut = false;
        Dm.Gold = 1e6;
        Arrange(new[] { 4, 1, 2, 3, 5 });
        Gpc.CheckTrashTut();
        Assert.True(Tc.ShowingTrashTut);
        // Hides the overlay directly in place of winning a stage. ShowingTrashTut was true just
        // before, so the step is still pending without anything visible.
        Tc.TutContent!.SetActive(false);
        h.StepSeconds(1f);

        // The hidden step can end in two ways: another tutorial takes over, or the player trashes
        // the plant after all. Only the second sets DoneTrashTut.
        if (angryTutorialFollows)
        {
            Tc.ShowAngryTut();
            h.Tap(CentreOf(Uic.BtnAngry));
            h.Step(10);
            h.Tap(CentreOf(Uic.AngryPanel!.Free!.GetComponent<RectTransform>()));
            h.StepSeconds(1f);
            Assert.True(Dm.GD.DoneAngryTut);
            Assert.False(Tc.ShowingTrashTut);
        }
        else
        {
            DragToTrash(h, 1);
            Assert.True(Dm.GD.DoneTrashTut);
        }
        // A plant the trash step held moves again.
        var held = Gpc.GridPlants[0].CurrentPlant!;
        // Trashing emptied slot 1, but the angry route leaves the board full and needs a new slot.
        // Slots count from 0, so the old unlocked count is the new slot's index: with 5 unlocked,
        // index 5 opens when the count becomes 6. SetupData then runs on the slots so they take up
        // the change.
        int empty = angryTutorialFollows ? Dm.GD.SlotUnlockedCount : 1;
        if (angryTutorialFollows) { Dm.GD.SlotUnlockedCount++; foreach (var s in Gpc.GridPlants) s.SetupData(s.ID); }
        DragThrough(h, SlotAt(0), SlotAt(empty));
        Assert.Same(held, Gpc.GridPlants[empty].CurrentPlant);
        Assert.True(UIController.Instance.BtnShop!.Btn!.Interactable);
    }

    public static TheoryData<string> Boosts => new() { "Angry", "FastGen", "DoubleRich", "AutoMerge", "SlowDown" };

    /// <summary>
    /// Call this only after the game has started, since the button and panel are read at once. The
    /// done flag and the remaining time are functions, so they give the value at the moment of the
    /// assert. SlowDown is the default arm, so a misspelt name would land there too.
    /// </summary>
    private static (Action show, ScaleButton? button, BoostPanel? panel, Func<bool> done, Func<int> time) Boost(string name) => name switch
    {
        "Angry" => (Tc.ShowAngryTut, Uic.BtnAngry, Uic.AngryPanel, () => Dm.GD.DoneAngryTut, () => Dm.TimeAngry),
        "FastGen" => (Tc.ShowFastGenTut, Uic.BtnFastGen, Uic.FastGenPanel, () => Dm.GD.DoneFastGenTut, () => Dm.TimeFastGen),
        "DoubleRich" => (Tc.ShowDoubleRichTut, Uic.BtnDoubleRich, Uic.DoubleRichPanel, () => Dm.GD.DoneDoubleRichTut, () => Dm.TimeDoubleRich),
        "AutoMerge" => (Tc.ShowAutoMergeTut, Uic.BtnAutoMerge, Uic.AutoMergePanel, () => Dm.GD.DoneAutoMergeTut, () => Dm.TimeAutoMerge),
        _ => (Tc.ShowSlowDownTut, Uic.BtnSlowDown, Uic.SlowDownPanel, () => Dm.GD.DoneSlowDownTut, () => Dm.TimeSlowDown),
    };

    [Theory]
    [MemberData(nameof(Boosts))]
    public void Each_boost_tutorial_gives_one_free_use_through_two_taps_and_never_shows_again(string name)
    {
        using var h = QuietGame();
        var (show, button, panel, done, time) = Boost(name);
        int gems = Dm.Gem;
        show();
        // Step ids are built from the boost name, so the names in Boosts must match the id
        // prefixes exactly.
        Assert.True(Tc.IsRunningStep(name + "Tut1"));

        h.Tap(CentreOf(button));
        h.Step(10);
        Assert.True(panel!.IsOpen);
        Assert.True(Tc.IsRunningStep(name + "Tut2"));

        h.Tap(CentreOf(panel.Free!.GetComponent<RectTransform>()));
        h.StepSeconds(1f);
        Assert.False(Tc.Showing);
        Assert.True(done());
        Assert.True(time() > 0, "the free use started the boost");
        // The gem count was taken before the tutorial, so an unchanged count shows that the use
        // was free.
        Assert.Equal(gems, Dm.Gem);

        // With the done flag set, asking again must show nothing.
        show();
        Assert.False(Tc.Showing);
    }
}
