using System.Text;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A push message: who sent it, its id, and its data pairs as sent (values are text).</summary>
public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// The push-messaging service. Its events may be raised on any thread; handlers hand them over to the
/// main thread themselves.
/// </summary>
public interface IPushMessaging
{
    event EventHandler<PushMessage>? MessageReceived;
    event EventHandler<string>? TokenReceived;
    void Start();
    void Stop();
}

/// <summary>No push service: nothing ever arrives.</summary>
public sealed class NoPushMessaging : IPushMessaging
{
    public event EventHandler<PushMessage>? MessageReceived { add { } remove { } }
    public event EventHandler<string>? TokenReceived { add { } remove { } }
    public void Start() { }
    public void Stop() { }
}

/// <summary>One event of a server-sent event stream.</summary>
public sealed record SseEvent(string Type, string Data, string Id);

/// <summary>
/// Reads a server-sent event stream as text arrives, in pieces of any size: lines end with LF, CRLF
/// or CR, a blank line ends an event, lines starting with ':' are comments, several data lines join
/// with LF, and an event without data is dropped.
/// </summary>
public sealed class SseParser
{
    private readonly StringBuilder _line = new();
    private readonly StringBuilder _data = new();
    private string _type = "";
    private bool _afterCr;

    /// <summary>The last id the stream gave; it carries over to later events and reconnections.</summary>
    public string LastEventId { get; private set; } = "";

    /// <summary>A new connection: anything half-read from the old one is dropped.</summary>
    public void Reset()
    {
        _line.Clear();
        _data.Clear();
        _type = "";
        _afterCr = false;
    }

    public List<SseEvent> Feed(ReadOnlySpan<char> text)
    {
        var events = new List<SseEvent>();
        foreach (char c in text)
        {
            if (_afterCr)
            {
                _afterCr = false;
                if (c == '\n') continue; // the second half of a CRLF that was split across reads
            }
            if (c == '\r' || c == '\n')
            {
                _afterCr = c == '\r';
                EndLine(events);
            }
            else _line.Append(c);
        }
        return events;
    }

    private void EndLine(List<SseEvent> events)
    {
        string line = _line.ToString();
        _line.Clear();
        if (line.Length == 0)
        {
            Dispatch(events);
            return;
        }
        if (line[0] == ':') return;
        int colon = line.IndexOf(':');
        string field = colon < 0 ? line : line[..colon];
        string value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event": _type = value; break;
            case "data": _data.Append(value).Append('\n'); break;
            case "id": if (!value.Contains('\0')) LastEventId = value; break;
        }
    }

    private void Dispatch(List<SseEvent> events)
    {
        if (_data.Length > 0)
        {
            string data = _data.ToString(0, _data.Length - 1);
            events.Add(new SseEvent(_type.Length == 0 ? "message" : _type, data, LastEventId));
        }
        _data.Clear();
        _type = "";
    }
}

