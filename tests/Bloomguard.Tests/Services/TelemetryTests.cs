/*
 * Checks what the game reports to its telemetry server, from the exact JSON of each record to the
 * moments in play that cause one. A TelemetryGame records the posts; a test places a marker, acts,
 * and then reads what came after the last marker, which leaves out the posts of starting up.
 * Reading completes the queue, so it happens once, after the last action. The final test leaves
 * out the server or the application id and expects no posts at all.
 */
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Progression;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

/// <summary>The records the game posts to the telemetry server, and when it posts them.</summary>
public class TelemetryTests
{
    public enum Call { Event, Log, Token, GiftcodeJson }

    /// <summary>
    /// Keys and values are matched by position, so a field added to a record needs an entry at the
    /// same place in both arrays. The event's deviceName is the device's model while the token's is
    /// its name, and the missing ids are the text "null", not a JSON null.
    /// </summary>
    public static TheoryData<Call, string, string[], string[]> Records => new()
    {
        {
            Call.Event, TrackingController.EventPath,
            ["appId", "deviceId", "version", "os", "deviceName", "facebookId", "firebaseId", "name", "value"],
            [TelemetryGame.AppId, "device-1", "2.3.4", "2", "Model X", "null", "null", "场景5", "start"]
        },
        {
            Call.Log, TrackingController.LogPath,
            ["appId", "deviceId", "os", "name", "log", "version"],
            [TelemetryGame.AppId, "device-1", "2", "_logWaveCompleteError", "it broke", "2.3.4"]
        },
        {
            Call.Token, TrackingController.SaveInfoPath,
            ["appId", "deviceId", "os", "fcmToken", "version", "deviceName", "facebookId", "firebaseId"],
            [TelemetryGame.AppId, "device-1", "2", "token-9", "2.3.4", "machine-1", "null", "null"]
        },
        {
            Call.GiftcodeJson, TrackingController.GiftcodePath,
            ["appId", "deviceId", "code", "isTest"],
            [TelemetryGame.AppId, "device-1", "SPRING", "1"]
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_is_posted_as_json_with_its_keys_in_order_and_the_device_facts(Call call, string path, string[] keys, string[] values)
    {
        using var g = new TelemetryGame();
        g.Mark();
        switch (call)
        {
            case Call.Event: g.Trc.TrackHttpEvent(TrackingController.StageEventName(4), "start"); break;
            case Call.Log: g.Trc.TrackLog("_logWaveCompleteError", "it broke"); break;
            case Call.Token: g.Trc.TrackFCMToken("token-9"); break;
            case Call.GiftcodeJson: g.Trc.SendGiftcodeRequest("SPRING"); break;
        }

        // Single also proves that the call caused no second record.
        var post = Assert.Single(g.PostsAfterMark());
        Assert.Equal(TelemetryGame.Server + path, post.Url);
        Assert.Equal(HttpPost.JsonType, post.ContentType);
        using var doc = JsonDocument.Parse(post.Body);
        var props = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(keys, props.Select(p => p.Name));
        // ToString turns the number 1 into "1" as well, so this comparison cannot tell a number
        // from a string; the check of kinds after it does.
        Assert.Equal(values, props.Select(p => p.Value.ToString()));
        // Every value is a string except the gift code's isTest, an integer.
        Assert.All(props, p => Assert.Equal(p.Name == "isTest" ? JsonValueKind.Number : JsonValueKind.String, p.Value.ValueKind));
    }

    public enum Play { Start, LoseWave, LoseBossWave, Win }

    [Theory]
    [InlineData(Play.Start, 0, new[] { "场景1:start" })]
    [InlineData(Play.LoseWave, 0, new[] { "场景1:lose", "场景1:start" })]
    [InlineData(Play.LoseBossWave, 0, new[] { "场景1:lose", "场景1:start" })]
    [InlineData(Play.Win, 2, new[] { "场景3:win", "场景4:start" })]
    public void Stages_report_their_start_loss_and_win_with_the_one_based_stage(Play play, int stage, string[] expected)
    {
        using var g = new TelemetryGame();
        Quiet();
        // Stages count from zero here and from one in the event names, so stage 2 reports 场景3 and
        // its win starts 场景4.
        Dm.CurrentStage = stage;
        g.Mark();
        switch (play)
        {
            case Play.Start:
                Gpc.RestartStage();
                break;
            case Play.LoseWave:
                Gpc.RestartStage();
                // A second marker hides the start event of the RestartStage above, leaving only
                // the loss and the start that follows it.
                g.Mark();
                Gpc.GameOver();
                g.H.StepSeconds(1.6f); // the defeat banner, then the stage starts again
                break;
            case Play.LoseBossWave:
                Gpc.RestartStage();
                g.Mark();
                ProgressionFixture.LoseBossWave(g.H);
                // The consolation is claimed and the offer skipped, as a player would.
                ProgressionFixture.Lose.BtnClaim!.Btn!.Click();
                // The skip button is clicked only after this wait, which gives the claim time to
                // play out and the offer time to appear.
                g.H.StepSeconds(4.2f);
                ProgressionFixture.Lose.GOBtnSkip!.GetComponent<Button>()!.Click();
                g.H.StepSeconds(1.5f);
                break;
            case Play.Win:
                Gpc.RestartStage();
                g.Mark();
                // No time is stepped afterwards: the win and the next stage's start must both be
                // posted by the time KillBoss returns.
                ProgressionFixture.KillBoss(g.H);
                break;
        }

        var events = TelemetryGame.StageEvents(g.PostsAfterMark()).Select(e => e.name + ":" + e.value);
        Assert.Equal(expected, events);
    }

    [Theory]
    [InlineData(true, "daily_reward", 5, "earn_gem", "daily_reward:5")]
    [InlineData(false, "buy_fast_gen", 4, "spend_gem", "buy_fast_gen:4")]
    public void Gems_earned_and_spent_also_reach_the_server_as_source_and_amount(bool earn, string source, int amount, string name, string value)
    {
        using var g = new TelemetryGame();
        g.Mark();
        if (earn) g.Trc.LogEarnGem(source, amount);
        else g.Trc.LogSpendGem(source, amount);

        // Compares the full list, so a gem change that was reported twice would fail. Source and
        // amount share one value, joined by a colon.
        Assert.Equal([(name, value)], TelemetryGame.StageEvents(g.PostsAfterMark()));
    }

    [Fact]
    public void A_failing_stage_loss_is_reported_as_a_log_and_the_stage_starts_again()
    {
        using var g = new TelemetryGame();
        Quiet();
        Gpc.RestartStage();
        g.Mark();
        // A boss-wave loss on a stage with no reward entry fails inside the loss handling.
        Gpc.CurrentStage = 500;
        // The last wave is the boss wave, and only its loss looks for a reward. The index is taken
        // after the stage is set, so it fits stage 500's own waves.
        Gpc.CurrentWave = Gpc.CurrentWaveData.Count - 1;
        Gpc.GameOver();

        // Filtered by path because the stage starting again can post an event of its own.
        var post = Assert.Single(g.PostsAfterMark(), p => p.Url.EndsWith(TrackingController.LogPath, StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(post.Body);
        Assert.Equal("_logWaveCompleteError", doc.RootElement.GetProperty("name").GetString());
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("log").GetString()));
        // The failure must not leave the player on the broken stage: both stage and wave are back
        // at zero.
        Assert.Equal(0, Gpc.CurrentStage);
        Assert.Equal(0, Gpc.CurrentWave);
    }

    /// <summary>
    /// One missing value is enough to turn posting off, and blanks count as missing.
    /// </summary>
    [Theory]
    [InlineData("", TelemetryGame.AppId)]
    [InlineData(TelemetryGame.Server, "")]
    [InlineData("  ", "  ")]
    public void Without_a_server_or_an_application_id_nothing_is_posted_and_the_log_says_so_once(string server, string appId)
    {
        using var g = new TelemetryGame(server, appId);
        Gpc.RestartStage();
        g.Trc.TrackLog("_logWaveCompleteError", "x");
        g.Trc.TrackFCMToken("t");
        // Even a post with a complete address of its own must be held back, so the check cannot
        // sit only where the server's address is added.
        g.Trc.PostData("{}", "http://elsewhere.test/");
        Giftcode.Instance.SendGiftcodeRequest("CODE");
        g.H.Step();

        Assert.False(g.Trc.PostsOn);
        // Reads the sender directly, because PostsAfterMark throws when there is no queue.
        Assert.Empty(g.Sender.Posts);
        // Several calls tried to post, but the notice appears once, not once per attempt.
        Assert.Single(g.H.Log.Lines, l => l.StartsWith("Telemetry is off", StringComparison.Ordinal));
    }
}
