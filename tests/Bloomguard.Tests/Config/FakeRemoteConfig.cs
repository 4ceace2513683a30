using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

/// <summary>A remote-configuration service whose fetch the test finishes, in the state it chooses.</summary>
public sealed class FakeRemoteConfig : RemoteConfigServiceBase
{
    private readonly TaskCompletionSource _fetch = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TimeSpan? CacheExpiration { get; private set; }
    public int FetchCount { get; private set; }

    public override Task FetchAsync(TimeSpan cacheExpiration)
    {
        CacheExpiration = cacheExpiration;
        FetchCount++;
        return _fetch.Task;
    }

    public void Succeed(Dictionary<string, string> values, DateTime fetchTime)
    {
        Fetched(new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, fetchTime, DateTime.MinValue), values);
        _fetch.SetResult();
    }

    /// <summary>Finishes the fetch with the given status; the task faults, is canceled or completes.</summary>
    public void Finish(LastFetchStatus status, FetchFailureReason reason, TaskStatus task, DateTime throttledEnd = default,
        Dictionary<string, string>? values = null)
    {
        Fetched(new RemoteConfigInfo(status, reason, DateTime.MinValue, throttledEnd), values);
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
