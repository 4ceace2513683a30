using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

/// <summary>A remote-configuration service whose fetch the test finishes, in the state it chooses.</summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    private readonly object _gate = new();
    private readonly TaskCompletionSource _fetch = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _active = new();
    private Dictionary<string, string>? _fetched;
    private RemoteConfigInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public TimeSpan? CacheExpiration { get; private set; }
    public int FetchCount { get; private set; }
    public IReadOnlyDictionary<string, string> Defaults { get { lock (_gate) return _defaults; } }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        CacheExpiration = cacheExpiration;
        FetchCount++;
        return _fetch.Task;
    }

    public RemoteConfigInfo Info { get { lock (_gate) return _info; } }

    public bool Activate()
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public string GetString(string key)
    {
        lock (_gate) return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }

    public void Succeed(Dictionary<string, string> values, DateTime fetchTime)
    {
        lock (_gate)
        {
            _fetched = values;
            _info = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, fetchTime, DateTime.MinValue);
        }
        _fetch.SetResult();
    }

    /// <summary>Finishes the fetch with the given status; the task faults, is canceled or completes.</summary>
    public void Finish(LastFetchStatus status, FetchFailureReason reason, TaskStatus task, DateTime throttledEnd = default,
        Dictionary<string, string>? values = null)
    {
        lock (_gate)
        {
            _fetched = values;
            _info = new RemoteConfigInfo(status, reason, DateTime.MinValue, throttledEnd);
        }
        switch (task)
        {
            case TaskStatus.Faulted: _fetch.SetException(new InvalidOperationException("fetch failed")); break;
            case TaskStatus.Canceled: _fetch.SetCanceled(); break;
            default: _fetch.SetResult(); break;
        }
    }

    /// <summary>
    /// Waits (in real time, for a background continuation) until work is queued for the main thread,
    /// then runs a frame so it is done.
    /// </summary>
    public static void DeliverCompletion(GameHarness h)
    {
        Assert.True(SpinWait.SpinUntil(() => h.Runtime.MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the fetch completion never reached the main thread");
        h.Step();
    }
}
