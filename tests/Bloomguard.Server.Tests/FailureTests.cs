/*
 * Checks what clients and the log get to see when the database fails, and what the log must not
 * hold. The failure tests rename a table through a connection of their own, send a request that
 * needs it, and expect a 503 with a JSON error and a line starting with "Error " in server.Log.
 * The last test walks an account through its requests and then searches all captured log lines for
 * the password and the tokens.
 */
using System.Net;
using Bloomguard.Server.Data;

namespace Bloomguard.Server.Tests;

public class FailureTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_failing_database_answers_503_logs_an_error_and_the_server_goes_on(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Only the events table goes missing, so the log request below still finds its own table.
        await using (var c = await server.Db.OpenAsync())
            await Database.ExecuteAsync(c, null, "ALTER TABLE events RENAME TO events_gone;");
        var record = new { appId = TestServer.AppId, deviceId = "d", version = "1", os = "2", deviceName = "m", facebookId = "null", firebaseId = "null", name = "n", value = "v" };

        var failed = await server.SendAsync(HttpMethod.Post, "/api/user/event", TestServer.Json(record));
        var log = await server.SendAsync(HttpMethod.Post, "/api/user/log",
            TestServer.Json(new { appId = TestServer.AppId, deviceId = "d", os = "2", name = "n", log = "still stored", version = "1" }));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("\"error\":", await failed.Content.ReadAsStringAsync());
        // The count in the message is the one event posted; the log record must not be among the
        // rows that failed.
        Assert.Contains(server.Log.All, l => l.StartsWith("Error ") && l.Contains("Could not store 1 telemetry rows"));
        Assert.Equal(HttpStatusCode.OK, log.StatusCode);
        // Reading the row back shows that the later record was stored and not merely answered with
        // 200.
        Assert.Equal("still stored", Assert.Single(await server.RowsAsync("logs"))["log"]);
    }

    /// <summary>Each row: the table that goes missing and a request that needs it.</summary>
    public static TheoryData<Backend, string> Broken => Backends.Times(["accounts", "gift_codes", "push_channels"]);

    /// <summary>
    /// Each table is paired with a request that cannot be answered without it. The push stream is
    /// included because it too must fail with an ordinary 503, before it starts to send events.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Broken))]
    public async Task A_request_the_database_fails_gets_503_with_an_error_and_an_error_line(Backend backend, string table)
    {
        await using var server = await TestServer.StartAsync(backend, AccountTests.CheapHashing);
        // A table name cannot be an SQL parameter, so it is put into the text; the names come only
        // from Broken.
        await using (var c = await server.Db.OpenAsync())
            await Database.ExecuteAsync(c, null, $"ALTER TABLE {table} RENAME TO {table}_gone;");

        // The last arm serves push_channels. A table added to Broken needs an arm of its own, or
        // it would be tested with the stream request.
        var response = table switch
        {
            "accounts" => await server.SendAsync(HttpMethod.Post, "/api/account/register", TestServer.Json(new { email = "a@example.com", password = "password1" })),
            "gift_codes" => await server.SendAsync(HttpMethod.Post, "/api/giftcode/check", TestServer.Json(new { appId = TestServer.AppId, deviceId = "d", code = "X", isTest = 1 })),
            _ => await server.SendAsync(HttpMethod.Get, $"/api/push/stream?appId={TestServer.AppId}&deviceId=d"),
        };

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("\"error\":", await response.Content.ReadAsStringAsync());
        Assert.Contains(server.Log.All, l => l.StartsWith("Error ") && l.Contains(table));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task No_log_line_holds_a_password_or_a_token(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, AccountTests.CheapHashing);
        const string password = "very-secret-passphrase";
        var session = await AccountTests.RegisterAsync(server, "player@example.com", password);
        var (_, again, _) = await AccountTests.PostAsync(server, "/api/account/login", new { email = "player@example.com", password });
        // The wrong password contains the right one, so the search below also finds it if a failed
        // login is logged with what was typed.
        await AccountTests.PostAsync(server, "/api/account/login", new { email = "player@example.com", password = password + "x" });
        await server.SendAsync(HttpMethod.Put, $"/api/cloud/{session.UserId}", TestServer.Json("{\"version\":0,\"record\":{}}"), session.Token);
        // The spoiled token contains the valid one for the same reason. The token from the second
        // login is used, so both tokens have passed through a request.
        await server.SendAsync(HttpMethod.Get, $"/api/cloud/{session.UserId}", token: again!.Token + "x");
        await server.SendAsync(HttpMethod.Post, "/api/account/logout", token: session.Token);

        var lines = server.Log.All;
        // Shows that these requests did leave log lines; with an empty log the next check would
        // pass without proving anything.
        Assert.Contains(lines, l => l.Contains(session.UserId));
        Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains(session.Token) || l.Contains(again.Token));
    }
}
