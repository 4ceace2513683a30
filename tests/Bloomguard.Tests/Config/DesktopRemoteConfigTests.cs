/*
 * Checks DesktopRemoteConfig on its own, against temporary files and a one-request loopback HTTP
 * server, and then inside a game run by GameHarness. The direct tests keep one order: construct
 * the service, register defaults if needed, await FetchAsync, then call Activate, because fetched
 * values show through GetString only after activation. The game tests step frames until
 * GamePlayResource reports its data loaded, then read the outcome from that singleton and from the
 * harness log. Files and directories get a fresh GUID in their names, so tests do not meet each
 * other's data.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

public class DesktopRemoteConfigTests
{
    /// <summary>
    /// Nothing here advances this clock, so a fetch time can be compared with Clock.Now for exact
    /// equality.
    /// </summary>
    private static readonly ManualClock Clock = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1)));

    /// <summary>
    /// The caller owns the returned file and has to delete it, which the tests do in a finally
    /// block.
    /// </summary>
    private static string TempFile(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "bloomguard-rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void No_source_fails_at_once_and_leaves_the_defaults_in_force()
    {
        var rc = new DesktopRemoteConfig("", Clock);
        rc.SetDefaults(new Dictionary<string, string> { ["AdsConfig"] = "{}" });
        // The task is inspected without awaiting it, so the failure has to arrive as an already
        // faulted task. An exception thrown straight out of FetchAsync would end the test on this
        // line.
        var task = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(task.IsFaulted);
        Assert.False(rc.HasSource);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
        Assert.False(rc.Activate());
        Assert.Equal("{}", rc.GetString("AdsConfig"));
        // A key with neither a fetched value nor a default reads as an empty string, not as null
        // or an exception.
        Assert.Equal("", rc.GetString("MapData"));
    }

    [Fact]
    public async Task A_file_source_gives_text_values_and_raw_json_values_after_activation()
    {
        // The three values take different routes: AdsConfig is a JSON string and comes back
        // unescaped, while the array and the number come back as their raw JSON text, inner
        // spacing included.
        var path = TempFile("""{"AdsConfig": "{\"MaxAdsShow\": 5}", "StageData": [{"WaveData": [1, 2]}], "LogEvent": 1}""");
        try
        {
            var rc = new DesktopRemoteConfig(path, Clock);
            // AdsConfig is in the file too, so its default has to give way on activation;
            // BoosterConfig is not, so its default has to survive it.
            rc.SetDefaults(new Dictionary<string, string> { ["AdsConfig"] = "default", ["BoosterConfig"] = "booster" });
            await rc.FetchAsync(TimeSpan.Zero);
            Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
            Assert.Equal(Clock.Now, rc.Info.FetchTime);
            Assert.Equal("default", rc.GetString("AdsConfig")); // fetched, not yet active
            Assert.True(rc.Activate());
            Assert.Equal("{\"MaxAdsShow\": 5}", rc.GetString("AdsConfig"));
            Assert.Equal("""[{"WaveData": [1, 2]}]""", rc.GetString("StageData"));
            Assert.Equal("1", rc.GetString("LogEvent"));
            Assert.Equal("booster", rc.GetString("BoosterConfig"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{broken")]
    [InlineData(null)]
    public async Task An_unreadable_source_is_a_failed_fetch(string? content)
    {
        // Null content stands for a missing file: the path is made up but nothing is written
        // there. The other two cases are valid JSON that is not an object, and text that is not
        // JSON.
        var path = content == null ? Path.Combine(Path.GetTempPath(), "bloomguard-missing-" + Guid.NewGuid().ToString("N")) : TempFile(content);
        try
        {
            var rc = new DesktopRemoteConfig(path, Clock);
            // ThrowsAnyAsync also accepts derived types, so the three cases need not fail with the
            // same exception.
            await Assert.ThrowsAnyAsync<Exception>(() => rc.FetchAsync(TimeSpan.Zero));
            Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason));
            Assert.False(rc.Activate());
        }
        finally
        {
            if (content != null) File.Delete(path);
        }
    }

    /// <summary>A one-request HTTP server on the loopback interface.</summary>
    private static (string Url, Task Served) ServeOnce(int status, string body)
    {
        // Port 0 lets the system pick a free port. The real number can be read from LocalEndpoint
        // only after Start, which is why the URL is built last.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config";
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                // A read may end anywhere, even inside the blank line that closes the headers, so
                // the whole text gathered so far is searched. A read of 0 bytes means the client
                // has closed the connection.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var payload = Encoding.UTF8.GetBytes(body);
                // Content-Length has to count the encoded bytes, not the characters of the body,
                // or the client would cut the reply short or wait for more.
                var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(payload);
            }
            finally
            {
                // The listener closes after its single connection, even when serving fails, so a
                // second request would find nobody listening.
                listener.Stop();
            }
        });
        return (url, served);
    }

    [Fact]
    public async Task An_http_source_is_fetched_with_one_get()
    {
        var (url, served) = ServeOnce(200, """{"LogEvent": "1"}""");
        var rc = new DesktopRemoteConfig(url, Clock);
        await rc.FetchAsync(TimeSpan.Zero);
        // Awaiting the server task rethrows a failure on its side, which would otherwise go
        // unseen.
        await served;
        Assert.True(rc.Activate());
        Assert.Equal("1", rc.GetString("LogEvent"));
    }

    [Fact]
    public async Task An_http_error_status_is_a_failed_fetch()
    {
        // The body is a valid empty document, so the status code alone has to make the fetch fail.
        var (url, served) = ServeOnce(503, "{}");
        var rc = new DesktopRemoteConfig(url, Clock);
        await Assert.ThrowsAsync<HttpRequestException>(() => rc.FetchAsync(TimeSpan.Zero));
        await served;
        Assert.Equal(LastFetchStatus.Failure, rc.Info.LastFetchStatus);
    }

    [Fact]
    public void The_game_reads_a_configured_file_through_the_settings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "remote.json"), """{"BoosterConfig": {"AngryTime": 45}, "LogEvent": "1"}""");
            // The source is a bare file name; it can be found only because the service is also
            // given dir to resolve it against.
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), """{"remoteConfigSource": "remote.json"}""");
            using var h = new GameHarness(dataDir: dir,
                platform: s => new PlatformServices { Settings = s, RemoteConfig = new DesktopRemoteConfig(s.RemoteConfigSource, null, dir) });
            h.Step();
            FakeRemoteConfig.DeliverCompletion(h); // dependency check → fetch starts
            // The fetch ends on another thread and queues its continuation for the main thread, so
            // a frame is stepped whenever work is pending. The limit is ten seconds of real time.
            Assert.True(SpinWait.SpinUntil(() => { if (h.Runtime.MainThread.Pending > 0) h.Step(); return GamePlayResource.Instance.DataLoaded; }, TimeSpan.FromSeconds(10)));
            Assert.True(h.Log.Contains("Fetch completed successfully!"));
            Assert.Equal(45, GamePlayResource.Instance.BoosterConfig.AngryTime);
            Assert.True(GamePlayResource.Instance.LogEvent);
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before its data
            // directory is deleted.
            Directory.Delete(dir, true);
        }
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Steps until the configuration is in place (a background fetch may take real time).</summary>
    private static void RunUntilLoaded(GameHarness h)
    {
        h.Step();
        FakeRemoteConfig.DeliverCompletion(h); // dependency check → fetch starts
        Assert.True(SpinWait.SpinUntil(() => { if (h.Runtime.MainThread.Pending > 0) h.Step(); return GamePlayResource.Instance.DataLoaded; }, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_desktop_host_reads_the_source_named_in_the_settings()
    {
        var dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "remote.json"), """{"BoosterConfig": {"AngryTime": 45}}""");
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), """{"remoteConfigSource": "remote.json"}""");
            // The platform services come from the desktop host's own factory here, so its wiring
            // of the setting to the service is tested as well.
            using var h = new GameHarness(dataDir: dir, platform: Bloomguard.Desktop.DesktopHost.Platform(dir, new SilentAudio()));
            RunUntilLoaded(h);
            Assert.True(h.Log.Contains("Fetch completed successfully!"));
            Assert.Equal(45, GamePlayResource.Instance.BoosterConfig.AngryTime);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_start_without_a_source_says_so_as_information_and_logs_no_error()
    {
        using var h = new GameHarness(platform: s => new PlatformServices { Settings = s, RemoteConfig = new DesktopRemoteConfig(s.RemoteConfigSource) });
        h.StartGame();

        // The fetch still faults without a source, but the game has to treat that as a normal
        // start, so the usual failure lines must be absent.
        Assert.Empty(h.Log.Errors);
        Assert.True(h.Log.Contains("No remote configuration source is set"));
        Assert.False(h.Log.Contains("Fetch encountered an error."));
        Assert.False(h.Log.Contains("Fetch failed for unknown reason"));
        Assert.True(GamePlayResource.Instance.HasPlantTable);
    }

    [Fact]
    public void A_source_that_never_answers_gives_up_and_says_it_timed_out()
    {
        // Takes the connection and never answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // No accept call follows. The system completes the connection from the listen backlog, so
        // the client connects, sends its request and waits for a reply until its 200 ms run out.
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config";
        var dir = TempDir();
        try
        {
            using var h = new GameHarness(dataDir: dir, platform: s => new PlatformServices
            {
                Settings = s,
                RemoteConfig = new DesktopRemoteConfig(url, null, dir, TimeSpan.FromMilliseconds(200)),
            });
            RunUntilLoaded(h);

            Assert.True(h.Log.Contains("did not answer within 0.2 s"), string.Join("\n", h.Log.Lines));
            // .NET commonly surfaces a timeout as a cancellation, so this guards against the game
            // reporting it as one; the service has to record a failure with reason Error.
            Assert.False(h.Log.Contains("Fetch canceled."));
            Assert.Equal(FetchFailureReason.Error, PlatformServices.Current.RemoteConfig.Info.LastFetchFailureReason);
        }
        finally
        {
            listener.Stop();
            Directory.Delete(dir, true);
        }
    }
}
