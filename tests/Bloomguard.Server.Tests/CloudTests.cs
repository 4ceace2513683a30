/*
 * Checks who may read and write an account's cloud record, and how its version number guards
 * against overwriting a newer one. Each entry of Cases is a small script: a preparation, one
 * checked request, the answer expected and the record that must be left. The single test method
 * looks the entry up by name, registers two accounts in a Context, runs the script, and then signs
 * in again to read the record back. A new case therefore needs only a new entry.
 */
using System.Net;
using static Bloomguard.Server.Tests.AccountTests;

namespace Bloomguard.Server.Tests;

public class CloudTests
{
    /// <summary>
    /// Written without spaces because answers are compared as text: GET must give back these very
    /// characters after the version. The fraction, the negative number and the nested object would
    /// show up any rewriting of the record on its way.
    /// </summary>
    private const string Record = "{\"Gold\":1250.5,\"Gem\":30,\"Stage\":25,\"GridPlant\":[3,-1,0,0,0,0,0,0,0,0,0,0],\"Achievement\":{\"x\":[1,2]}}";
    private const string Other = "{\"Gold\":0,\"Gem\":1}";

    /// <summary>
    /// Mine owns the record that the requests aim at and signs them by default. Theirs is there for
    /// its token, to try the same record from another account.
    /// </summary>
    private sealed record Context(TestServer Server, Session Mine, Session Theirs)
    {
        /// <summary>
        /// A null token means Mine's token, so this can't send a request without one. The cases
        /// that need that call the server directly.
        /// </summary>
        public Task<HttpResponseMessage> Get(string? token = null, string? user = null) =>
            Server.SendAsync(HttpMethod.Get, $"/api/cloud/{user ?? Mine.UserId}", token: token ?? Mine.Token);

        /// <summary>
        /// The version is the one the writer last saw, 0 when there is no record, and a successful
        /// write stores the next. Put(0) gives version 1 and Put(1) then gives 2, while Put(5) on
        /// version 1 is a conflict that answers with 1. The record goes in as raw text, so a case
        /// can pass an array or a string in its place.
        /// </summary>
        public Task<HttpResponseMessage> Put(long version, string record = Record, string? token = null, string? user = null) =>
            PutRaw($"{{\"version\":{version},\"record\":{record}}}", token, user);

        /// <summary>
        /// Takes the body as it is, for cases with a missing field, a wrong type or broken JSON.
        /// For the size cases, the body that Put builds is 33 characters longer than the padding:
        /// 64,545 fits in 64 KiB (65,536) and 65,569 does not.
        /// </summary>
        public Task<HttpResponseMessage> PutRaw(string body, string? token = null, string? user = null) =>
            Server.SendAsync(HttpMethod.Put, $"/api/cloud/{user ?? Mine.UserId}", TestServer.Json(body), token ?? Mine.Token);

