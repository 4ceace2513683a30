using Bloomguard.Game;

namespace Bloomguard.Tests.Harness;

/// <summary>What a started harness promises the tests that arrange the game after it.</summary>
public class HarnessStartTests
{
    /// <summary>A dependency check that answers only after the splash has given up waiting for it.</summary>
    private sealed class SlowCheck : ICloudDependencyCheck
    {
        public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            await Task.Delay(400).ConfigureAwait(false);
            return DependencyStatus.Available;
        }
    }

    [Fact]
    public void A_late_dependency_check_has_run_its_configuration_sync_before_the_game_is_handed_over()
    {
        using var h = new GameHarness(platform: s => new PlatformServices { Settings = s, Dependencies = new SlowCheck() });
        h.StartGame();
        var arranged = new DailyLoginReward { RewardType = DailyLoginRewardType.SlowDownBoost, Qty = 9 };
        GamePlayResource.Instance.DailyLoginData.Day1 = arranged;

        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            h.Step();
        }
        Assert.Same(arranged, GamePlayResource.Instance.DailyLoginData.Day1);
    }
}
