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
        await using (var c = await server.Db.OpenAsync())
            await Database.ExecuteAsync(c, null, "ALTER TABLE events RENAME TO events_gone;");
        var record = new { appId = TestServer.AppId, deviceId = "d", version = "1", os = "2", deviceName = "m", facebookId = "null", firebaseId = "null", name = "n", value = "v" };

        var failed = await server.SendAsync(HttpMethod.Post, "/api/user/event", TestServer.Json(record));
        var log = await server.SendAsync(HttpMethod.Post, "/api/user/log",
            TestServer.Json(new { appId = TestServer.AppId, deviceId = "d", os = "2", name = "n", log = "still stored", version = "1" }));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("\"error\":", await failed.Content.ReadAsStringAsync());
        Assert.Contains(server.Log.All, l => l.StartsWith("Error ") && l.Contains("Could not store 1 telemetry rows"));
        Assert.Equal(HttpStatusCode.OK, log.StatusCode);
        Assert.Equal("still stored", Assert.Single(await server.RowsAsync("logs"))["log"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task No_log_line_holds_a_password_or_a_token(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, AccountTests.CheapHashing);
        const string password = "very-secret-passphrase";
        var session = await AccountTests.RegisterAsync(server, "player@example.com", password);
        var (_, again, _) = await AccountTests.PostAsync(server, "/api/account/login", new { email = "player@example.com", password });
        await AccountTests.PostAsync(server, "/api/account/login", new { email = "player@example.com", password = password + "x" });
        await server.SendAsync(HttpMethod.Put, $"/api/cloud/{session.UserId}", TestServer.Json("{\"version\":0,\"record\":{}}"), session.Token);
        await server.SendAsync(HttpMethod.Get, $"/api/cloud/{session.UserId}", token: again!.Token + "x");
        await server.SendAsync(HttpMethod.Post, "/api/account/logout", token: session.Token);

        var lines = server.Log.All;
        Assert.Contains(lines, l => l.Contains(session.UserId));
        Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains(session.Token) || l.Contains(again.Token));
    }
}
