using System.Collections.Concurrent;
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Services;

/// <summary>
/// A sender that records every post and answers with <see cref="Answer"/>. Holding, each post waits
/// until released (or its token is cancelled), as a server that never answers.
/// </summary>
internal sealed class RecordingSender(bool hold = false) : IHttpSender
{
    public readonly ConcurrentQueue<HttpPost> Posts = new();
    public readonly ConcurrentBag<int> Threads = new();
    public Func<HttpPost, HttpAnswer> Answer = _ => new HttpAnswer(200, "{\"ok\":true}", null);
    public readonly SemaphoreSlim Started = new(0);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _release.TrySetResult();

    public async Task<HttpAnswer> PostAsync(HttpPost post, CancellationToken cancel)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Posts.Enqueue(post);
        Started.Release();
        if (hold) await _release.Task.WaitAsync(cancel);
        return Answer(post);
    }
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> parameters)> Events = new();
    public readonly List<(string name, string value)> UserProperties = new();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add((name, parameters.ToDictionary(p => p.Name, p => p.Value)));

    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));
}

/// <summary>A game whose telemetry goes to a recording sender and whose analytics are recorded.</summary>
internal sealed class TelemetryGame : IDisposable
{
    public const string Server = "http://telemetry.test";
    public const string AppId = "0123456789abcdef01234567";
    public const string Marker = "http://marker.test/";

    public readonly RecordingSender Sender;
    public readonly RecordingAnalytics Analytics = new();
    public readonly GameHarness H;

    public TelemetryGame(string server = Server, string appId = AppId, bool start = true, string? dataDir = null, RecordingSender? sender = null)
    {
        Sender = sender ?? new RecordingSender();
        H = new GameHarness(dataDir: dataDir, platform: settings =>
        {
            settings.TelemetryServer = server;
            settings.ApplicationId = appId;
            return new PlatformServices { Settings = settings, Http = Sender, Analytics = Analytics };
        });
        H.Device.UniqueId = "device-1";
        H.Device.Model = "Model X";
        H.Device.Name = "machine-1";
        H.Device.AppVersion = "2.3.4";
        if (start) H.StartGame();
    }

    public TrackingController Trc => TrackingController.Instance;

    /// <summary>Queues a marker post: everything posted after it is what the test caused.</summary>
    public void Mark() => Trc.PostData("{}", Marker);

    /// <summary>Stops the queue once what is queued is sent, and returns the posts after the last marker.</summary>
    public List<HttpPost> PostsAfterMark()
    {
        var queue = Trc.Queue ?? throw new InvalidOperationException("telemetry is off");
        queue.Complete();
        Assert.True(queue.Completion.Wait(TimeSpan.FromSeconds(20)), "the telemetry queue never drained");
        var all = Sender.Posts.ToList();
        int mark = all.FindLastIndex(p => p.Url == Marker);
        return all.Skip(mark + 1).ToList();
    }

    /// <summary>(name, value) of each stage event posted.</summary>
    public static List<(string name, string value)> StageEvents(IEnumerable<HttpPost> posts) =>
        posts.Where(p => p.Url == Server + TrackingController.EventPath)
            .Select(p =>
            {
                using var doc = JsonDocument.Parse(p.Body);
                return (doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("value").GetString()!);
            })
            .ToList();

    /// <summary>Runs frames as the gift code checks' answers come back to the main thread, until none is waiting.</summary>
    public void AwaitGiftcodeAnswers()
    {
        while (Giftcode.Instance.Checking)
        {
            Assert.True(SpinWait.SpinUntil(() => H.Runtime.MainThread.Pending > 0, TimeSpan.FromSeconds(20)), "no answer came back to the main thread");
            H.Step();
        }
    }

    public void Dispose() => H.Dispose();
}
