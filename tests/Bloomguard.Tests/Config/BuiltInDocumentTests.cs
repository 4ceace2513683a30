/*
 * Pins the built-in configuration values held in Constants. The tests on the JSON constants parse
 * them through ConfigJson.Parse and compare the result with literals or with a sequence built from
 * a short rule, so a deliberate change to a document has to be repeated here. Many plant and enemy
 * arrays are a starting value followed by factors, or a list of steps; they are checked in that
 * raw form, while DerivedTableTests checks the tables worked out from them. Each test works on
 * freshly parsed objects. The static state that gets replaced is DailyMissionData.TextLookup, and
 * its test puts it back.
 */
using Bloomguard.Game;

namespace Bloomguard.Tests.Config;

public class BuiltInDocumentTests
{
    /// <summary>
    /// Parses again on each access, so tests read it once into a local and never share an instance.
    /// </summary>
    private static PlantDatabase Plants => ConfigJson.Parse<PlantDatabase>(Constants.STR_PLANT_DATABASE);
    private static EnemyDatabase Enemies => ConfigJson.Parse<EnemyDatabase>(Constants.STR_ENEMY_DATABASE);

    [Fact]
    public void Every_built_in_document_parses_and_meets_the_length_preconditions()
    {
        // Check reports a document that meets its preconditions by returning null, so any other
        // result fails the test.
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<PlantDatabase>(Constants.STR_PLANT_DATABASE)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<EnemyDatabase>(Constants.STR_ENEMY_DATABASE)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<LevelRewardDatabase>(Constants.STR_LEVEL_REWARD_DATABASE)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<List<StageData>>(Constants.STR_STAGE_DATA)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<SlotDatabase>(Constants.STR_UNLOCK_SLOT)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<float[]>(Constants.STR_SKILL_CHANCE)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<List<PlantRange>>(Constants.STR_PLANT_RANGE)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<DailyLoginData>(Constants.STR_DAILY_LOGIN_DATA)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<List<DailyMissionData>>(Constants.STR_DAILY_MISSION_DATA)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<AchievementDatabase>(Constants.STR_ACHIE_DATA)));
        Assert.Null(ConfigValidation.Check(ConfigJson.Parse<List<MapData>>(Constants.STR_MAP_DATA)));
        // These four are parsed without a Check call, so the test fails on them only if Parse
        // throws.
        ConfigJson.Parse<AdsConfig>(Constants.STR_ADS_CONFIG);
        ConfigJson.Parse<BoosterConfig>(Constants.STR_BOOSTER_CONFIG);
        ConfigJson.Parse<UnlockButtonConfig>(Constants.STR_UNLOCK_BUTTON_CONFIG);
        ConfigJson.Parse<UnlockBoostConfig>(Constants.STR_UNLOCK_BOOST_CONFIG);
    }

    [Fact]
    public void Plant_arrays_have_their_lengths_and_expanded_runs()
    {
        var p = Plants;
        // The four threshold arrays after ShopLevelUnlock are shorter than the 80 levels on
        // purpose. DerivedTables falls back to the last element beyond the end, so a changed
        // length moves the level at which that fallback begins.
        Assert.Equal([80, 80, 80, 80, 80, 80, 79, 72, 72, 69, 70, 80],
            new[] { p.Firerates.Length, p.Damages.Length, p.CostBase.Length, p.CostNext.Length, p.CostGem.Length, p.RewardGem.Length,
                p.ShopLevelUnlock.Length, p.QuickBuyLevelUnlock.Length, p.VideoLevelUnlock.Length, p.AutoLevelUnlock.Length,
                p.DroneLevelUnlock.Length, p.UnlockRewardPlantLevel.Length });
        Assert.Equal(0.52f, p.Firerates[22]);
        Assert.All(p.Firerates[23..], f => Assert.Equal(0.51f, f));
        // Element 0 is the damage of level 0 and the rest are factors on the level before: 10,
        // then 10 * 1.6 = 16, then 16 * 1.6 = 25.6.
        Assert.Equal([10f, 1.6f, 1.6f, 1.7f, 1.8f, 1.9f, 2f, 2f, 2.1f], p.Damages[..9]);
        Assert.All(p.Damages[8..], f => Assert.Equal(2.1f, f));
        // Same scheme as Damages: 100, then 100 * 15.5 = 1550, then 1550 * 4.5 = 6975, and 2.64
        // times the previous level from there on.
        Assert.Equal([100f, 15.5f, 4.5f], p.CostBase[..3]);
        Assert.All(p.CostBase[3..], f => Assert.Equal(2.64f, f));
        Assert.Equal(1.07f, p.CostNext[0]);
        Assert.All(p.CostNext[1..], f => Assert.Equal(1.17f, f));
        // These are steps that get summed. Level 1 stands at 4, and the 76 ones raise level 77 to
        // 80; the two closing zeros hold levels 78 and 79 there.
        Assert.Equal(4, p.ShopLevelUnlock[0]);
        Assert.All(p.ShopLevelUnlock[1..77], v => Assert.Equal(1, v));
        Assert.Equal([0, 0], p.ShopLevelUnlock[77..]);
    }

    [Fact]
    public void Gem_prices_and_rewards_follow_their_level_rules()
    {
        var p = Plants;
        int[] early = [3, 4, 5, 6, 8, 10, 13, 17, 22, 30, 40, 50, 60, 80, 100, 130];
        for (int k = 0; k < 80; k++)
        {
            // The early list serves levels 7 to 22, hence the offset of 7. From level 24 the price
            // rises by 50 a level, so level 30 costs 210 + 50 * 6 = 510. Levels 0 to 6 and level
            // 79 have no gem price.
            int price = k < 7 ? 0 : k <= 22 ? early[k - 7] : k == 23 ? 160 : k <= 78 ? 210 + 50 * (k - 24) : 0;
            // Assert.True with a message is used so that a failure names the level along with both
            // values.
            Assert.True(price == p.CostGem[k], $"CostGem[{k}] = {p.CostGem[k]}, expected {price}");
            // From level 30 on only even levels pay: 36 gives 8, 37 gives 0 and 40 gives 10. Below
            // that the paying levels are irregular and are listed one by one, 13 being the odd one
            // among the fives.
            int gem = k is 2 or 4 or 7 or 10 ? 3
                : k is 13 or 16 or 18 or 20 or 22 or 24 or 26 or 28 ? 5
                : k is >= 30 and <= 38 && k % 2 == 0 ? 8
                : k is >= 40 and <= 78 && k % 2 == 0 ? 10 : 0;
            Assert.True(gem == p.RewardGem[k], $"RewardGem[{k}] = {p.RewardGem[k]}, expected {gem}");
        }
        // Ties the end of the rule to a plain number: 210 + 50 * 54 = 2910 at level 78.
        Assert.Equal(2910, p.CostGem[78]);
    }

    [Fact]
    public void Threshold_arrays_are_the_listed_sequences()
    {
        var p = Plants;
        // Unlike the shop array, this one holds finished thresholds, not steps. The range supplies
        // 14 to 80, which with the five leading values makes 72 elements.
        Assert.Equal(new[] { 5, 7, 9, 11, 13 }.Concat(Enumerable.Range(14, 67)), p.QuickBuyLevelUnlock);
        // 23 and 36 are skipped.
        Assert.Equal(new[] { 0, 0, 0, 7, 8, 9 }.Concat(Enumerable.Range(13, 10)).Concat(Enumerable.Range(24, 12)).Concat(Enumerable.Range(37, 44)),
            p.VideoLevelUnlock);
        // Steps again: their running sum goes 5, 8, 10, 13, 15, 17 and then climbs by one,
        // reaching 80 with the 69th element.
        Assert.Equal(new[] { 5, 3, 2, 3, 2, 2 }.Concat(Enumerable.Repeat(1, 63)), p.AutoLevelUnlock);
        // The auto steps with a zero in front, which puts each drone threshold one level behind
        // the auto threshold.
        Assert.Equal(new[] { 0, 5, 3, 2, 3, 2, 2 }.Concat(Enumerable.Repeat(1, 63)), p.DroneLevelUnlock);
        Assert.Equal(new[] { 0, 1, 1, 2, 3, 4, 5, 5, 6, 6, 7 }.Concat(Enumerable.Range(8, 69)), p.UnlockRewardPlantLevel);
    }

    [Fact]
    public void Enemy_factors_follow_their_groups()
    {
        var e = Enemies;
        // Factors for stages 1 to 9, shared by all three HP arrays.
        double[] head = [2, 2.1, 2.1, 2.5, 2.1, 2.1, 2.5, 2.1, 2.3];
        // Builds 80 entries: the start value, 9 head factors, 13 blocks of five and the closing 3
        // to 7. The last argument fills the fifth place of each block, that is stages 14, 19 and
        // so on up to 74, and it is the only factor in which bosses (2.6) differ from the others
        // (2.5).
        double[] Chain(double start, double last) =>
            [start, .. head, .. Enumerable.Range(0, 13).SelectMany(_ => new[] { 2.1, 2.1, 2.1, 2.1, last }), 3, 4, 5, 6, 7];
        Assert.Equal(Chain(80, 2.5), e.EnemyHP);
        Assert.Equal(Chain(500, 2.5), e.MiniBossHP);
        Assert.Equal(Chain(2000, 2.6), e.BossHP);

        // Both lists are written out because neither is a clean step of five. This one has 38
        // where the one below has 39, and the one below also contains 2 and 7, so a modulo test
        // would not reproduce them.
        int[] threeAt = [4, 9, 14, 19, 24, 29, 34, 38, 44, 49, 54, 59, 64, 69, 74];
        int[] threeHalfAt = [2, 4, 7, 9, 14, 19, 24, 29, 34, 39, 44, 49, 54, 59, 64, 69, 74];
        // Starts at 1 because element 0 is a starting amount and not a factor; it is checked after
        // the loop.
        for (int s = 1; s < 80; s++)
        {
            Assert.Equal(threeAt.Contains(s) ? 3 : 2, e.EnemyReward[s]);
            Assert.Equal(threeHalfAt.Contains(s) ? 3.5 : 2, e.MiniBossReward[s]);
        }
        Assert.Equal((100.0, 400.0), (e.EnemyReward[0], e.MiniBossReward[0]));
        Assert.Equal(80, e.Speed.Length);
        // Speeds are plain values per stage, not factors. The slices sample places where the value
        // changes, and since range ends are exclusive, [20..23] covers stages 20, 21 and 22.
        Assert.Equal([3.5f, 2f, 2f, 3f, 2.5f], e.Speed[..5]);
        Assert.Equal([2.2f, 2.1f, 2f], e.Speed[20..23]);
        Assert.Equal([2f, 1.8f, 1.7f, 1.6f, 1.5f], e.Speed[41..46]);
        Assert.All(e.Speed[45..], f => Assert.Equal(1.5f, f));
        Assert.Equal(80, e.TimeSpawn.Length);
        Assert.Equal([2f, 2f, 1.5f], e.TimeSpawn[..3]);
        Assert.Equal([1.5f, 1.4f], e.TimeSpawn[7..9]);
        Assert.Equal([1.2f, 1.1f], e.TimeSpawn[39..41]);
    }

    [Fact]
    public void Stage_slot_range_and_skill_documents_have_their_values()
    {
        var stages = ConfigJson.Parse<List<StageData>>(Constants.STR_STAGE_DATA);
        Assert.Equal(80, stages.Count);
        // The first two stages have two and three waves; every later stage shares one list of
        // four.
        Assert.Equal([5, 8], stages[0].WaveData);
        Assert.Equal([6, 8, 10], stages[1].WaveData);
        Assert.All(stages.Skip(2), s => Assert.Equal([6, 8, 10, 12], s.WaveData));

        var slots = ConfigJson.Parse<SlotDatabase>(Constants.STR_UNLOCK_SLOT);
        // The five arrays are parallel, so one index describes one slot across all of them. Slot 8
        // breaks the rising order: it has a price of 20 and zeros in the other four arrays.
        Assert.Equal([0, 0, 0, 0, 0, 100, 1500, 10560, 20, 344163, 1767000, 3069000], slots.Price);
        Assert.Equal([0, 0, 0, 0, 0, 30, 300, 600, 0, 3600, 14400, 28800], slots.Time);
        Assert.Equal([0, 0, 0, 0, 0, 0, 3, 6, 0, 12, 24, 30], slots.GemTimePrice);
        Assert.Equal([0, 0, 0, 0, 0, 1, 5, 10, 0, 25, 36, 40], slots.CostGem);
        Assert.Equal([0, 0, 0, 0, 0, 0, 300, 300, 0, 900, 1800, 2880], slots.TimeReduce);

        var ranges = ConfigJson.Parse<List<PlantRange>>(Constants.STR_PLANT_RANGE);
        // Takes an inclusive end, whereas Enumerable.Range takes a count: R(8, 10) gives 8, 9, 10.
        static IEnumerable<int> R(int a, int b) => Enumerable.Range(a, b - a + 1);
        // Entries 7 and 10 have gaps, so a range cannot be reduced to a lowest and a highest
        // value. The comparison below is element by element, which makes the order of Avail matter
        // too.
        IEnumerable<int>[] expected =
        [
            R(1, 12), R(2, 17), R(7, 19), R(0, 11), R(0, 19), R(7, 21), R(0, 9), R(0, 4).Concat(R(8, 10)).Concat(R(14, 21)),
            R(8, 23), R(0, 4), R(0, 2).Concat(R(15, 23)), R(15, 23),
        ];
        Assert.Equal(12, ranges.Count);
        for (int i = 0; i < 12; i++) Assert.Equal(expected[i], ranges[i].Avail);

        var chance = ConfigJson.Parse<float[]>(Constants.STR_SKILL_CHANCE);
        Assert.Equal(80, chance.Length);
        // Chances come in groups of three levels, with two equal values and then a lower one.
        Assert.Equal([10f, 10f, 5f, 11f, 11f, 5.5f], chance[..6]);
        Assert.Equal([17.5f, 17.5f, 8.5f], chance[24..27]);
        Assert.Equal([22.5f, 22.5f, 11f], chance[54..57]);
        Assert.Equal([23f, 23f, 11.5f], chance[75..78]);
        Assert.Equal([23f, 23f], chance[78..]);
        // The last full group starts at 75 and ends at 77. Levels 78 and 79 have no third member,
        // so the loop stops before them and the line above covers them.
        for (int k = 0; k < 78; k += 3) Assert.True(chance[k + 2] < chance[k], $"level {k + 2} should have the lower chance");
    }

    [Fact]
    public void Unlock_boost_config_keeps_initial_values_for_absent_keys()
    {
        var built = ConfigJson.Parse<UnlockBoostConfig>(Constants.STR_UNLOCK_BOOST_CONFIG);
        Assert.Equal((2, 7, 9, 14, 20, 50),
            (built.AngryTutStage, built.SlowUnlockStage, built.DoubleUnlockStage, built.MissionUnlockStage, built.FastGenUnlockStage, built.AutoMergeUnlockStage));
        // With a single key present, the other five values can only come from the type's own
        // initial values. Those equal the built-in document's, so the sole difference from the
        // tuple above is 14 becoming 3.
        var partial = ConfigJson.Parse<UnlockBoostConfig>("""{"MissionUnlockStage": 3}""");
        Assert.Equal((2, 7, 9, 3, 20, 50),
            (partial.AngryTutStage, partial.SlowUnlockStage, partial.DoubleUnlockStage, partial.MissionUnlockStage, partial.FastGenUnlockStage, partial.AutoMergeUnlockStage));
    }

    [Fact]
    public void Small_records_have_their_built_in_values()
    {
        var ads = ConfigJson.Parse<AdsConfig>(Constants.STR_ADS_CONFIG);
        Assert.Equal((20, 180f, 3, 2, 3, 4, 20, 1, 3),
            (ads.MaxAdsShow, ads.TimeShowPer, ads.MaxFreeGemAds, ads.MinNumberBuyPlant, ads.MaxNumberBuyPlant, ads.StageStartShowFullBuyPlant, ads.AdsShowRemoveAds, ads.MinAdsGem, ads.MaxAdsGem));
        var b = ConfigJson.Parse<BoosterConfig>(Constants.STR_BOOSTER_CONFIG);
        // Listed as pairs of a time and its maximum, with FastGenAutoMerge alone at the end; the
        // order must match the expected array.
        Assert.Equal([30, 150, 40, 200, 300, 3600, 3600, 36000, 30, 300, 5],
            new[] { b.AngryTime, b.AngryMaxTime, b.FastGenTime, b.FastGenMaxTime, b.AutoMergeTime, b.AutoMergeMaxTime, b.DoubleRichTime, b.DoubleRichMaxTime, b.SlowDownTime, b.SlowDownMaxTime, b.FastGenAutoMerge });
        var ub = ConfigJson.Parse<UnlockButtonConfig>(Constants.STR_UNLOCK_BUTTON_CONFIG);
        Assert.Equal((3, 7, 9), (ub.AngryUnlockStage, ub.FastGiftUnlockStage, ub.MissionUnlockStage));
        var lr = ConfigJson.Parse<LevelRewardDatabase>(Constants.STR_LEVEL_REWARD_DATABASE);
        // A start value and 79 factors: nine triplings bring stage 9 to 1000 * 3^9 = 19683000,
        // after which each stage multiplies by 2.4.
        Assert.Equal(new[] { 1000.0 }.Concat(Enumerable.Repeat(3.0, 9)).Concat(Enumerable.Repeat(2.4, 70)), lr.WinReward);
        Assert.Equal(new[] { 500.0 }.Concat(Enumerable.Repeat(2.0, 79)), lr.LoseReward);
    }

    /// <summary>
    /// Flattens a reward list into one string, so that a single comparison covers type, quantity,
    /// order and count.
    /// </summary>
    private static string Rewards(IEnumerable<DailyLoginReward> r) => string.Join(", ", r.Select(x => $"{x.RewardType} {x.Qty}"));

    [Fact]
    public void Login_calendar_and_maps_have_their_rewards()
    {
        var d = ConfigJson.Parse<DailyLoginData>(Constants.STR_DAILY_LOGIN_DATA);
        // Days 1 to 6 hold a single reward each and are wrapped into a list here, while the later
        // days are lists already.
        Assert.Equal("Gem 5, AngryBoost 3, FastGenBoost 4, Gem 20, AutoMergeBoost 8, Gem 30", Rewards([d.Day1, d.Day2, d.Day3, d.Day4, d.Day5, d.Day6]));
        Assert.Equal("FastGenBoost 10, AutoMergeBoost 5, AngryBoost 5, Gem 50", Rewards(d.Day7));
        Assert.Equal("FastGenBoost 3, AutoMergeBoost 2, AngryBoost 3, X2Boost 2, Gem 10", Rewards(d.Day8));
        Assert.Equal("FastGenBoost 8, AutoMergeBoost 5, AngryBoost 5, X2Boost 5, Gem 30", Rewards(d.Day15));
        Assert.Equal("FastGenBoost 10, AutoMergeBoost 8, AngryBoost 8, X2Boost 8, Gem 50", Rewards(d.Day22));
        Assert.Equal("FastGenBoost 15, AutoMergeBoost 10, AngryBoost 10, X2Boost 10, Gem 100", Rewards(d.Day30));

        var maps = ConfigJson.Parse<List<MapData>>(Constants.STR_MAP_DATA);
        Assert.Equal(["Ruined City 20", "Africa 50", "Hawaii 80"], maps.Select(m => $"{m.Name} {m.Key}"));
        // Each milestone becomes its KeyNeed followed by its rewards, so moving a milestone within
        // a map also fails the test.
        string Milestones(MapData m) => string.Join("; ", m.KeyData.Select(k => $"{k.KeyNeed}: {Rewards(k.Reward)}"));
        Assert.Equal("5: AngryBoost 2, Gem 3; 10: Gem 5, SlowDownBoost 3; 15: Gem 5, AngryBoost 3; 20: Gem 10", Milestones(maps[0]));
        Assert.Equal("5: Gem 3, FastGenBoost 2; 15: Gem 5, FastGenBoost 3; 25: Gem 5, FastGenBoost 5; 30: Gem 10", Milestones(maps[1]));
        Assert.Equal("5: Gem 3, AutoMergeBoost 2; 15: Gem 5, FastGenBoost 3; 25: Gem 5, FastGenBoost 5; 30: Gem 10", Milestones(maps[2]));
    }

    [Fact]
    public void Missions_are_read_without_their_name_and_name_their_target()
    {
        var missions = ConfigJson.Parse<List<DailyMissionData>>(Constants.STR_DAILY_MISSION_DATA);
        Assert.Equal(12, missions.Count);
        for (int i = 0; i < 12; i++)
        {
            // Name keys count from 1 while request values count from 0, so the mission at index 0
            // pairs DAILY_MISSION_1 with request 0. List order therefore carries meaning.
            Assert.Equal($"DAILY_MISSION_{i + 1}", missions[i].NameString);
            Assert.Equal((DailyMissionRequest)i, missions[i].Request);
        }
        Assert.Equal([1, 10, 3, 3, 3, 3, 3, 10, 1, 20, 50, 5], missions.Select(m => m.Quantity));
        Assert.Equal([50, 2, 2, 2, 2, 2, 2, 50, 50, 50, 50, 50], missions.Select(m => m.RewardQuantity));
        // Lines up with the quantities above: the entries of type 0 give 50 and those of type 1
        // give 2.
        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0], missions.Select(m => (int)m.RewardType));

        // TextLookup is static, so the old delegate is restored in the finally block even when the
        // assertion fails; otherwise later tests would see the stub.
        var previous = DailyMissionData.TextLookup;
        try
        {
            // The missions were parsed before this swap, so Name has to consult the lookup when it
            // is read. The stub knows one key, and the result shows that NameString is the key and
            // Quantity fills the placeholder.
            DailyMissionData.TextLookup = key => key == "DAILY_MISSION_1" ? "Log in {0} time" : "?";
            Assert.Equal("Log in 1 time", missions[0].Name);
        }
        finally
        {
            DailyMissionData.TextLookup = previous;
        }
    }

    [Fact]
    public void Achievements_have_their_targets_and_rewards()
    {
        var a = ConfigJson.Parse<AchievementDatabase>(Constants.STR_ACHIE_DATA);
        Assert.Equal(AchievementRequest.GetPlant, a.AchieGetPlant.Request);
        // Gives 13 conditions, 10, 14 and so on up to 58, one for each row of Quantity.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => 10 + 4 * i), a.AchieGetPlant.Condition);
        // The rows are uneven: twelve have four targets, the last has three.
        Assert.All(a.AchieGetPlant.Quantity.Take(12), q => Assert.Equal([5, 20, 50, 100], q));
        Assert.Equal([5, 10, 20], a.AchieGetPlant.Quantity[12]);
        Assert.All(a.AchieGetPlant.Reward.SelectMany(r => r), r => Assert.Equal(1, r));
        Assert.Equal([9, 12, 14, 17, 19, 22, 24, 27, 29, 42, 44, 47, 49, 52, 54, 57], a.AchieVictoryStage.Quantity);
        Assert.Equal([8, 9, 10, 11], a.AchieUnlockSlot.Quantity);
        // Three small targets, then multiples of 50 up to 1200.
        Assert.Equal(new[] { 5, 10, 20 }.Concat(Enumerable.Range(1, 24).Select(i => 50 * i)), a.AchieKillMiniBoss.Quantity);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 5 * i), a.AchieCompleteDailyMission.Quantity);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 10 * i), a.AchieWatchVideoAds.Quantity);
        Assert.All(new[] { a.AchieVictoryStage, a.AchieUnlockSlot, a.AchieKillMiniBoss }.SelectMany(x => x.Reward), r => Assert.Equal(1, r));
        Assert.All(a.AchieCompleteDailyMission.Reward.Concat(a.AchieWatchVideoAds.Reward), r => Assert.Equal(2, r));
        // Pins the numeric values of the requests, so reordering the enum members fails here.
        Assert.Equal((1, 2, 3, 4, 5), ((int)a.AchieVictoryStage.Request, (int)a.AchieUnlockSlot.Request, (int)a.AchieKillMiniBoss.Request,
            (int)a.AchieCompleteDailyMission.Request, (int)a.AchieWatchVideoAds.Request));
    }

    /// <summary>
    /// Here an absent key leaves zero, in contrast to UnlockBoostConfig with its non-zero initial
    /// values. The nested array and object show that an unknown key is skipped whatever its value
    /// holds.
    /// </summary>
    [Theory]
    [InlineData("""{"MaxAdsShow": 7, "Unknown": [1, 2, {"x": 3}]}""", 7, 0)]
    [InlineData("""{"MaxAdsGem": 9}""", 0, 9)]
    public void Unknown_keys_are_ignored_and_absent_ones_stay_initial(string json, int maxAdsShow, int maxAdsGem)
    {
        var ads = ConfigJson.Parse<AdsConfig>(json);
        Assert.Equal((maxAdsShow, maxAdsGem, 0f), (ads.MaxAdsShow, ads.MaxAdsGem, ads.TimeShowPer));
    }

    /// <summary>
    /// Both the digits and the words are accepted spellings.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void LogEvent_text_reads_as_a_boolean(string text, bool expected) => Assert.Equal(expected, ConfigJson.ParseBool(text));

    [Fact]
    public void Trail_colours_cover_every_level()
    {
        Assert.Equal(80, Constants.TrailColor.Count);
        Assert.Equal("FF8888", Constants.TrailColor[0]);
        Assert.Equal("A96AB7", Constants.TrailColor[79]);
        Assert.All(Constants.TrailColor, c => Assert.Matches("^[0-9A-F]{6}$", c));
        // The last 19 colours, 61 to 79, repeat colours 31 to 49, so an edit to one run has to be
        // made in the other.
        Assert.Equal(Constants.TrailColor.Skip(31).Take(19), Constants.TrailColor.Skip(61));
        Assert.Equal("PP_PLAYER_DATA", Constants.PP_PLAYER_DATA);
    }
}
