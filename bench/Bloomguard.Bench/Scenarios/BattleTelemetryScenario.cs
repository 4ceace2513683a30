/*
 * Plays the same ten-minute battle in three fresh games that differ only in their telemetry
 * address, so the figures prefixed off., dead. and slow. can be compared directly.
 * BattleScenario.Measure takes the frame figures, and a capturing log then supplies counts of two
 * kinds of telemetry message. The slow server runs on pool threads in this same process; the
 * allocation figures leave its work out because FrameMeter reads the counter of the stepping
 * thread only.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// The battle with telemetry on, against a dead address and against a server that takes each request
/// and answers only after 10 s, beside the same battle with telemetry off: the posts must cost the
/// frame nothing measurable.
/// </summary>
public sealed class BattleTelemetryScenario : IBenchScenario
{
    private const string AppId = "0123456789abcdef01234567";

    public string Name => BattleSetup.Name + "_telemetry";

    public void Run(BenchReport report)
    {
        // The first game of a process also pays for compiling the game; none of the three should.
        using (var warm = new BenchGame())
        {
            // 60 * 600 frames of 1/60 s are 600 s of game time, as long as the measured part of
            // each battle.
            BattleSetup.Arrange();
            for (int i = 0; i < 60 * 600; i++) warm.Step();
        }
        Battle(report, "off.", "");
        // This stands for an outage only while nothing on the machine listens on that port.
        Battle(report, "dead.", "http://127.0.0.1:9");
        using var slow = new SlowServer(TimeSpan.FromSeconds(10));
        Battle(report, "slow.", slow.Url);
    }

    private static void Battle(BenchReport report, string prefix, string server)
    {
        // Created outside the game's using block, so its lines can be counted after the game has
        // quit, including those written while quitting.
        var log = new DebugLog(null, toStderr: false, capture: true);
        using (var game = new BenchGame(platform: s =>
        {
            s.TelemetryServer = server;
            s.ApplicationId = server.Length == 0 ? "" : AppId;
            return new PlatformServices { Settings = s, Http = new HttpClientSender() };
        }, log: log))
        {
            BattleScenario.Measure(game, report, prefix);
        }
        // Both counts match the start of the log text exactly, so rewording those messages turns
        // the figures to 0 without an error.
        report.Figure(prefix + "outage_log_lines", log.Lines.Count(l => l.StartsWith("Error : ", StringComparison.Ordinal)), "lines");
        report.Figure(prefix + "queue_full_log_lines", log.Lines.Count(l => l.StartsWith("Telemetry queue is full", StringComparison.Ordinal)), "lines");
    }

    /// <summary>Accepts connections on the loopback address and answers each request after a delay.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public SlowServer(TimeSpan delay)
        {
            // Port 0 lets the system pick a free port, which is known only once the listener has
            // started; Url must therefore be set after this.
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                    // Not awaited, so a client waiting out its delay does not hold up the next
                    // accept.
                    _ = Answer(client, delay);
                }
            });
        }

        public string Url { get; }

        private async Task Answer(TcpClient client, TimeSpan delay)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[16 * 1024];
                    _ = await stream.ReadAsync(buffer, _stop.Token);
                    await Task.Delay(delay, _stop.Token);
                    var body = "{\"ok\":true}";
                    // The length counts characters, which equals bytes only while the body is
                    // ASCII: 11 here.
                    var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                    await stream.WriteAsync(reply, _stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            // Cancelling ends the pending accept and any replies still in their delay.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
