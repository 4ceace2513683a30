/*
 * Checks register, login and logout over HTTP against a server started for each case, then reads
 * the database rows to see what was kept. PostAsync sends a request and reads a session out of a
 * successful answer; RegisterAsync builds on it to set up an account that a test needs beforehand.
 * The theory data cross the cases with the backends in Backends.All, so a new row runs on each of
 * them. CloudTests signs in through the same helpers and CheapHashing, so a change to them reaches
 * its tests too.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Bloomguard.Server.Tests;

public class AccountTests
{
    /// <summary>The floor, so the tests spend little time hashing.</summary>
    public static readonly Dictionary<string, string?> CheapHashing = new() { ["Server:PasswordIterations"] = "100000" };

    /// <summary>
    /// ExpiresAt stays the text the server sent, so that a test can compare its exact format and
    /// not just the moment it stands for.
    /// </summary>
    public sealed record Session(string UserId, string Token, string ExpiresAt);

    /// <summary>
    /// Session is null unless the status is a success, and Text is the raw body either way, for
    /// checks on errors. A successful body must hold userId, token and expiresAt, or GetProperty
    /// throws. Logout therefore can't go through here: its 204 has no body to parse.
    /// </summary>
    public static async Task<(HttpStatusCode Status, Session? Session, string Text)> PostAsync(TestServer server, string path, object body)
    {
        var response = await server.SendAsync(HttpMethod.Post, path, TestServer.Json(body));
        var text = await response.Content.ReadAsStringAsync();
        Session? session = null;
        if (response.IsSuccessStatusCode)
        {
            var json = JsonDocument.Parse(text).RootElement;
            session = new Session(json.GetProperty("userId").GetString()!, json.GetProperty("token").GetString()!, json.GetProperty("expiresAt").GetString()!);
        }
        return (response.StatusCode, session, text);
    }

    /// <summary>
    /// Fails the test at once, with the server's answer as the message, when the account is not
    /// created. That keeps a broken set-up from looking like a fault in the step under test. A 201
    /// is a success status, so the session is not null here.
    /// </summary>
    public static async Task<Session> RegisterAsync(TestServer server, string email, string password = "password1")
    {
        var (status, session, text) = await PostAsync(server, "/api/account/register", new { email, password });
        Assert.True(status == HttpStatusCode.Created, text);
        return session!;
    }

    public static TheoryData<Backend, string, string, int, string> Registrations()
    {
        (string Email, string Password, int Status, string ErrorHas)[] cases =
        [
            ("player@example.com", "12345678", 201, ""),
            ("  Player.One@Example.COM ", "a long passphrase with spaces", 201, ""),
            ("taken@example.com", "password1", 409, "exists already"),
            ("TAKEN@example.com", "password1", 409, "exists already"),
            ("player@example.com", "1234567", 400, "at least 8"),
            ("player@example.com", new string('p', 257), 400, "at most 256"),
            ("no-at-sign.example.com", "password1", 400, "e-mail"),
            ("two@@example.com", "password1", 400, "e-mail"),
            ("@example.com", "password1", 400, "e-mail"),
            ("player@localhost", "password1", 400, "e-mail"),
            ("player@example.", "password1", 400, "e-mail"),
            ("pla yer@example.com", "password1", 400, "e-mail"),
            ("", "password1", 400, "e-mail"),
        ];
        var data = new TheoryData<Backend, string, string, int, string>();
        // Thirteen cases for each backend, each a test of its own with its own server.
        foreach (var b in Backends.All) foreach (var c in cases) data.Add(b, c.Email, c.Password, c.Status, c.ErrorHas);
        return data;
    }

    /// <summary>
    /// One account exists before the checked request. A refused request must leave exactly that
    /// account and its token, while an accepted one is told apart from it by user id.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Registrations))]
    public async Task Register_answers_a_session_and_keeps_only_hashes(Backend backend, string email, string password, int status, string errorHas)
    {
        await using var server = await TestServer.StartAsync(backend, CheapHashing);
        await RegisterAsync(server, "taken@example.com");

        var (got, session, text) = await PostAsync(server, "/api/account/register", new { email, password });

        Assert.Equal((HttpStatusCode)status, got);
        var accounts = await server.RowsAsync("accounts");
        var tokens = await server.RowsAsync("account_tokens");
        if (status != 201)
        {
            // The refusal must come as a JSON object with an "error" text, not just as a status.
            Assert.Contains(errorHas, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
            Assert.Single(accounts);
            Assert.Single(tokens);
            return;
        }
        Assert.Matches("^[0-9a-f]{32}$", session!.UserId);
        // 43 is the length of 32 bytes in unpadded base64url: 256 bits at 6 bits a character,
        // rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43,}$", session.Token);
        // This is 30 days after noon on 1 June 2026 by the test clock, the same lifetime that the
        // expiry cases in CloudTests step up to and over.
        Assert.Equal("2026-07-01T12:00:00Z", session.ExpiresAt);
        var account = accounts.Single(a => (string)a["user_id"]! == session.UserId);
        Assert.Equal(email.Trim().ToLowerInvariant(), account["email"]);
        var hash = (string)account["password_hash"]!;
        // The iteration count is part of the stored hash, so this prefix has to change together
        // with the figure in CheapHashing.
        Assert.StartsWith("pbkdf2-sha256$100000$", hash);
        Assert.DoesNotContain(password, hash);
        var token = tokens.Single(t => (string)t["user_id"]! == session.UserId);
        // The stored value is the SHA-256 of the token's text as UTF-8, in lower-case hex. It is
        // not a hash of the bytes which that text encodes.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(session.Token))).ToLowerInvariant(), token["token_hash"]);
        // Looks at each column of each row, so a plain token stored under another column name
        // would be found too.
        Assert.DoesNotContain(tokens, t => t.Values.Contains(session.Token));
    }

    /// <summary>
    /// The address is matched without regard to case or outer spaces, the password exactly. A
    /// 300-character password gets the same 401 as a wrong one here, although registering refuses
    /// such a length with a 400.
    /// </summary>
    public static TheoryData<Backend, string, string, int> Logins()
    {
        (string Email, string Password, int Status)[] cases =
        [
            ("player@example.com", "password1", 200),
            ("PLAYER@example.com ", "password1", 200),
            ("player@example.com", "Password1", 401),
            ("player@example.com", "password", 401),
            ("nobody@example.com", "password1", 401),
            ("player@example.com", new string('p', 300), 401),
        ];
        var data = new TheoryData<Backend, string, string, int>();
        foreach (var b in Backends.All) foreach (var c in cases) data.Add(b, c.Email, c.Password, c.Status);
        return data;
    }

    /// <summary>
    /// Signing in adds a token and leaves the one from registering in place, so the count goes from
    /// 1 to 2. A refused sign-in leaves it at 1.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Logins))]
    public async Task Login_gives_a_new_token_only_for_the_right_password(Backend backend, string email, string password, int status)
    {
        await using var server = await TestServer.StartAsync(backend, CheapHashing);
        var registered = await RegisterAsync(server, "player@example.com", "password1");

        var (got, session, text) = await PostAsync(server, "/api/account/login", new { email, password });

        Assert.Equal((HttpStatusCode)status, got);
        if (status == 200)
        {
            Assert.Equal(registered.UserId, session!.UserId);
            Assert.NotEqual(registered.Token, session.Token);
            Assert.Equal(2, await server.CountAsync("account_tokens"));
        }
        else
        {
            // The whole body is compared, so an unknown address and a wrong password must give the
            // very same answer.
            Assert.Equal("{\"error\":\"Wrong e-mail or password\"}", text);
            Assert.Equal(1, await server.CountAsync("account_tokens"));
        }
    }

    public static TheoryData<Backend, string> BadBodies => Backends.Times(["malformed", "password as a number", "no password", "array"]);

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_account_request_is_a_400(Backend backend, string caseName)
    {
        // The last arm catches "array" and any name without an arm of its own. A case added to
        // BadBodies needs an arm here, or it runs the array body under its new name.
        var body = caseName switch
        {
            "malformed" => "{\"email\":\"a@b.c\",",
            "password as a number" => "{\"email\":\"a@b.c\",\"password\":12345678}",
            "no password" => "{\"email\":\"a@b.c\"}",
            _ => "[\"a@b.c\",\"password1\"]",
        };
        await using var server = await TestServer.StartAsync(backend, CheapHashing);
        // Both paths run on one server, so the count at the end covers the two of them.
        foreach (var path in new[] { "/api/account/register", "/api/account/login" })
        {
            var response = await server.SendAsync(HttpMethod.Post, path, TestServer.Json(body));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("\"error\":", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(0, await server.CountAsync("accounts"));
    }

    /// <summary>
    /// Two tokens of one account are live before the logout. The first must stop working, for a
    /// second logout as well as for the cloud record, and the other must go on working.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Logout_revokes_that_token_only(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, CheapHashing);
        var first = await RegisterAsync(server, "player@example.com");
        var (_, second, _) = await PostAsync(server, "/api/account/login", new { email = "player@example.com", password = "password1" });

        var logout = await server.SendAsync(HttpMethod.Post, "/api/account/logout", token: first.Token);
        var again = await server.SendAsync(HttpMethod.Post, "/api/account/logout", token: first.Token);
        var none = await server.SendAsync(HttpMethod.Post, "/api/account/logout");

        Assert.Equal(HttpStatusCode.NoContent, logout.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, $"/api/cloud/{first.UserId}", token: first.Token)).StatusCode);
        // A 404 is the good answer here: the token was accepted, and the account simply has no
        // cloud record yet.
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, $"/api/cloud/{first.UserId}", token: second!.Token)).StatusCode);
    }
}
