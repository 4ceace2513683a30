/*
 * Checks the per-level and per-stage tables that DerivedTables computes from the parsed documents.
 * Sample rows are compared with written figures, and thresholds are compared with a formula at
 * each level. Further tests alter a parsed PlantDatabase to reach cases the built-in data does not
 * show. Enemy tables depend on the level rewards, so those are built first and passed in.
 */
using System.Globalization;
using Bloomguard.Game;

namespace Bloomguard.Tests.Config;

public class DerivedTableTests
{
    private static PlantDatabase PlantDb => ConfigJson.Parse<PlantDatabase>(Constants.STR_PLANT_DATABASE);
    private static List<PlantData> Plants => DerivedTables.BuildPlants(PlantDb);
    private static List<LevelRewardData> Rewards => DerivedTables.BuildLevelRewards(ConfigJson.Parse<LevelRewardDatabase>(Constants.STR_LEVEL_REWARD_DATABASE));

    /// <summary>Matches to the precision the expected text is written with (one unit of its last digit).</summary>
    internal static void Near(string expected, double actual, string what)
    {
        // The tolerance comes from how the expected text is written. For 2.70654471e11 there are 8
        // decimals and exponent 11, so the unit is 10^3 and a difference of up to 1000 passes; for
        // 100 the unit is 1.
        var mantissa = expected.Split('e', 'E')[0];
        int exponent = expected.Contains('e') ? int.Parse(expected.Split('e')[1], CultureInfo.InvariantCulture) : 0;
        int decimals = mantissa.Contains('.') ? mantissa.Length - mantissa.IndexOf('.') - 1 : 0;
        double unit = Math.Pow(10, exponent - decimals);
        double e = double.Parse(expected, CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(actual - e) <= unit, $"{what}: expected {expected}, got {actual:R}");
    }

    /// <summary>
    /// Damage and cost are running products, thresholds are sums or direct values. At level 79 the
    /// auto and drone thresholds drop to 1 because their arrays have run out by then.
    /// </summary>
    [Theory]
    [InlineData(0, "10", "100", 1f, 0, 0, 0, 0, 0)]
    [InlineData(1, "16.0000002", "1550", 0.96f, 4, 5, 0, 5, 0)]
    [InlineData(2, "25.6000008", "6975", 0.92f, 5, 7, 0, 8, 5)]
    [InlineData(4, "78.3360025", "48612.9639", 0.84f, 7, 11, 7, 13, 10)]
    [InlineData(7, "595.353611", "894466.197", 0.75f, 10, 15, 13, 18, 17)]
    [InlineData(10, "5513.56904", "16457951", 0.67f, 13, 18, 16, 21, 20)]
    [InlineData(20, "9196563.36", "2.70654471e11", 0.54f, 23, 28, 27, 31, 30)]
    [InlineData(79, "9.43110963e25", "2.02790642e36", 0.51f, 80, 80, 80, 1, 1)]
    public void Plant_rows_match_the_table(int level, string damage, string costBase, float firerate, int shop, int quick, int video, int auto, int drone)
    {
        var d = Plants[level];
        Assert.Equal(level, d.Level);
        Near(damage, d.Damage, "Damage");
        Near(costBase, d.CostBase, "CostBase");
        Assert.Equal((double)firerate, d.Firerate);
        Assert.Equal((shop, quick, video, auto, drone), (d.ShopLevelUnlock, d.QuickBuyLevelUnlock, d.VideoLevelUnlock, d.AutoLevelUnlock, d.DroneLevelUnlock));
    }

