/*
 * Checks how the database schema is created, kept and guarded when a server starts, on SQLite and
 * PostgreSQL. One test compares the column lists that ColumnsAsync reads from both; the others
 * start a second server on the database of a running one, first with the version unchanged and
 * then with a version above Schema.Latest.
 */
using System.Net;
using Bloomguard.Server.Data;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bloomguard.Server.Tests;

public class SchemaTests
{
    /// <summary>
    /// Gives "table.column" strings, such as "logs.log", so that two databases can be compared as
    /// plain lists.
    /// </summary>
    private static async Task<List<string>> ColumnsAsync(TestServer server)
    {
        // Each database lists its own catalog: SQLite's internal sqlite_ tables are filtered out,
        // and PostgreSQL is held to the current schema, since either would add names the other
        // lacks.
        var sql = server.Db.Kind == DatabaseKind.Sqlite
            ? "SELECT m.name || '.' || p.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%';"
            : "SELECT table_name || '.' || column_name FROM information_schema.columns WHERE table_schema = current_schema();";
        await using var c = await server.Db.OpenAsync();
        await using var command = Database.Command(c, null, sql);
        await using var reader = await command.ExecuteReaderAsync();
        var columns = new List<string>();
        while (await reader.ReadAsync()) columns.Add(reader.GetString(0));
        // Sorted here by ordinal value, because neither query has an ORDER BY and the list
        // comparison depends on order.
        return columns.Order(StringComparer.Ordinal).ToList();
    }

    [SkippableFact]
    public async Task Both_databases_have_the_same_tables_and_columns()
    {
        await using var sqlite = await TestServer.StartAsync(Backend.Sqlite);
        await using var postgres = await TestServer.StartAsync(Backend.Postgres);

        var columns = await ColumnsAsync(sqlite);

        Assert.Equal(columns, await ColumnsAsync(postgres));
        Assert.Contains("events.received_at", columns);
        Assert.Contains("device_tokens.fcm_token", columns);
        Assert.Contains("logs.log", columns);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Starting_again_on_a_database_keeps_its_data_and_its_version(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var body = new { appId = TestServer.AppId, deviceId = "d", os = "2", name = "n", log = "kept", version = "1" };
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/api/user/log", TestServer.Json(body))).StatusCode);

        // Migrates twice more, once directly and once through a second server's start. A step that
        // ran again could lose the row or add a second version row, which the Single checks would
        // catch.
        await Schema.MigrateAsync(server.Db, NullLogger.Instance);
        await using var again = await server.StartAnotherAsync();

        Assert.Equal("kept", Assert.Single(await again.RowsAsync("logs"))["log"]);
        var version = Assert.Single(await again.RowsAsync("schema_version"));
        Assert.Equal((long)Schema.Latest, Convert.ToInt64(version["version"]));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_database_from_a_newer_server_is_left_alone_and_said_so(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Pretends that a later release has been here by raising the stored version to one above
        // Latest. The inner block closes this connection before the second server starts.
        await using (var c = await server.Db.OpenAsync())
            await Database.ExecuteAsync(c, null, "UPDATE schema_version SET version = @v;", ("@v", (long)Schema.Latest + 1));

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(server.StartAnotherAsync);

        Assert.Contains($"schema version {Schema.Latest + 1}", refused.Message);
        var version = Assert.Single(await server.RowsAsync("schema_version"));
        // The refused start must not have set the version back to Latest.
        Assert.Equal((long)Schema.Latest + 1, Convert.ToInt64(version["version"]));
    }
}
