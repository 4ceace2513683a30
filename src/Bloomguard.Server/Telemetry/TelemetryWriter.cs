using System.Data.Common;
using System.Threading.Channels;
using Bloomguard.Server.Data;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using SQLitePCL;

namespace Bloomguard.Server.Telemetry;

/// <summary>
/// Stores telemetry rows in batches, acknowledging each only after its commit.
/// SQLite has one writer and it is in-process: the request that finds no batch being written
/// writes everything queued by then itself, on its own thread; requests that come meanwhile queue
/// for the next batch. PostgreSQL is a round trip away: two threads of their own take the queued
/// rows, each as soon as it is free, so one batch gathers rows while the other is in the database.
/// More writers only make smaller batches, and each row of a small batch costs the database more.
/// </summary>
public sealed class TelemetryWriter : BackgroundService
{
    private const int MaxBatch = 512;
    private const int PostgresWriters = 2;

    /// <summary>
    /// A queued row and its request's wait, which ends once the row's batch is done. Its waiter
    /// resumes on the thread pool, never on the writing thread, which has more to write or its own
    /// request to answer.
    /// </summary>
    private sealed class Pending(TelemetryTable table, string[] fields, long receivedAt)
        : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public TelemetryTable Table { get; } = table;
        public string[] Fields { get; } = fields;
        public long ReceivedAt { get; } = receivedAt;
        public Exception? Failure { get; set; }

        public void Complete()
        {
            if (Failure == null) TrySetResult();
            else TrySetException(Failure);
        }
    }

    // Synchronous continuations: a queued row wakes a blocked writer thread at once rather than
    // through the thread pool (all a continuation does here is release that thread).
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { AllowSynchronousContinuations = true });
    private readonly Database _db;
    private readonly TimeSpan _checkpointInterval;
    private readonly ILogger<TelemetryWriter> _log;
    // 1 while a request writes a SQLite batch.
    private int _writing;
    // Connections with their prepared inserts, kept between batches; at most one per writer.
    private readonly Stack<Session> _idle = new();
    private bool _stopped;

    public TelemetryWriter(Database db, ServerSettings settings, ILogger<TelemetryWriter> log)
    {
        _db = db;
        _checkpointInterval = settings.CheckpointInterval;
        _log = log;
    }

    /// <summary>Completes once the row is committed; fails when it could not be stored.</summary>
    public Task StoreAsync(TelemetryTable table, string[] fields, long receivedAt)
    {
        var pending = new Pending(table, fields, receivedAt);
        if (!_queue.Writer.TryWrite(pending)) return Task.FromException(new InvalidOperationException("The server is stopping"));
        if (_db.Kind == DatabaseKind.Sqlite) WriteQueued();
        return pending.Task;
    }

    /// <summary>
    /// Writes one batch of what is queued unless a batch is being written already. A request that
    /// finds rows queued after its batch passes them to a pool thread, as no request may be coming
    /// that would write them, and its own request should not wait for them.
    /// </summary>
    private void WriteQueued()
    {
        if (!_queue.Reader.TryPeek(out _) || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        List<Pending> batch;
        try
        {
            batch = TakeBatch();
            Write(batch);
        }
        finally
        {
            // A full fence: a row queued by a request that found this batch being written is seen below.
            Interlocked.Exchange(ref _writing, 0);
        }
        if (_queue.Reader.TryPeek(out _)) ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.WriteQueued(), this, preferLocal: false);
        // Released only now, so the next batch is already on its way while these requests answer.
        foreach (var p in batch) p.Complete();
    }

    private List<Pending> TakeBatch()
    {
        var batch = new List<Pending>(Math.Min(_queue.Reader.Count, MaxBatch));
        while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
        return batch;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (_db.Kind == DatabaseKind.Sqlite) return CheckpointLoopAsync(stoppingToken);
        // Threads of their own: a writer wakes the moment a row is queued instead of waiting its
        // turn in a thread pool that the requests keep busy. They drain the queue to the end even
        // while stopping, so no waiting request is dropped.
        return Task.WhenAll(Enumerable.Range(0, PostgresWriters).Select(i =>
        {
            var finished = new TaskCompletionSource();
            new Thread(() =>
            {
                WriteLoop();
                finished.SetResult();
            }) { IsBackground = true, Name = $"telemetry writer {i}" }.Start();
            return finished.Task;
        }));
    }

    private void WriteLoop()
    {
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) WriteAllQueued();
    }

    private void WriteAllQueued()
    {
        for (var batch = TakeBatch(); batch.Count > 0; batch = TakeBatch())
        {
            Write(batch);
            foreach (var p in batch) p.Complete();
        }
    }

    /// <summary>
    /// Rows already queued are still written (by the requests that queued them, or the writer
    /// threads); a request that comes later is refused rather than left waiting, and no idle
    /// connection is kept.
    /// </summary>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Here rather than in the loop: a host stopped before the thread pool got to start the loop
        // never runs it at all.
        _queue.Writer.TryComplete();
        await base.StopAsync(cancellationToken);
        // Rows the writer threads never got to, had they not started; nothing once they drained.
        if (_db.Kind == DatabaseKind.Postgres) WriteAllQueued();
        lock (_idle)
        {
            _stopped = true;
            while (_idle.TryPop(out var session)) session.Dispose();
        }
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

    /// <summary>Inserts each table's rows of the batch in a commit of their own and notes each row's outcome.</summary>
    private void Write(List<Pending> batch)
    {
        Session? session;
        lock (_idle) _idle.TryPop(out session);
        // One commit per table: a row one table refuses fails only the rows written with it.
        foreach (var table in TelemetryTable.All)
        {
            if (!batch.Exists(p => p.Table == table)) continue;
            try
            {
                session ??= new Session(_db.OpenForTelemetry());
                if (session.Connection is NpgsqlConnection pg) InsertAll(session, pg, table, batch);
                else InsertEach(session, table, batch);
            }
            catch (Exception e)
            {
                // The next table and batch start on a new connection.
                _log.LogError(e, "Could not store {Count} telemetry rows", batch.Count(p => p.Table == table));
                foreach (var p in batch) if (p.Table == table) p.Failure = e;
                session?.Dispose();
                session = null;
            }
        }
        if (session == null) return;
        lock (_idle)
        {
            if (_stopped) session.Dispose();
            else _idle.Push(session);
        }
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
