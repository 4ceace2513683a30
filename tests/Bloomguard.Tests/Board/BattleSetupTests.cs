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
}