        /// <summary>
        /// For preparation steps. One that fails stops the test here with the server's answer,
        /// before the checked request can give a misleading result.
        /// </summary>
        public async Task Ok(Task<HttpResponseMessage> request)
        {
            var response = await request;
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Case → (what happens first, the checked request, its status, its exact answer or a part of
    /// the error, and the stored record of my account afterwards as GET answers it, or null for none).
    /// </summary>
    private static readonly Dictionary<string, (Func<Context, Task> Before, Func<Context, Task<HttpResponseMessage>> Request, HttpStatusCode Status, string Answer, string? Stored)> Cases = new()
    {
        ["get with no record yet"] = (_ => Task.CompletedTask, c => c.Get(), HttpStatusCode.NotFound, "no cloud record", null),
        ["first put"] = (_ => Task.CompletedTask, c => c.Put(0), HttpStatusCode.OK, "{\"version\":1}", "{\"version\":1,\"record\":" + Record + "}"),
        ["get after a put"] = (c => c.Ok(c.Put(0)), c => c.Get(), HttpStatusCode.OK, "{\"version\":1,\"record\":" + Record + "}", "{\"version\":1,\"record\":" + Record + "}"),
        ["second put"] = (c => c.Ok(c.Put(0, Other)), c => c.Put(1), HttpStatusCode.OK, "{\"version\":2}", "{\"version\":2,\"record\":" + Record + "}"),
        ["stale first put"] = (c => c.Ok(c.Put(0, Other)), c => c.Put(0), HttpStatusCode.Conflict, "\"version\":1}", "{\"version\":1,\"record\":" + Other + "}"),
        ["stale put"] = (async c => { await c.Ok(c.Put(0, Other)); await c.Ok(c.Put(1, Other)); }, c => c.Put(1), HttpStatusCode.Conflict, "\"version\":2}", "{\"version\":2,\"record\":" + Other + "}"),
        ["put ahead of the record"] = (c => c.Ok(c.Put(0, Other)), c => c.Put(5), HttpStatusCode.Conflict, "\"version\":1}", "{\"version\":1,\"record\":" + Other + "}"),
        ["put of a version when there is none"] = (_ => Task.CompletedTask, c => c.Put(3), HttpStatusCode.Conflict, "\"version\":0}", null),
        ["get without a token"] = (c => c.Ok(c.Put(0)), c => c.Server.SendAsync(HttpMethod.Get, $"/api/cloud/{c.Mine.UserId}"), HttpStatusCode.Unauthorized, "bearer token", "{\"version\":1,\"record\":" + Record + "}"),
        ["put without a token"] = (_ => Task.CompletedTask, c => c.Server.SendAsync(HttpMethod.Put, $"/api/cloud/{c.Mine.UserId}", TestServer.Json("{\"version\":0,\"record\":{}}")), HttpStatusCode.Unauthorized, "bearer token", null),
        ["a made-up token"] = (_ => Task.CompletedTask, c => c.Put(0, token: "bm90LWEtcmVhbC10b2tlbi1idXQtbG9uZy1lbm91Z2gtdG8tbG9vaw"), HttpStatusCode.Unauthorized, "not valid", null),
        ["an expired token"] = (c => { c.Server.Clock.Advance(TimeSpan.FromDays(30)); return Task.CompletedTask; }, c => c.Put(0), HttpStatusCode.Unauthorized, "expired", null),
        ["a token a moment before it expires"] = (c => { c.Server.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1)); return Task.CompletedTask; }, c => c.Put(0), HttpStatusCode.OK, "{\"version\":1}", "{\"version\":1,\"record\":" + Record + "}"),
        ["a revoked token"] = (c => c.Ok(c.Server.SendAsync(HttpMethod.Post, "/api/account/logout", token: c.Mine.Token)), c => c.Put(0), HttpStatusCode.Unauthorized, "revoked", null),
        ["get of another account's record"] = (c => c.Ok(c.Put(0)), c => c.Get(token: c.Theirs.Token), HttpStatusCode.Forbidden, "another account", "{\"version\":1,\"record\":" + Record + "}"),
        ["put of another account's record"] = (c => c.Ok(c.Put(0)), c => c.Put(1, Other, token: c.Theirs.Token), HttpStatusCode.Forbidden, "another account", "{\"version\":1,\"record\":" + Record + "}"),
        ["record as an array"] = (_ => Task.CompletedTask, c => c.Put(0, "[1,2]"), HttpStatusCode.BadRequest, "'record' must be a JSON object", null),
        ["record as a string"] = (_ => Task.CompletedTask, c => c.Put(0, "\"{}\""), HttpStatusCode.BadRequest, "'record' must be a JSON object", null),
        ["no record"] = (_ => Task.CompletedTask, c => c.PutRaw("{\"version\":0}"), HttpStatusCode.BadRequest, "'record'", null),
        ["version as a string"] = (_ => Task.CompletedTask, c => c.PutRaw("{\"version\":\"0\",\"record\":{}}"), HttpStatusCode.BadRequest, "'version'", null),
        ["negative version"] = (_ => Task.CompletedTask, c => c.Put(-1), HttpStatusCode.BadRequest, "'version'", null),
        ["fractional version"] = (_ => Task.CompletedTask, c => c.PutRaw("{\"version\":0.5,\"record\":{}}"), HttpStatusCode.BadRequest, "'version'", null),
        ["malformed json"] = (_ => Task.CompletedTask, c => c.PutRaw("{\"version\":0,\"record\":{"), HttpStatusCode.BadRequest, "JSON", null),
        ["over 64 KiB"] = (_ => Task.CompletedTask, c => c.Put(0, "{\"pad\":\"" + new string('x', 64 * 1024) + "\"}"), HttpStatusCode.RequestEntityTooLarge, "64 KiB", null),
        ["just under 64 KiB"] = (_ => Task.CompletedTask, c => c.Put(0, "{\"pad\":\"" + new string('x', 63 * 1024) + "\"}"), HttpStatusCode.OK, "{\"version\":1}", "{\"version\":1,\"record\":{\"pad\":\"" + new string('x', 63 * 1024) + "\"}}"),
    };

    /// <summary>
    /// Only the names are passed as theory data, since the entries themselves hold delegates. The
    /// test finds its entry again by name.
    /// </summary>
    public static TheoryData<Backend, string> AllCases => Backends.Times(Cases.Keys);

    /// <summary>
    /// The stored record is checked after refused requests as well, so a request that answers with
    /// an error but still writes is caught.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(AllCases))]
    public async Task The_record_is_the_account_owners_and_moves_one_version_at_a_time(Backend backend, string caseName)
    {
        var (before, request, status, answer, stored) = Cases[caseName];
        await using var server = await TestServer.StartAsync(backend, CheapHashing);
        // The order matters: the first account becomes Mine, and the read-back below signs in with
        // its address and the default password of RegisterAsync.
        var context = new Context(server, await RegisterAsync(server, "me@example.com"), await RegisterAsync(server, "them@example.com"));
        await before(context);

        var response = await request(context);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        // A success must match to the character. For an error only a telling part is given, such
        // as the current version at the end of a conflict.
        if (response.IsSuccessStatusCode) Assert.Equal(answer, text);
        else Assert.Contains(answer, text);
        // Read back with a fresh sign-in, as the token in the case may be gone.
        var (_, owner, _) = await PostAsync(server, "/api/account/login", new { email = "me@example.com", password = "password1" });
        var after = await context.Get(token: owner!.Token);
        // A null Stored stands for a 404. Otherwise the whole body is compared, so the version has
        // to be right as well as the record.
        Assert.Equal(stored ?? "", after.StatusCode == HttpStatusCode.NotFound ? "" : await after.Content.ReadAsStringAsync());
    }
}
