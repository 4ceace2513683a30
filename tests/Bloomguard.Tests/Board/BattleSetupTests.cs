using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Board;

public class BattleSetupTests
{
    /// <summary>The measured battle starts from a fresh folder, where the first tutorial would hold the stage back.</summary>
    [Fact]
    public void The_measured_battle_from_a_fresh_folder_is_a_running_battle_with_every_slot_planted()
    {
        using var h = new GameHarness(firstTutorial: true).StartGame();
        Assert.True(TutorialController.Instance.IsRunningStep("HardTut1"));

        BattleSetup.Arrange();
        h.StepSeconds(5);

        var gpc = GameplayController.Instance;
        Assert.False(TutorialController.Instance.TutContent!.ActiveSelf);
        Assert.Equal(BattleSetup.Levels, gpc.GridPlants.Select(s => s.CurrentPlant?.Level ?? -1));
        Assert.NotNull(gpc.CSpawnEnemy);
        Assert.True(DataManager.Instance.GD.Angrying);
    }

    /// <summary>
    /// The measured battle plays on through the stages that open a boost tutorial: a tutorial step
    /// stops game time until it is tapped, which no one does in a benchmark.
    /// </summary>
    [Fact]
    public void The_measured_battle_plays_on_past_the_stage_of_the_angry_tutorial()
    {
        using var h = new GameHarness().StartGame();
        BattleSetup.Arrange();
        int tutorialStage = GamePlayResource.Instance.UnlockBoostConfig.AngryTutStage;

        Assert.True(h.RunUntil(() => DataManager.Instance.GD.CurrentStage > tutorialStage, 600),
            $"stuck on stage {DataManager.Instance.GD.CurrentStage} at time scale {h.Runtime.Time.TimeScale}");
    }
}
