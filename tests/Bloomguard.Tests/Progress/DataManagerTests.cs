/*
 * Checks how the player's record is loaded, repaired, changed and saved. A typical load test
 * builds a record with Stored or StoredWith, puts it into a SeededFolder, starts a GameHarness on
 * that folder and then compares the record in DataManager.Instance with the one StoredOnDisk reads
 * from the preference file. Tests without a seeded folder start from a new record and use the
 * setters and Save directly. DataManager.Instance belongs to the started game, so it is fetched
 * after StartGame, or once the game scene has loaded its data. Time comes from a clock set to
 * Start, which makes day changes, time away and backup names predictable.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Progress;

public class DataManagerTests
{
    /// <summary>
    /// Day 357 of the year, at ten in the morning. Stored records and harness clocks both begin
    /// here, and the backup name expected further down is spelled from this date and hour.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1));

    /// <summary>A data folder whose preference store already holds the given strings.</summary>
    private sealed class SeededFolder : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));

        public SeededFolder(params (string Key, string Value)[] strings)
        {
            Directory.CreateDirectory(Dir);
            // The game's own store writes the file, so the seeded text has the same layout and
            // escaping as one saved by the game.
            var prefs = new PreferenceStore(Path.Combine(Dir, "prefs.json"));
            foreach (var (k, v) in strings) prefs.SetString(k, v);
            prefs.Save();
        }

        /// <summary>
        /// The harness works inside Dir, so declare the folder before the harness: using
        /// declarations are disposed in reverse order, and the game must close before its folder is
        /// deleted.
        /// </summary>
        public GameHarness Harness() => new(dataDir: Dir, start: Start);

        public void Dispose()
        {
            // A file still in use must not turn a passed test into a failed one, so an IOException
            // leaves the folder behind.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A stored record as an earlier session of the game would have written it.</summary>
    private static string Stored(Action<GameData> edit)
    {
        // This short-lived runtime supplies the clock while the record is built and is disposed on
        // return, before the harness creates its own.
        using var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(Start), Log = new DebugLog(null, toStderr: false) });
        // Gold 1000, 12 gems and 6 slots differ from a new record's 400, 0 and 5, so a test can
        // tell a loaded record from a fresh one. LastOnlineDay is today, so no new-day reset runs
        // unless the edit changes it.
        var gd = new GameData { Gold = 1000, Gem = 12, SlotUnlockedCount = 6, LastOnlineDay = Start.DayOfYear, TimeOffline = Start.DateTime };
        edit(gd);
        return GameDataJson.Serialize(gd);
    }

    /// <summary>
    /// Reads the file itself and not the store in memory, which proves that a value was really
    /// written. Returns null when the player key is missing, but throws when the file or its
    /// "strings" part is.
    /// </summary>
    private static string? StoredOnDisk(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return doc.RootElement.GetProperty("strings").TryGetProperty(Constants.PP_PLAYER_DATA, out var v) ? v.GetString() : null;
    }

    [Fact]
    public void First_run_gets_the_starting_record_stored_as_soon_as_the_game_starts()
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        var dm = DataManager.Instance;
        var gd = dm.GD;
        Assert.Equal((400.0, 0, 5, 0), (gd.Gold, gd.Gem, gd.SlotUnlockedCount, gd.CurrentStage));
        // The board has twelve slots, and -1 marks an empty one.
        Assert.Equal(Enumerable.Repeat(-1, 12), gd.GridPlant);
        Assert.Equal(Start.DayOfYear, gd.LastOnlineDay);
        Assert.False(gd.CanShowLoginReward); // no new-day reset on the first day
        Assert.False(dm.CheckCalcOfflineTime);
        Assert.True(h.Log.Contains("load data datamanager"));
        Assert.False(h.Log.Contains("Loading Data..."));

        // No save call yet: a crash from here on keeps the record.
        var onDisk = StoredOnDisk(h.DataDir);
        Assert.NotNull(onDisk);
        Assert.False(File.Exists(Path.Combine(h.DataDir, "prefs.json.tmp")));
        Assert.True(GameDataJson.TryDeserialize(onDisk!, out var back, out _));
        Assert.Equal((400.0, 5, 0), (back.Gold, back.SlotUnlockedCount, back.CurrentStage));
        // The clock moves on while the game starts, so the stored time lies between Start and now
        // and is not exactly Start.
        Assert.InRange(back.TimeOffline, Start.DateTime, h.Clock.Now);
    }

    [Fact]
    public void A_loaded_record_is_stored_back_as_soon_as_the_game_starts()
    {
        // Stage 500 is past the end and becomes 79 on loading. Finding 79 on disk shows that the
        // corrected record was written, not just the old text left in place.
        var text = Stored(gd => { gd.CurrentStage = 500; gd.Gem = 31; });
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        h.StartGame();
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var back, out _));
        Assert.Equal((79, 31, 1000.0), (back.CurrentStage, back.Gem, back.Gold));
    }

    [Fact]
    public void A_stored_record_is_loaded_with_the_time_away()
    {
        // The 90 seconds away are the base for OfflineSeconds. The expected plant levels follow
        // from highest level 20: quick buy is 7 below it, shop 2, video 5, auto 10 and drone 9.
        var text = Stored(gd => { gd.TimeOffline = Start.DateTime.AddSeconds(-90); gd.CurrentStage = 20; gd.HighestPlantLevel = 20; });
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        h.StartGame();
        var dm = DataManager.Instance;
        Assert.True(h.Log.Contains("Loading Data..."));
        Assert.Equal((1000.0, 12, 6), (dm.Gold, dm.Gem, dm.GD.SlotUnlockedCount));
        Assert.True(dm.CheckCalcOfflineTime);
        // The load runs a few simulated seconds after the harness start.
        Assert.InRange(dm.OfflineSeconds, 90, 100);
        Assert.False(dm.GD.CanShowLoginReward);

        // The queries read the loaded record.
        Assert.Equal((13, 18, 15, 10, 11), (dm.QuickBuyLevelPlant, dm.ShopLevelPlant, dm.VideoLevelPlant, dm.AutoLevelPlant, dm.DroneLevelPlant));
        // A chapter has 20 stages: stage 20 gives chapter 1 with key 0, and stage 19, set below,
        // gives chapter 0 with key 19.
        Assert.Equal((1, 0, 20), (dm.Chapter, dm.KeyByChap, dm.GetKeyByChap(0)));
        dm.GD.CurrentStage = 19;
        Assert.Equal((0, 19, 0), (dm.Chapter, dm.KeyByChap, dm.ChapterByStage(19)));
        // With this much gold the price no longer decides, so the answer shows just the level
        // limits.
        dm.Gold = 1e30;
        Assert.Equal(16, dm.HighestCanBuyLevelPlant); // 20 and 19 are not in the shop yet, 18 and 17 are left to the gem shop
    }

    [Fact]
    public void A_record_saved_on_an_earlier_day_runs_the_new_day_reset()
    {
        // Day 356 against today's 357 triggers the reset, and the count of 14 is there so that its
        // return to 0 can be seen.
        var text = Stored(gd => { gd.LastOnlineDay = Start.DayOfYear - 1; gd.AdsShowCount = 14; gd.TimeOffline = Start.DateTime.AddDays(-1); });
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        h.StartGame();
        var gd = DataManager.Instance.GD;
        Assert.Equal((0, true, Start.DayOfYear), (gd.AdsShowCount, gd.CanShowLoginReward, gd.LastOnlineDay));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(80)]
    public void A_sixty_level_record_gains_twenty_levels(int levels)
    {
        var text = Stored(gd =>
        {
            // Counts of 1, 2, 3 and so on, and alternating flags, would show an entry that was
            // moved while the arrays grew.
            gd.PlantBuyCount = Enumerable.Range(1, levels).ToArray();
            gd.PlantVideoBuy = Enumerable.Range(0, levels).Select(i => i % 2 == 0).ToArray();
        });
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        h.StartGame();
        var gd = DataManager.Instance.GD;
        // A 60-level array keeps its entries and gains 20 zeros at the end; for 80 levels the
        // added part has length 0 and nothing may change.
        Assert.Equal(Enumerable.Range(1, levels).Concat(new int[80 - levels]), gd.PlantBuyCount);
        Assert.Equal(Enumerable.Range(0, levels).Select(i => i % 2 == 0).Concat(new bool[80 - levels]), gd.PlantVideoBuy);
        Assert.False(h.Log.Contains("incomplete fields"));
        Assert.Null(UnreadableKey(h)); // an older shape is not damage
    }

    [Fact]
    public void Missing_or_short_parts_of_a_stored_record_are_filled_with_a_log_line()
    {
        // One text covers several kinds of gap: fields left out, a board with 2 of its 12 slots,
        // arrays and objects that are null, and a mission list whose single entry is null.
        const string text = """{"Gold": 77.0, "GridPlant": [3, 4], "PlantBuyCount": null, "Achievement": null, "DailyMission": [null]}""";
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        h.StartGame();
        var gd = DataManager.Instance.GD;
        Assert.Equal(77.0, gd.Gold);
        // The two stored slots keep their plants and the other ten are filled as empty.
        Assert.Equal(new[] { 3, 4 }.Concat(Enumerable.Repeat(-1, 10)), gd.GridPlant);
        Assert.Equal(80, gd.PlantBuyCount.Length);
        Assert.NotNull(gd.Achievement.ProgressWatchVideoAds);
        // The broken entry is dropped and the emptied list gets today's missions afresh.
        Assert.Equal(5, gd.DailyMission.Count);
        Assert.DoesNotContain(null, gd.DailyMission);
        Assert.Equal(new[] { 0, 1 }, gd.DailyMission.Take(2).Select(m => m.ID));
        Assert.True(h.Log.Contains("incomplete fields, filled with fresh values: GridPlant, PlantBuyCount, DailyMission"));
        // The text is kept exactly as it was before the filling, under a key of its own.
        Assert.Equal(text, h.Runtime.Prefs.GetString(UnreadableKey(h)!));
    }

    /// <summary>
    /// The first text breaks off inside a word. The second is the four-letter text null, which
    /// parses as JSON but yields no record; both must end in the same fresh start.
    /// </summary>
    [Theory]
    [InlineData("{\"Gold\": 5e3, \"Gem\": tru", "{\"Gold\": 5e3, \"Gem\": tru")]
    [InlineData("null", "null")]
    public void An_unreadable_record_is_kept_aside_and_the_game_starts_fresh(string? stored, string broken)
    {
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, stored!));
        using var h = folder.Harness();
        h.StartGame();
        var dm = DataManager.Instance;
        Assert.True(h.Log.Contains("The stored player record could not be read"));
        Assert.Equal((400.0, 5), (dm.Gold, dm.GD.SlotUnlockedCount));
        Assert.False(dm.CheckCalcOfflineTime);
        // The digits are the date, the hour 10 and the first digit of the minute, so the prefix
        // fits a load between 10:00 and 10:09 and leaves room for the few seconds the start takes.
        const string backup = Constants.PP_PLAYER_DATA + "_UNREADABLE_20261223100";
        // Splitting the file at its quotes turns each key into a piece of its own, and Single also
        // fails if the text was set aside twice.
        var key = Assert.Single(File.ReadAllText(Path.Combine(h.DataDir, "prefs.json")).Split('"'), s => s.StartsWith(backup, StringComparison.Ordinal));
        Assert.Equal(broken, h.Runtime.Prefs.GetString(key));

        dm.Gem = 3; // the first save replaces the record, the unreadable text stays
        Assert.Equal(broken, h.Runtime.Prefs.GetString(key));
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out _));
        Assert.Equal(3, saved.Gem);
    }

    [Fact]
    public void A_json_null_in_place_of_the_record_is_dropped_by_the_store_and_the_game_starts_fresh()
    {
        // Here the stored value is a JSON null and not the text "null" of the test above, so the
        // store itself rejects it before the player record is parsed.
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, null!));
        using var h = folder.Harness();
        h.StartGame();
        var dm = DataManager.Instance;
        Assert.True(h.Log.Contains($"\"{Constants.PP_PLAYER_DATA}\" in \"strings\" is not a text"));
        Assert.Equal((400.0, 5), (dm.Gold, dm.GD.SlotUnlockedCount));
        // The file as it was is kept beside the store before the fresh record replaces it.
        var copy = Assert.Single(Directory.GetFiles(h.DataDir, "prefs.json.broken-*"));
        Assert.Contains($"\"{Constants.PP_PLAYER_DATA}\":null", File.ReadAllText(copy));
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out _));
        Assert.Equal(400.0, saved.Gold);
    }

    /// <summary>
    /// A clean stored record past the first tutorial (so the board is rebuilt from it) with one value,
    /// at a dotted path, replaced by raw JSON.
    /// </summary>
    private static string StoredWith(string path, string json)
    {
        // With the tutorial done the board is rebuilt from GridPlant, which the rows that read
        // OnBoard depend on.
        var root = JsonNode.Parse(Stored(gd => gd.DoneHardTut = true))!.AsObject();
        var parts = path.Split('.');
        var target = root;
        // Walks down to the object that holds the last name. For "Achievement.AchieKillMiniBossID"
        // that is one step into Achievement; a path without a dot stays at the root.
        foreach (var part in parts[..^1]) target = target[part]!.AsObject();
        // Setting a name that does not exist would add it and leave the real field untouched, so
        // the last part must match the stored name exactly.
        target[parts[^1]] = JsonNode.Parse(json);
        return root.ToJsonString();
    }

    /// <summary>
    /// Finds the name of the first set-aside record by cutting the file at its quotes, and gives
    /// null when there is none. Tests use the null to show that a load found nothing to repair.
    /// </summary>
    private static string? UnreadableKey(GameHarness h) =>
        File.ReadAllText(Path.Combine(h.DataDir, "prefs.json")).Split('"')
            .FirstOrDefault(s => s.StartsWith(Constants.PP_PLAYER_DATA + "_UNREADABLE_", StringComparison.Ordinal));

    /// <summary>
    /// Reads the plant that stands on the board, not the record, and gives -1 for an empty slot as
    /// GridPlant does.
    /// </summary>
    private static int OnBoard(int slot) => GameplayController.Instance.GridPlants[slot].CurrentPlant?.Level ?? -1;

    /// <summary>
    /// Ends in a comma and has no closing bracket: the row that uses it adds the twelfth slot and
    /// the bracket, as in 85].
    /// </summary>
    private static readonly string ElevenEmpty = "[" + string.Join(",", Enumerable.Repeat("-1", 11)) + ",";

    /// <summary>
    /// Stored path and raw value, what the loaded game then holds, and the field the log names
    /// (null: the value is read as it is and needs no change).
    /// </summary>
    public static TheoryData<string, string, Func<DataManager, object>, object, string?> BadValues => new()
    {
        { "CurrentStage", "500", d => d.GD.CurrentStage, 79, "CurrentStage" },
        { "CurrentStage", "-3", d => d.GD.CurrentStage, 0, "CurrentStage" },
        { "GridPlant", ElevenEmpty + "85]", d => (d.GD.GridPlant[11], OnBoard(11)), (79, 79), "GridPlant[11]" },
        { "GridPlant", "[500, -7, 3, -1, -1, -1, -1, -1, -1, -1, -1, -1]", d => (OnBoard(0), OnBoard(1), OnBoard(2)), (79, -1, 3), "GridPlant[0]" },
        { "TimeOffline", "\"0001-01-01T00:00:00+05:00\"", d => d.OfflineSeconds > 6e10, true, null },
        { "TimeOffline", "\"9999-12-31T23:59:59-05:00\"", d => d.OfflineSeconds, 0.0, "TimeOffline" },
        { "TimeClaimLoginReward", "\"0001-01-01T00:00:00+05:00\"", d => d.GD.TimeClaimLoginReward, DateTime.MinValue, null },
        { "TimeClaimLoginReward", "\"9999-12-31T23:59:59-05:00\"", d => d.GD.TimeClaimLoginReward <= Runtime.Current.Clock.Now, true, "TimeClaimLoginReward" },
        { "Gold", "\"NaN\"", d => d.Gold, 0.0, "Gold" },
        { "Gold", "\"Infinity\"", d => d.Gold, double.MaxValue, "Gold" },
        { "Gold", "\"-Infinity\"", d => d.Gold, 0.0, "Gold" },
        { "Gold", "-250.5", d => d.Gold, 0.0, "Gold" },
        { "Gem", "-4", d => d.Gem, 0, "Gem" },
        { "HighestPlantLevel", "200", d => d.HighestPlantLevel, 79, "HighestPlantLevel" },
        { "HighestPlantLevel", "-7", d => d.HighestPlantLevel, 0, "HighestPlantLevel" },
        { "PlantBuyCount", "[-3" + string.Concat(Enumerable.Repeat(",0", 79)) + "]", d => d.GD.PlantBuyCount[0], 0, "PlantBuyCount[0]" },
        { "PlantBuyCount", "[" + string.Join(",", Enumerable.Range(0, 100)) + "]", d => (d.GD.PlantBuyCount.Length, d.GD.PlantBuyCount[79]), (80, 79), "PlantBuyCount" },
        { "PlantVideoBuy", "[" + string.Join(",", Enumerable.Repeat("true", 81)) + "]", d => (d.GD.PlantVideoBuy.Length, d.GD.PlantVideoBuy[79]), (80, true), "PlantVideoBuy" },
        { "SlotUnlockedCount", "99", d => d.GD.SlotUnlockedCount, 12, "SlotUnlockedCount" },
        { "SlotUnlockedCount", "-1", d => d.GD.SlotUnlockedCount, 0, "SlotUnlockedCount" },
        { "DronePlantBought", "-2", d => d.DronePlantBought, 0, "DronePlantBought" },
        { "OfflineRewardCount", "9", d => d.GD.OfflineRewardCount, 6, "OfflineRewardCount" },
        { "OfflineRewardCount", "-1", d => d.GD.OfflineRewardCount, 0, "OfflineRewardCount" },
        { "TimeAngry", "99999", d => d.TimeAngry, 150, "TimeAngry" },
        { "TimeAngry", "-5", d => d.TimeAngry, 0, "TimeAngry" },
        { "TimeFastGen", "201", d => d.TimeFastGen, 200, "TimeFastGen" },
        { "TimeDoubleRich", "2147483647", d => d.TimeDoubleRich, 36000, "TimeDoubleRich" },
        { "TimeAutoMerge", "-1", d => d.TimeAutoMerge, 0, "TimeAutoMerge" },
        { "TimeSlowDown", "301", d => d.TimeSlowDown, 300, "TimeSlowDown" },
        { "AngryTutWave", "-9", d => d.GD.AngryTutWave, -1, "AngryTutWave" },
        { "AngryTutWave", "40", d => d.GD.AngryTutWave, 4, "AngryTutWave" }, // the boss wave of a four-wave stage
        { "AngryTutStage", "300", d => d.GD.AngryTutStage, 79, "AngryTutStage" },
        { "DoneAngryTutStage", "-2", d => d.GD.DoneAngryTutStage, 0, "DoneAngryTutStage" },
        { "DoneDoubleRichTutStage", "90", d => d.GD.DoneDoubleRichTutStage, 79, "DoneDoubleRichTutStage" },
        { "FirstTimeUseAngry", "-5", d => d.GD.FirstTimeUseAngry, -1, "FirstTimeUseAngry" },
        { "CountLoseShowBtn", "-1", d => d.GD.CountLoseShowBtn, 0, "CountLoseShowBtn" },
        { "LastOnlineDay", "400", d => (d.GD.LastOnlineDay, d.GD.CanShowLoginReward), (Start.DayOfYear, true), "LastOnlineDay" },
        { "AdsShowCount", "-1", d => d.GD.AdsShowCount, 0, "AdsShowCount" },
        { "AdsShowTime", "1e39", d => d.GD.AdsShowTime, 0f, "AdsShowTime" },
        { "AdsUseCount", "-1", d => d.GD.AdsUseCount, 0, "AdsUseCount" },
        { "BoostAngry", "-1", d => d.BoostAngry, 0, "BoostAngry" },
        { "BoostFastGen", "-1", d => d.BoostFastGen, 0, "BoostFastGen" },
        { "BoostDoubleRich", "-1", d => d.BoostDoubleRich, 0, "BoostDoubleRich" },
        { "BoostAutoMerge", "-1", d => d.BoostAutoMerge, 0, "BoostAutoMerge" },
        { "BoostSlowDown", "-1", d => d.BoostSlowDown, 0, "BoostSlowDown" },
        { "ShowRateCount", "-1", d => d.GD.ShowRateCount, 0, "ShowRateCount" },
        { "WinForShowRateCount", "-1", d => d.GD.WinForShowRateCount, 0, "WinForShowRateCount" },
        { "CountWatchFreeGem", "50", d => (d.CountWatchFreeGem, d.GD.TimeWatchFreeGem), (0, -1), "CountWatchFreeGem" }, // no lock-out is running
        { "CountWatchFreeGem", "3", d => (d.CountWatchFreeGem, d.GD.TimeWatchFreeGem), (0, -1), "CountWatchFreeGem" },
        { "TimeWatchFreeGem", "9999", d => d.GD.TimeWatchFreeGem, 300, "TimeWatchFreeGem" },
        { "TimeWatchFreeGem", "-7", d => d.GD.TimeWatchFreeGem, -1, "TimeWatchFreeGem" },
        { "CountWatchFreeGemMoneyTree", "-2", d => d.CountWatchFreeGemMoneyTree, 0, "CountWatchFreeGemMoneyTree" },
        { "TimeWatchFreeGemMoneyTree", "0", d => d.GD.TimeWatchFreeGemMoneyTree, -1, "TimeWatchFreeGemMoneyTree" },
        { "AdsShowCountRemoveAds", "-1", d => d.GD.AdsShowCountRemoveAds, 0, "AdsShowCountRemoveAds" },
        { "TimeUnlockSlot", "-9", d => d.TimeUnlockSlot, -1, "TimeUnlockSlot" },
        { "TimeUnlockSlot", "999999", d => d.TimeUnlockSlot, 28800, "TimeUnlockSlot" },
        { "AutoPlantBornCount", "-1", d => d.AutoPlantBornCount, 0, "AutoPlantBornCount" },
        { "GoldenPlantTime", "1e39", d => d.GD.GoldenPlantTime, 0f, "GoldenPlantTime" },
        { "GoldenPlantTime", "-2.5", d => d.GD.GoldenPlantTime, 0f, "GoldenPlantTime" },
        { "TrackingLoseCount", "-1", d => d.GD.TrackingLoseCount, 0, "TrackingLoseCount" },
        { "LoginRewardDay7", "9", d => d.GD.LoginRewardDay7, 0, "LoginRewardDay7" },
        { "LoginRewardDay30", "31", d => d.GD.LoginRewardDay30, 30, "LoginRewardDay30" },
        { "X2WinRewardCount", "-1", d => d.GD.X2WinRewardCount, 0, "X2WinRewardCount" },
        { "X2UnlockPlantRewardCount", "-1", d => d.GD.X2UnlockPlantRewardCount, 0, "X2UnlockPlantRewardCount" },
        { "DailyMission", """[{"ID": 99}, {"ID": 3, "_Quantity": -5}, {"ID": -1}]""", d => string.Join(",", d.GD.DailyMission.Select(m => $"{m.ID}:{m.Quantity}")), "3:0", "DailyMission" },
        { "Achievement.AchieVictoryStageID", "999", d => d.GD.Achievement.AchieVictoryStageID, 16, "Achievement.AchieVictoryStageID" },
        { "Achievement.AchieKillMiniBossID", "-1", d => d.GD.Achievement.AchieKillMiniBossID, 0, "Achievement.AchieKillMiniBossID" },
        { "Achievement.AchieGetPlantID2", "99", d => d.GD.Achievement.AchieGetPlantID2, 13, "Achievement.AchieGetPlantID2" },
        { "Achievement.AchieGetPlantHighestID", "-4", d => d.GD.Achievement.AchieGetPlantHighestID, 2, "Achievement.AchieGetPlantHighestID" },
        { "Achievement.AchieGetPlantStar3", "12", d => d.GD.Achievement.AchieGetPlantStar3, 3, "Achievement.AchieGetPlantStar3" },
        { "Achievement.ProgressWatchVideoAds.Quantity", "-8", d => d.GD.Achievement.ProgressWatchVideoAds.Quantity, 0, "Achievement.ProgressWatchVideoAds.Quantity" },
    };

    /// <summary>
    /// Each row damages one value of an otherwise good record. For SlotUnlockedCount 99 the loaded
    /// game must hold 12, the log must name the field, and the text with 99 must be kept aside.
    /// Rows with a null field are unusual but valid values, which must cause neither a log line nor
    /// a kept copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_stored_value_out_of_range_is_brought_into_range_and_the_game_starts(string path, string json, Func<DataManager, object> read, object expected, string? field)
    {
        var text = StoredWith(path, json);
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        using var h = folder.Harness();
        // Read the record as loaded, before the HUD start moves its timers on by the time away and the clock.
        Assert.True(h.RunUntil(() => h.Runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded));
        var dm = DataManager.Instance;
        Assert.Equal(expected, read(dm));
        Assert.True(dm.CheckCalcOfflineTime); // the stored record was kept, not replaced by a new one
        if (field == null)
        {
            Assert.Null(UnreadableKey(h));
            Assert.False(h.Log.Contains("The stored player record had "));
        }
        else
        {
            // The " = " after the name makes the match exact, so TimeWatchFreeGem is not satisfied
            // by a line about TimeWatchFreeGemMoneyTree. For the board row with both 500 and -7,
            // the first slot is the one named here.
            Assert.True(h.Log.Contains($"The stored player record had {field} = "), "no line names " + field);
            var key = UnreadableKey(h);
            Assert.NotNull(key);
            Assert.Equal(text, h.Runtime.Prefs.GetString(key!));
        }
        // Every later save works again and stores what was loaded.
        dm.Gem = dm.Gem;
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out var error), error);
        // Comparing the serialised texts covers the whole record, not just the value this row
        // changed.
        Assert.Equal(GameDataJson.Serialize(dm.GD), GameDataJson.Serialize(saved));
    }

    [Fact]
    public void A_boost_cap_missing_from_the_configuration_leaves_the_stored_boost_time()
    {
        var text = Stored(gd => { gd.TimeDoubleRich = 3000; gd.DoubleRiching = true; });
        using var folder = new SeededFolder((Constants.PP_PLAYER_DATA, text));
        var remote = new Config.FakeRemoteConfig();
        // Built directly and not through folder.Harness(), because the fake configuration has to
        // be handed in with the platform services.
        using var h = new GameHarness(dataDir: folder.Dir, start: Start, platform: s => new PlatformServices { Settings = s, RemoteConfig = remote });
        h.Step();
        Config.FakeRemoteConfig.DeliverCompletion(h); // the fetch starts
        // The booster part sets DoubleRichTime but leaves out the maximum, which therefore reads
        // as 0. It must arrive before StartGame, since the record is checked against the
        // configuration when it loads.
        remote.Succeed(new() { ["BoosterConfig"] = """{"DoubleRichTime": 3600}""", ["MapData"] = Constants.STR_MAP_DATA }, Start.DateTime);
        Config.FakeRemoteConfig.DeliverCompletion(h);
        Assert.Equal(0, GamePlayResource.Instance.BoosterConfig.DoubleRichMaxTime);
        h.StartGame();
        Assert.InRange(DataManager.Instance.TimeDoubleRich, 2990, 3000); // the clock has ticked a little
        // Used as a real limit, the 0 would cut the stored 3000 seconds to nothing and log the
        // field.
        Assert.False(h.Log.Contains("had TimeDoubleRich"));
    }

    [Fact]
    public void Setters_notify_and_save_as_their_field_requires()
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        var dm = DataManager.Instance;
        var raised = new List<string>();
        dm.OnGoldChange += () => raised.Add("gold");
        dm.OnGemChange += () => raised.Add("gem");
        dm.OnHighestPlantLevelChange += () => raised.Add("highest");
        dm.OnTimeAngryChange += () => raised.Add("angry");
        dm.OnTimeFastGenChange += () => raised.Add("fastgen");
        dm.OnTimeDoubleRichChange += () => raised.Add("double");
        dm.OnTimeAutoMergeChange += () => raised.Add("automerge");
        dm.OnTimeSlowDownChange += () => raised.Add("slow");

        // Starting the game writes to the store as well, so the count is taken afterwards and only
        // differences are compared.
        int writes = h.Runtime.Prefs.WriteCount;
        dm.Gold = 500;
        // The same value again still raises the event, which is why "gold" is expected twice
        // below.
        dm.Gold = 500;
        dm.TimeAngry = 3; dm.TimeFastGen = 3; dm.TimeDoubleRich = 3; dm.TimeAutoMerge = 3; dm.TimeSlowDown = 3;
        dm.DronePlantBought = 2; dm.TimeUnlockSlot = 30; dm.AutoPlantBornCount = 4;
        Assert.Equal(writes, h.Runtime.Prefs.WriteCount);
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var before, out _));
        // The file still has the starting 400: these setters change memory and leave the writing
        // to a later save.
        Assert.Equal(400.0, before.Gold);

        dm.Gem = 7;
        Assert.Equal(writes + 1, h.Runtime.Prefs.WriteCount);
        dm.HighestPlantLevel = 4;
        dm.BoostAngry = 1; dm.BoostFastGen = 1; dm.BoostDoubleRich = 1; dm.BoostAutoMerge = 1; dm.BoostSlowDown = 1;
        // Seven writes in total: one for the gems, one for the highest level and one for each of
        // the five boosts.
        Assert.Equal(writes + 7, h.Runtime.Prefs.WriteCount);
        // The list follows the order of the assignments. The boost counts, the drone purchases,
        // the slot timer and the auto-plant count add nothing to it.
        Assert.Equal(["gold", "gold", "angry", "fastgen", "double", "automerge", "slow", "gem", "highest"], raised);

        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out _));
        // A save stores the whole record, so gold, the drone purchases and the slot timer reach
        // the disk with the first setter that does save.
        Assert.Equal((500.0, 7, 4, 1, 1, 2, 30), (saved.Gold, saved.Gem, saved.HighestPlantLevel, saved.BoostAngry, saved.BoostSlowDown, saved.DronePlantBought, saved.TimeUnlockSlot));
    }

    [Theory]
    [InlineData(80, 79)]
    [InlineData(200, 79)]
    [InlineData(79, 79)]
    [InlineData(5, 5)]
    public void The_stage_never_goes_past_the_last(int set, int stored)
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        // Goes through the property, which limits the stage to 79 and saves; writing to
        // GD.CurrentStage, as another test does, skips both.
        DataManager.Instance.CurrentStage = set;
        Assert.Equal(stored, DataManager.Instance.GD.CurrentStage);
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out _));
        Assert.Equal(stored, saved.CurrentStage);
    }

    /// <summary>
    /// The lock-out of 300 begins when the count is set to exactly 3. Both 2 and 4 leave the timer
    /// at -1, the value for no lock-out running.
    /// </summary>
    [Theory]
    [InlineData(2, -1)]
    [InlineData(3, 300)]
    [InlineData(4, -1)]
    public void Reaching_the_free_gem_maximum_starts_the_lock_out(int count, int lockOut)
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        var dm = DataManager.Instance;
        // The two free-gem counters have separate timers, so both are set and each must start its
        // own.
        dm.CountWatchFreeGem = count;
        dm.CountWatchFreeGemMoneyTree = count;
        Assert.Equal((count, lockOut, count, lockOut), (dm.GD.CountWatchFreeGem, dm.GD.TimeWatchFreeGem, dm.GD.CountWatchFreeGemMoneyTree, dm.GD.TimeWatchFreeGemMoneyTree));
    }

    [Fact]
    public void Saving_on_leaving_counts_the_first_tutorial_as_done()
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        var dm = DataManager.Instance;
        dm.GD.DoneHardTut = false; // as while the first-time tutorial is still running
        // An ordinary save must leave the tutorial flag alone, or a tutorial still under way would
        // count as finished.
        dm.Save(false);
        Assert.False(dm.GD.DoneHardTut);
        // Moves the clock well past the first save, so the time checked below can only come from
        // the save made on leaving.
        h.Clock.Advance(TimeSpan.FromMinutes(3));
        dm.Save(true);
        Assert.True(dm.GD.DoneHardTut);
        Assert.Equal(h.Clock.Now, dm.GD.TimeOffline);
        Assert.True(GameDataJson.TryDeserialize(StoredOnDisk(h.DataDir)!, out var saved, out _));
        Assert.True(saved.DoneHardTut);
    }

    [Fact]
    public void Nothing_is_saved_before_the_game_has_started()
    {
        using var h = new GameHarness(start: Start);
        var dm = new GameObject("Detached").AddComponent<DataManager>(); // never started: no record loaded
        // On a started game this setter saves at once. Here it may change memory only, as a write
        // without a loaded record would replace the player's stored one with blank values.
        dm.Gem = 9;
        dm.Save(true);
        Assert.Equal(9, dm.GD.Gem);
        Assert.False(dm.GD.DoneHardTut);
        Assert.False(h.Runtime.Prefs.HasKey(Constants.PP_PLAYER_DATA));
    }

    [Fact]
    public void The_board_layout_is_stored_without_saving()
    {
        using var h = new GameHarness(start: Start);
        h.StartGame();
        var dm = DataManager.Instance;
        int writes = h.Runtime.Prefs.WriteCount;
        // The function is asked for each slot from 0 to 11: slots 0, 3, 6 and 9 give -1 for empty,
        // and the others twice their number, so slot 5 holds 10.
        dm.UpdateGridPlant(slot => slot % 3 == 0 ? -1 : slot * 2);
        Assert.Equal([-1, 2, 4, -1, 8, 10, -1, 14, 16, -1, 20, 22], dm.GD.GridPlant);
        Assert.Equal(writes, h.Runtime.Prefs.WriteCount);
    }
}
