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

    public DatabaseKind Kind { get; }
    /// <summary>Where the data lives, without credentials, for the log.</summary>
    public string Description { get; }

    private Database(DatabaseKind kind, string connectionString, string description)
    {
        Kind = kind;
        _connectionString = connectionString;
        Description = description;
        if (kind == DatabaseKind.Postgres) _postgres = NpgsqlDataSource.Create(connectionString);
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
        // Set on every open: a pooled connection may come from the telemetry writer's setting.
        await ExecuteAsync(connection, null, "PRAGMA synchronous=FULL;");
        return connection;
    }

    /// <summary>
    /// A connection for the telemetry writers, opened synchronously as they run on threads of
    /// their own. On SQLite its commits skip the wait for the disk: a crash of the process still
    /// loses nothing committed, a power cut may lose the last batches, which telemetry can bear.
    /// Accounts, cloud records and gift codes keep full durability.
    /// </summary>
    public DbConnection OpenForTelemetry()
    {
        if (_postgres != null) return _postgres.OpenConnection();
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = Command(connection, null, "PRAGMA synchronous=NORMAL;");
        command.ExecuteNonQuery();
        return connection;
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

    public void Dispose() => _postgres?.Dispose();
}
