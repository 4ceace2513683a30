using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Bloomguard.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Bloomguard.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>
/// The real server on a loopback port over a fresh database: a new SQLite folder, or a new
/// schema in the test PostgreSQL. Requests go over real HTTP.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AppId = "0123456789abcdef01234567";

    private readonly WebApplication _app;
    private readonly Dictionary<string, string?> _config;
    // What this server made and removes at the end; null for a second server on the same database.
    private readonly string? _dataDir;
    private readonly string? _schema;

    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    /// <summary>Every log line of the server, at every level.</summary>
    public LogLines Log { get; }
    public Database Db => _app.Services.GetRequiredService<Database>();
    public IServiceProvider Services => _app.Services;
    /// <summary>The settings the server runs with, for tests that run a verb on the same database.</summary>
    public IConfiguration Configuration => _app.Configuration;

    private TestServer(WebApplication app, Dictionary<string, string?> config, string? dataDir, string? schema, ManualClock clock, LogLines log, Uri address)
    {
        _app = app;
        Log = log;
        _config = config;
        _dataDir = dataDir;
        _schema = schema;
        Clock = clock;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<TestServer> StartAsync(Backend backend, IDictionary<string, string?>? settings = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bloomguard-server-test-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        var config = new Dictionary<string, string?>
        {
            ["Server:AppIds:0"] = AppId,
            ["Server:DataDir"] = dataDir,
            ["Server:PushPollMilliseconds"] = "50",
            ["ConnectionStrings:Postgres"] = "",
            // Every line reaches the test's log, whatever the shipped settings filter.
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        };
        if (backend == Backend.Postgres)
        {
            schema = "test_" + Guid.NewGuid().ToString("N");
            config["ConnectionStrings:Postgres"] = await TestPostgres.CreateSchemaAsync(schema);
        }
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;
        return await LaunchAsync(config, dataDir, schema, new ManualClock());
    }

    /// <summary>A second server process on this one's database, as behind a load balancer.</summary>
    public Task<TestServer> StartAnotherAsync() => LaunchAsync(_config, null, null, Clock);

    private static async Task<TestServer> LaunchAsync(Dictionary<string, string?> config, string? dataDir, string? schema, ManualClock clock)
    {
        var log = new LogLines();
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(config);
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(log);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, config, dataDir, schema, clock, log, new Uri(address));
    }

    public static HttpContent Json(string json) => new StringContent(json, Encoding.UTF8, "application/json");
    public static HttpContent Json(object value) => Json(JsonSerializer.Serialize(value));
    public static HttpContent Form(IEnumerable<KeyValuePair<string, string>> fields) => new FormUrlEncodedContent(fields);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>Every row of a table as column → value, in insertion order where the table has one.</summary>
    public async Task<List<Dictionary<string, object?>>> RowsAsync(string table, string orderBy = "1")
    {
        await using var c = await Db.OpenAsync();
        await using var command = Database.Command(c, null, $"SELECT * FROM {table} ORDER BY {orderBy};");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<Dictionary<string, object?>>();
        while (await reader.ReadAsync())
        {
            var row = new Dictionary<string, object?>();
            for (int i = 0; i < reader.FieldCount; i++) row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public async Task<long> CountAsync(string table)
    {
        await using var c = await Db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, null, $"SELECT COUNT(*) FROM {table};"));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_schema != null) await TestPostgres.DropSchemaAsync(_schema);
        if (_dataDir != null)
            try { Directory.Delete(_dataDir, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>Collects log lines as "Level Category: message", exceptions included.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> All
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>Waits until a line matches, for what the server does on its own after a request has ended.</summary>
    public async Task WaitForAsync(Func<string, bool> match)
    {
        // Only a guard against a hang: a line that never comes fails the test.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!All.Any(match))
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("No such log line came");
            await Task.Delay(10);
        }
    }

    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = $"{logLevel} {category}: {formatter(state, exception)}" + (exception == null ? "" : " " + exception);
            lock (owner._lines) owner._lines.Add(line);
        }
    }
}

/// <summary>
/// The PostgreSQL the tests run against, from BLOOMGUARD_TEST_POSTGRES. Unset, the PostgreSQL cases
/// show as skipped, so a plain `dotnet test` on a fresh machine passes; with BLOOMGUARD_REQUIRE_POSTGRES=1
/// (CI sets it) they fail instead, so CI never passes them silently.
/// </summary>
public static class TestPostgres
{
    public static string ConnectionString()
    {
        var cs = Environment.GetEnvironmentVariable("BLOOMGUARD_TEST_POSTGRES");
        if (!string.IsNullOrWhiteSpace(cs)) return cs;
        const string how = "Point BLOOMGUARD_TEST_POSTGRES at a PostgreSQL the tests may create schemas in " +
            "(e.g. \"Host=127.0.0.1;Port=5432;Username=me;Database=postgres\"; .ci/run starts one).";
        if (Environment.GetEnvironmentVariable("BLOOMGUARD_REQUIRE_POSTGRES") == "1")
            throw new InvalidOperationException("BLOOMGUARD_TEST_POSTGRES is not set, and BLOOMGUARD_REQUIRE_POSTGRES=1. " + how);
        Skip.If(true, "No PostgreSQL for the tests: the PostgreSQL cases are skipped. " + how);
        return "";
    }

    /// <returns>A connection string whose tables live in the new schema.</returns>
    public static async Task<string> CreateSchemaAsync(string schema)
    {
        var cs = ConnectionString();
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema};", c);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE;", c);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>Both databases for each case of a table.</summary>
public static class Backends
{
    public static readonly Backend[] All = [Backend.Sqlite, Backend.Postgres];

    public static TheoryData<Backend> Each => new(All);

    public static TheoryData<Backend, string> Times(IEnumerable<string> cases)
    {
        var data = new TheoryData<Backend, string>();
        foreach (var b in All) foreach (var c in cases) data.Add(b, c);
        return data;
    }
}