/// <summary>
/// Push messages from our server's per-device event stream. The first event gives the device's push
/// token; each later "message" event carries a gift. The stream is kept open while the game runs and
/// opened again after a drop, waiting longer after each failed try (one log line per outage).
/// </summary>
public sealed class ServerPushStream : IPushMessaging, IDisposable
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);
    /// <summary>The server pings every 15 s; this much silence means the connection is dead.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(45);

    private readonly string _server;
    private readonly string _appId;
    private readonly string _deviceId;
    private readonly HttpMessageHandler? _handler;
    // Made when the stream first connects: a game with push messages off never loads the HTTP stack for it.
    private HttpClient? _client;
    private readonly Func<TimeSpan, CancellationToken, Task> _wait;
    private CancellationTokenSource? _stop;
    private Task? _running;

    public event EventHandler<PushMessage>? MessageReceived;
    public event EventHandler<string>? TokenReceived;

    public ServerPushStream(string server, string appId, string deviceId, HttpMessageHandler? handler = null,
        Func<TimeSpan, CancellationToken, Task>? wait = null)
    {
        _server = server.Trim().TrimEnd('/');
        _appId = appId.Trim();
        _deviceId = deviceId;
        _handler = handler;
        _wait = wait ?? Task.Delay;
    }

    public bool IsOn => _server.Length > 0 && _appId.Length > 0;

    private HttpClient Client => LazyInitializer.EnsureInitialized(ref _client, () =>
        // The stream stays open; silence is watched instead of a timeout.
        new HttpClient(_handler ?? new HttpClientHandler()) { Timeout = Timeout.InfiniteTimeSpan });

    private bool AddressIsHttp =>
        Uri.TryCreate(_server, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public string StreamAddress =>
        $"{_server}/api/push/stream?appId={Uri.EscapeDataString(_appId)}&deviceId={Uri.EscapeDataString(_deviceId)}";

    /// <summary>The task that keeps the stream; done once stopped (for tests).</summary>
    public Task Running => _running ?? Task.CompletedTask;

    public void Start()
    {
        if (_running != null) return;
        if (!IsOn)
        {
            Log.Info("Push messages are off: no server address or application id is set.");
            return;
        }
        if (!AddressIsHttp)
        {
            Log.Error($"Push messages are off: the server address \"{_server}\" is not an http(s) address.");
            return;
        }
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _running = Task.Run(() => KeepOpenAsync(token));
    }

    public void Stop() => _stop?.Cancel();

    public void Dispose()
    {
        Stop();
        _client?.Dispose();
    }

    /// <summary>The wait before the next try: doubled each time, at most a minute.</summary>
    public static TimeSpan NextRetry(TimeSpan last) => last <= TimeSpan.Zero ? FirstRetry : last * 2 > LongestRetry ? LongestRetry : last * 2;

    private async Task KeepOpenAsync(CancellationToken stop)
    {
        var parser = new SseParser();
        var retry = TimeSpan.Zero;
        bool outage = false;
        while (!stop.IsCancellationRequested)
        {
            string? problem;
            try
            {
                problem = await ReadStreamAsync(parser, stop, () =>
                {
                    retry = TimeSpan.Zero;
                    if (outage) Log.Info("Push stream connected again.");
                    outage = false;
                }).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                problem = e.Message;
            }
            if (problem != null && !outage)
            {
                outage = true;
                Log.Info($"Push stream unavailable ({problem}); trying again, less often the longer it lasts.");
            }
            retry = NextRetry(retry);
            try
            {
                await _wait(retry, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Reads one connection to its end; the reason it ended, or null when the server closed it cleanly.</summary>
    private async Task<string?> ReadStreamAsync(SseParser parser, CancellationToken stop, Action connected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, StreamAddress);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var answer = CancellationTokenSource.CreateLinkedTokenSource(stop);
        answer.CancelAfter(SilenceLimit); // a server that takes the connection and never answers
        HttpResponseMessage sent;
        try
        {
            sent = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return $"no answer within {SilenceLimit.TotalSeconds:0} s";
        }
        answer.CancelAfter(Timeout.Infinite);
        using var response = sent;
        if (!response.IsSuccessStatusCode) return $"HTTP {(int)response.StatusCode}";
        connected();
        parser.Reset();
        using var body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        using var reader = new StreamReader(body, Encoding.UTF8);
        var buffer = new char[4096];
        while (true)
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(stop);
            silence.CancelAfter(SilenceLimit);
            int n;
            try
            {
                n = await reader.ReadAsync(buffer.AsMemory(), silence.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return $"nothing heard for {SilenceLimit.TotalSeconds:0} s";
            }
            if (n == 0) return null;
            foreach (var e in parser.Feed(buffer.AsSpan(0, n))) Deliver(e);
        }
    }

    private void Deliver(SseEvent e)
    {
        switch (e.Type)
        {
            case "token":
                TokenReceived?.Invoke(this, e.Data.Trim());
                break;
            case "message":
                if (ParseMessage(e.Data, e.Id) is { } message) MessageReceived?.Invoke(this, message);
                break;
        }
    }

    /// <summary>The message's JSON: {"from": sender, "data": {key: text, ...}}; null (with a log line) when unreadable.</summary>
    public static PushMessage? ParseMessage(string json, string id)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            string from = root.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object) throw new JsonException("\"data\" is not an object");
                foreach (var p in d.EnumerateObject())
                    data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            return new PushMessage(from, id, data);
        }
        catch (JsonException e)
        {
            Log.Error($"Push message {id} could not be read ({e.Message}); it is skipped.");
            return null;
        }
    }
}
