/*
 * Checks gift codes from creation to redemption. Codes are made by running the giftcode verb in
 * process on the server's configuration and clock, then checked over HTTP as JSON or as a form.
 * The answers are compared with the case table, and the rows of gift_redemptions show what was
 * recorded. A separate test lets many devices redeem one limited code at the same time.
 */
using System.Net;

namespace Bloomguard.Server.Tests;

public class GiftCodeTests
{
    /// <summary>
    /// The gift of FREE5 as the server writes it. Answers are compared as text, so the order of the
    /// keys matters as well as the numbers given in AddCodesAsync.
    /// </summary>
    private const string Gift5 = "{\"Gem\":5,\"AB\":1,\"FG\":2,\"AM\":3,\"DR\":4}";

    /// <summary>Codes made with the real verb on the server's database. The test clock reads 2026-06-01 12:00 UTC.</summary>
    private static async Task AddCodesAsync(TestServer server)
    {
        // With the clock at noon on 2026-06-01, OLD ended the day before, while LASTDAY is still
        // valid because a code lasts through its expiry day. Gifts left out of the options are
        // answered as 0, and FREE5 has neither a date nor a limit on uses.
        string[][] codes =
        [
            ["FREE5", "--gem", "5", "--ab", "1", "--fg", "2", "--am", "3", "--dr", "4"],
            ["OLD", "--gem", "1", "--expires", "2026-05-31"],
            ["LASTDAY", "--gem", "7", "--expires", "2026-06-01"],
            ["ONCE", "--gem", "9", "--uses", "1"],
        ];
        foreach (var code in codes)
            Assert.Equal(0, await Verb(server, ["giftcode", "add", .. code]));
    }

    /// <summary>
    /// Returns the exit code, 0 for success, and throws the command's output and errors away. Dates
    /// are judged by the server's test clock, not by real time.
    /// </summary>
    public static Task<int> Verb(TestServer server, string[] args) =>
        CommandLine.RunAsync(args, server.Configuration, server.Clock, TextWriter.Null, TextWriter.Null);

    /// <summary>
    /// Here isTest is a JSON number; the same value as a JSON string is refused with 400.
    /// </summary>
    private static HttpContent JsonCheck(string code, string device = "device-1", string appId = TestServer.AppId) =>
        TestServer.Json(new { appId, deviceId = device, code, isTest = 1 });

    /// <summary>
    /// A form carries only text, so "1" is accepted here and only text that is no integer is
    /// refused.
    /// </summary>
    private static HttpContent FormCheck(string code, string isTest = "1") =>
        TestServer.Form([new("appId", TestServer.AppId), new("deviceId", "device-1"), new("isTest", isTest), new("code", code)]);

    /// <summary>
    /// Case → (requests sent first by device-1, the checked request, status, exact answer or a part
    /// of the error, redemptions of device-1 stored afterwards).
    /// </summary>
    private static readonly Dictionary<string, (Func<HttpContent>[] Before, Func<HttpContent> Check, HttpStatusCode Status, string Answer, int Redeemed)> Cases = new()
    {
        ["json"] = ([], () => JsonCheck("FREE5"), HttpStatusCode.OK, "{\"code\":0,\"result\":\"Code redeemed\",\"gift\":" + Gift5 + "}", 1),
        ["form, any letter case"] = ([], () => FormCheck(" free5 "), HttpStatusCode.OK, "{\"code\":0,\"result\":\"Code redeemed\",\"gift\":" + Gift5 + "}", 1),
        ["on its last day"] = ([], () => JsonCheck("LASTDAY"), HttpStatusCode.OK, "{\"code\":0,\"result\":\"Code redeemed\",\"gift\":{\"Gem\":7,\"AB\":0,\"FG\":0,\"AM\":0,\"DR\":0}}", 1),
        ["unknown"] = ([], () => JsonCheck("NOPE"), HttpStatusCode.OK, "{\"code\":1,\"result\":\"Unknown code\"}", 0),
        ["expired"] = ([], () => JsonCheck("OLD"), HttpStatusCode.OK, "{\"code\":1,\"result\":\"Code expired\"}", 0),
        ["used up by another device"] = ([() => JsonCheck("ONCE", device: "device-2")], () => JsonCheck("ONCE"), HttpStatusCode.OK, "{\"code\":1,\"result\":\"Code used up\"}", 0),
        ["already redeemed"] = ([() => JsonCheck("FREE5")], () => FormCheck("FREE5"), HttpStatusCode.OK, "{\"code\":1,\"result\":\"Already redeemed on this device\"}", 1),
        ["already redeemed, now used up"] = ([() => JsonCheck("ONCE")], () => JsonCheck("ONCE"), HttpStatusCode.OK, "{\"code\":1,\"result\":\"Already redeemed on this device\"}", 1),
        ["malformed json"] = ([], () => TestServer.Json("{\"code\":"), HttpStatusCode.BadRequest, "JSON", 0),
        ["isTest as a string"] = ([], () => TestServer.Json(new { appId = TestServer.AppId, deviceId = "device-1", code = "FREE5", isTest = "1" }), HttpStatusCode.BadRequest, "'isTest' must be an integer", 0),
        ["isTest not a number in a form"] = ([], () => FormCheck("FREE5", isTest: "yes"), HttpStatusCode.BadRequest, "'isTest' must be an integer", 0),
        ["code as a number"] = ([], () => TestServer.Json(new { appId = TestServer.AppId, deviceId = "device-1", code = 5, isTest = 1 }), HttpStatusCode.BadRequest, "'code' must be a string", 0),
        ["no code"] = ([], () => TestServer.Json(new { appId = TestServer.AppId, deviceId = "device-1", isTest = 1 }), HttpStatusCode.BadRequest, "'code' is missing", 0),
        ["unknown app id"] = ([], () => JsonCheck("FREE5", appId: "000000000000000000000000"), HttpStatusCode.Forbidden, "appId", 0),
        ["over 16 KiB"] = ([], () => JsonCheck(new string('A', 17 * 1024)), HttpStatusCode.RequestEntityTooLarge, "KiB", 0),
        ["code not UTF-8"] = ([], () => new ByteArrayContent([.. System.Text.Encoding.UTF8.GetBytes(
                $"{{\"appId\":\"{TestServer.AppId}\",\"deviceId\":\"device-1\",\"isTest\":1,\"code\":\"FREE"), 0xC3, 0x28, .. "\"}"u8])
            { Headers = { ContentType = new("application/json") } }, HttpStatusCode.BadRequest, "JSON", 0),
    };

