/*
 * Registers accounts, signs them in and signs them out over HTTP, trading an e-mail and password
 * for a bearer token. Register and login read the request fields, run the password through
 * Passwords and let AccountStore create the token, which Answer shapes into the JSON reply; logout
 * revokes the token it was called with. AuthenticateAsync turns a request's token into an account
 * id for other endpoints. Refusals are thrown as RequestRejected with a status code, inside the
 * delegate handed to Answers.Guard.
 */
using System.Globalization;
using Bloomguard.Server.Http;

namespace Bloomguard.Server.Accounts;

public static class AccountEndpoints
{
    public const int MinPasswordLength = 8;
    // PBKDF2 runs over the whole password: a cap keeps one request from costing much more than another.
    public const int MaxPasswordLength = 256;

    /// <summary>Stands in for a missing account so a wrong e-mail costs as much time as a wrong password.</summary>
    private static readonly Lazy<string> NobodysHash = new(() => Passwords.Hash("no account has this password", Passwords.MinIterations));

    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapPost("/api/account/register", (HttpContext context, AccountStore accounts, TimeProvider clock, ILogger<AccountStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                var fields = await RequestFields.ReadAsync(context.Request, ServerSettings.TelemetryBodyLimit);
                // Login must normalise the address in the same way, because the store compares
                // e-mails as exact text.
                var email = Email(fields.String("email"));
                var password = fields.String("password");
                if (password.Length < MinPasswordLength) throw new RequestRejected(400, $"The password must have at least {MinPasswordLength} characters");
                if (password.Length > MaxPasswordLength) throw new RequestRejected(400, $"The password must have at most {MaxPasswordLength} characters");

                // A null session means the insert met an existing e-mail. There is no separate
                // lookup beforehand, so two simultaneous registrations are settled by the database
                // and the loser gets the 409.
                var session = await accounts.RegisterAsync(email, Passwords.Hash(password, settings.PasswordIterations), clock.GetUtcNow());
                if (session == null) throw new RequestRejected(409, "An account with this e-mail exists already");
                log.LogInformation("Account {UserId} registered", session.UserId);
                return Results.Json(Answer(session), statusCode: StatusCodes.Status201Created);
            })).RequireRateLimiting(ServerApp.AccountLimit);

        app.MapPost("/api/account/login", (HttpContext context, AccountStore accounts, TimeProvider clock, ILogger<AccountStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                var fields = await RequestFields.ReadAsync(context.Request, ServerSettings.TelemetryBodyLimit);
                // Trimmed and lower-cased as in Email but without its plausibility check, so a
                // malformed address ends in the same 401 as an unknown one, not in a 400.
                var email = fields.String("email").Trim().ToLowerInvariant();
                var password = fields.String("password");
                // An over-long password skips the lookup and leaves account null, so it is refused
                // below whatever Verify returns.
                var account = password.Length <= MaxPasswordLength ? await accounts.FindAsync(email) : null;
                bool matches = Passwords.Verify(password.Length <= MaxPasswordLength ? password : "", account?.PasswordHash ?? NobodysHash.Value);
                if (account == null || !matches) throw new RequestRejected(401, "Wrong e-mail or password");

                // Signing in adds a token and leaves earlier ones alone, so several devices can be
                // signed in at once.
                var session = await accounts.IssueAsync(account.Value.UserId, clock.GetUtcNow());
                log.LogInformation("Account {UserId} signed in", session.UserId);
                return Results.Json(Answer(session));
            })).RequireRateLimiting(ServerApp.AccountLimit);

        app.MapPost("/api/account/logout", (HttpContext context, AccountStore accounts, TimeProvider clock, ILogger<AccountStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                // Revokes just the token presented; a second logout with it finds no live token
                // and gets the 401.
                if (!await accounts.RevokeAsync(BearerToken(context.Request), clock.GetUtcNow()))
                    throw new RequestRejected(401, "The token is not valid, has expired or was revoked");
                return Results.NoContent();
            })).RequireRateLimiting(ServerApp.AccountLimit);
    }

    /// <summary>The caller's account, from the bearer token; 401 when there is no live token.</summary>
    public static async Task<string> AuthenticateAsync(HttpRequest request, AccountStore accounts, TimeProvider clock) =>
        await accounts.AuthenticateAsync(BearerToken(request), clock.GetUtcNow())
        ?? throw new RequestRejected(401, "The token is not valid, has expired or was revoked");

    private static string BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // A missing header reads as empty text and fails the prefix test. The length test catches
        // "Bearer " with nothing after it.
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length == scheme.Length)
            throw new RequestRejected(401, "Sign in first: the request has no bearer token");
        return header[scheme.Length..].Trim();
    }

    /// <summary>
    /// The expiry is written in UTC to the whole second, with fractions cut off: 12:00:00.750
    /// becomes 12:00:00Z.
    /// </summary>
    private static object Answer(Session session) => new
    {
        userId = session.UserId,
        token = session.Token,
        expiresAt = session.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };

    /// <summary>The e-mail as stored: trimmed and lower-cased, refused unless it looks like one address.</summary>
    public static string Email(string text)
    {
        var email = text.Trim().ToLowerInvariant();
        int at = email.IndexOf('@');
        bool plausible = email.Length <= 254 && at > 0 && at == email.LastIndexOf('@')
            && email.IndexOf('.', at) is int dot && dot > at + 1 && dot < email.Length - 1 && !email.EndsWith('.')
            && !email.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch));
        if (!plausible) throw new RequestRejected(400, "The e-mail address is not valid");
        return email;
    }
}
