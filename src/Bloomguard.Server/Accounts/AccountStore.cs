/*
 * Keeps accounts and their sign-in tokens in the accounts and account_tokens tables. RegisterAsync
 * and the public IssueAsync both end in the private IssueAsync, which creates a token and stores
 * its hash; AuthenticateAsync and RevokeAsync hash the token they are given and search for that. A
 * token is live while it is not revoked and its expiry lies ahead of the caller's now. Times are
 * stored as Unix milliseconds, and each public database call opens its own connection.
 */
using System.Security.Cryptography;
using System.Text;
using Bloomguard.Server.Data;

namespace Bloomguard.Server.Accounts;

/// <summary>
/// Carries the raw token to the caller; it cannot be rebuilt later from the stored hash.
/// </summary>
public sealed record Session(string UserId, string Token, DateTimeOffset ExpiresAt);

/// <summary>
/// Accounts and their bearer tokens. A token is handed out once; the database keeps only its
/// SHA-256, so a copy of the database signs nobody in.
/// </summary>
public sealed class AccountStore(Database db)
{
    /// <summary>
    /// Counted from issue and not extended by use. The expiry is stored with each token, so a
    /// change here affects new tokens only.
    /// </summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    /// <returns>Null when the e-mail has an account already.</returns>
    public async Task<Session?> RegisterAsync(string email, string passwordHash, DateTimeOffset now)
    {
        // 16 random bytes give an id of 32 lower-case hex digits.
        var userId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        int added = await Database.ExecuteAsync(c, tx,
            "INSERT INTO accounts (user_id, email, password_hash, created_at) VALUES (@user, @email, @hash, @now) ON CONFLICT (email) DO NOTHING;",
            ("@user", userId), ("@email", email), ("@hash", passwordHash), ("@now", now.ToUnixTimeMilliseconds()));
        // Zero rows means the e-mail was taken. Returning here disposes the transaction
        // uncommitted, and no token is issued.
        if (added == 0) return null;
        // The token joins the account's transaction, so a failure here leaves no account behind
        // without its first session.
        var session = await IssueAsync(c, tx, userId, now);
        await tx.CommitAsync();
        return session;
    }

    /// <returns>The account's id and stored password hash, or null when no account has the e-mail.</returns>
    public async Task<(string UserId, string PasswordHash)?> FindAsync(string email)
    {
        await using var c = await db.OpenAsync();
        // Matches the e-mail exactly, so callers pass it trimmed and lower-cased.
        await using var command = Database.Command(c, null, "SELECT user_id, password_hash FROM accounts WHERE email = @email;", ("@email", email));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task<Session> IssueAsync(string userId, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        return await IssueAsync(c, null, userId, now);
    }

    /// <returns>The token's account, or null when the token is unknown, revoked or expired.</returns>
    public async Task<string?> AuthenticateAsync(string token, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        // The comparison is strict: a token is already dead at the very millisecond of its expiry.
        return (string?)await Database.ScalarAsync(c, null,
            "SELECT user_id FROM account_tokens WHERE token_hash = @hash AND revoked_at IS NULL AND expires_at > @now;",
            ("@hash", HashOf(token)), ("@now", now.ToUnixTimeMilliseconds()));
    }

    /// <returns>False when the token was not a live one.</returns>
    public async Task<bool> RevokeAsync(string token, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        long ms = now.ToUnixTimeMilliseconds();
        // Checking and revoking in one statement means a token revoked earlier changes no row and
        // keeps its first revoked_at.
        return await Database.ExecuteAsync(c, null,
            "UPDATE account_tokens SET revoked_at = @now WHERE token_hash = @hash AND revoked_at IS NULL AND expires_at > @now;",
            ("@hash", HashOf(token)), ("@now", ms)) == 1;
    }

    /// <summary>
    /// Writing and looking up a token must share this exact form, lower-case hex over the UTF-8
    /// bytes; changing it would make stored tokens unfindable.
    /// </summary>
    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    private static async Task<Session> IssueAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string userId, DateTimeOffset now)
    {
        // 32 random bytes become 43 characters once the single padding sign is dropped.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = now + TokenLifetime;
        await Database.ExecuteAsync(c, tx,
            "INSERT INTO account_tokens (token_hash, user_id, created_at, expires_at, revoked_at) VALUES (@hash, @user, @now, @expires, NULL);",
            ("@hash", HashOf(token)), ("@user", userId), ("@now", now.ToUnixTimeMilliseconds()), ("@expires", expires.ToUnixTimeMilliseconds()));
        return new Session(userId, token, expires);
    }

    /// <summary>
    /// Swaps the two Base64 characters that have a meaning in URLs and drops the padding.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
