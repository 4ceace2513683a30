using System.Data.Common;
using System.Threading.Channels;
using Bloomguard.Server.Data;
using Npgsql;
using NpgsqlTypes;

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

    private sealed record Pending(TelemetryTable Table, string[] Fields, long ReceivedAt, TaskCompletionSource Stored);

    // Synchronous continuations: a queued row wakes a blocked writer thread at once rather than
    // through the thread pool (all a continuation does here is release that thread).
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { AllowSynchronousContinuations = true });
    private readonly Database _db;
    private readonly ILogger<TelemetryWriter> _log;

    public TelemetryWriter(Database db, ILogger<TelemetryWriter> log)
    {
        _db = db;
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
        return Task.WhenAll(Enumerable.Range(0, writers).Select(i =>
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
        var batch = new List<Pending>(MaxBatch);
        // Each writer keeps its connection and prepared inserts between batches, and starts
        // afresh after a failure.
        Session? session = null;
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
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
                    if (session.Connection is NpgsqlConnection pg) CopyAll(pg, table, batch);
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

    private sealed class Session(DbConnection connection) : IDisposable
    {
        public DbConnection Connection { get; } = connection;
        public Dictionary<TelemetryTable, DbCommand> Prepared { get; } = [];

        public void Dispose()
        {
            foreach (var command in Prepared.Values) command.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>SQLite runs in-process: one prepared statement run per row, in one transaction, is cheapest there.</summary>
    private static void InsertEach(Session session, TelemetryTable table, List<Pending> batch)
    {
        using var tx = session.Connection.BeginTransaction();
        if (!session.Prepared.TryGetValue(table, out var command))
        {
            var names = table.Columns.Select((_, i) => "@p" + i).ToArray();
            command = Database.Command(session.Connection, tx,
                $"INSERT INTO {table.Table} ({table.ColumnList}) VALUES ({string.Join(", ", names)});");
            foreach (var name in names) Database.AddParameter(command, name, null);
            command.Prepare();
            session.Prepared[table] = command;
        }
        command.Transaction = tx;
        foreach (var row in batch)
        {
            if (row.Table != table) continue;
            for (int i = 0; i < row.Fields.Length; i++) command.Parameters[i].Value = row.Fields[i];
            command.Parameters[row.Fields.Length].Value = row.ReceivedAt;
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// PostgreSQL is a round trip away: binary COPY streams every row at once and needs no
    /// statement text built per batch. One COPY is one transaction, so no BEGIN and COMMIT.
    /// </summary>
    private static void CopyAll(NpgsqlConnection c, TelemetryTable table, List<Pending> batch)
    {
        using var importer = c.BeginBinaryImport($"COPY {table.Table} ({table.ColumnList}) FROM STDIN (FORMAT BINARY)");
        foreach (var row in batch)
        {
            if (row.Table != table) continue;
            importer.StartRow();
            foreach (var field in row.Fields) importer.Write(field, NpgsqlDbType.Text);
            importer.Write(row.ReceivedAt, NpgsqlDbType.Bigint);
        }
        importer.Complete();
    }
}
