using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Bloomguard.Server.Data;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using SQLitePCL;

namespace Bloomguard.Server.Telemetry;

/// <summary>
/// Stores telemetry rows in batches: requests queue their row and wait, writers take everything
/// queued, insert each table's rows in one transaction and release the waiting requests only after
/// its commit.
/// SQLite has one writer (it allows no more); PostgreSQL takes several at once.
/// </summary>
public sealed class TelemetryWriter : BackgroundService
{
    private const int MaxBatch = 512;
    private const long SpinMicroseconds = 50;

    private sealed record Pending(TelemetryTable Table, string[] Fields, long ReceivedAt, TaskCompletionSource Stored);

    // Synchronous continuations: a queued row wakes a blocked writer thread at once rather than
    // through the thread pool (all a continuation does here is release that thread).
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { AllowSynchronousContinuations = true });
    private readonly Database _db;
    private readonly TimeSpan _checkpointInterval;
    private readonly ILogger<TelemetryWriter> _log;

    public TelemetryWriter(Database db, ServerSettings settings, ILogger<TelemetryWriter> log)
    {
        _db = db;
        _checkpointInterval = settings.CheckpointInterval;
        _log = log;
    }

    /// <summary>Completes once the row is committed; fails when it could not be stored.</summary>
    public Task StoreAsync(TelemetryTable table, string[] fields, long receivedAt)
    {
        var pending = new Pending(table, fields, receivedAt, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending)) return Task.FromException(new InvalidOperationException("The server is stopping"));
        return pending.Stored.Task;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        stoppingToken.Register(() => _queue.Writer.TryComplete());
        int writers = _db.Kind == DatabaseKind.Sqlite ? 1 : 8;
        // Threads of their own: a writer wakes the moment a row is queued instead of waiting its
        // turn in a thread pool that the requests keep busy. They drain the queue to the end even
        // while stopping, so no waiting request is dropped.
        var writing = Enumerable.Range(0, writers).Select(i =>
        {
            var finished = new TaskCompletionSource();
            new Thread(() =>
            {
                WriteLoop();
                finished.SetResult();
            }) { IsBackground = true, Name = $"telemetry writer {i}" }.Start();
            return finished.Task;
        });
        return Task.WhenAll([.. writing, CheckpointLoopAsync(stoppingToken)]);
    }

    /// <summary>The telemetry writer's commits leave checkpoints to this loop (see <see cref="Database.OpenForTelemetry"/>).</summary>
    private async Task CheckpointLoopAsync(CancellationToken stoppingToken)
    {
        if (_db.Kind != DatabaseKind.Sqlite) return;
        using var timer = new PeriodicTimer(_checkpointInterval);
        bool failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    _db.Checkpoint();
                    if (failing) _log.LogInformation("The database checkpoint works again");
                    failing = false;
                }
                catch (Exception e)
                {
                    // The log only grows meanwhile; no row is at risk.
                    if (!failing) _log.LogError(e, "Could not checkpoint the database; trying again every {Interval}", _checkpointInterval);
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void WriteLoop()
    {
        var batch = new List<Pending>(MaxBatch);
        // Each writer keeps its connection and prepared inserts between batches, and starts
        // afresh after a failure.
        Session? session = null;
        while (RowQueuedSoon() || _queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            // One commit per table: a row one table refuses fails only the rows written with it.
            foreach (var table in TelemetryTable.All)
            {
                if (!batch.Exists(p => p.Table == table)) continue;
                try
                {
                    session ??= new Session(_db.OpenForTelemetry());
                    if (session.Connection is NpgsqlConnection pg) InsertAll(session, pg, table, batch);
                    else InsertEach(session, table, batch);
                    foreach (var p in batch) if (p.Table == table) p.Stored.TrySetResult();
                }
                catch (Exception e)
                {
                    // The writer goes on with the next table and batch, on a new connection.
                    _log.LogError(e, "Could not store {Count} telemetry rows", batch.Count(p => p.Table == table));
                    foreach (var p in batch) if (p.Table == table) p.Stored.TrySetException(e);
                    session?.Dispose();
                    session = null;
                }
            }
        }
        session?.Dispose();
    }

    /// <summary>
    /// Under load the next row comes within microseconds of a commit; watching for it a moment
    /// spares the waiting requests the wake-up of a blocked thread, which costs more than the insert.
    /// </summary>
    private bool RowQueuedSoon()
    {
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * SpinMicroseconds / 1_000_000;
        do
        {
            if (_queue.Reader.TryPeek(out _)) return true;
            Thread.SpinWait(20);
        }
        while (Stopwatch.GetTimestamp() < until);
        return false;
    }

    private sealed class Session(DbConnection connection) : IDisposable
    {
        public DbConnection Connection { get; } = connection;
        public Dictionary<TelemetryTable, sqlite3_stmt> Statements { get; } = [];
        public Dictionary<TelemetryTable, NpgsqlCommand> Inserts { get; } = [];

        public void Dispose()
        {
            foreach (var statement in Statements.Values) statement.Dispose();
            foreach (var insert in Inserts.Values) insert.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// SQLite runs in-process, so the data provider's command layer would be most of a batch's
    /// cost: rows go straight through one prepared statement of the native library, in one transaction.
    /// </summary>
    private static void InsertEach(Session session, TelemetryTable table, List<Pending> batch)
    {
        var connection = (SqliteConnection)session.Connection;
        using var tx = connection.BeginTransaction();
        if (!session.Statements.TryGetValue(table, out var statement))
        {
            var places = string.Join(", ", table.Columns.Select((_, i) => "?" + (i + 1)));
            Check(connection, raw.sqlite3_prepare_v2(connection.Handle, $"INSERT INTO {table.Table} ({table.ColumnList}) VALUES ({places});", out statement));
            session.Statements[table] = statement;
        }
        foreach (var row in batch)
        {
            if (row.Table != table) continue;
            for (int i = 0; i < row.Fields.Length; i++) Check(connection, raw.sqlite3_bind_text16(statement, i + 1, row.Fields[i].AsSpan()));
            Check(connection, raw.sqlite3_bind_int64(statement, row.Fields.Length + 1, row.ReceivedAt));
            int stepped = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            if (stepped != raw.SQLITE_DONE) Check(connection, stepped);
        }
        tx.Commit();
    }

    private static void Check(SqliteConnection connection, int result)
    {
        if (result != raw.SQLITE_OK && result != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(result, connection.Handle);
    }

    /// <summary>
    /// PostgreSQL is a round trip away, and a batch's wait for it is most of a request's: one
    /// prepared INSERT takes every row as one array per column, a single round trip (COPY needs
    /// two). One statement is one transaction, so no BEGIN and COMMIT.
    /// </summary>
    private static void InsertAll(Session session, NpgsqlConnection connection, TelemetryTable table, List<Pending> batch)
    {
        if (!session.Inserts.TryGetValue(table, out var insert))
        {
            var arrays = string.Join(", ", table.Columns.Select((_, i) => i < table.Fields.Length ? $"${i + 1}::text[]" : $"${i + 1}::bigint[]"));
            insert = new NpgsqlCommand($"INSERT INTO {table.Table} ({table.ColumnList}) SELECT * FROM unnest({arrays});", connection);
            foreach (var _ in table.Fields) insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
            insert.Prepare();
            session.Inserts[table] = insert;
        }
        var rows = batch.FindAll(p => p.Table == table);
        for (int i = 0; i < table.Fields.Length; i++)
        {
            var column = new string[rows.Count];
            for (int r = 0; r < rows.Count; r++) column[r] = rows[r].Fields[i];
            insert.Parameters[i].Value = column;
        }
        insert.Parameters[table.Fields.Length].Value = rows.ConvertAll(p => p.ReceivedAt).ToArray();
        insert.ExecuteNonQuery();
    }
}
