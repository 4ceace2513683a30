/*
 * Sends requests to a test server whose limits are very small and checks at which one it starts to
 * answer 429 Too Many Requests. The device test turns a list of kind names into four posts from
 * one device through Request, adds one post from a second device, and then compares the stored
 * rows with the posts that were let through. The account test mixes account and cloud calls until
 * the shared allowance is gone. Both start a server of their own with the Tight settings and await
 * each request before the next, because the expected answer depends on the position in the
 * sequence.
 */
using System.Net;
using Bloomguard.Server.Telemetry;

namespace Bloomguard.Server.Tests;

public class RateLimitTests
{
    // A long window, so the count cannot reset while the test runs.
    private static readonly Dictionary<string, string?> Tight = new()
    {
        ["Server:RateLimit:DevicePermits"] = "3",
        ["Server:RateLimit:AccountPermits"] = "3",
        ["Server:RateLimit:WindowSeconds"] = "3600",
        ["Server:PasswordIterations"] = "100000",
    };

    /// <summary>
    /// A kind is "giftcode" or the name of a telemetry table. Single throws on a name that matches
    /// no table, so a mistyped sequence fails the test instead of passing unnoticed.
    /// </summary>
    private static (string Path, HttpContent Body) Request(string kind, string device)
    {
        if (kind == "giftcode")
            return ("/api/giftcode/check", TestServer.Json(new { appId = TestServer.AppId, deviceId = device, code = "NONE", isTest = 1 }));
        var table = TelemetryTable.All.Single(t => t.Table == kind);
        var record = table.Fields.ToDictionary(f => f, f => f == "appId" ? TestServer.AppId : f == "deviceId" ? device : "v");
        return (table.Path, TestServer.Json(record));
    }

    /// <summary>Each row: the kinds of the four requests one device sends in turn; the fourth is over the limit.</summary>
    public static TheoryData<Backend, string> Sequences => Backends.Times(
    [
        "events events events events",
        "logs logs logs logs",
        "device_tokens device_tokens device_tokens device_tokens",
        "giftcode giftcode giftcode giftcode",
        "events logs device_tokens giftcode",
        "giftcode events events logs",
    ]);

    [SkippableTheory]
    [MemberData(nameof(Sequences))]
    public async Task A_device_past_its_limit_gets_429_and_stores_nothing_while_others_go_on(Backend backend, string sequence)
    {
        var kinds = sequence.Split(' ');
        await using var server = await TestServer.StartAsync(backend, Tight);

        var statuses = new List<HttpStatusCode>();
        foreach (var kind in kinds)
        {
            var (path, body) = Request(kind, "busy-device");
            statuses.Add((await server.SendAsync(HttpMethod.Post, path, body)).StatusCode);
        }
        // Repeats the kind that was just refused, from another device, so a 200 here shows that
        // the count belongs to the device and not to the endpoint.
        var (otherPath, otherBody) = Request(kinds[^1], "quiet-device");
        var other = await server.SendAsync(HttpMethod.Post, otherPath, otherBody);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        foreach (var table in TelemetryTable.All)
        {
            var rows = await server.RowsAsync(table.Table);
            // Take(3) leaves out the refused post: "giftcode events events logs" must give two
            // rows in events and none in logs.
            Assert.Equal(kinds.Take(3).Count(k => k == table.Table), rows.Count(r => (string)r["device_id"]! == "busy-device"));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task One_address_past_its_account_limit_gets_429(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, Tight);
        var session = await AccountTests.RegisterAsync(server, "player@example.com");
        var login = await server.SendAsync(HttpMethod.Post, "/api/account/login", TestServer.Json(new { email = "player@example.com", password = "password1" }));
        var read = await server.SendAsync(HttpMethod.Get, $"/api/cloud/{session.UserId}", token: session.Token);

        // The registration, the login and the read have used up the three permits by now. The read
        // counts although it is answered 404, and a new email brings no new allowance.
        var over = await server.SendAsync(HttpMethod.Post, "/api/account/register", TestServer.Json(new { email = "second@example.com", password = "password1" }));

        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Contains("\"error\":", await over.Content.ReadAsStringAsync());
        Assert.Equal(1, await server.CountAsync("accounts"));
    }
}
