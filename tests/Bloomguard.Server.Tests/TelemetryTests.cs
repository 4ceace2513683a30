/*
 * Checks that telemetry records are stored whole or refused, and that a record answered with 200
 * is in the database. TelemetryTests mostly goes through HTTP: Record, With, Without and FormOf
 * build the bodies, the Cases table pairs them with expected answers, and further tests cover
 * concurrent posts, a row the database rejects, and the durability settings of connections.
 * TelemetryWriterTests calls TelemetryWriter directly to reach its queueing and stopping, where
 * timing matters more than content. Each test starts its own server, so row counts begin at zero.
 */
using System.Net;
using System.Text.Json;
using Bloomguard.Server.Data;
using Bloomguard.Server.Telemetry;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bloomguard.Server.Tests;

public class TelemetryTests
{
    /// <summary>A complete record for the table: every field "x-fieldName", with a known app and device.</summary>
    private static Dictionary<string, object?> Record(TelemetryTable table) =>
        table.Fields.ToDictionary(f => f, f => (object?)(f switch
        {
            "appId" => TestServer.AppId,
            "deviceId" => "device-1",
            _ => "x-" + f,
        }));

    /// <summary>
    /// Changes the given dictionary and returns that same one, which lets calls be nested. This
    /// suits only a dictionary nobody else holds, as Record builds anew on each call. A key already
    /// there is replaced, and a new one such as "extra" is added.
    /// </summary>
    private static Dictionary<string, object?> With(Dictionary<string, object?> record, string field, object? value)
    {
        record[field] = value;
        return record;
    }

    /// <summary>
    /// Like With, this alters its argument in place, so pass it a fresh Record.
    /// </summary>
    private static Dictionary<string, object?> Without(Dictionary<string, object?> record, string field)
    {
        record.Remove(field);
        return record;
    }

    /// <summary>
    /// The cast means a record with a number or an object in it throws here, so the cases with
    /// wrongly typed values are sent as JSON only.
    /// </summary>
    private static HttpContent FormOf(Dictionary<string, object?> record) =>
        TestServer.Form(record.Select(kv => KeyValuePair.Create(kv.Key, (string)kv.Value!)));

    /// <summary>Case name → (body for the table, expected status, a word the error must hold).</summary>
    private static readonly Dictionary<string, (Func<TelemetryTable, HttpContent> Body, HttpStatusCode Status, string? ErrorHas)> Cases = new()
    {
        ["json"] = (t => TestServer.Json(Record(t)), HttpStatusCode.OK, null),
        ["form"] = (t => FormOf(Record(t)), HttpStatusCode.OK, null),
        ["json with unicode and an extra key"] = (t => TestServer.Json(With(With(Record(t), t.Fields[^1], "场景1 ✓"), "extra", 5)), HttpStatusCode.OK, null),
        ["malformed json"] = (t => TestServer.Json("{\"appId\": \"" + TestServer.AppId + "\","), HttpStatusCode.BadRequest, "JSON"),
        ["json array"] = (t => TestServer.Json("[]"), HttpStatusCode.BadRequest, "object"),
        ["empty body"] = (t => TestServer.Json(""), HttpStatusCode.BadRequest, "JSON"),
        ["missing last field"] = (t => TestServer.Json(Without(Record(t), t.Fields[^1])), HttpStatusCode.BadRequest, "missing"),
        ["number for a string"] = (t => TestServer.Json(With(Record(t), "os", 2)), HttpStatusCode.BadRequest, "'os' must be a string"),
        ["null for a string"] = (t => TestServer.Json(With(Record(t), "version", null)), HttpStatusCode.BadRequest, "'version' must be a string"),
        ["empty device id"] = (t => TestServer.Json(With(Record(t), "deviceId", "")), HttpStatusCode.BadRequest, "deviceId"),
        ["form missing a field"] = (t => FormOf(Without(Record(t), "os")), HttpStatusCode.BadRequest, "'os' is missing"),
        ["unknown app id"] = (t => TestServer.Json(With(Record(t), "appId", "ffffffffffffffffffffffff")), HttpStatusCode.Forbidden, "appId"),
        ["unknown app id in a form"] = (t => FormOf(With(Record(t), "appId", "nope")), HttpStatusCode.Forbidden, "appId"),
        ["over 16 KiB"] = (t => TestServer.Json(With(Record(t), t.Fields[^1], new string('a', 16 * 1024))), HttpStatusCode.RequestEntityTooLarge, "KiB"),
        ["json of unknown length"] = (t => new UnknownLength(JsonSerializer.SerializeToUtf8Bytes(Record(t)), "application/json"), HttpStatusCode.OK, null),
        ["form of unknown length"] = (t => new UnknownLength(FormOf(Record(t)).ReadAsByteArrayAsync().Result, "application/x-www-form-urlencoded"), HttpStatusCode.OK, null),
        ["over 16 KiB of unknown length"] = (t => new UnknownLength(JsonSerializer.SerializeToUtf8Bytes(With(Record(t), t.Fields[^1], new string('a', 16 * 1024))), "application/json"),
            HttpStatusCode.RequestEntityTooLarge, "KiB"),
        ["escaped key names"] = (t => TestServer.Json(JsonSerializer.Serialize(Record(t)).Replace("\"appId\"", "\"app\\u0049d\"")), HttpStatusCode.OK, null),
        ["repeated key, the last counts"] = (t => TestServer.Json(JsonSerializer.Serialize(With(Record(t), t.Fields[^1], "first")).TrimEnd('}') + $",\"{t.Fields[^1]}\":\"x-{t.Fields[^1]}\"}}"),
            HttpStatusCode.OK, null),
        ["nested keys of the same names are not fields"] = (t => TestServer.Json(With(Record(t), "extra", new object[] { new { appId = "nope", os = 1 }, new[] { "deviceId" } })), HttpStatusCode.OK, null),
        ["object for a string"] = (t => TestServer.Json(With(Record(t), "os", new { os = "2" })), HttpStatusCode.BadRequest, "'os' must be a string"),
        ["text after the object"] = (t => TestServer.Json(JsonSerializer.Serialize(Record(t)) + " {}"), HttpStatusCode.BadRequest, "JSON"),
        ["value not UTF-8"] = (t => new UnknownLength([.. JsonSerializer.SerializeToUtf8Bytes(With(Record(t), t.Fields[^1], "#")).SelectMany(b => b == '#' ? new byte[] { 0xC3, 0x28 } : [b])], "application/json"),
            HttpStatusCode.BadRequest, "JSON"),
    };

