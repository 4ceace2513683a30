/*
 * Checks the analytics the game reports, both as events and user properties captured in memory by
 * TelemetryGame and as JSON lines that AnalyticsLog writes to the data folder. The in-memory tests
 * drive the game through its panels and its wave start and then look for the one matching event.
 * The file tests call the tracking controller or the log directly and parse or compare the lines.
 * Dm, Gpc and Quiet are not declared here and come in through the static import of BoardFixture.
 */
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

/// <summary>Analytics events and user properties as the game reports them.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Both runs share one data folder. The first must report sg1_0 before any other user property.
    /// Its save is what lets the second run see a returning player, so without that call both would
    /// look new.
    /// </summary>
    [Fact]
    public void A_first_run_marks_the_player_as_new_and_a_later_run_does_not()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TelemetryGame(dataDir: dir))
            {
                Assert.Equal(("stage_user", "sg1_0"), first.Analytics.UserProperties.First());
                DataManager.Instance.Save(false);
            }
            using var second = new TelemetryGame(dataDir: dir);
            Assert.DoesNotContain(("stage_user", "sg1_0"), second.Analytics.UserProperties);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public enum Spend { Angry, FastGen, Drone, OfflineX2 }

    /// <summary>
    /// Each row spends gems through a different panel, and its amount is both the price taken from
    /// the player and the number reported. For FastGen, 10 gems become 6 and the event says 4.
    /// </summary>
    [Theory]
    [InlineData(Spend.Angry, "buy_angry_boost", 3)]
    [InlineData(Spend.FastGen, "buy_fast_gen", 4)]
    [InlineData(Spend.Drone, "buy_fairy_bonus", 3)]
    [InlineData(Spend.OfflineX2, "offline_reward_x2", 5)]
    public void A_gem_purchase_reports_its_spend_with_the_source_and_the_gems_paid(Spend spend, string source, long amount)
    {
        using var g = new TelemetryGame();
        Quiet();
        var ui = UIController.Instance;
        // Ten gems cover the dearest row, 5, so no purchase is refused.
        Dm.Gem = 10;
        switch (spend)
        {
            case Spend.Angry: ui.AngryPanel!.OnOpen(false); ui.AngryPanel.OnBuy(); break;
            case Spend.FastGen: ui.FastGenPanel!.OnOpen(false); ui.FastGenPanel.OnBuy(); break;
            case Spend.Drone: ui.DronePanel!.OnOpen(); ui.DronePanel.OnBuyGem(); break;
            // The panel needs an offline reward set up before it can be multiplied. The handler is
            // called OnX3, but the source it reports is offline_reward_x2.
            case Spend.OfflineX2: ui.OfflineRewardPanel!.SetupData(100.0); ui.OfflineRewardPanel.OnX3(); break;
        }

        Assert.Equal(10 - amount, Dm.Gem);
        // Asserts exactly one spend event, so a purchase reported twice fails too. Events of other
        // names are ignored.
        var e = Assert.Single(g.Analytics.Events, e => e.name == "spend_gem");
        Assert.Equal(source, e.parameters["source"]);
        Assert.Equal(amount, e.parameters["amount"]);
    }

    [Fact]
    public void Events_and_user_properties_are_json_lines_in_the_analytics_log_with_integers_kept_as_numbers()
    {
        using var h = new GameHarness();
        h.StartGame();
        var trc = TrackingController.Instance;
        // Starting the game has already written lines, so they are counted here and skipped below.
        int before = Lines(h).Count;

        trc.LogEarnGem("daily_reward", 7);
        trc.TrackEvent("BuyAngryBoost", "type", "useGem");
        trc.TrackEvent("WatchAdInShop");
        trc.SetUserProperty("stage_user", "sg2_3");

        var lines = Lines(h).Skip(before).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "event", "event", "event", "user_property" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(new[] { "earn_gem", "BuyAngryBoost", "WatchAdInShop", "stage_user" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("daily_reward", lines[0].GetProperty("parameters").GetProperty("source").GetString());
        // The amount has to be a JSON number and not a quoted string, so the kind is checked
        // before the value.
        Assert.Equal(JsonValueKind.Number, lines[0].GetProperty("parameters").GetProperty("amount").ValueKind);
        Assert.Equal(7, lines[0].GetProperty("parameters").GetProperty("amount").GetInt64());
        Assert.Equal("useGem", lines[1].GetProperty("parameters").GetProperty("type").GetString());
        // An event without parameters still writes an empty object, so a reader can rely on the
        // property being there.
        Assert.Empty(lines[2].GetProperty("parameters").EnumerateObject());
        Assert.Equal("sg2_3", lines[3].GetProperty("value").GetString());
    }

    /// <summary>
    /// Reads the whole log again on each call. A file that does not exist yet counts as no lines,
    /// so the helper works before the first event.
    /// </summary>
    private static List<string> Lines(GameHarness h)
    {
        var path = Path.Combine(h.DataDir, AnalyticsLog.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
    }

    [Fact]
    public void The_stage_reached_event_counts_the_losses_as_an_integer()
    {
        using var g = new TelemetryGame();
        Quiet();
        Dm.GD.TrackingLoseCount = 4;
        // This is one past the last index of the wave list, so StartWave finds no wave left and
        // the stage event is sent. Four losses were stored beforehand, and it has to report them
        // as a long.
        Gpc.CurrentWave = Gpc.CurrentWaveData.Count;
        Gpc.StartWave();

        var e = Assert.Single(g.Analytics.Events, e => e.name == "PlayPerStage");
        Assert.Equal("st1", e.parameters["stage"]);
        Assert.Equal(4L, e.parameters["number"]);
    }

    /// <summary>
    /// Each row is an event name and a flat list of keys and values in turn. The rows cover quotes,
    /// backslashes, line breaks, HTML characters, non-Latin text, a repeated key and no pairs at
    /// all.
    /// </summary>
    public static TheoryData<string, string[]> LoggedEvents => new()
    {
        { "StartPlay", ["stage", "sg1_2"] },
        { "quote\"name", ["a\\b", "line\nbreak <b> & 'x'", "vn", "Tiếng Việt 中文"] },
        { "twice", ["type", "first", "other", "x", "type", "last"] },
        { "none", [] },
    };

    /// <summary>The analytics log's lines read as they always have: the serialiser's form of the same entries.</summary>
    [Theory]
    [MemberData(nameof(LoggedEvents))]
    public void An_analytics_line_is_the_serialisers_form_of_its_entries(string name, string[] pairs)
    {
        using var h = new GameHarness();
        var log = new AnalyticsLog(h.DataDir);
        var parameters = new List<AnalyticsParameter>();
        var expectedParameters = new Dictionary<string, object>();
        for (int i = 0; i < pairs.Length; i += 2)
        {
            parameters.Add(AnalyticsParameter.Of(pairs[i], pairs[i + 1]));
            // Writing by key makes a repeated key keep its first place and take its last value.
            // The row named twice therefore expects type as last, then other as x, and the log has
            // to merge its list in the same way.
            expectedParameters[pairs[i]] = pairs[i + 1];
        }
        // Added to every row, so a negative whole number is always covered and even the row
        // without pairs has one parameter.
        parameters.Add(AnalyticsParameter.Of("number", -42L));
        expectedParameters["number"] = -42L;

        log.LogEvent(name, parameters);
        log.SetUserProperty(name, pairs.Length > 1 ? pairs[1] : "");

        // The expected lines use the harness clock's time in round-trip format. It is read after
        // the log calls, so the match relies on the clock standing still in between, and no time
        // is stepped here.
        string time = h.Runtime.Clock.Now.ToString("o");
        // The comparison is of whole text, so the order of the keys and the serialiser's default
        // escaping matter as much as the values.
        var expected = new[]
        {
            JsonSerializer.Serialize(new Dictionary<string, object> { ["kind"] = "event", ["name"] = name, ["time"] = time, ["parameters"] = expectedParameters }),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["kind"] = "user_property", ["name"] = name, ["time"] = time, ["value"] = pairs.Length > 1 ? pairs[1] : "" }),
        };
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(h.DataDir, AnalyticsLog.FileName)));
    }
}
