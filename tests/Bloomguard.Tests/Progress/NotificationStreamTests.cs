/*
 * Checks the push client at three levels: the parser that turns stream text into events, the
 * parser that turns an event's JSON into a message, and the whole client against a real HTTP
 * listener on the loopback. The parser cases compare flattened strings. The end-to-end case runs a
 * scripted server beside the client, collects what both see in concurrent queues, and uses two
 * completion sources to decide when each side may finish. Log lines are read from a capturing
 * Runtime, which has to exist before the code under test logs anything.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Tests.Progress;

public class NotificationStreamTests
{
    /// <summary>
    /// Marker within a list of reads: the test calls Reset on the parser instead of feeding this
    /// text, so one row can put a reconnection between two reads.
    /// </summary>
    private const string Reset = "<reconnect>";

    /// <summary>
    /// Flattens an event so that expectations can be constants in InlineData; an event without an
    /// id leaves the middle empty, as in "token||chan-1".
    /// </summary>
    private static string Render(SseEvent e) => $"{e.Type}|{e.Id}|{e.Data}";

    /// <summary>Stream text as it arrives in reads (a reconnection in between drops what was half read).</summary>
    [Theory]
    [InlineData(new[] { "event: token\ndata: chan-1\n\n" }, new[] { "token||chan-1" })]
    [InlineData(new[] { "ev", "ent: mess", "age\nid: 7\nda", "ta: {\"a\":1}\n", "\n" }, new[] { "message|7|{\"a\":1}" })]
    [InlineData(new[] { ": ping\n\n: ping\nevent: token\ndata: x\n\n" }, new[] { "token||x" })]
    [InlineData(new[] { "data: one\ndata: two\n\n" }, new[] { "message||one\ntwo" })]
    [InlineData(new[] { "data: a\r", "\ndata: b\r", "\n\r", "\ndata: c\r\n\r\n" }, new[] { "message||a\nb", "message||c" })]
    [InlineData(new[] { "data: a\rdata: b\r\r" }, new[] { "message||a\nb" })]
    [InlineData(new[] { "data:x\n\ndata:  y\n\n" }, new[] { "message||x", "message|| y" })]
    [InlineData(new[] { "event: token\n\nevent: message\ndata: y\n\n" }, new[] { "message||y" })]
    [InlineData(new[] { "id: 5\ndata: a\n\ndata: b\n\n" }, new[] { "message|5|a", "message|5|b" })]
    [InlineData(new[] { "retry: 100\nfoo: bar\ndata: a\n\n" }, new[] { "message||a" })]
    [InlineData(new[] { "data: not finished\n" }, new string[0])]
    [InlineData(new[] { "event: message\nid: 3\ndata: {\"half\":\ndata: 1", Reset, "event: token\ndata: t\n\n" }, new[] { "token|3|t" })]
    [InlineData(new[] { "data: é", "ü\n\n" }, new[] { "message||éü" })]
    public void The_event_stream_parser_reads_events_however_the_text_is_split(string[] reads, string[] expected)
    {
        // One parser serves all reads of a row, since half lines, a CR waiting for its LF and the
        // last id have to carry over from one Feed to the next.
        var parser = new SseParser();
        var seen = new List<string>();
        foreach (var read in reads)
        {
            // Reset drops the half-read event but keeps the last id: in the row with id 3 the
            // message is lost, yet the token after it renders as "token|3|t".
            if (read == Reset) parser.Reset();
            else seen.AddRange(parser.Feed(read).Select(Render));
        }
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("{\"from\":\"srv\",\"data\":{\"GemQty\":\"5\",\"AngryBoostQty\":\"2\"}}", "srv", "AngryBoostQty=2,GemQty=5")]
    [InlineData("{\"from\":\"srv\",\"data\":{\"GemQty\":5}}", "srv", "GemQty=5")]
    [InlineData("{\"data\":{}}", "", "")]
    [InlineData("{\"from\":\"srv\"}", "srv", "")]
    public void A_message_event_gives_its_sender_and_data(string json, string from, string data)
    {
        // The id comes from the caller, not from the JSON. A missing sender gives an empty string,
        // missing data an empty set, and the number 5 reads the same as the text "5".
        var message = ServerPushStream.ParseMessage(json, "9");
        Assert.NotNull(message);
        Assert.Equal((from, "9"), (message.From, message.MessageId));
        // Sorted by ordinal key so that the result does not depend on the order in which the data
        // is enumerated.
        Assert.Equal(data, string.Join(",", message.Data.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    [Theory]
    [InlineData("{\"from\":\"srv\",\"data\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"data\":[\"GemQty\"]}")]
    [InlineData("")]
    public void An_unreadable_message_is_skipped_with_an_error_line(string json)
    {
        using var runtime = QuietRuntime();
        Assert.Null(ServerPushStream.ParseMessage(json, "9"));
        Assert.Single(runtime.Log.Errors);
    }

    [Theory]
    [InlineData("", "app", "Push messages are off: no server address or application id is set.", false)]
    [InlineData("http://127.0.0.1:1", " ", "Push messages are off: no server address or application id is set.", false)]
    [InlineData("127.0.0.1:5080", "app", "Push messages are off: the server address \"127.0.0.1:5080\" is not an http(s) address.", true)]
    public void Without_a_usable_server_address_or_app_id_the_stream_stays_off(string server, string app, string line, bool isError)
    {
        using var runtime = QuietRuntime();
        using var stream = new ServerPushStream(server, app, "dev");
        stream.Start();
        // Running is complete straight after Start, which shows that no background loop was left
        // going. A blank application id counts as unset, like an empty server address.
        Assert.True(stream.Running.IsCompleted);
        Assert.Equal(new[] { line }, runtime.Log.Lines);
        // Missing settings give an ordinary line, while an address that is set but malformed
        // counts as an error.
        Assert.Equal(isError ? 1 : 0, runtime.Log.Errors.Count);
    }

    /// <summary>
    /// The wait after a first failure is 1 s, since doubling 0 would stay at 0; after 32 s the
    /// doubled 64 is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(32, 60)]
    [InlineData(60, 60)]
    public void Each_failed_try_doubles_the_wait_up_to_a_minute(double lastSeconds, double nextSeconds) =>
        Assert.Equal(TimeSpan.FromSeconds(nextSeconds), ServerPushStream.NextRetry(TimeSpan.FromSeconds(lastSeconds)));

    /// <summary>
    /// A real HTTP stream on the loopback: a refused try, the token and a gift, the server closing the
    /// stream, two refused tries in a row, then a new stream with the next gift.
    /// </summary>
    [Fact]
    public async Task The_client_follows_the_servers_stream_across_a_drop_and_an_outage()
    {
        using var runtime = QuietRuntime();
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var requests = new ConcurrentQueue<string>();
        var finish = new TaskCompletionSource();
        // The reply depends on the connection number: 0, 2 and 3 are refused with 503, 1 sends the
        // token and message 11 and closes, and 4 sends message 12 and stays open.
        var server = Task.Run(async () =>
        {
            for (int connection = 0; ; connection++)
            {
                HttpListenerContext context;
                // Stopping or disposing the listener ends a pending wait with one of these
                // exceptions, so they are a normal way out of the loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                requests.Enqueue($"{context.Request.Url!.AbsolutePath}?{context.Request.Url.Query.TrimStart('?')} {context.Request.Headers["Accept"]}");
                var response = context.Response;
                if (connection is 0 or 2 or 3)
                {
                    response.StatusCode = 503;
                    response.Close();
                    continue;
                }
                response.ContentType = "text/event-stream";
                // Chunked sending needs no length in advance, so each flushed piece can reach the
                // client while the response is still open.
                response.SendChunked = true;
                var output = response.OutputStream;
                async Task Send(string text)
                {
                    await output.WriteAsync(Encoding.UTF8.GetBytes(text));
                    await output.FlushAsync();
                }
                if (connection == 1)
                {
                    await Send("event: token\ndata: chan-42\n\n: ping\n\n");
                    // The text is cut inside the key "GemQty", so the client has to join two
                    // writes before it can read the message.
                    await Send("event: message\nid: 11\ndata: {\"from\":\"srv\",\"data\":{\"GemQ");
                    await Send("ty\":\"5\"}}\n\n");
                    response.Close();
                    continue;
                }
                await Send("event: message\nid: 12\ndata: {\"from\":\"srv\",\"data\":{\"AngryBoostQty\":\"2\"}}\n\n");
                // Keeps the last stream open until the client has been stopped; closing it earlier
                // would send the client into another retry and add a fifth wait.
                await finish.Task;
                response.Abort();
                return;
            }
        });

        // Four waits are expected: 1 s after the first refusal, 1 s again after the opened stream
        // closes, then 2 s and 4 s after the two refusals in a row.
        var waits = new ConcurrentQueue<TimeSpan>();
        // The injected wait records the delay and returns at once, so the test checks the 8 s of
        // back-off without sitting through them.
        using var stream = new ServerPushStream($"http://127.0.0.1:{port}/", "app 1", "dev/1", wait: (t, _) =>
        {
            waits.Enqueue(t);
            return Task.CompletedTask;
        });
        var seen = new ConcurrentQueue<string>();
        var gotAll = new TaskCompletionSource();
        void Saw(string what)
        {
            seen.Enqueue(what);
            if (seen.Count == 3) gotAll.TrySetResult();
        }
        stream.TokenReceived += (_, token) => Saw("token " + token);
        stream.MessageReceived += (_, m) => Saw($"message {m.MessageId} from {m.From}: " + string.Join(",", m.Data.Select(p => p.Key + "=" + p.Value)));
        stream.Start();

        await gotAll.Task.WaitAsync(TimeSpan.FromSeconds(30)); // a hang guard only
        // The order matters: the client stops first so that it does not reconnect, then the server
        // may drop the open stream, and only then are the client loop and the listener waited out.
        stream.Stop();
        finish.SetResult();
        await stream.Running.WaitAsync(TimeSpan.FromSeconds(30));
        listener.Stop();
        await server.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(new[] { "token chan-42", "message 11 from srv: GemQty=5", "message 12 from srv: AngryBoostQty=2" }, seen);
        // A stream that opened starts the waiting over; each outage is said once, and its end.
        Assert.Equal(new[] { 1.0, 1.0, 2.0, 4.0 }, waits.Select(w => w.TotalSeconds));
        // The ids are escaped in the query: the space becomes %20 and the slash %2F. The slash at
        // the end of the server address does not double the one before "api".
        Assert.All(requests, r => Assert.Equal("/api/push/stream?appId=app%201&deviceId=dev%2F1 text/event-stream", r));
        Assert.Equal(5, requests.Count);
        // Three refusals make two outages, since the second and third of them follow each other
        // without an opened stream between.
        Assert.Equal(2, runtime.Log.Lines.Count(l => l.StartsWith("Push stream unavailable (HTTP 503)", StringComparison.Ordinal)));
        Assert.Equal(2, runtime.Log.Lines.Count(l => l == "Push stream connected again."));
        Assert.Empty(runtime.Log.Errors);
    }

    private static Runtime QuietRuntime() => new(new RuntimeOptions { Log = new DebugLog(null, toStderr: false, capture: true) });

    /// <summary>
    /// Port 0 lets the system pick a free port, needed here because the listener's prefix must name
    /// a number. The probe is stopped before returning so that the listener can bind to it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