    public static TheoryData<Backend, string, string> AllCases()
    {
        // Passes the case by name and the table by path, so the theory rows hold simple values
        // that show up readably in the test's name. The test looks both up again, which needs
        // paths to be unique among the tables.
        var data = new TheoryData<Backend, string, string>();
        foreach (var b in Backends.All)
            foreach (var t in TelemetryTable.All)
                foreach (var c in Cases.Keys) data.Add(b, t.Path, c);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(AllCases))]
    public async Task A_record_is_stored_whole_or_refused_with_nothing_stored(Backend backend, string path, string caseName)
    {
        var table = TelemetryTable.All.Single(t => t.Path == path);
        var (body, status, errorHas) = Cases[caseName];
        await using var server = await TestServer.StartAsync(backend);

        // The case's function runs only now, so each test sends a body of its own, built for the
        // table under test.
        var response = await server.SendAsync(HttpMethod.Post, path, body(table));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        var rows = await server.RowsAsync(table.Table);
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal("{\"ok\":true}", text);
            var row = Assert.Single(rows);
            // Among the accepted cases only the unicode one stores something other than the plain
            // record. The repeated key case sends "first" and then "x-value" for the events
            // table's last field, so the plain record is again what must be found. A new accepted
            // case with other values needs a branch here, or the comparison below fails.
            var sent = caseName.Contains("unicode") ? With(Record(table), table.Fields[^1], "场景1 ✓") : Record(table);
            // Column names are the snake case form of the field names, for example deviceId is
            // read from device_id.
            foreach (var field in table.Fields) Assert.Equal(sent[field], row[TelemetryTable.SnakeCase(field)]);
            // The time is taken from the test server's clock, so it can be compared exactly; this
            // needs the clock to stand still between the request and this line.
            Assert.Equal(server.Clock.Now.ToUnixTimeMilliseconds(), Convert.ToInt64(row["received_at"]));
        }
        else
        {
            var error = JsonDocument.Parse(text).RootElement.GetProperty("error").GetString();
            Assert.Contains(errorHas!, error);
            // A refusal must also leave no partial row behind, whatever the reason for it.
            Assert.Empty(rows);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Every_acknowledged_record_is_in_the_database(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Server:RateLimit:DevicePermits"] = "1000" });
        const int count = 400;

        // Every field but the app id names its record, so a row put together from the fields of
        // several records (one batch holds many) shows.
        var sent = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            // The table follows i % 3 and the encoding i % 2, so the pairs repeat every six
            // records: record 0 goes to the first table as JSON and record 3 to the same table as
            // a form. Each of these tables thus gets both encodings.
            var table = TelemetryTable.All[i % 3];
            var record = table.Fields.ToDictionary(f => f, f => (object?)(f == "appId" ? TestServer.AppId : $"{f}-{i}"));
            var body = i % 2 == 0 ? TestServer.Json(record) : FormOf(record);
            var response = await server.SendAsync(HttpMethod.Post, table.Path, body);
            return (Table: table.Table, Record: record, Status: response.StatusCode);
        }));

        Assert.All(sent, s => Assert.Equal(HttpStatusCode.OK, s.Status));
        foreach (var table in TelemetryTable.All)
        {
            // Joins a row's fields into one string, in field order, before sorting. Sorting is
            // needed because concurrent posts are stored in no fixed order, while joining keeps a
            // row's values together: deviceId-7 beside the value of record 8 would match no
            // expected string.
            var stored = (await server.RowsAsync(table.Table))
                .Select(r => string.Join(" ", table.Fields.Select(f => r[TelemetryTable.SnakeCase(f)]))).Order().ToList();
            var expected = sent.Where(s => s.Table == table.Table)
                .Select(s => string.Join(" ", table.Fields.Select(f => s.Record[f]))).Order().ToList();
            Assert.Equal(expected, stored);
        }
    }

    /// <summary>Makes the database refuse an event whose value is "poison", as a broken row would be refused.</summary>
    private static string RefusePoison(Backend backend) => backend == Backend.Sqlite
        ? "CREATE TRIGGER refuse_poison BEFORE INSERT ON events WHEN NEW.value = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;"
        : """
          CREATE FUNCTION refuse_poison() RETURNS trigger AS $$
          BEGIN IF NEW.value = 'poison' THEN RAISE EXCEPTION 'refused'; END IF; RETURN NEW; END $$ LANGUAGE plpgsql;
          CREATE TRIGGER refuse_poison BEFORE INSERT ON events FOR EACH ROW EXECUTE FUNCTION refuse_poison();
          """;

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_refused_row_fails_the_events_stored_with_it_whole_and_no_other_table_s_records(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Server:RateLimit:DevicePermits"] = "1000" });
        // The trigger has to exist before the first post, or the poison could be stored like any
        // other event.
        await using (var c = await server.Db.OpenAsync())
            await Bloomguard.Server.Data.Database.ExecuteAsync(c, null, RefusePoison(backend));
        const int count = 200;

        // Sent all at once, so that the poison shares its write with events and logs alike.
        var sent = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            var table = i % 2 == 0 ? TelemetryTable.Events : TelemetryTable.Logs;
            // With a count of 200 the poison is record 100. That index is even, so it goes to the
            // events table, the one that has the trigger; a count whose half is odd would send it
            // to logs and nothing would be refused.
            var value = i == count / 2 ? "poison" : $"record-{i}";
            // Spreads the records over 16 devices, which gives each 12 or 13 posts, far below the
            // 1000 permits. A 429 would otherwise upset the status checks below.
            var record = With(With(Record(table), "deviceId", $"device-{i % 16}"), table.Fields[^1], value);
            var response = await server.SendAsync(HttpMethod.Post, table.Path, TestServer.Json(record));
            return (Table: table, Value: value, Status: response.StatusCode);
        }));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, sent.Single(s => s.Value == "poison").Status);
        Assert.All(sent.Where(s => s.Table == TelemetryTable.Logs), s => Assert.Equal(HttpStatusCode.OK, s.Status));
        // Which events share a write with the poison depends on timing, so either answer is
        // accepted for them. The comparison with the stored rows then settles whether each answer
        // was true.
        Assert.All(sent.Where(s => s.Value != "poison"), s => Assert.Contains(s.Status, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        // Stored exactly when acknowledged: the events written with the poison are refused with it.
        var stored = (await server.RowsAsync("events")).Select(r => (string)r["value"]!).Order().ToList();
        Assert.Equal(sent.Where(s => s.Table == TelemetryTable.Events && s.Status == HttpStatusCode.OK).Select(s => s.Value).Order().ToList(), stored);
        // Half of the 200 records are logs, and all 100 must be stored, even those written
        // together with the poison.
        Assert.Equal(count / 2, await server.CountAsync("logs"));
    }

    /// <summary>
    /// Returns the setting as text, so that SQLite's numbers and PostgreSQL's words can be compared
    /// in the same way.
    /// </summary>
    private static async Task<string> SettingAsync(System.Data.Common.DbConnection c, string sql)
    {
        await using var command = Database.Command(c, null, sql);
        return Convert.ToString(await command.ExecuteScalarAsync())!;
    }

    /// <summary>What a connection promises: (synchronous, log checkpointed on commit) on SQLite, synchronous_commit on PostgreSQL.</summary>
    private static async Task<string> DurabilityAsync(Backend backend, System.Data.Common.DbConnection c) => backend == Backend.Sqlite
        ? $"{await SettingAsync(c, "PRAGMA synchronous;")}/{await SettingAsync(c, "PRAGMA wal_autocheckpoint;")}"
        : await SettingAsync(c, "SHOW synchronous_commit;");

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Only_telemetry_connections_skip_the_wait_for_the_disk(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        string telemetry;
        // The connection is disposed at the end of this statement, before the next one is opened.
        // Held open, it could not be handed out again, and settings left over from telemetry use
        // would go unseen.
        using (var c = server.Db.OpenForTelemetry()) telemetry = await DurabilityAsync(backend, c);
        // The pool hands the connection just closed to the next caller.
        await using var other = await server.Db.OpenAsync();

        // In SQLite, synchronous 1 is NORMAL and 2 is FULL, and wal_autocheckpoint gives the log
        // size in pages at which a commit checkpoints, with 0 turning that off. So "1/0" leaves
        // both syncing each commit and checkpointing to others, while "2/1000" does them as part
        // of commits.
        Assert.Equal(backend == Backend.Sqlite ? "1/0" : "off", telemetry);
        Assert.Equal(backend == Backend.Sqlite ? "2/1000" : "on", await DurabilityAsync(backend, other));
    }

    /// <summary>
    /// Telemetry connections do not checkpoint on commit, so their rows stay in the write-ahead log
    /// until something else copies them. This test watches the main database file grow to show that
    /// the periodic loop does so.
    /// </summary>
    [Fact]
    public async Task Telemetry_reaches_the_sqlite_database_file_through_the_periodic_checkpoint()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, new Dictionary<string, string?>
        {
            ["Server:CheckpointMilliseconds"] = "20",
            ["Server:RateLimit:DevicePermits"] = "1000",
        });
        // Only server.db itself is measured. The write-ahead log is a separate file, so rows that
        // have merely been committed do not count as growth.
        var file = new FileInfo(Path.Combine(server.Configuration["Server:DataDir"]!, "server.db"));
        long before = file.Length;

        // Far fewer pages than a commit's own checkpoint would wait for, so only the loop copies them.
        for (int i = 0; i < 50; i++)
        {
            var response = await server.SendAsync(HttpMethod.Post, TelemetryTable.Events.Path,
                TestServer.Json(With(Record(TelemetryTable.Events), "value", new string('v', 2000) + i)));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Expects growth of more than 50 * 2000 = 100,000 bytes, the least that the 50 values take
        // up. The 30 seconds only bound a failing run, as the loop ends as soon as the file is
        // large enough.
        while (file.Length <= before + 50 * 2000 && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(20);
            // FileInfo caches the length it has read, so without this the loop would compare the
            // same old number until it timed out.
            file.Refresh();
        }
        Assert.True(file.Length > before + 50 * 2000, $"server.db is {file.Length} bytes, {before} before 100 KB of events");
    }

    /// <summary>A body sent without a Content-Length, as a client streaming it would.</summary>
    private sealed class UnknownLength : HttpContent
    {
        private readonly byte[] _bytes;

        public UnknownLength(byte[] bytes, string contentType)
        {
            _bytes = bytes;
            // The content type has to be set by hand, since a bare HttpContent has none and the
            // server must be able to tell JSON from a form.
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType) { CharSet = "utf-8" };
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(_bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpContent that the length is not known, so no Content-Length
        /// header is sent. The server then cannot refuse a large body by its header and has to
        /// notice the limit while reading.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/// <summary>
/// Drives the writer without HTTP in between, so rows can arrive faster than requests allow and
/// stopping can be placed exactly. The task from StoreAsync is the promise under test: it must
/// complete once the row is stored, or fail, but never stay pending.
/// </summary>
public class TelemetryWriterTests
{
    /// <summary>
    /// Values must stand in the order of Events.Fields, because StoreAsync gets them without names.
    /// For i = 1 the last one is "value-1", by which the tests recognise the row.
    /// </summary>
    private static string[] EventFields(int i) =>
        [.. TelemetryTable.Events.Fields.Select(f => f == "appId" ? TestServer.AppId : $"{f}-{i}")];

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Rows_offered_from_many_threads_at_once_are_all_written_even_when_none_follow(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var writer = server.Services.GetRequiredService<TelemetryWriter>();
        const int count = 3000;

        // Far faster than requests could come, so rows keep arriving while each batch is written;
        // the last rows have no later caller that could write them.
        var stored = new Task[count];
        // Each iteration fills its own slot, so the array needs no lock, and Parallel.For returns
        // only after all the calls have, so no slot is null when the tasks are awaited.
        Parallel.For(0, count, i => stored[i] = writer.StoreAsync(TelemetryTable.Events, EventFields(i), i));
        // Only a guard against a hang: a row nobody writes fails the test instead.
        await Task.WhenAll(stored).WaitAsync(TimeSpan.FromSeconds(60));

        var values = (await server.RowsAsync("events")).Select(r => (string)r["value"]!).Order().ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"value-{i}").Order().ToList(), values);
    }

    [Fact]
    public async Task Rows_queued_while_a_batch_waits_for_the_database_are_written_after_it_with_no_later_caller()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var writer = server.Services.GetRequiredService<TelemetryWriter>();
        const int count = 200;
        var file = Path.Combine(server.Configuration["Server:DataDir"]!, "server.db");
        // Another writer holds the database, so the first batch waits while the other rows queue.
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}");
        holder.Open();
        // IMMEDIATE takes SQLite's write lock at once. A plain BEGIN would wait for the first
        // write to take it, and the batch would not be held up at all.
        using (var begin = Database.Command(holder, null, "BEGIN IMMEDIATE;")) begin.ExecuteNonQuery();

        // Counts the calls to StoreAsync that have returned, not the rows stored. A caller held
        // inside StoreAsync by the locked database is therefore missing from it.
        int offered = 0;
        // Task.Run gives each call its own work item, so one blocked in the database does not keep
        // the rest from being offered. ToArray starts them all now; without it the lazy sequence
        // would offer nothing until it was enumerated.
        var stored = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            var row = writer.StoreAsync(TelemetryTable.Events, EventFields(i), i);
            Interlocked.Increment(ref offered);
            await row;
        })).ToArray();
        // All but the caller writing the first batch come back at once, their rows queued.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (Volatile.Read(ref offered) < count - 1 && DateTime.UtcNow < giveUp) await Task.Delay(10);
        // Releases the write lock, and only now can the waiting batch go through. No row is
        // offered after the queued ones, so the writer has to pick them up unprompted.
        using (var commit = Database.Command(holder, null, "COMMIT;")) commit.ExecuteNonQuery();

        // Only a guard against a hang: a row nobody writes fails the test instead.
        await Task.WhenAll(stored).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(count, await server.CountAsync("events"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Once_stopped_the_writer_refuses_a_row_instead_of_leaving_it_waiting(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var writer = server.Services.GetRequiredService<TelemetryWriter>();
        await writer.StoreAsync(TelemetryTable.Events, EventFields(1), 1);

        await writer.StopAsync(CancellationToken.None);
        // Called outside ThrowsAsync, so the writer has to report the refusal through the returned
        // task; an exception thrown straight from the call would fail the test.
        var refused = writer.StoreAsync(TelemetryTable.Events, EventFields(2), 2);

        // ThrowsAsync wants exactly InvalidOperationException, so a row left waiting, which ends
        // in a TimeoutException after 60 seconds, fails the test.
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("value-1", (string)Assert.Single(await server.RowsAsync("events"))["value"]!);
    }

    /// <summary>
    /// The host may stop the writer before its start got as far as running the background loop
    /// (a busy thread pool): a writer never started stands for that.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_writer_stopped_before_its_loop_ran_still_writes_what_was_queued_and_refuses_the_rest(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Built by hand and never started, so no background loop of its own is running. It shares
        // the server's database, where RowsAsync can read its rows.
        var writer = new TelemetryWriter(server.Db, server.Services.GetRequiredService<ServerSettings>(), NullLogger<TelemetryWriter>.Instance);
        // Not awaited yet, because without a running loop the row may be written only during the
        // stop.
        var queued = writer.StoreAsync(TelemetryTable.Events, EventFields(1), 1);

        await writer.StopAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
        var refused = writer.StoreAsync(TelemetryTable.Events, EventFields(2), 2);

        // Completes without an exception only if the row offered before the stop was written; the
        // row offered after it must fail instead.
        await queued.WaitAsync(TimeSpan.FromSeconds(60));
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("value-1", (string)Assert.Single(await server.RowsAsync("events"))["value"]!);
    }
}
