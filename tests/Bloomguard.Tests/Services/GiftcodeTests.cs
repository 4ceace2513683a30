/*
 * Drives gift code requests through a running game whose HTTP sender gives scripted answers. A
 * test builds the game, sends a code through Gc, waits with AwaitGiftcodeAnswers, and then
 * compares a Holdings snapshot taken beforehand with the player's data, along with the notice and
 * the log. Dm and Gc read static instances on each use, so the game has to be created before
 * either is touched.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Services;

/// <summary>Gift codes: the check the game sends, and what each kind of answer does for the player.</summary>
public class GiftcodeTests
{
    /// <summary>
    /// The five amounts all differ, so a gift field credited to the wrong holding makes the
    /// comparison fail.
    /// </summary>
    private const string Gift = "{\"code\":0,\"result\":\"Merry gift\",\"gift\":{\"Gem\":5,\"AB\":2,\"FG\":1,\"AM\":3,\"DR\":4}}";

    private static DataManager Dm => DataManager.Instance;
    private static Giftcode Gc => Giftcode.Instance;

    /// <summary>
    /// Being a record struct, it copies the five numbers and compares them by value: a snapshot
    /// stays as it was while the game data changes, and a single Assert.Equal covers all five.
    /// </summary>
    private readonly record struct Holdings(int Gem, int Angry, int FastGen, int AutoMerge, int DoubleRich);

    private static Holdings Held(GameData d) => new(d.Gem, d.BoostAngry, d.BoostFastGen, d.BoostAutoMerge, d.BoostDoubleRich);

    /// <summary>
    /// Opens a second store on the harness's prefs.json and parses the player data from it, so it
    /// shows what was really written to disk and not what the running game holds in memory.
    /// </summary>
    private static GameData Stored(GameHarness h)
    {
        var store = new PreferenceStore(Path.Combine(h.DataDir, "prefs.json"));
        Assert.True(GameDataJson.TryDeserialize(store.GetString(Constants.PP_PLAYER_DATA), out var gd, out var error), error);
        return gd;
    }

    private static TelemetryGame Answering(Func<HttpPost, HttpAnswer> answer)
    {
        var g = new TelemetryGame();
        g.Sender.Answer = answer;
        return g;
    }

    /// <summary>
    /// Status 200 with no transport error, so the outcome depends on the body alone.
    /// </summary>
    private static HttpAnswer Body(string body) => new(200, body, null);

    [Fact]
    public void The_code_goes_as_a_form_with_the_device_identity_and_a_success_grants_the_gift_and_saves_it()
    {
        using var g = Answering(_ => Body(Gift));
        var before = Held(Dm.GD);

        Gc.SendGiftcodeRequest("SPRING 26");
        g.AwaitGiftcodeAnswers();

        // The filter on the path leaves out posts the game may send to other addresses; exactly
        // one may go to the gift code check.
        var post = Assert.Single(g.Sender.Posts, p => p.Url.EndsWith(TrackingController.GiftcodePath, StringComparison.Ordinal));
        Assert.Equal(TelemetryGame.Server + "/api/giftcode/check", post.Url);
        Assert.Equal(HttpPost.FormType, post.ContentType);
        // The space in the code must be escaped as %20; a plus sign would fail this comparison.
        Assert.Equal($"appId={TelemetryGame.AppId}&deviceId=device-1&isTest=1&code=SPRING%2026", post.Body);

        var expected = new Holdings(before.Gem + 5, before.Angry + 2, before.FastGen + 1, before.AutoMerge + 3, before.DoubleRich + 4);
        Assert.Equal(expected, Held(Dm.GD));
        Assert.Equal(expected, Held(Stored(g.H)));
        Assert.Equal("Merry gift", NoticeUI.Instance.LastNotice);
        Assert.Equal("2", UIController.Instance.TxtAngryBoostQty!.Text);
        var earn = Assert.Single(g.Analytics.Events, e => e.name == "earn_gem");
        Assert.Equal(5L, earn.parameters["amount"]);
    }

    [Fact]
    public void Each_request_grants_its_answer_once_and_a_second_code_with_the_same_gift_grants_again()
    {
        using var g = Answering(_ => Body(Gift));
        int gems = Dm.Gem;

        // The request id is kept so that an answer can be forged below for a request that has
        // already been settled.
        int first = Gc.SendGiftcodeRequest("SPRING");
        g.AwaitGiftcodeAnswers();
        Assert.Equal(gems + 5, Dm.Gem);

        // The same answer handed in again for the same request.
        var replay = new GiftcodeResponse
        {
            code = GiftcodeResponseType.Success, result = "Merry gift", RequestId = first,
            gift = new GiftcodeGift { Gem = 5, AB = 2, FG = 1, AM = 3, DR = 4 },
        };
        // Grants are tied to the request id, not to the gift's contents: this id was used up by
        // the first answer, so the gems stay at +5.
        Gc.HandleGiftcodeResponse(replay);
        Assert.Equal(gems + 5, Dm.Gem);

        Gc.SendGiftcodeRequest("WINTER");
        g.AwaitGiftcodeAnswers();
        // WINTER is a new request, so the identical gift counts again: 5 + 5 = 10 gems, and 2 + 2
        // = 4 angry boosts from a start of none.
        Assert.Equal(gems + 10, Dm.Gem);
        Assert.Equal(4, Dm.GD.BoostAngry);
    }

    /// <summary>
    /// The third column is passed through Language.GetKey, which returns an unknown key unchanged;
    /// that is how "Try the other door", a server text with no translation, can stand as its own
    /// toast. The 403 and 429 rows show that a refused status is reported like a lost connection,
    /// whatever its body says.
    /// </summary>
    public static TheoryData<HttpAnswer, string, string> Failures => new()
    {
        // the sender's answer, the log line, the language key of the toast (or the toast itself)
        { Body("{\"code\":1,\"result\":\"Unknown code\"}"), "Failed Unknown code", "GIFTCODE_UNKNOWN" },
        { Body("{\"code\":1,\"result\":\"Code expired\"}"), "Failed Code expired", "GIFTCODE_EXPIRED" },
        { Body("{\"code\":1,\"result\":\"Code used up\"}"), "Failed Code used up", "GIFTCODE_USED_UP" },
        { Body("{\"code\":1,\"result\":\"Already redeemed on this device\"}"), "Failed Already redeemed on this device", "GIFTCODE_ALREADY_REDEEMED" },
        { Body("{\"code\":1,\"result\":\"Try the other door\"}"), "Failed Try the other door", "Try the other door" },
        { HttpAnswer.Failed("Connection refused"), "Failed Internet problem", "GIFTCODE_INTERNET_PROBLEM" },
        { new HttpAnswer(403, "{\"error\":\"unknown appId\"}", null), "Failed Internet problem", "GIFTCODE_INTERNET_PROBLEM" },
        { new HttpAnswer(429, "{\"error\":\"slow down\"}", null), "Failed Internet problem", "GIFTCODE_INTERNET_PROBLEM" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_logged_and_shown_and_grants_nothing(HttpAnswer answer, string line, string toast)
    {
        using var g = Answering(_ => answer);
        var before = Held(Dm.GD);

        Gc.SendGiftcodeRequest("NOPE");
        g.AwaitGiftcodeAnswers();

        Assert.Equal(before, Held(Dm.GD));
        Assert.Contains(line, g.H.Log.Lines);
        Assert.Equal(Language.GetKey(toast), NoticeUI.Instance.LastNotice);
    }

    /// <summary>
    /// The rows cover text that is not JSON, an empty body, a code that is missing, quoted or
    /// unknown, a success without a gift, a negative or quoted amount, and an array in place of an
    /// object. The row without a code still carries a gift, so a missing code must not fall back to
    /// 0, which means success.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"result\":\"Merry gift\",\"gift\":{\"Gem\":5}}")]
    [InlineData("{\"code\":\"0\",\"result\":\"Merry gift\",\"gift\":{\"Gem\":5}}")]
    [InlineData("{\"code\":7,\"result\":\"Merry gift\",\"gift\":{\"Gem\":5}}")]
    [InlineData("{\"code\":0,\"result\":\"Merry gift\"}")]
    [InlineData("{\"code\":0,\"result\":\"Merry gift\",\"gift\":{\"Gem\":-50}}")]
    [InlineData("{\"code\":0,\"result\":\"Merry gift\",\"gift\":{\"Gem\":\"5\"}}")]
    [InlineData("[1,2]")]
    public void An_answer_that_cannot_be_read_grants_nothing_and_says_so(string body)
    {
        using var g = Answering(_ => Body(body));
        var before = Held(Dm.GD);

        Gc.SendGiftcodeRequest("SPRING");
        g.AwaitGiftcodeAnswers();

        Assert.Equal(before, Held(Dm.GD));
        Assert.Single(g.H.Log.Errors, l => l.StartsWith("Gift code answer could not be read", StringComparison.Ordinal));
        Assert.Equal(Language.GetKey("GIFTCODE_UNREADABLE"), NoticeUI.Instance.LastNotice);
        // The check must also end after an unreadable answer; while it is on, further codes are
        // turned away.
        Assert.False(Gc.Checking);
    }

    [Fact]
    public void A_second_code_while_one_is_being_checked_is_not_sent_and_the_player_is_told_to_wait()
    {
        // With hold set, the sender keeps its answer back until Release, which leaves the first
        // request open while the second is tried.
        var sender = new RecordingSender(hold: true);
        sender.Answer = _ => Body(Gift);
        using var g = new TelemetryGame(sender: sender);
        int gems = Dm.Gem;

        // A sent request returns a nonzero id; 0 means that nothing was sent.
        Assert.NotEqual(0, Gc.SendGiftcodeRequest("SPRING"));
        Assert.Equal(0, Gc.SendGiftcodeRequest("SPRING"));
        Assert.Equal(Language.GetKey("GIFTCODE_CHECKING"), NoticeUI.Instance.LastNotice);

        sender.Release();
        g.AwaitGiftcodeAnswers();
        // Counted after the release and the wait, so a second post that was merely delayed would
        // show up here too.
        Assert.Single(sender.Posts, p => p.Url.EndsWith(TrackingController.GiftcodePath, StringComparison.Ordinal));
        Assert.Equal(gems + 5, Dm.Gem);
    }

    [Fact]
    public void A_sender_that_never_returns_holds_no_frame()
    {
        var sender = new RecordingSender(hold: true);
        using var g = new TelemetryGame(sender: sender);
        // The test's own thread steps the frames, so its id must not turn up among the threads the
        // sender ran on.
        int main = Environment.CurrentManagedThreadId;

        Gc.SendGiftcodeRequest("SPRING");
        // Waits until the post has reached the sender, up to 20 seconds, so the ten steps below
        // really run while an answer is outstanding.
        Assert.True(SpinWait.SpinUntil(() => sender.Posts.Any(p => p.Url.EndsWith(TrackingController.GiftcodePath, StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
        g.H.Step(10);

        Assert.True(Gc.Checking);
        Assert.DoesNotContain(main, sender.Threads);
        // Lets the held request finish and its answer be taken in before the game is disposed.
        sender.Release();
        g.AwaitGiftcodeAnswers();
    }
}
