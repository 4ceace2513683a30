using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Bloomguard.Server;
using Bloomguard.Server.Data;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// The game server under 64 concurrent loopback clients: stored telemetry events per second and
/// their 99th-percentile latency beside the same server's no-op endpoint, on SQLite and (when
/// BLOOMGUARD_TEST_POSTGRES is set) on PostgreSQL; then a count of events acknowledged but not stored.
/// </summary>
public sealed class ServerScenario : IBenchScenario
{
    private const int Clients = 64;
    private const string AppId = "0123456789abcdef01234567";
    // The two loads take turns in short stretches, so that both meet the same machine: on a
    // shared machine the load of other work changes from second to second.
    private const int Rounds = 5;
    private static readonly TimeSpan Stretch = TimeSpan.FromSeconds(1);

    public string Name => "server";

    public void Run(BenchReport report)
    {
        RunOn("sqlite", null, report).GetAwaiter().GetResult();
        var postgres = Environment.GetEnvironmentVariable("BLOOMGUARD_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres)) Console.WriteLine("server: PostgreSQL not measured (BLOOMGUARD_TEST_POSTGRES is not set)");
        else RunOn("postgres", postgres, report).GetAwaiter().GetResult();
    }

    private static async Task RunOn(string name, string? postgres, BenchReport report)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bloomguard-bench-server-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        string connectionString = "";
        if (postgres != null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(postgres, $"CREATE SCHEMA {schema};");
            connectionString = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
        }
        var settings = new Dictionary<string, string?>
        {
            ["Server:AppIds:0"] = AppId,
            ["Server:DataDir"] = dataDir,
            ["ConnectionStrings:Postgres"] = connectionString,
            ["Server:RateLimit:DevicePermits"] = "100000000",
        };
        using var server = StartServer(settings, out var address);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = address };
            await WaitUntilServingAsync(http, server);

            var acknowledged = new ConcurrentBag<string>();
            // A JSON text as the game sends it, built without a serialiser as the game's is not
            // under test; only the value differs between events, so the rest is made once per client.
            var bodyStart = Enumerable.Range(0, Clients).Select(client =>
                $"{{\"appId\":\"{AppId}\",\"deviceId\":\"bench-device-{client}\",\"version\":\"1.0\",\"os\":\"2\"," +
                "\"deviceName\":\"bench\",\"facebookId\":\"null\",\"firebaseId\":\"null\",\"name\":\"stage1\",\"value\":\"").ToArray();
            long sequence = 0;
            Func<int, int, Task> postEvent = async (client, _) =>
            {
                // Unique over the whole run, so that every acknowledged event can be looked for.
                var value = "e" + Interlocked.Increment(ref sequence).ToString(CultureInfo.InvariantCulture);
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(bodyStart[client] + value + "\"}"));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await http.PostAsync("/api/user/event", content);
                if (response.IsSuccessStatusCode) acknowledged.Add(value);
            };
            Func<int, int, Task> getHealth = async (_, _) =>
            {
                using var response = await http.GetAsync("/api/health");
                response.EnsureSuccessStatusCode();
            };

            await LoadAsync(postEvent, new Meter(), server);
            await LoadAsync(getHealth, new Meter(), server);
            var events = new Meter();
            var noop = new Meter();
            for (int round = 0; round < Rounds; round++)
            {
                await LoadAsync(postEvent, events, server);
                await LoadAsync(getHealth, noop, server);
            }

            report.Figure($"{name}_events_stored", events.PerSecond, "events/s");
            report.Figure($"{name}_event_p99", events.P99Millis, "ms");
            report.Figure($"{name}_noop", noop.PerSecond, "requests/s");
            report.Figure($"{name}_noop_p99", noop.P99Millis, "ms");
            report.Figure($"{name}_stored_vs_noop", 100 * events.PerSecond / noop.PerSecond, "%");
            // The server's own processor time per answer, which the machine's other load moves less than the rates.
            report.Figure($"{name}_event_server_cpu", events.CpuMicrosPerRequest, "us");
            report.Figure($"{name}_noop_server_cpu", noop.CpuMicrosPerRequest, "us");

            using var db = Database.For(ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(settings).Build()));
            var stored = await StoredValuesAsync(db);
            report.Figure($"{name}_rows", stored.Count, "rows");
            report.Figure($"{name}_acknowledged_missing", acknowledged.Count(v => !stored.Contains(v)), "events");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            if (schema != null) await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE;");
            try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// The server in a process of its own, as it is deployed: its own runtime settings (server
    /// garbage collector, thread pool) rather than this benchmark's, and the clients' work apart from its own.
    /// </summary>
    private static Process StartServer(Dictionary<string, string?> settings, out Uri address)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        address = new Uri($"http://127.0.0.1:{port}");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bloomguard.Server.exe" : "Bloomguard.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--urls", address.ToString(), "--Logging:LogLevel:Default=Warning" }) start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--{key}={value}");
        var server = Process.Start(start) ?? throw new InvalidOperationException("The server did not start");
        // Read its output so that a full pipe never stops it; only failures are worth showing.
        server.OutputDataReceived += (_, e) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    private static async Task WaitUntilServingAsync(HttpClient http, Process server)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (server.HasExited) throw new InvalidOperationException($"The server stopped with code {server.ExitCode}");
            try
            {
                using var response = await http.GetAsync("/api/health");
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60)) { }
            await Task.Delay(50);
        }
    }

    /// <summary>Requests answered and their latencies over every stretch of one kind of load.</summary>
    private sealed class Meter
    {
        public readonly ConcurrentBag<double> Latencies = new();
        public TimeSpan Elapsed;
        /// <summary>The server process's processor time (all its threads, user and kernel) over the stretches.</summary>
        public TimeSpan ServerCpu;

        public double PerSecond => Latencies.Count / Elapsed.TotalSeconds;
        public double CpuMicrosPerRequest => Latencies.IsEmpty ? 0 : ServerCpu.TotalMicroseconds / Latencies.Count;

        public double P99Millis
        {
            get
            {
                var sorted = Latencies.Order().ToArray();
                return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            }
        }
    }

    /// <summary>Every client sends one request after another for one stretch.</summary>
    private static async Task LoadAsync(Func<int, int, Task> send, Meter meter, Process server)
    {
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            for (int n = 0; clock.Elapsed < Stretch; n++)
            {
                long start = Stopwatch.GetTimestamp();
                await send(client, n);
                meter.Latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        meter.Elapsed += clock.Elapsed;
        server.Refresh();
        meter.ServerCpu += server.TotalProcessorTime - cpuBefore;
    }

    private static async Task<HashSet<string>> StoredValuesAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null, "SELECT value FROM events;");
        await using var reader = await command.ExecuteReaderAsync();
        var values = new HashSet<string>();
        while (await reader.ReadAsync()) values.Add(reader.GetString(0));
        return values;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }
}
