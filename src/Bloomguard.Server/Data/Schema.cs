/*
 * Brings the server's database to the table layout its queries rely on, so it has to finish before
 * other code touches those tables. MigrateAsync compares the stored version with the number of
 * steps and runs the missing ones in order. The steps, the version check and the new version share
 * one transaction, so a failure part-way leaves the old layout and the old version together.
 */
using System.Data.Common;

namespace Bloomguard.Server.Data;

/// <summary>
/// The tables, as numbered steps applied in order at start; schema_version holds how many ran.
/// The SQL is shared by both databases; only the row-id column is spelled per database.
/// Times are UTC unix milliseconds so either database can group them by day the same way.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Stands in the step text until MigrateAsync knows the database kind and swaps in that
    /// database's column definition by plain text replacement.
    /// </summary>
    private const string RowId = "{ROWID}";

    /// <summary>
    /// A step's position is its version: Steps[0] takes a database from 0 to 1. Steps already
    /// counted are not run again, so an edit to one reaches new databases only; a change for
    /// existing ones goes in as a new element at the end, and reordering or removing elements
    /// breaks the count.
    /// </summary>
    private static readonly string[] Steps =
    [
        $"""
        CREATE TABLE events (
            id {RowId},
            app_id TEXT NOT NULL,
            device_id TEXT NOT NULL,
            version TEXT NOT NULL,
            os TEXT NOT NULL,
            device_name TEXT NOT NULL,
            facebook_id TEXT NOT NULL,
            firebase_id TEXT NOT NULL,
            name TEXT NOT NULL,
            value TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE INDEX events_received_at ON events (received_at);
        CREATE TABLE logs (
            id {RowId},
            app_id TEXT NOT NULL,
            device_id TEXT NOT NULL,
            os TEXT NOT NULL,
            name TEXT NOT NULL,
            log TEXT NOT NULL,
            version TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE INDEX logs_received_at ON logs (received_at);
        CREATE TABLE device_tokens (
            id {RowId},
            app_id TEXT NOT NULL,
            device_id TEXT NOT NULL,
            os TEXT NOT NULL,
            fcm_token TEXT NOT NULL,
            version TEXT NOT NULL,
            device_name TEXT NOT NULL,
            facebook_id TEXT NOT NULL,
            firebase_id TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE INDEX device_tokens_device ON device_tokens (app_id, device_id);
        CREATE TABLE gift_codes (
            code TEXT PRIMARY KEY,
            gem BIGINT NOT NULL,
            ab BIGINT NOT NULL,
            fg BIGINT NOT NULL,
            am BIGINT NOT NULL,
            dr BIGINT NOT NULL,
            expires_at BIGINT,
            max_uses BIGINT,
            used BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE gift_redemptions (
            code TEXT NOT NULL,
            device_id TEXT NOT NULL,
            app_id TEXT NOT NULL,
            is_test BIGINT NOT NULL,
            received_at BIGINT NOT NULL,
            PRIMARY KEY (code, device_id));
        CREATE TABLE accounts (
            user_id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE account_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            revoked_at BIGINT);
        CREATE INDEX account_tokens_user ON account_tokens (user_id);
        CREATE TABLE cloud_records (
            user_id TEXT PRIMARY KEY,
            version BIGINT NOT NULL,
            record TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        CREATE TABLE push_channels (
            app_id TEXT NOT NULL,
            device_id TEXT NOT NULL,
            channel_id TEXT NOT NULL UNIQUE,
            stream_id TEXT,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (app_id, device_id));
        CREATE TABLE push_messages (
            id {RowId},
            device_id TEXT,
            sender TEXT NOT NULL,
            data TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX push_messages_device ON push_messages (device_id);
        CREATE TABLE push_deliveries (
            message_id BIGINT NOT NULL,
            device_id TEXT NOT NULL,
            delivered_at BIGINT NOT NULL,
            PRIMARY KEY (message_id, device_id));
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Brings the database up to the latest step; safe when several processes start at once.</summary>
    public static async Task MigrateAsync(Database db, ILogger log, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // WAL lets readers go on while the one writer commits; the setting stays with the file.
        if (db.Kind == DatabaseKind.Sqlite) await Database.ExecuteAsync(c, null, "PRAGMA journal_mode=WAL;");

        // Begun only after the journal mode is set, because SQLite cannot switch to WAL inside a
        // transaction. On SQLite this takes the write lock at once, so a second process starting
        // up waits here.
        await using var tx = await c.BeginTransactionAsync(ct);
        // PostgreSQL would let two processes migrate side by side, so the lock makes the second
        // wait until the first's transaction ends; it then reads the committed version and finds
        // nothing left to run. It comes before CREATE TABLE IF NOT EXISTS, which can itself
        // collide when run concurrently. Each process must use the same key.
        if (db.Kind == DatabaseKind.Postgres)
            await Database.ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(4711020501);");
        await Database.ExecuteAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL);");
        // MAX over an empty table gives NULL, which ScalarAsync returns as null, so a new database
        // counts as version 0.
        var current = await Database.ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version;");
        int from = current == null ? 0 : Convert.ToInt32(current);
        // An older server must not run on tables changed by steps it does not know. The throw
        // leaves the transaction uncommitted, so it is rolled back.
        if (from > Steps.Length)
            throw new InvalidOperationException($"The database is at schema version {from}, newer than this server's {Steps.Length}.");

        string rowId = db.Kind == DatabaseKind.Sqlite
            ? "INTEGER PRIMARY KEY AUTOINCREMENT"
            : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
        // The version doubles as the index of the first step not yet run: with one step, version 0
        // runs Steps[0] and version 1 runs none.
        for (int step = from; step < Steps.Length; step++)
            await Database.ExecuteAsync(c, tx, Steps[step].Replace(RowId, rowId));
        if (from < Steps.Length)
        {
            // Delete and insert keep a single row whatever the table held before; a database
            // already up to date is not rewritten.
            await Database.ExecuteAsync(c, tx, "DELETE FROM schema_version;");
            await Database.ExecuteAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v);", ("@v", (long)Steps.Length));
            log.LogInformation("Database schema moved from version {From} to {To}", from, Steps.Length);
        }
        // Makes the steps and the version visible together, and on PostgreSQL releases the lock to
        // the next waiting process.
        await tx.CommitAsync(ct);
    }
}
