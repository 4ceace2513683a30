/*
 * Serves each account's cloud record over HTTP and guards it against lost updates. Both routes
 * first check that the bearer token belongs to the account in the path. A write names the version
 * it replaces, and CloudStore accepts it only if that is still the stored one; otherwise the
 * client gets the current version and must read again.
 */
using System.Text.Json;
using Bloomguard.Server.Accounts;
using Bloomguard.Server.Http;

namespace Bloomguard.Server.Cloud;

public static class CloudEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/cloud/{userId}", (string userId, HttpContext context, AccountStore accounts, CloudStore cloud, TimeProvider clock, ILogger<CloudStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                await CheckOwnerAsync(context.Request, userId, accounts, clock);
                var stored = await cloud.GetAsync(userId);
                if (stored == null) throw new RequestRejected(404, "This account has no cloud record yet");
                // The record goes back exactly as it was stored.
                return Results.Text($"{{\"version\":{stored.Value.Version},\"record\":{stored.Value.Record}}}", "application/json");
            })).RequireRateLimiting(ServerApp.AccountLimit);

        app.MapPut("/api/cloud/{userId}", (string userId, HttpContext context, AccountStore accounts, CloudStore cloud, TimeProvider clock, ILogger<CloudStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                await CheckOwnerAsync(context.Request, userId, accounts, clock);
                var body = RequestFields.ParseJsonObject(await RequestFields.ReadBodyAsync(context.Request, ServerSettings.CloudBodyLimit));
                // The kind is tested first because TryGetInt64 throws on a value that is not a
                // number; a fraction such as 1.5 makes it return false.
                if (!body.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var replaces) || replaces < 0)
                    throw new RequestRejected(400, "Field 'version' must be the whole number of the version it replaces (0 for none)");
                if (!body.TryGetProperty("record", out var record) || record.ValueKind != JsonValueKind.Object)
                    throw new RequestRejected(400, "Field 'record' must be a JSON object");

                // With the record at 5, a write naming 5 returns 6; a second client also naming 5
                // then gets null and the 409.
                var version = await cloud.PutAsync(userId, replaces, record.GetRawText(), clock.GetUtcNow().ToUnixTimeMilliseconds());
                if (version != null) return Results.Json(new { version = version.Value });
                // Read after the refusal, so the client learns where to resume; 0 means no record
                // exists, for example when it named 3 for an empty account.
                long current = (await cloud.GetAsync(userId))?.Version ?? 0;
                log.LogInformation("Cloud write for {UserId} refused: it replaces version {Replaces}, the record is at {Current}", userId, replaces, current);
                return Results.Json(new { error = $"The record is at version {current}, not {replaces}; read it again first", version = current },
                    statusCode: StatusCodes.Status409Conflict);
            })).RequireRateLimiting(ServerApp.AccountLimit);
    }

    private static async Task CheckOwnerAsync(HttpRequest request, string userId, AccountStore accounts, TimeProvider clock)
    {
        var caller = await AccountEndpoints.AuthenticateAsync(request, accounts, clock);
        // An absent or dead token has already ended in 401; 403 means a live token of a different
        // account.
        if (caller != userId) throw new RequestRejected(403, "This record belongs to another account");
    }
}
