/*
 * Starts a whole game through the harness and checks the end state: gameplay scene active,
 * configuration loaded, both controllers started and the data manager's load logged.
 */
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Frame;

public class StartSequenceTests
{
    [Fact]
    public void Splash_hands_over_to_gameplay_with_every_service_started()
    {
        using var h = new GameHarness();
        h.StartGame();

        Assert.Equal(GameplayScene.Name, h.Runtime.Scenes.ActiveScene.Name);
        Assert.True(GamePlayResource.Instance.DataLoaded);
        Assert.True(GameplayController.Instance.Started);
        Assert.True(UIController.Instance.UIStarted);
        Assert.True(h.Log.Contains("load data datamanager"));
    }
}
