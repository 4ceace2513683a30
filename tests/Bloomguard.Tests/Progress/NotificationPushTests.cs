/*
 * Follows push gifts and push tokens from a background thread into the running game. A message is
 * raised on another thread and handled in the next frame: its amounts go into the RemoteNoti
 * quantities, RemoteNoti marks a gift still waiting, and the reward panel shows the amounts once
 * the board is free to open it. The tests vary what is in the way, such as a malformed value, a
 * missing board, a tutorial or another popup. State is read through static instances, so a harness
 * must exist before the helpers are used.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Progress;

public class NotificationPushTests
{
    private static GamePlayResource Gpr => GamePlayResource.Instance;
    /// <summary>
    /// Looked up at each use rather than kept, so it follows the harness of the running test.
    /// </summary>
    private static RewardPanel Panel => UIController.Instance.RewardPanel!;

    /// <summary>"GemQty=5,AngryBoostQty=2" as a message's data.</summary>
    private static PushMessage Message(string data, string id = "m1") => new("gift-sender", id,
        data.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]));

    /// <summary>The message arrives off the main thread and is handled at the next frame.</summary>
    private static void Receive(GameHarness h, string data)
    {
        var message = Message(data);
        OffTheMainThread(() => Gpr.OnMessageReceived(PlatformServices.Current.Push, message));
        h.Step();
    }

    /// <summary>
    /// Joins the thread before returning, so the callback has finished when the caller steps the
    /// frame and the result does not hang on timing.
    /// </summary>
    private static void OffTheMainThread(Action raise)
    {
        var thread = new Thread(() => raise());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// The order of these fields is the order of the expected tuples in Gifts; Pending has the same
    /// order without the last one.
    /// </summary>
    private static (int ab, int fg, int am, int dr, int gem, int sd) Offered => (Panel.AB, Panel.FG, Panel.AM, Panel.DR, Panel.Gem, Panel.SD);
    private static (int ab, int fg, int am, int dr, int gem) Pending => (Gpr.RemoteNotiABQty, Gpr.RemoteNotiFGQty, Gpr.RemoteNotiAMQty, Gpr.RemoteNotiDRQty, Gpr.RemoteNotiGemQty);

    /// <summary>
    /// Presses and releases at the button's centre through the input queue, so the claim takes the
    /// player's path instead of a direct call to OnClaim.
    /// </summary>
    private static void TapClaim(GameHarness h)
    {
        var at = FindChild(Panel.GameObject, "BtnClaim")!.GameObject.GetComponent<RectTransform>()!.WorldRect.Center;
        h.Runtime.Input.Down(at);
        h.Runtime.Input.Up(at);
        h.Step();
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null when no descendant has the name.
    /// The root itself is not compared.
    /// </summary>
    private static Transform? FindChild(GameObject root, string name)
    {
        foreach (var c in root.Transform.Children)
        {
            if (c.GameObject.Name == name) return c;
            if (FindChild(c.GameObject, name) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>
    /// Each tuple is what the panel offers after the row's last message. An amount sent as 0
    /// overwrites the kept one: GemQty=5 followed by GemQty=0,DoubleRichQty=3 ends at (0, 0, 0, 3,
    /// 0, 0). Keys that name no amount are passed over.
    /// </summary>
    public static TheoryData<string[], (int, int, int, int, int, int)> Gifts => new()
    {
        { new[] { "GemQty=5" }, (0, 0, 0, 0, 5, 0) },
        // The amounts keep their last values: a later message offers them again with its own.
        { new[] { "GemQty=5", "AngryBoostQty=2" }, (2, 0, 0, 0, 5, 0) },
        { new[] { "AngryBoostQty=1,FastGenQty=2,AutoMergeQty=3,DoubleRichQty=4,GemQty=50" }, (1, 2, 3, 4, 50, 0) },
        { new[] { "GemQty=5", "GemQty=0,DoubleRichQty=3" }, (0, 0, 0, 3, 0, 0) },
        { new[] { "SomethingElse=9,GemQty=8" }, (0, 0, 0, 0, 8, 0) },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void A_gift_received_while_playing_opens_the_reward_popup_with_its_amounts(string[] messages, (int, int, int, int, int, int) offered)
    {
        using var h = QuietGame();
        foreach (var data in messages)
        {
            Receive(h, data);
            Assert.True(Panel.IsOpen);
            // All but the last gift are claimed, which frees the panel for the next. The last is
            // told apart by its text, so the messages of one row must differ.
            if (data != messages[^1]) Panel.OnClaim();
            h.StepSeconds(1.5f);
        }
        Assert.Equal(offered, Offered);
        Assert.Equal(Language.GetKey("NOTI_REMOTE_PUSH_TITLE"), Panel.TxtTitle!.Text);
        // An amount's display is active only when the amount is above zero. None of the messages
        // sets SD, so its display stays off.
        Assert.Equal(offered.Item5 > 0, Panel.GOGem!.ActiveSelf);
        Assert.Equal(offered.Item1 > 0, Panel.GOAB!.ActiveSelf);
        Assert.False(Panel.GOSD!.ActiveSelf);
        Assert.False(Gpr.RemoteNoti);
    }

    /// <summary>A value that is no amount stops the reading there: what came before it is kept, the gift waits.</summary>
    [Theory]
    [InlineData("GemQty=lots", 0, 0, 0)]
    [InlineData("GemQty=2.5", 0, 0, 0)]
    [InlineData("GemQty=", 0, 0, 0)]
    [InlineData("GemQty=-4", 0, 0, 0)]
    [InlineData("GemQty=99999999999", 0, 0, 0)]
    [InlineData("AutoMergeQty=3,FastGenQty=x,GemQty=7", 3, 0, 0)]
    [InlineData("AutoMergeQty=3,FastGenQty=1,AngryBoostQty=2,DoubleRichQty=4,GemQty=five", 3, 1, 0)]
    public void A_value_that_is_no_amount_leaves_the_gift_waiting_with_the_amounts_read_before_it(string data, int am, int fg, int gem)
    {
        using var h = QuietGame();
        // Counted after start-up, so that the check below sees just the one error this message
        // adds.
        int errors = h.Log.Errors.Count;
        Receive(h, data);

        Assert.False(Panel.IsOpen);
        Assert.True(Gpr.RemoteNoti);
        // With AutoMergeQty=3,FastGenQty=x,GemQty=7 the 3 is already stored when x stops the
        // reading, so the 7 is never taken and the result is (3, 0, 0).
        Assert.Equal((am, fg, gem), (Gpr.RemoteNotiAMQty, Gpr.RemoteNotiFGQty, Gpr.RemoteNotiGemQty));
        Assert.Equal(errors + 1, h.Log.Errors.Count);
        Assert.Contains("From: gift-sender", h.Log.Lines);
        Assert.Contains("Message ID: m1", h.Log.Lines);
    }

    [Fact]
    public void A_gift_pays_once_however_often_the_claim_is_pressed()
    {
        using var h = QuietGame();
        var dm = DataManager.Instance;
        // The stock before the gift, so the test compares differences and does not rely on what a
        // new game starts with.
        int gems = dm.Gem, angry = dm.BoostAngry, fast = dm.BoostFastGen;
        Receive(h, "GemQty=5,AngryBoostQty=2");
        TapClaim(h);
        // The second press falls while the popup may still be closing; the total of gems + 5 shows
        // that it pays nothing more.
        TapClaim(h);
        h.StepSeconds(2f);
        Assert.False(Panel.IsOpen);
        Assert.Equal((gems + 5, angry + 2, fast), (dm.Gem, dm.BoostAngry, dm.BoostFastGen));

        // The board never offers it again by itself: a later return does not pay it a second time.
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromSeconds(30));
        h.Runtime.Pause(false);
        h.StepSeconds(1f);
        Assert.False(Panel.IsOpen);
        Assert.Equal(gems + 5, dm.Gem);
    }

    [Fact]
    public void A_gift_received_before_the_board_waits_and_shows_at_the_next_return()
    {
        using var h = new GameHarness();
        // One frame is not enough to reach the board, as the next assertion confirms, so the
        // message arrives with no place to show it.
        h.Step();
        Assert.NotEqual(GameplayScene.Name, h.Runtime.Scenes.ActiveScene.Name);
        Receive(h, "GemQty=5");
        Assert.True(Gpr.RemoteNoti);
        Assert.Equal((0, 0, 0, 0, 5), Pending);

        h.StartGame();
        // Entering the board does not open the gift by itself; the return from a pause does.
        Assert.True(Gpr.RemoteNoti);
        h.Runtime.Pause(true);
        h.Clock.Advance(TimeSpan.FromSeconds(30)); // too short for offline gold: the gift shows at once
        h.Runtime.Pause(false);
        h.Step();
        Assert.True(Panel.IsOpen);
        Assert.Equal((0, 0, 0, 0, 5, 0), Offered);
        Assert.False(Gpr.RemoteNoti);
    }

    /// <summary>The tutorial keeps the screen to itself: a popup over it could not be claimed.</summary>
    [Fact]
    public void A_gift_received_during_a_tutorial_opens_once_the_tutorial_is_over()
    {
        using var h = new GameHarness(firstTutorial: true).StartGame();
        h.StepSeconds(2f);
        Assert.True(TutorialController.Instance.Showing);
        Receive(h, "GemQty=5");
        h.StepSeconds(1f);
        Assert.False(Panel.IsOpen);
        Assert.True(Gpr.RemoteNoti);

        // Ending the tutorial is enough: the waiting gift opens without a new message or a pause.
        TutorialController.Instance.FinishHardTut();
        h.StepSeconds(1f);
        Assert.True(Panel.IsOpen);
        Assert.Equal((0, 0, 0, 0, 5, 0), Offered);
        Assert.False(Gpr.RemoteNoti);
    }

    /// <summary>Opening a popup closes the one open: the gift must not take the offline gold away unclaimed.</summary>
    [Fact]
    public void A_gift_received_while_the_offline_gold_is_offered_waits_for_its_claim()
    {
        using var h = QuietGame();
        var dm = DataManager.Instance;
        dm.GD.CanShowLoginReward = false;
        var offline = UIController.Instance.OfflineRewardPanel!;
        offline.SetupData(1000);
        h.Step();
        // Read after the offer is open, so gold + 1000 below measures what the claim itself pays.
        double gold = dm.Gold;
        Receive(h, "GemQty=5");
        h.StepSeconds(1f);
        Assert.True(offline.IsOpen);
        Assert.False(Panel.IsOpen);

        offline.OnClaimBtn();
        h.StepSeconds(2f);
        Assert.Equal(gold + 1000, dm.Gold);
        Assert.True(Panel.IsOpen);
        Assert.Equal((0, 0, 0, 0, 5, 0), Offered);
    }

    /// <summary>
    /// Compared with whole log lines, so it must match the game's wording exactly.
    /// </summary>
    private const string Reported = "New push token; reporting it to the telemetry server.";

    [Theory]
    [InlineData(null, new[] { "tok-a", "tok-a" }, 1)]
    [InlineData(null, new[] { "tok-a", "tok-b", "tok-b", "tok-a" }, 3)]
    [InlineData("tok-a", new[] { "tok-a" }, 0)]
    [InlineData("tok-a", new[] { "tok-b" }, 1)]
    [InlineData(null, new[] { "" }, 0)]
    public void A_push_token_is_reported_only_when_it_differs_from_the_last_one_reported(string? stored, string[] tokens, int reports)
    {
        using var h = new GameHarness().StartGame();
        var prefs = h.Runtime.Prefs;
        // Must be stored before the first token arrives, since that is the value the token is
        // compared with.
        if (stored != null) prefs.SetString(GamePlayResource.PP_FCM_TOKEN, stored);
        foreach (var token in tokens)
        {
            OffTheMainThread(() => Gpr.OnTokenReceived(null, token));
            h.Step();
        }
        // Only the latest token is remembered: tok-a, tok-b, tok-b, tok-a gives 3 reports, because
        // the last tok-a differs from the tok-b before it.
        Assert.Equal(reports, h.Log.Lines.Count(l => l == Reported));
        // A token without length is not stored, so the earlier value is expected to remain.
        string last = tokens[^1].Length > 0 ? tokens[^1] : stored ?? "";
        Assert.Equal(last, prefs.GetString(GamePlayResource.PP_FCM_TOKEN));
    }
}
