/*
 * Starts a game in the harness, checks the tables GamePlayResource has built by then, and calls
 * SyncRemoteData again to show that the rebuild gives the same values.
 */
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

public class ConfigSyncTests
{
    /// <summary>
    /// Copies the values into text, so the earlier state survives a rebuild on the same instance;
    /// the R format keeps doubles exact.
    /// </summary>
    private static string Snapshot(GamePlayResource g) => string.Join("|",
        g.PlantDatas.Select(p => $"{p.Damage:R},{p.CostBase:R},{p.ShopLevelUnlock},{p.AutoLevelUnlock}")
            .Concat(g.LevelRewardDatas.Select(r => $"{r.WinReward:R},{r.LoseReward:R}"))
            .Concat(g.EnemyDatas.Concat(g.EnemyMBDatas).Concat(g.EnemyBDatas).Select(e => $"{e.HP:R},{e.Reward:R},{e.Speed}")));

    [Fact]
    public void Offline_sync_builds_the_tables_and_a_second_sync_rebuilds_them_identically()
    {
        using var h = new GameHarness();
        h.StartGame();
        var g = GamePlayResource.Instance;
        Assert.True(g.DataLoaded && g.HasPlantTable);
        Assert.Equal(12, g.UnlockSlotCostLength);
        Assert.Equal(7, g.GemMinUnlock);
        Assert.Null(g.TestDevice);
        Assert.False(g.LogEvent);
        Assert.Equal(14, g.UnlockBoostConfig.MissionUnlockStage);
        var before = Snapshot(g);

        g.SyncRemoteData(true);

        // Guards against a rebuild that appends to the lists, which would give 160 rows.
        Assert.Equal([80, 80, 80, 80, 80], new[] { g.PlantDatas.Count, g.LevelRewardDatas.Count, g.EnemyDatas.Count, g.EnemyMBDatas.Count, g.EnemyBDatas.Count });
        Assert.Equal(before, Snapshot(g));
        Assert.True(h.Log.Contains("SyncRemoteData"));
        Assert.Equal(1, h.Runtime.Prefs.GetInt(GamePlayResource.PP_DEFAULT_FIREBASE));
    }
}
