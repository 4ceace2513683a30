/*
 * Pins the stored JSON form of the player's record: key order, number and date formats, initial
 * values, and what reading does with foreign, partial or broken text. The tests write with
 * GameDataJson.Serialize and read with TryDeserialize, which reports failure by its result and an
 * error text. Stored times are converted with the offset of the running clock, so a Runtime is set
 * up before the record is touched. The mission test starts a whole game instead, since mission
 * entries also carry configuration.
 */
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Tests.Progress;

public class RecordJsonTests
{
    /// <summary>
    /// Carries a fixed offset of +01:00, so the expected times do not depend on the time zone of
    /// the machine running the tests.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// The manual clock stands at Start, which gives the date conversions a known offset and the
    /// elapsed-time check a known present.
    /// </summary>
    private static Runtime BareRuntime() => new(new RuntimeOptions { Clock = new ManualClock(Start), Log = new DebugLog(null, toStderr: false, capture: true) });

    /// <summary>
    /// The exact sequence of top-level keys. The comparison covers order as well as presence, so a
    /// field added to the record needs its entry here at the place where it is written.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "Gold", "Gem", "HighestPlantLevel", "GridPlant", "PlantBuyCount", "PlantVideoBuy", "CurrentStage", "SlotUnlockedCount",
        "DronePlantBought", "TimeOffline", "OfflineRewardCount", "Angrying", "TimeAngry", "FastGening", "TimeFastGen", "DoubleRiching",
        "TimeDoubleRich", "AutoMergeing", "TimeAutoMerge", "SlowDowning", "TimeSlowDown", "SFXOn", "BGMOn", "VIBOn", "DoneHardTut",
        "DoneTrashTut", "DoneAngryTut", "AngryTutWave", "AngryTutStage", "DoneAngryTutStage", "DoneFastGenTut", "DoneDoubleRichTut",
        "DoneSlowDownTut", "DoneDoubleRichTutStage", "DoneAutoMergeTut", "FirstTimeUseAngry", "CountLoseShowBtn", "ShowAutoMergeTut",
        "LastOnlineDay", "AdsShowCount", "AdsShowTime", "SkipGemAds", "AdsUseCount", "BoostAngry", "BoostFastGen", "BoostDoubleRich",
        "BoostAutoMerge", "BoostSlowDown", "CanShowRate", "Rated", "ShowRateCount", "WinForShowRateCount", "CountWatchFreeGem",
        "TimeWatchFreeGem", "CountWatchFreeGemMoneyTree", "TimeWatchFreeGemMoneyTree", "AdsShowCountRemoveAds", "TimeUnlockSlot",
        "AutoPlantBornCount", "GoldenPlantBorn", "GoldenPlantTime", "TrackingLoseCount", "CanShowLoginReward", "TimeClaimLoginReward",
        "LoginRewardDay7", "LoginRewardDay30", "FirstShowLoginReward", "X2WinRewardCount", "X2UnlockPlantRewardCount", "DailyMission",
        "Achievement",
    ];

    /// <summary>
    /// EnumerateObject yields properties in document order, which is what lets the tests compare
    /// key order.
    /// </summary>
    private static List<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void A_fresh_record_is_written_in_field_order_with_its_initial_values()
    {
        using var rt = BareRuntime();
        var text = GameDataJson.Serialize(new GameData { Gold = 400 });
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(FieldOrder, Keys(root));
        Assert.Contains("\"Gold\":400.0,", text);
        // The smallest date is written without an offset, unlike other times, so an unset time can
        // be told from the text.
        Assert.Contains("\"TimeOffline\":\"0001-01-01T00:00:00\"", text);
        Assert.Contains("\"TimeClaimLoginReward\":\"0001-01-01T00:00:00\"", text);
        // Fresh grid cells hold -1, not 0; a record filled with plain zeros would fail here.
        Assert.Equal(Enumerable.Repeat(-1, 12), root.GetProperty("GridPlant").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(80, root.GetProperty("PlantBuyCount").GetArrayLength());
        Assert.Equal(80, root.GetProperty("PlantVideoBuy").GetArrayLength());
        Assert.Equal((-1, -1, -1, -1, -1, -1), (root.GetProperty("AngryTutWave").GetInt32(), root.GetProperty("AngryTutStage").GetInt32(),
            root.GetProperty("FirstTimeUseAngry").GetInt32(), root.GetProperty("TimeWatchFreeGem").GetInt32(),
            root.GetProperty("TimeWatchFreeGemMoneyTree").GetInt32(), root.GetProperty("TimeUnlockSlot").GetInt32()));
        Assert.True(root.GetProperty("SFXOn").GetBoolean() && root.GetProperty("BGMOn").GetBoolean() && root.GetProperty("VIBOn").GetBoolean());
        var a = root.GetProperty("Achievement");
        Assert.Equal((2, 0, 1, 2), (a.GetProperty("AchieGetPlantHighestID").GetInt32(), a.GetProperty("AchieGetPlantID1").GetInt32(),
            a.GetProperty("AchieGetPlantID2").GetInt32(), a.GetProperty("AchieGetPlantID3").GetInt32()));
        Assert.Equal(["Quantity", "Done", "Claim", "Show"], Keys(a.GetProperty("ProgressWatchVideoAds")));
    }

    /// <summary>
    /// Whole amounts keep a ".0", and other finite values use the digits that read back to the same
    /// double. Infinity and NaN are written as quoted text because JSON has no number for them.
    /// </summary>
    [Theory]
    [InlineData(400.0, "400.0")]
    [InlineData(0.0, "0.0")]
    [InlineData(-3.0, "-3.0")]
    [InlineData(1234.5, "1234.5")]
    [InlineData(2.0279064199999997E+36, "2.0279064199999997E+36")]
    [InlineData(double.PositiveInfinity, "\"Infinity\"")]
    [InlineData(double.NaN, "\"NaN\"")]
    [InlineData(-1.7976931348623157E+308, "-1.7976931348623157E+308")]
    [InlineData(5E-324, "5E-324")]
    [InlineData(0.1, "0.1")]
    public void Gold_is_written_as_a_double_and_read_back_exactly(double gold, string written)
    {
        using var rt = BareRuntime();
        var text = GameDataJson.Serialize(new GameData { Gold = gold });
        // Gold is the first key, and the comma in the expected text ends the number, so surplus
        // digits would fail the match.
        Assert.StartsWith("{\"Gold\":" + written + ",", text);
        // The save writes the record as UTF-8 into its own buffer: the same text.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer may hold bytes back until it is flushed, and disposing it does that; the
        // buffer is therefore read only after this using statement has ended.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) GameDataJson.Serialize(new GameData { Gold = gold }, writer);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        Assert.True(GameDataJson.TryDeserialize(text, out var back, out _));
        // Assert.Equal takes NaN as equal to NaN, so that row can share the check.
        Assert.Equal(gold, back.Gold);
    }

    /// <summary>
    /// A tick is 100 ns, so 1234500 ticks are 0.12345 s. Zeros at the end of the fraction are
    /// dropped, and with no fraction the point goes too.
    /// </summary>
    [Theory]
    [InlineData(0, "2026-12-23T10:00:00+01:00")]
    [InlineData(1234500, "2026-12-23T10:00:00.12345+01:00")]
    [InlineData(1234567, "2026-12-23T10:00:00.1234567+01:00")]
    public void Date_times_are_local_time_with_offset_and_trimmed_fraction(long extraTicks, string written)
    {
        using var rt = BareRuntime();
        // Start.DateTime is the clock's wall time without its offset; the +01:00 in the expected
        // text is added when writing.
        var time = Start.DateTime.AddTicks(extraTicks);
        var text = GameDataJson.Serialize(new GameData { TimeOffline = time });
        Assert.Contains($"\"TimeOffline\":\"{written}\"", text);
        Assert.True(GameDataJson.TryDeserialize(text, out var back, out _));
        Assert.Equal(time, back.TimeOffline);
    }

    [Fact]
    public void A_time_written_under_another_offset_reads_as_the_same_instant()
    {
        using var rt = BareRuntime();
        Assert.True(GameDataJson.TryDeserialize("""{"TimeOffline": "2026-12-23T07:30:00-01:00"}""", out var gd, out _));
        Assert.Equal(new DateTime(2026, 12, 23, 9, 30, 0), gd.TimeOffline); // 08:30 UTC at the clock's +01:00
        // The clock stands at 10:00 and the stored time reads as 09:30, so 30 minutes have passed:
        // 1800 s.
        Assert.Equal(1800, (rt.Clock.Now - gd.TimeOffline).TotalSeconds);
    }

    /// <summary>
    /// Conversion to +01:00 can leave the calendar, and then the nearest end is used: 23:59:59 at
    /// -05:00 is already the next day in UTC, so it reads as the maximum. Inside the range it
    /// converts as usual: 03:00 at +02:00 is 01:00 UTC and reads as 02:00.
    /// </summary>
    public static TheoryData<string, DateTime> TimesNearTheCalendarEnds => new()
    {
        { "0001-01-01T00:00:00+05:00", DateTime.MinValue }, // before the first instant at the clock's +01:00
        { "0001-01-01T03:00:00+02:00", new DateTime(1, 1, 1, 2, 0, 0) },
        { "9999-12-31T23:59:59-05:00", DateTime.MaxValue },
        { "9999-12-31T20:00:00Z", new DateTime(9999, 12, 31, 21, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(TimesNearTheCalendarEnds))]
    public void A_time_near_the_ends_of_the_calendar_reads_without_failing(string stored, DateTime read)
    {
        using var rt = BareRuntime();
        // Both date fields get the same text, so the limits are checked for each of them. The
        // error is passed as the message shown if reading fails.
        Assert.True(GameDataJson.TryDeserialize($$"""{"TimeOffline": "{{stored}}", "TimeClaimLoginReward": "{{stored}}"}""", out var gd, out var error), error);
        Assert.Equal((read, read), (gd.TimeOffline, gd.TimeClaimLoginReward));
    }

    [Fact]
    public void A_full_record_round_trips_through_its_stored_form()
    {
        using var rt = BareRuntime();
        // Several values are set away from their fresh ones, such as SFXOn false and
        // TimeUnlockSlot -3, so a key lost on the way would come back as the default and change
        // the second text.
        var gd = new GameData
        {
            Gold = 123456.75, Gem = 42, HighestPlantLevel = 17, CurrentStage = 33, SlotUnlockedCount = 7, DronePlantBought = 2,
            TimeOffline = Start.DateTime.AddMilliseconds(250), OfflineRewardCount = 3, Angrying = true, TimeAngry = 12,
            TimeDoubleRich = 3000, DoubleRiching = true, SFXOn = false, DoneHardTut = true, AngryTutWave = 2, FirstTimeUseAngry = 4,
            LastOnlineDay = 357, AdsShowTime = 1.5f, BoostSlowDown = 9, TimeWatchFreeGem = 120, TimeUnlockSlot = -3,
            GoldenPlantTime = 7.25f, TimeClaimLoginReward = Start.DateTime.AddDays(-1), LoginRewardDay30 = 11, X2WinRewardCount = 1,
        };
        gd.GridPlant[3] = 16;
        gd.PlantBuyCount[5] = 8;
        gd.PlantVideoBuy[6] = true;
        gd.DailyMission.Add(new DailyMissionPlayerData(4) { Claim = true, _Quantity = 2 });
        gd.Achievement.AchieKillMiniBossID = 5;
        gd.Achievement.ProgressKillMiniBoss = new AchievementProgressPlayerData { Quantity = 40, Done = true, Show = true };

        var text = GameDataJson.Serialize(gd);
        Assert.True(GameDataJson.TryDeserialize(text, out var back, out var error), error);
        // Comparing the two texts covers every written field at once. It cannot notice a field
        // that is missing from both, which is why some values are also compared directly below.
        Assert.Equal(text, GameDataJson.Serialize(back));
        Assert.Equal((123456.75, 16, 8, true, 4, 2, 40), (back.Gold, back.GridPlant[3], back.PlantBuyCount[5], back.PlantVideoBuy[6],
            back.DailyMission[0].ID, back.DailyMission[0].Quantity, back.Achievement.ProgressKillMiniBoss.Quantity));
        Assert.Equal(gd.TimeClaimLoginReward, back.TimeClaimLoginReward);
    }

    [Fact]
    public void Mission_entries_carry_their_configuration_and_reading_marks_reached_targets_done()
    {
        // A started game is needed here because the written entry includes the mission's
        // configuration, found by the ID alone.
        using var h = new Harness.GameHarness();
        h.StartGame();
        var gd = new GameData();
        gd.DailyMission.Add(new DailyMissionPlayerData(9) { _Quantity = 20 }); // MergePlant, target 20
        gd.DailyMission.Add(new DailyMissionPlayerData(10) { _Quantity = 3 }); // KillZombie, target 50
        var text = GameDataJson.Serialize(gd);
        using (var doc = JsonDocument.Parse(text))
        {
            var entry = doc.RootElement.GetProperty("DailyMission")[0];
            Assert.Equal(["ID", "Done", "Claim", "_Quantity", "Mission", "Quantity"], Keys(entry));
            Assert.Equal(["NameString", "Request", "RewardType", "Quantity", "RewardQuantity", "Name"], Keys(entry.GetProperty("Mission")));
            // IDs count from 0 while the configured names count from 1, so ID 9 carries the name
            // ending in 10.
            Assert.Equal("DAILY_MISSION_10", entry.GetProperty("Mission").GetProperty("NameString").GetString());
            Assert.Equal(20, entry.GetProperty("Quantity").GetInt32());
            // Writing leaves Done as it was, even at 20 of 20. Reading sets it, as the checks
            // after TryDeserialize show.
            Assert.False(entry.GetProperty("Done").GetBoolean());
        }

        Assert.True(GameDataJson.TryDeserialize(text, out var back, out _));
        // Reaching the target exactly is enough: 20 of 20 is done, while 3 of 50 is not.
        Assert.True(back.DailyMission[0].Done);
        Assert.False(back.DailyMission[1].Done);
        Assert.Equal(3, back.DailyMission[1]._Quantity);
    }

    /// <summary>
    /// Covers broken syntax, valid JSON that is not an object, and keys holding a value of the
    /// wrong kind. Each must give false and an error text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"Gold": "lots"}""")]
    [InlineData("""{"TimeOffline": "yesterday"}""")]
    [InlineData("""{"GridPlant": {"a": 1}}""")]
    public void Text_that_is_not_a_record_is_refused(string text)
    {
        using var rt = BareRuntime();
        Assert.False(GameDataJson.TryDeserialize(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Absent_keys_keep_fresh_values()
    {
        using var rt = BareRuntime();
        // The unknown key is ignored, and the keys left out keep the values of a new record, not
        // zeros.
        Assert.True(GameDataJson.TryDeserialize("""{"Gold": 5.0, "Unknown": 1}""", out var gd, out _));
        Assert.Equal(5.0, gd.Gold);
        Assert.Equal(-1, gd.TimeUnlockSlot);
        // Index 11 is the last of the twelve cells.
        Assert.Equal(-1, gd.GridPlant[11]);
        Assert.True(gd.SFXOn);
        Assert.Equal(2, gd.Achievement.AchieGetPlantHighestID);
        Assert.Equal(DateTime.MinValue, gd.TimeOffline);
    }
}