    public static TheoryData<Backend, string> AllCases => Backends.Times(Cases.Keys);

    /// <summary>
    /// Cases hold functions so that every send builds its own content, also when a case runs again
    /// on another backend. A refused code still gets 200, with "code":1; other statuses are for
    /// requests that are malformed, too large or from an unknown app. The order of the checks shows
    /// in ONCE: its own redeemer hears "Already redeemed" although the code is also used up, and
    /// another device hears "Code used up". In the case that is not UTF-8, byte 0xC3 opens a
    /// two-byte character and 0x28 cannot continue it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(AllCases))]
    public async Task A_check_answers_and_records_one_redemption_per_device(Backend backend, string caseName)
    {
        var (before, check, status, answer, redeemed) = Cases[caseName];
        await using var server = await TestServer.StartAsync(backend);
        await AddCodesAsync(server);
        // A 200 alone does not prove a redemption, since refusals have it too; the answer to the
        // checked request shows whether this one took effect.
        foreach (var body in before)
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/api/giftcode/check", body())).StatusCode);

        var response = await server.SendAsync(HttpMethod.Post, "/api/giftcode/check", check());
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        // Gift answers must match to the letter, while for errors only the telling part of the
        // message is fixed.
        if (status == HttpStatusCode.OK) Assert.Equal(answer, text);
        else Assert.Contains(answer, text);
        var rows = await server.RowsAsync("gift_redemptions");
        // Only rows of device-1 count: when device-2 has used up ONCE, its row is in the table and
        // the expected number is still 0.
        Assert.Equal(redeemed, rows.Count(r => (string)r["device_id"]! == "device-1"));
    }

    /// <summary>
    /// Guards against a check of the limit and a count of the use that other requests can slip
    /// between; then more than five devices could get the gift.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Devices_redeeming_at_once_never_pass_the_use_limit(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await Verb(server, ["giftcode", "add", "FEW", "--gem", "1", "--uses", "5"]));

        // All 24 requests are started before any is awaited. Each has its own device id, so the
        // use limit is the only ground for a refusal.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            var response = await server.SendAsync(HttpMethod.Post, "/api/giftcode/check", JsonCheck("FEW", device: $"device-{i}"));
            return await response.Content.ReadAsStringAsync();
        }));

        Assert.Equal(5, answers.Count(a => a.StartsWith("{\"code\":0", StringComparison.Ordinal)));
        // 24 devices less 5 uses leaves 19, and each must get the proper refusal rather than an
        // error caused by the contention.
        Assert.Equal(19, answers.Count(a => a == "{\"code\":1,\"result\":\"Code used up\"}"));
        Assert.Equal(5, await server.CountAsync("gift_redemptions"));
        var code = Assert.Single(await server.RowsAsync("gift_codes"));
        // The counter on the code must agree with the number of redemption rows. Convert accepts
        // whichever integer type the backend returns.
        Assert.Equal(5L, Convert.ToInt64(code["used"]));
    }
}
