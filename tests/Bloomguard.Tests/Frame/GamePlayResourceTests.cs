/*
 * Checks that loading the splash scene a second time keeps the configuration service of the first
 * start, both right after the load and once a frame has passed.
 */
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Frame;

public class GamePlayResourceTests
{
    [Fact]
    public void Entering_the_splash_again_leaves_the_first_configuration_service_alone()
    {
        using var h = new GameHarness();
        h.StartGame();
        var first = GamePlayResource.Instance;

        h.Runtime.Scenes.LoadScene(SplashScene.Name);
        Assert.Same(first, GamePlayResource.Instance);
        h.Step();

        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // still fail the test.
        var all = h.Runtime.FindObjectsOfType<GamePlayResource>(includeInactive: true);
        Assert.Equal(new[] { first }, all);
        Assert.Same(first, GamePlayResource.Instance);
        Assert.True(first.DataLoaded);

        // And the run goes on into the game scene with that service.
        h.StartGame();
        Assert.Same(first, GamePlayResource.Instance);
        Assert.Single(h.Runtime.FindObjectsOfType<GamePlayResource>(includeInactive: true));
    }
}
