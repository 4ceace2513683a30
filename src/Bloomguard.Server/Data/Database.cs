using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Bloomguard.Server.Data;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>
/// The one database of the server: SQLite in the data folder, or PostgreSQL when a connection
/// string is set. Both speak the same SQL here (named @parameters, ON CONFLICT, RETURNING).
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;
    // The telemetry writers' own pool: their sessions commit without waiting for the log flush,
    // a setting that must not reach the pooled connections of accounts and records.
    private readonly NpgsqlDataSource? _postgresTelemetry;

    public DatabaseKind Kind { get; }
    /// <summary>Where the data lives, without credentials, for the log.</summary>
    public string Description { get; }

    private Database(DatabaseKind kind, string connectionString, string description)
    {
        Kind = kind;
        _connectionString = connectionString;
        Description = description;
        if (kind == DatabaseKind.Postgres)
        {
            _postgres = NpgsqlDataSource.Create(connectionString);
            var telemetry = new NpgsqlConnectionStringBuilder(connectionString);
            telemetry.Options = (telemetry.Options + " -c synchronous_commit=off").Trim();
            _postgresTelemetry = NpgsqlDataSource.Create(telemetry.ConnectionString);
        }
    }

    public static Database For(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
        {
            var b = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
            return new Database(DatabaseKind.Postgres, settings.PostgresConnectionString,
                $"PostgreSQL at {b.Host}:{b.Port}/{b.Database}" + (string.IsNullOrEmpty(b.SearchPath) ? "" : $" (schema {b.SearchPath})"));
        }
        Directory.CreateDirectory(settings.DataDir);
        var path = Path.Combine(settings.DataDir, "server.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Database(DatabaseKind.Sqlite, cs, $"SQLite at {path}");
    }

    /// <summary>A connection whose commits are on disk before they return.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        // Set on every open: a pooled connection may come from the telemetry writer's settings.
        await ExecuteAsync(connection, null, "PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=1000;");
        return connection;
    }

    /// <summary>
    /// A connection for the telemetry writers, opened synchronously as they run on threads of
    /// their own. Its commits skip the wait for the disk: a crash of this process still loses
    /// nothing committed, a power cut (or on PostgreSQL a crash of the database server) may lose
    /// the last moment's batches, which telemetry can bear. Accounts, cloud records and gift codes
    /// keep full durability. On SQLite its commits never checkpoint the log into the database file
    /// (the checkpoint waits for the disk): <see cref="Checkpoint"/> does, away from the requests.
    /// </summary>
    public DbConnection OpenForTelemetry()
    {
        if (_postgresTelemetry != null) return _postgresTelemetry.OpenConnection();
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = Command(connection, null, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Copies SQLite's write-ahead log into the database file without holding up its writers, so
    /// the log stays short. Nothing to do on PostgreSQL.
    /// </summary>
    public void Checkpoint()
    {
        if (_postgres != null) return;
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = Command(connection, null, "PRAGMA wal_checkpoint(PASSIVE);");
        command.ExecuteNonQuery();
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args) AddParameter(command, name, value);
        return command;
    }

    public static void AddParameter(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var command = Command(c, tx, sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var command = Command(c, tx, sql, args);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        _postgresTelemetry?.Dispose();
    }
}
