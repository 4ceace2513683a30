using System.Threading.Channels;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Fire-and-forget posts: the main thread only drops a post into a bounded queue, and one background
/// task sends them one at a time, each with a timeout. When the queue is full the oldest post goes.
/// A server that stops answering is logged once when it starts and once when it answers again.
/// </summary>
public sealed class TelemetryQueue : IDisposable
{
    public const int DefaultCapacity = 256;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly Channel<HttpPost> _channel;
    private readonly IHttpSender _sender;
    private readonly DebugLog _log;
    private readonly TimeSpan _timeout;
    private readonly int _capacity;
    private readonly CancellationTokenSource _stop = new();
    private int _droppedInSpell;
    private long _dropped;
    // Only the drain task touches these.
    private bool _failing;
    private int _lostInOutage;

    /// <param name="log">Where the lines go; captured so lines from the drain task land in this game's log.</param>
    public TelemetryQueue(IHttpSender sender, DebugLog log, int capacity = DefaultCapacity, TimeSpan? timeout = null)
    {
        _sender = sender;
        _log = log;
        _capacity = capacity;
        _timeout = timeout ?? DefaultTimeout;
        _channel = Channel.CreateBounded<HttpPost>(
            new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            OnDropped);
        Completion = Task.Run(DrainAsync);
    }

    /// <summary>Ends when the queue has been completed and drained, or disposed.</summary>
    public Task Completion { get; }

    /// <summary>Posts waiting to be sent (the one being sent is not counted).</summary>
    public int Pending => _channel.Reader.Count;

    /// <summary>Posts dropped because the queue was full, over the queue's life.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues a post; never waits. False once the queue is completed.</summary>
    public bool Enqueue(HttpPost post) => _channel.Writer.TryWrite(post);

    /// <summary>No more posts; what is queued is still sent.</summary>
    public void Complete() => _channel.Writer.TryComplete();

    public void Dispose()
    {
        Complete();
        _stop.Cancel();
    }

    private void OnDropped(HttpPost post)
    {
        Interlocked.Increment(ref _dropped);
        if (Interlocked.Increment(ref _droppedInSpell) == 1)
            _log.Write(LogLevel.Info, $"Telemetry queue is full ({_capacity} posts waiting); the oldest are dropped until the server catches up.");
    }

    private async Task DrainAsync()
    {
        try
        {
            await foreach (var post in _channel.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                Note(post, await _sender.PostWithin(post, _timeout, _stop.Token).ConfigureAwait(false));
                if (_channel.Reader.Count == 0)
                {
                    int dropped = Interlocked.Exchange(ref _droppedInSpell, 0);
                    if (dropped > 0) _log.Write(LogLevel.Info, $"Telemetry queue caught up; {dropped} posts were dropped while it was full.");
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private void Note(HttpPost post, HttpAnswer answer)
    {
        if (!answer.Ok)
        {
            _lostInOutage++;
            if (_failing) return;
            _failing = true;
            // Unreachable is an expected state (offline); a refusal means a bad post or setting.
            var level = answer.Error != null ? LogLevel.Info : LogLevel.Error;
            _log.Write(level, $"Error : {answer.Problem} ({post.Url}); telemetry posts are lost until the server answers again.");
            return;
        }
        if (!_failing) return;
        _log.Write(LogLevel.Info, $"The telemetry server answers again; {_lostInOutage} posts were lost meanwhile.");
        _failing = false;
        _lostInOutage = 0;
    }
}
