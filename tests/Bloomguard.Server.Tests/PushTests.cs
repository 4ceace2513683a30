/*
 * Checks push messages from the command line to a device's event stream. PushAsync queues a
 * message by running the push verb in process and returns its id; EventStream opens the HTTP
 * stream and reads one event at a time; Message builds the exact text expected. The first event of
 * a stream is the token, so a test reads it with TokenAsync before it waits for messages with
 * NextAsync. The remaining tests check that bad stream requests and bad push commands are refused
 * and store nothing.
 */
using System.Net;

namespace Bloomguard.Server.Tests;

public class PushTests
{
    /// <summary>One device's open event stream, read event by event.</summary>
    private sealed class EventStream : IAsyncDisposable
    {
        private readonly HttpResponseMessage _response;
        /// <summary>
        /// One reader serves the whole stream, because it may already have buffered the start of
        /// the next event; a second reader would lose that part.
        /// </summary>
        private readonly StreamReader _reader;

        private EventStream(HttpResponseMessage response, StreamReader reader)
        {
            _response = response;
            _reader = reader;
        }

        /// <summary>
        /// Returns once the headers are in. By default SendAsync waits for the whole body, which
        /// does not end while the stream is open. The device id goes into the query unescaped, so
        /// callers pass plain ids.
        /// </summary>
        public static async Task<EventStream> OpenAsync(TestServer server, string device)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, $"/api/push/stream?appId={TestServer.AppId}&deviceId={device}");
            var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
            return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
        }

        /// <summary>The next event as its "field: value" lines; comments are skipped.</summary>
        public async Task<string> NextAsync()
        {
            // Only a guard against a hang: an event that never comes fails the test.
            using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var lines = new List<string>();
            while (true)
            {
                // A null line means the server ended the stream. It becomes an exception of its
                // own kind, so a test can tell an ended stream from one that stays silent until
                // the time limit.
                var line = await _reader.ReadLineAsync(giveUp.Token) ?? throw new EndOfStreamException("The stream ended");
                if (line.StartsWith(':')) continue;
                // A blank line closes an event. Blank lines before the first field, such as one
                // after a skipped comment, do not count as an event.
                if (line.Length == 0 && lines.Count > 0) return string.Join("\n", lines);
                if (line.Length > 0) lines.Add(line);
            }
        }

        /// <summary>
        /// Call it first and once per stream: it takes the next event and fails if that is not the
        /// token. Returns the text after "data: ".
        /// </summary>
        public async Task<string> TokenAsync()
        {
            var first = await NextAsync();
            Assert.StartsWith("event: token\ndata: ", first);
            return first["event: token\ndata: ".Length..];
        }

        /// <summary>
        /// Disposing the response gives up the connection, which is how the server learns that the
        /// device has gone. That happens some time after this call returns.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            _reader.Dispose();
            _response.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The id is the second word of what the verb prints, so output of the form "word 17 ..." gives
    /// 17. A change to that wording breaks the tests here.
    /// </summary>
    private static async Task<long> PushAsync(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, await CommandLine.RunAsync(["push", .. args], server.Configuration, server.Clock, output, TextWriter.Null));
        return long.Parse(output.ToString().Split(' ')[1]);
    }

    /// <summary>
    /// The data is put in as raw JSON. Id 7 with {"GemQty":"5"} gives the lines "event: message",
    /// "id: 7" and a data line whose sender is "server", the name expected when a push has no
    /// --from.
    /// </summary>
    private static string Message(long id, string data, string from = "server") => $"event: message\nid: {id}\ndata: {{\"from\":\"{from}\",\"data\":{data}}}";

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task The_first_event_is_the_devices_own_channel_id_which_it_keeps(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        string first, again, other;
        await using (var stream = await EventStream.OpenAsync(server, "device-1")) first = await stream.TokenAsync();
        await using (var stream = await EventStream.OpenAsync(server, "device-1")) again = await stream.TokenAsync();
        await using (var stream = await EventStream.OpenAsync(server, "device-2")) other = await stream.TokenAsync();

        // Fixes the form of the id: 32 lowercase hex digits and nothing else.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_message_sent_while_the_stream_is_open_arrives_with_its_data_as_strings(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await using var stream = await EventStream.OpenAsync(server, "device-1");
        await stream.TokenAsync();

        var id = await PushAsync(server, "--device", "device-1", "--GemQty", "5", "--AngryBoostQty", "2", "--from", "Gardener");

        // The quantities come back as strings and with AngryBoostQty first, although GemQty was
        // given first on the command line.
        Assert.Equal(Message(id, "{\"AngryBoostQty\":\"2\",\"GemQty\":\"5\"}", from: "Gardener"), await stream.NextAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Messages_wait_for_a_device_that_is_away_and_go_to_it_only(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await using (var stream = await EventStream.OpenAsync(server, "device-1")) await stream.TokenAsync();
        // Away means the server has seen the stream end; until then the stream may still take messages.
        await server.Log.WaitForAsync(l => l.Contains("of device device-1 closed"));
        // Queued before the message for device-1, so if it went to the wrong device it would
        // arrive first and fail the comparison below.
        await PushAsync(server, "--device", "device-2", "--GemQty", "1");
        var mine = await PushAsync(server, "--device", "device-1", "--FastGenQty", "3");

        await using var back = await EventStream.OpenAsync(server, "device-1");
        await back.TokenAsync();

        Assert.Equal(Message(mine, "{\"FastGenQty\":\"3\"}"), await back.NextAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_message_is_delivered_once_per_device_by_its_newest_stream_on_any_server_process(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await using var other = await server.StartAnotherAsync();
        // Pushed before device-1 has ever opened a stream, so the message must also wait for a
        // device the server does not know yet.
        var first = await PushAsync(server, "--device", "device-1", "--GemQty", "5");
        // The old stream stays open, as one whose connection died without the server noticing.
        await using var old = await EventStream.OpenAsync(server, "device-1");
        await old.TokenAsync();
        Assert.Equal(Message(first, "{\"GemQty\":\"5\"}"), await old.NextAsync());

        await using var elsewhere = await EventStream.OpenAsync(other, "device-1");
        await elsewhere.TokenAsync();
        var second = await PushAsync(server, "--device", "device-1", "--AutoMergeQty", "1");

        // The next event here must be the second message; a repeat of the first, already delivered
        // to the old stream, would come before it.
        Assert.Equal(Message(second, "{\"AutoMergeQty\":\"1\"}"), await elsewhere.NextAsync());
        // The old stream must end without another event. A second copy of the message would make
        // NextAsync return instead of throw, and a stream left open would run into the time limit,
        // which is a different exception.
        await Assert.ThrowsAsync<EndOfStreamException>(old.NextAsync);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task A_message_to_all_reaches_every_known_device_but_not_one_that_joins_later(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await using var one = await EventStream.OpenAsync(server, "device-1");
        await using var two = await EventStream.OpenAsync(server, "device-2");
        await one.TokenAsync();
        await two.TokenAsync();
        // The clock stands still unless moved. A minute on each side of the push puts the first
        // two devices clearly before the message and device-3 clearly after it.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var all = await PushAsync(server, "--all", "--DoubleRichQty", "4");

        Assert.Equal(Message(all, "{\"DoubleRichQty\":\"4\"}"), await one.NextAsync());
        Assert.Equal(Message(all, "{\"DoubleRichQty\":\"4\"}"), await two.NextAsync());

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await using var late = await EventStream.OpenAsync(server, "device-3");
        await late.TokenAsync();
        // Proves an absence without waiting for it: had the message to all been meant for device-3
        // too, it would arrive before this one.
        var own = await PushAsync(server, "--device", "device-3", "--GemQty", "2");
        Assert.Equal(Message(own, "{\"GemQty\":\"2\"}"), await late.NextAsync());
    }

    /// <summary>
    /// Each backend gets four queries: no device, no app id, an empty device and an unknown app id.
    /// The first three are bad requests with 400; the last is well formed and gets 403.
    /// </summary>
    public static TheoryData<Backend, string, HttpStatusCode> BadStreams()
    {
        var data = new TheoryData<Backend, string, HttpStatusCode>();
        foreach (var b in Backends.All)
        {
            data.Add(b, $"?appId={TestServer.AppId}", HttpStatusCode.BadRequest);
            data.Add(b, "?deviceId=device-1", HttpStatusCode.BadRequest);
            data.Add(b, $"?appId={TestServer.AppId}&deviceId=", HttpStatusCode.BadRequest);
            data.Add(b, "?appId=ffffffffffffffffffffffff&deviceId=device-1", HttpStatusCode.Forbidden);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(BadStreams))]
    public async Task A_stream_without_a_known_app_and_a_device_is_refused(Backend backend, string query, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(backend);

        var response = await server.SendAsync(HttpMethod.Get, "/api/push/stream" + query);

        Assert.Equal(status, response.StatusCode);
        Assert.Contains("\"error\":", await response.Content.ReadAsStringAsync());
        // A refused request must not leave a channel behind, since a message to all goes to every
        // device known by then.
        Assert.Equal(0, await server.CountAsync("push_channels"));
    }

    /// <summary>
    /// Each row holds the arguments after "push" and a part of the expected error. The target must
    /// be exactly one of --device and --all, option names are case-sensitive, and a quantity with a
    /// minus sign is refused like one that is no number.
    /// </summary>
    public static TheoryData<string[], string> RefusedPushes => new()
    {
        { ["--GemQty", "5"], "either --device" },
        { ["--device", "d", "--all", "--GemQty", "5"], "either --device" },
        { ["--device", "d"], "at least one of" },
        { ["--device", "d", "--GemQty", "five"], "--GemQty wants a whole number" },
        { ["--device", "d", "--GemQty", "-5"], "--GemQty wants a whole number" },
        { ["--device", "d", "--gemqty", "5"], "Unknown option --gemqty" },
        { ["--device", "", "--GemQty", "5"], "--device needs a device id" },
    };

    [Theory]
    [MemberData(nameof(RefusedPushes))]
    public async Task A_wrong_push_command_says_why_and_queues_nothing(string[] args, string errorHas)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var errors = new StringWriter();

        int exit = await CommandLine.RunAsync(["push", .. args], server.Configuration, server.Clock, TextWriter.Null, errors);

        // Exit code 2 marks a command that was refused, against 0 for one that was carried out.
        Assert.Equal(2, exit);
        Assert.Contains(errorHas, errors.ToString());
        Assert.Equal(0, await server.CountAsync("push_messages"));
    }
}
