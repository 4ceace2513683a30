/*
 * Checks HttpCloudAccounts with real HTTP requests to a listener on the loopback address. A test
 * sets the status and body with Answer, calls one client method, then reads the recorded request
 * through Only and compares the client's result. Serve runs in the background from the constructor
 * until Dispose closes the listener. xUnit builds a new instance for each test case, so the port,
 * the recorded requests and the prepared answer are not shared between cases.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Bloomguard.Game;

namespace Bloomguard.Tests.Progress;

/// <summary>
/// The real accounts client over loopback HTTP against a listener that answers as the server's contract
/// says: the requests it sends (method, path, token, body) and how it reads each answer.
/// </summary>
public sealed class CloudClientTests : IDisposable
{
    private sealed record Seen(string Method, string Path, string? Authorization, string? ContentType, string Body);

    private readonly HttpListener _listener = new();
    private readonly List<Seen> _seen = new();
    private int _status = 200;
    private string _answer = "";
    /// <summary>
    /// While _hold is set, Serve records a request but waits for this before answering, which is
    /// how a slow server is played.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    private bool _hold;
    private readonly string _base;

    /// <summary>
    /// Used where a signed-in user is needed: the user id must reappear in the record path and the
    /// token in the Authorization header.
    /// </summary>
    private static readonly CloudSession Session = new("0123456789abcdef0123456789abcdef", "tok_ABC-123", DateTimeOffset.UnixEpoch.AddYears(60), "ann@example.com");

    public CloudClientTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // The task is not awaited because it lasts as long as the listener; Serve handles the
        // exceptions that closing it causes.
        _ = Serve();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The probe is stopped before
    /// returning, so the number can be given to the listener or used as an address where nobody
    /// answers.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Recorded before the answer is sent, so a client that has its reply can already find
            // the request here. The lock is needed because this loop and the test can run on
            // different threads.
            lock (_seen) _seen.Add(new Seen(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Authorization"], ctx.Request.ContentType, body));
            if (_hold) await _release.Task;
            // A client that has timed out may have dropped the connection, so a failed write is
            // swallowed and the loop goes on to the next request.
            try
            {
                ctx.Response.StatusCode = _status;
                var bytes = Encoding.UTF8.GetBytes(_answer);
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
        }
    }

    private void Answer(int status, string body)
    {
        _status = status;
        _answer = body;
    }

    /// <summary>
    /// Fails on no request and on more than one, so a client that silently repeated a call would be
    /// caught too.
    /// </summary>
    private Seen Only()
    {
        lock (_seen) return Assert.Single(_seen);
    }

    private HttpCloudAccounts Client(TimeSpan? timeout = null) => new(_base, timeout);

    /// <summary>
    /// Columns are register or login, HTTP status, body and expected result. A 200 is not enough by
    /// itself: an answer without a token, or one that is not JSON, must count as Failed.
    /// </summary>
    public static TheoryData<bool, int, string, CloudStatus> SignInAnswers => new()
    {
        { false, 200, """{"userId":"u1","token":"t1","expiresAt":"2027-01-24T10:00:00Z"}""", CloudStatus.Ok },
        { true, 201, """{"userId":"u1","token":"t1","expiresAt":"2027-01-24T10:00:00Z"}""", CloudStatus.Ok },
        { false, 401, """{"error":"wrong e-mail or password"}""", CloudStatus.WrongPassword },
        { true, 409, """{"error":"e-mail taken"}""", CloudStatus.EmailTaken },
        { true, 400, """{"error":"password shorter than 8"}""", CloudStatus.Rejected },
        { false, 500, "", CloudStatus.Failed },
        { false, 200, """{"userId":"u1"}""", CloudStatus.Failed },
        { false, 200, "<html>", CloudStatus.Failed },
    };

    [Theory]
    [MemberData(nameof(SignInAnswers))]
    public async Task Register_and_login_post_the_address_and_password_and_read_the_answer(bool register, int status, string answer, CloudStatus expected)
    {
        Answer(status, answer);
        // The quote, space and non-ASCII letter in the password would arrive altered if the body
        // were not properly escaped JSON in UTF-8.
        var reply = register ? await Client().RegisterAsync("ann@example.com", "pa\"ss wörd") : await Client().LoginAsync("ann@example.com", "pa\"ss wörd");

        var seen = Only();
        Assert.Equal(("POST", register ? "/api/account/register" : "/api/account/login"), (seen.Method, seen.Path));
        // Neither call has a session yet, so no token may be sent.
        Assert.Null(seen.Authorization);
        Assert.StartsWith("application/json", seen.ContentType);
        using var body = JsonDocument.Parse(seen.Body);
        Assert.Equal("ann@example.com", body.RootElement.GetProperty("email").GetString());
        Assert.Equal("pa\"ss wörd", body.RootElement.GetProperty("password").GetString());
        Assert.Equal(expected, reply.Status);
        if (expected == CloudStatus.Ok)
        {
            // The answer carries no address, so the session's e-mail has to come from the one
            // passed to the call.
            Assert.Equal(new CloudSession("u1", "t1", new DateTimeOffset(2027, 1, 24, 10, 0, 0, TimeSpan.Zero), "ann@example.com"), reply.Session);
        }
        else Assert.Null(reply.Session);
    }

    [Fact]
    public async Task Logout_sends_the_token_as_a_bearer_and_takes_204_as_done()
    {
        Answer(204, "");
        Assert.True(await Client().LogoutAsync(Session));
        var seen = Only();
        Assert.Equal(("POST", "/api/account/logout", "Bearer tok_ABC-123"), (seen.Method, seen.Path, seen.Authorization));
    }

    /// <summary>
    /// Both 401 and 403 mean the session is not accepted. A 200 fails if the record is not an
    /// object or the version is missing, and then leaves version 0 and no record.
    /// </summary>
    public static TheoryData<int, string, CloudStatus, long, string?> ReadAnswers => new()
    {
        { 200, """{"version": 4, "record": {"Gem": 5, "GridPlant": [1, -1]}}""", CloudStatus.Ok, 4, """{"Gem": 5, "GridPlant": [1, -1]}""" },
        { 404, """{"error":"no record"}""", CloudStatus.NotFound, 0, null },
        { 401, """{"error":"token expired"}""", CloudStatus.Unauthorised, 0, null },
        { 403, """{"error":"not your record"}""", CloudStatus.Unauthorised, 0, null },
        { 200, """{"version": 4, "record": "text"}""", CloudStatus.Failed, 0, null },
        { 200, """{"record": {}}""", CloudStatus.Failed, 0, null },
        { 503, "", CloudStatus.Failed, 0, null },
    };

    [Theory]
    [MemberData(nameof(ReadAnswers))]
    public async Task The_record_is_read_from_the_account_path_with_its_version(int status, string answer, CloudStatus expected, long version, string? record)
    {
        Answer(status, answer);
        var read = await Client().GetRecordAsync(Session);

        var seen = Only();
        Assert.Equal(("GET", "/api/cloud/" + Session.UserId, "Bearer tok_ABC-123"), (seen.Method, seen.Path, seen.Authorization));
        // The record is compared as text, spaces included, so the client must hand over the JSON
        // as received rather than rewrite it.
        Assert.Equal((expected, version, record), (read.Status, read.Version, read.Record));
    }

    /// <summary>
    /// A stale write still reports a version, here 9, taken from the body of the 409. A 200 without
    /// a version is Failed, since the caller would not know what to send next.
    /// </summary>
    public static TheoryData<int, string, CloudStatus, long> WriteAnswers => new()
    {
        { 200, """{"version": 5}""", CloudStatus.Ok, 5 },
        { 409, """{"error":"stale version","version": 9}""", CloudStatus.Stale, 9 },
        { 401, """{"error":"revoked"}""", CloudStatus.Unauthorised, 0 },
        { 413, """{"error":"too large"}""", CloudStatus.Rejected, 0 },
        { 400, """{"error":"record is not an object"}""", CloudStatus.Rejected, 0 },
        { 200, "{}", CloudStatus.Failed, 0 },
        { 502, "", CloudStatus.Failed, 0 },
    };

    [Theory]
    [MemberData(nameof(WriteAnswers))]
    public async Task A_write_puts_the_version_it_replaces_and_the_record_as_an_object(int status, string answer, CloudStatus expected, long version)
    {
        Answer(status, answer);
        var record = new FirebaseUserData { Gem = 7, Gold = 400 }.ToJson();
        var write = await Client().PutRecordAsync(Session, 4, record);

        var seen = Only();
        Assert.Equal(("PUT", "/api/cloud/" + Session.UserId, "Bearer tok_ABC-123"), (seen.Method, seen.Path, seen.Authorization));
        Assert.StartsWith("application/json", seen.ContentType);
        using var body = JsonDocument.Parse(seen.Body);
        Assert.Equal(4, body.RootElement.GetProperty("version").GetInt64());
        // The record is passed in as a string of JSON but must be embedded as an object; quoting
        // it would make this a String.
        Assert.Equal(JsonValueKind.Object, body.RootElement.GetProperty("record").ValueKind);
        Assert.Equal(7, body.RootElement.GetProperty("record").GetProperty("Gem").GetInt32());
        Assert.Equal(400.0, body.RootElement.GetProperty("record").GetProperty("Gold").GetDouble());
        Assert.Equal((expected, version), (write.Status, write.Version));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_or_at_all_is_a_failure_not_an_error()
    {
        _hold = true;
        // The listener holds its answer, so the call can end only through the 300 ms limit.
        var slow = await Client(TimeSpan.FromMilliseconds(300)).GetRecordAsync(Session);
        // Lets the held request finish, so Serve is not left waiting on it.
        _release.TrySetResult();
        Assert.Equal(CloudStatus.Failed, slow.Status);

        // Nothing listens on this port, so the connection itself fails; each call must turn that
        // into a result instead of throwing.
        var nobody = new HttpCloudAccounts($"http://127.0.0.1:{FreePort()}/");
        Assert.Equal(CloudStatus.Failed, (await nobody.LoginAsync("ann@example.com", "password1")).Status);
        Assert.Equal(CloudStatus.Failed, (await nobody.PutRecordAsync(Session, 0, "{}")).Status);
        Assert.False(await nobody.LogoutAsync(Session));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("ftp://127.0.0.1:5080", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://saves.example.com/game/", true)]
    public void Only_an_http_address_turns_cloud_save_on(string setting, bool on)
    {
        // FromSetting returns null for a setting it does not accept, and CloudGame passes that
        // result straight on as the platform's cloud service.
        Assert.Equal(on, HttpCloudAccounts.FromSetting(setting) != null);
    }

    public void Dispose()
    {
        // Released first so that a request still held cannot keep Serve waiting after the listener
        // is closed.
        _release.TrySetResult();
        _listener.Close();
    }
}