    [Fact]
    public void Single_precision_factors_are_widened_before_the_product()
    {
        var p = Plants;
        // 1.6f widened to double is slightly above 1.6, so the product is about 16.0000002.
        // Parsing the factors as double would give different tables.
        Assert.Equal(10.0 * (double)1.6f, p[1].Damage);
        Assert.NotEqual(16.0, p[1].Damage);
        // The same effect on cost: 6975 * 2.64 is 18414 exactly, and the widened 2.64f adds about
        // 0.00073.
        Assert.InRange(p[3].CostBase - 18414, 0.0007, 0.0008);
        Assert.Equal(PlantDb.CostGem, p.Select(x => x.GemPrice));
        Assert.Equal(PlantDb.RewardGem, p.Select(x => x.GemPrizeUnlock));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the expected threshold by level and the field
    /// to read. Auto and Drone fall to 1 after levels 69 and 70: the sum has reached 80 there, and
    /// beyond the array its last element, a step of 1, is used as it stands.
    /// </summary>
    public static TheoryData<string, Func<int, int>, Func<PlantData, int>> Patterns => new()
    {
        { "Shop", k => k == 0 ? 0 : k <= 77 ? k + 3 : 80, d => d.ShopLevelUnlock },
        { "QuickBuy", k => k <= 4 ? new[] { 0, 5, 7, 9, 11 }[k] : k <= 72 ? k + 8 : 80, d => d.QuickBuyLevelUnlock },
        { "Video", k => k <= 3 ? 0 : k <= 6 ? k + 3 : k <= 16 ? k + 6 : k <= 28 ? k + 7 : k <= 72 ? k + 8 : 80, d => d.VideoLevelUnlock },
        { "Auto", k => k <= 5 ? new[] { 0, 5, 8, 10, 13, 15 }[k] : k <= 69 ? k + 11 : 1, d => d.AutoLevelUnlock },
        { "Drone", k => k <= 6 ? new[] { 0, 0, 5, 8, 10, 13, 15 }[k] : k <= 70 ? k + 10 : 1, d => d.DroneLevelUnlock },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Thresholds_follow_their_patterns_at_every_level(string channel, Func<int, int> expected, Func<PlantData, int> field)
    {
        var p = Plants;
        for (int k = 0; k < 80; k++)
            Assert.True(expected(k) == field(p[k]), $"{channel} threshold of level {k}: {field(p[k])}, expected {expected(k)}");
    }

    /// <summary>
    /// HP and rewards multiply up from stage 0: regular HP at stage 4 is 80 * 2 * 2.1 * 2.1 * 2.5 =
    /// 1764, and its reward is 100 * 2 * 2 * 2 * 3 = 2400. Speed is not multiplied.
    /// </summary>
    [Theory]
    [InlineData(0, "1000", "500", "80", "500", "2000", "100", "400", 3.5f)]
    [InlineData(1, "3000", "1000", "160", "1000", "4000", "200", "800", 2f)]
    [InlineData(4, "81000", "8000", "1764", "11025", "44100", "2400", "19600", 2.5f)]
    [InlineData(9, "19683000", "256000", "93934.323", "587089.519", "2348358.08", "115200", "1920800", 2.5f)]
    [InlineData(20, "2.99512499e11", "524288000", "466313490", "2914459314", "1.26091168e10", "530841600", "1.20472576e10", 2.2f)]
    [InlineData(79, "8.10733675e33", "3.02231455e26", "2.00839111e30", "1.25524444e31", "8.36029706e31", "2.64690615e28", "3.27398343e30", 1.5f)]
    public void Stage_rows_match_the_table(int stage, string win, string lose, string hp, string miniHp, string bossHp, string reward, string miniReward, float speed)
    {
        var rewards = Rewards;
        var (regular, mini, boss) = DerivedTables.BuildEnemies(ConfigJson.Parse<EnemyDatabase>(Constants.STR_ENEMY_DATABASE), rewards);
        Near(win, rewards[stage].WinReward, "WinReward");
        Near(lose, rewards[stage].LoseReward, "LoseReward");
        Near(hp, regular[stage].HP, "HP");
        Near(miniHp, mini[stage].HP, "mini-boss HP");
        Near(bossHp, boss[stage].HP, "boss HP");
        Near(reward, regular[stage].Reward, "Reward");
        Near(miniReward, mini[stage].Reward, "mini-boss Reward");
        // Compared exactly, without Near, because the boss reward must be the very win reward of
        // the stage.
        Assert.Equal(rewards[stage].WinReward, boss[stage].Reward);
        Assert.Equal((speed, speed, speed), (regular[stage].Speed, mini[stage].Speed, boss[stage].Speed));
    }

    [Fact]
    public void The_boss_of_every_stage_is_worth_its_win_reward()
    {
        var rewards = Rewards;
        var (_, _, boss) = DerivedTables.BuildEnemies(ConfigJson.Parse<EnemyDatabase>(Constants.STR_ENEMY_DATABASE), rewards);
        Assert.Equal(rewards.Select(r => r.WinReward), boss.Select(b => b.Reward));
    }

    [Fact]
    public void A_short_increment_array_gives_its_last_element_beyond_its_end()
    {
        var db = PlantDb;
        // Sums apply while steps last: 0, 5, 8, 10, 17. From level 5 on the result is the bare
        // last element, 7, and not the total of 17. Changing db is harmless to other tests, as
        // PlantDb parses a new object each time.
        db.AutoLevelUnlock = [5, 3, 2, 7];
        var p = DerivedTables.BuildPlants(db);
        Assert.Equal([0, 5, 8, 10, 17], p.Take(5).Select(x => x.AutoLevelUnlock));
        Assert.All(p.Skip(5), x => Assert.Equal(7, x.AutoLevelUnlock));
        // Quick-buy values are not summed, so here the fallback simply repeats the last threshold,
        // 9.
        db.QuickBuyLevelUnlock = [5, 9];
        p = DerivedTables.BuildPlants(db);
        Assert.Equal([0, 5, 9, 9, 9], p.Take(5).Select(x => x.QuickBuyLevelUnlock));
    }

    [Fact]
    public void Gem_min_unlock_is_the_first_gem_priced_level()
    {
        var db = PlantDb;
        Assert.Equal(7, DerivedTables.GemMinUnlock(db));
        // With no priced level at all the result is 0, the same number a priced level 0 would
        // give.
        db.CostGem = new int[80];
        Assert.Equal(0, DerivedTables.GemMinUnlock(db));
        db.CostGem[42] = 1;
        Assert.Equal(42, DerivedTables.GemMinUnlock(db));
    }
}
