/*
 * Drives the game's configuration sync through FakeRemoteConfig, so each test decides when and how
 * the fetch ends. Boot builds the harness, RunToFetch steps to the moment the fetch is requested,
 * Succeed or Finish ends it, and DeliverCompletion runs the queued continuation; only then do the
 * assertions read GamePlayResource.Instance and the log. Calling StartGame with the fetch still
 * open exercises the offline path instead. Fallback is proved by folding the loaded tables into
 * one string and comparing it with that of a separate game that ran on built-in documents.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

public class RemoteSyncTests
{
    private static GameHarness Boot(FakeRemoteConfig fake) =>
        new(platform: s => new PlatformServices { Settings = s, RemoteConfig = fake });

    /// <summary>Runs the splash until the fetch has been asked for.</summary>
    private static void RunToFetch(GameHarness h, FakeRemoteConfig fake)
    {
        h.Step();
        FakeRemoteConfig.DeliverCompletion(h); // the dependency check reports, the fetch starts
        // These checks pin the starting point for the tests: one fetch asked for, with zero cache
        // expiration so that no cached result is accepted, and no data loaded yet.
        Assert.Equal(1, fake.FetchCount);
        Assert.Equal(TimeSpan.Zero, fake.CacheExpiration);
        Assert.False(GamePlayResource.Instance.DataLoaded);
    }

    /// <summary>
    /// Builds a fingerprint of the loaded tables. Doubles in the plant, reward and enemy rows use
    /// the round-trip format, so even a tiny difference shows; the other documents enter as a
    /// count, a sum or one field. AdsConfig, LogEvent and TestDevice are left out, which lets a
    /// test change them and still expect an equal string.
    /// </summary>
    private static string Tables(GamePlayResource g) => string.Join("|",
        g.PlantDatas.Select(p => $"{p.Damage:R},{p.CostBase:R},{p.Firerate:R},{p.GemPrice},{p.QuickBuyLevelUnlock},{p.VideoLevelUnlock},{p.DroneLevelUnlock}")
            .Concat(g.LevelRewardDatas.Select(r => $"{r.WinReward:R},{r.LoseReward:R}"))
            .Concat(g.EnemyDatas.Concat(g.EnemyMBDatas).Concat(g.EnemyBDatas).Select(e => $"{e.HP:R},{e.Reward:R},{e.Speed}"))
            .Concat([g.StageDatas.Count.ToString(), g.UnlockSlotCost.Price.Sum().ToString(), g.SkillChance.Sum().ToString(),
                g.PlantRanges.Sum(r => r.Avail.Count).ToString(), g.MapData.Count.ToString(), g.DailyMissionData.Count.ToString(),
                g.BoosterConfig.DoubleRichMaxTime.ToString(), g.DailyLoginData.Day30.Count.ToString(), g.AchievementDatabase.AchieKillMiniBoss.Quantity.Count.ToString()]));

    private static string BuiltInTables()
    {
        // The tests call this before booting their own harness, so the two games do not overlap on
        // the GamePlayResource singleton. The string is built before this harness is disposed.
        using var h = Boot(new FakeRemoteConfig());
        h.StartGame();
        return Tables(GamePlayResource.Instance);
    }

    [Fact]
    public void First_launch_offline_runs_on_the_built_in_documents_after_the_splash_gives_up()
    {
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        h.StartGame(); // the fetch never finishes

        var g = GamePlayResource.Instance;
        Assert.True(g.DataLoaded);
        // The completion line must be missing: the data was loaded because the splash stopped
        // waiting, not because the fetch ended.
        Assert.False(h.Log.Contains("Fetching data...FetchComplete"));
        Assert.True(h.Log.Contains("SyncRemoteData"));
        Assert.Equal(1, h.Runtime.Prefs.GetInt("DefaultFirebase"));
        Assert.Equal(80, g.PlantDatas.Count);
        Assert.Equal(3, g.MapData.Count);
        Assert.Null(g.TestDevice);

        // Registered defaults: every built-in text except the map list and the test devices.
        Assert.Equal(15, fake.Defaults.Count);
        Assert.False(fake.Defaults.ContainsKey("MapData"));
        Assert.False(fake.Defaults.ContainsKey("TestDevice"));
        // LogEvent is registered as plain text, where "0" reads as off and "1" as on.
        Assert.Equal("0", fake.Defaults["LogEvent"]);
        Assert.Equal(Constants.STR_PLANT_DATABASE, fake.Defaults["PlantDatabase"]);
        Assert.Equal(Constants.STR_UNLOCK_BOOST_CONFIG, fake.Defaults["UnlockBoostConfig"]);
    }

    [Fact]
    public void A_server_that_defines_only_the_adverts_changes_only_the_adverts()
    {
        var builtIn = BuiltInTables();
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        // Three keys are sent and no others, so the remaining documents have to come from the
        // registered defaults.
        fake.Succeed(new() { ["AdsConfig"] = """{"MaxAdsShow": 7, "TimeShowPer": 60}""", ["LogEvent"] = "1", ["TestDevice"] = """["dev-1"]""" },
            new DateTime(2026, 12, 23, 9, 59, 0));
        FakeRemoteConfig.DeliverCompletion(h);

        var g = GamePlayResource.Instance;
        Assert.True(g.DataLoaded);
        Assert.True(h.Log.Contains("Fetching data..."));
        Assert.True(h.Log.Contains("Fetching data...FetchComplete"));
        Assert.True(h.Log.Contains("Fetch completed successfully!"));
        Assert.True(h.Log.Contains("Remote data loaded and ready (last fetch time 12/23/2026 09:59:00)."));
        // A remote document replaces the built-in one whole: its absent keys keep the initial values.
        Assert.Equal((7, 60f, 0), (g.AdsConfig.MaxAdsShow, g.AdsConfig.TimeShowPer, g.AdsConfig.MaxFreeGemAds));
        Assert.True(g.LogEvent);
        Assert.Equal(["dev-1"], g.TestDevice!);
        // The server has no map list and no default is registered for it: the built-in maps stand.
        Assert.True(h.Log.Contains("Remote configuration \"MapData\" rejected"));
        // The fingerprint does not cover the three keys sent above, so equality means that the
        // documents it covers kept their built-in values.
        Assert.Equal(builtIn, Tables(g));
        h.StartGame();
        Assert.Equal(400, DataManager.Instance.Gold);
    }

    /// <summary>
    /// Each row gives the recorded status and reason, the way the task ends, and the expected log
    /// lines. The task's end decides the first line and the recorded status and reason the second:
    /// a canceled task with reason Error logs "Fetch canceled." and then the unknown-reason line.
    /// In the last row the task completes normally, yet the pending status still keeps the values
    /// out.
    /// </summary>
    public static TheoryData<LastFetchStatus, FetchFailureReason, TaskStatus, string[]> Failures => new()
    {
        { LastFetchStatus.Failure, FetchFailureReason.Throttled, TaskStatus.Faulted, ["Fetch encountered an error.", "Fetch throttled until 12/23/2026 11:00:00"] },
        { LastFetchStatus.Failure, FetchFailureReason.Error, TaskStatus.Faulted, ["Fetch encountered an error.", "Fetch failed for unknown reason"] },
        { LastFetchStatus.Failure, FetchFailureReason.Error, TaskStatus.Canceled, ["Fetch canceled.", "Fetch failed for unknown reason"] },
        { LastFetchStatus.Pending, FetchFailureReason.Invalid, TaskStatus.RanToCompletion, ["Fetch completed successfully!", "Latest Fetch call still pending."] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_pending_fetch_takes_the_built_in_documents(LastFetchStatus status, FetchFailureReason reason, TaskStatus task, string[] lines)
    {
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        // The throttle end is passed for all rows but expected only in the Throttled one. The
        // adverts value of 7 is bait: the built-in 20 checked at the end shows that values of an
        // unsuccessful fetch are not applied.
        fake.Finish(status, reason, task, new DateTime(2026, 12, 23, 11, 0, 0),
            values: new() { ["AdsConfig"] = """{"MaxAdsShow": 7}""" });
        FakeRemoteConfig.DeliverCompletion(h);

        Assert.True(GamePlayResource.Instance.DataLoaded);
        Assert.True(h.Log.Contains("Fetching data...FetchComplete"));
        foreach (var line in lines) Assert.True(h.Log.Contains(line), $"missing log line: {line}");
        Assert.False(h.Log.Contains("Remote data loaded and ready"));
        Assert.Equal(20, GamePlayResource.Instance.AdsConfig.MaxAdsShow);
    }

    /// <summary>
    /// Builds a JSON array from already encoded text: Repeat("10", 3) gives [10,10,10].
    /// </summary>
    private static string Repeat(string value, int n) => "[" + string.Join(",", Enumerable.Repeat(value, n)) + "]";

    /// <summary>
    /// The rows cover broken syntax, wrong types, nulls, lists of the wrong length and values out
    /// of range. The second one cuts the first fire rate out of the built-in text, leaving that
    /// list one entry short. Its Replace depends on the exact layout of the constant: if the
    /// pattern stopped matching, the document would stay valid, nothing would be rejected and the
    /// test would fail.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "PlantDatabase", "{not json" },
        { "PlantDatabase", Constants.STR_PLANT_DATABASE.Replace("\"Firerates\": [\n    1, ", "\"Firerates\": [\n    ") },
        { "PlantDatabase", """{"Firerates": "fast"}""" },
        { "EnemyDatabase", """{"EnemyHP": [1]}""" },
        { "LevelRewardDatabase", "null" },
        { "StageData", Repeat("""{"WaveData": [1]}""", 79) },
        { "StageData", "[" + string.Join(",", Enumerable.Range(0, 80).Select(s => s < 79 ? """{"WaveData": [5, 8]}""" : """{"WaveData": []}""")) + "]" }, // the last stage would never end
        { "StageData", Repeat("""{"WaveData": [5, 0]}""", 80) },
        { "StageData", Repeat("""{"WaveData": [-3, 8]}""", 80) },
        { "UnlockSlot", """{"Price": [0,0,0,0,0,100,1500,10560,20,344163,1767000]}""" },
        { "SkillChance", Repeat("10", 79) },
        { "PlantRange", Repeat("""{"Avail": [1]}""", 11) },
        { "MapData", """[{"Name": "A", "Key": 80, "KeyData": [{"KeyNeed": 5, "Reward": []}, {"KeyNeed": 6, "Reward": []}, {"KeyNeed": 7, "Reward": []}]}]""" },
        { "DailyLoginData", """{"Day1": null}""" },
        { "AchievementData", """{"AchieUnlockSlot": {"Quantity": [1, 2], "Reward": [1]}}""" },
        { "BoosterConfig", """{"AngryTime": "x"}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_remote_document_that_is_unusable_is_replaced_by_the_built_in_one(string key, string text)
    {
        var builtIn = BuiltInTables();
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        // Later entries of this initializer overwrite earlier ones with the same key, so MapData
        // has to repeat the broken text when it is the key under test. In the other cases it gets
        // the valid built-in maps, because it has no registered default and would otherwise be
        // rejected too.
        fake.Succeed(new() { [key] = text, ["AdsConfig"] = """{"MaxAdsShow": 9}""", ["MapData"] = key == "MapData" ? text : Constants.STR_MAP_DATA }, DateTime.Now);
        FakeRemoteConfig.DeliverCompletion(h);

        var g = GamePlayResource.Instance;
        Assert.True(h.Log.Contains($"Remote configuration \"{key}\" rejected"), "no rejection line for " + key);
        // The whole built-in document has to return; keeping the readable parts of a broken one
        // would alter the fingerprint.
        Assert.Equal(builtIn, Tables(g));
        Assert.Equal(9, g.AdsConfig.MaxAdsShow); // the usable key still applies
        h.StartGame();
    }

    [Theory]
    [InlineData("maybe")]
    [InlineData("\"1\"")]
    public void An_unreadable_LogEvent_or_TestDevice_falls_back_to_off(string text)
    {
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        fake.Succeed(new() { ["LogEvent"] = text, ["TestDevice"] = "{" }, DateTime.Now);
        FakeRemoteConfig.DeliverCompletion(h);
        Assert.False(GamePlayResource.Instance.LogEvent);
        Assert.Null(GamePlayResource.Instance.TestDevice);
        Assert.True(h.Log.Contains("Remote configuration \"LogEvent\" rejected"));
        Assert.True(h.Log.Contains("Remote configuration \"TestDevice\" rejected"));
    }

    [Fact]
    public void A_late_fetch_rebuilds_every_table_from_the_remote_values()
    {
        var fake = new FakeRemoteConfig();
        using var h = Boot(fake);
        RunToFetch(h, fake);
        h.StartGame(); // forced offline
        var g = GamePlayResource.Instance;
        // Level 0 starts with the built-in damage of 10, so the 20 expected later can come only
        // from the remote document.
        Assert.Equal(10, g.PlantDatas[0].Damage);

        var plants = Constants.STR_PLANT_DATABASE.Replace("\"Damages\": [\n    10,", "\"Damages\": [\n    20,");
        // The first entry is an amount and the next a factor: 5000 for level 0, then 5000 * 3 =
        // 15000 for level 1.
        var rewards = """{"WinReward": [5000, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3], "LoseReward": """
            + Repeat("2", 80) + "}";
        fake.Succeed(new() { ["PlantDatabase"] = plants, ["LevelRewardDatabase"] = rewards }, DateTime.Now);
        FakeRemoteConfig.DeliverCompletion(h);

        // The tables were already filled by the offline start, so a rebuild that appended would
        // leave 160 entries instead of 80.
        Assert.Equal([80, 80, 80, 80, 80], new[] { g.PlantDatas.Count, g.LevelRewardDatas.Count, g.EnemyDatas.Count, g.EnemyMBDatas.Count, g.EnemyBDatas.Count });
        Assert.Equal(20, g.PlantDatas[0].Damage);
        // The growth factor is a float widened to double, slightly above 1.6, so the result is
        // about 32.0000005 and an exact comparison with 32 would fail.
        Assert.Equal(20 * (double)1.6f, g.PlantDatas[1].Damage);
        Assert.Equal(5000, g.LevelRewardDatas[0].WinReward);
        Assert.Equal(15000, g.LevelRewardDatas[1].WinReward);
        // No enemy document was sent, yet these rewards have to follow the new win rewards, so the
        // enemy tables must be rebuilt along with them.
        Assert.Equal(g.LevelRewardDatas.Select(r => r.WinReward), g.EnemyBDatas.Select(b => b.Reward));
        Assert.True(DataManager.Instance.DataLoaded);
    }

    [Fact]
    public void The_defaults_flag_is_written_once_and_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this block, before the second opens the
            // same directory, so the flag has to come back from what was stored there.
            using (var first = new GameHarness(dataDir: dir))
            {
                first.StartGame();
                Assert.Equal(1, first.Runtime.Prefs.GetInt("DefaultFirebase"));
            }
            var fake = new FakeRemoteConfig();
            using var second = new GameHarness(dataDir: dir, platform: s => new PlatformServices { Settings = s, RemoteConfig = fake });
            second.StartGame();
            Assert.Equal(1, second.Runtime.Prefs.GetInt("DefaultFirebase"));
            Assert.Equal(15, fake.Defaults.Count); // registered again: the desktop service forgets them at exit
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
