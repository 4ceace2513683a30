using System.Globalization;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the service knows about its last fetch.</summary>
public readonly record struct RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime);

/// <summary>
/// Key → JSON-text values with registered defaults, fetched from a remote source. Fetches complete on
/// any thread; callers hand the completion to the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>False when no source is configured: there is nothing to fetch and the built-in documents rule.</summary>
    bool HasSource { get; }
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    RemoteConfigInfo Info { get; }
    /// <summary>Makes the last fetched values current; false when nothing new was fetched.</summary>
    bool Activate();
    /// <summary>The activated value of the key, else its registered default, else the empty text.</summary>
    string GetString(string key);
}

/// <summary>
/// The state every remote-configuration service keeps: registered defaults, the values of the last
/// fetch waiting to be activated, the active values and the fetch info. A fetch ends through
/// <see cref="Fetched"/> on any thread; reads take the same lock.
/// </summary>
public abstract class RemoteConfigServiceBase : IRemoteConfigService
{
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _active = new();
    private Dictionary<string, string>? _fetched;
    private RemoteConfigInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public abstract Task FetchAsync(TimeSpan cacheExpiration);

    public virtual bool HasSource => true;

    public RemoteConfigInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public IReadOnlyDictionary<string, string> Defaults
    {
        get { lock (_gate) return _defaults; }
    }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults);
    }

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
        lock (_gate)
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }

    /// <summary>Records how a fetch ended and, on success, the values waiting for activation.</summary>
    protected void Fetched(RemoteConfigInfo info, Dictionary<string, string>? values)
    {
        lock (_gate)
        {
            _fetched = values;
            _info = info;
        }
    }

    protected void FetchFailed(FetchFailureReason reason)
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
    }
}

/// <summary>
/// Desktop remote configuration: one JSON object of key → value from an http(s) URL or a file. A string
/// value is taken as the document text; any other JSON value stands for its own text. With no source
/// configured every fetch fails at once and the built-in documents rule.
/// </summary>
public sealed class DesktopRemoteConfig : RemoteConfigServiceBase
{
    /// <summary>The splash waits this long for the configuration, so a fetch has no use for longer.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);
    // Made on the first fetch from a URL: without one the HTTP stack is never loaded.
    private static HttpClient? _http;
    private static HttpClient Http => LazyInitializer.EnsureInitialized(ref _http, () => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    private readonly string _source;
    private readonly IClock _clock;
    private readonly string? _baseDir;
    private readonly TimeSpan _timeout;

    /// <param name="source">An http(s) URL, a file URI or a file path; empty for none.</param>
    /// <param name="baseDir">Folder that relative file paths are read from (the data folder).</param>
    /// <param name="timeout">How long a fetch may take; <see cref="RequestTimeout"/> unless given.</param>
    public DesktopRemoteConfig(string source, IClock? clock = null, string? baseDir = null, TimeSpan? timeout = null)
    {
        _source = source?.Trim() ?? "";
        _clock = clock ?? new SystemClock();
        _baseDir = baseDir;
        _timeout = timeout ?? RequestTimeout;
    }

    public override bool HasSource => _source.Length > 0;

    /// <summary>The file the values come from, to watch for edits; null for a URL or no source.</summary>
    public string? SourceFile => HasSource && !IsHttp(_source) ? Path.GetFullPath(FilePath()) : null;

    public override async Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Every fetch reads the source afresh, so any cache expiration is met.
        if (_source.Length == 0)
        {
            Fail();
            throw new InvalidOperationException("No remote configuration source is set.");
        }
        try
        {
            using var cts = new CancellationTokenSource(_timeout);
            string text;
            try
            {
                text = IsHttp(_source)
                    ? await GetAsync(_source, cts.Token).ConfigureAwait(false)
                    : await File.ReadAllTextAsync(FilePath(), cts.Token).WaitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                // A timeout, not a cancel: say what happened.
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                    "The remote configuration source {0} did not answer within {1:0.###} s; the built-in documents are used.", _source, _timeout.TotalSeconds));
            }
            var values = ParseValues(text);
            Fetched(new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, _clock.Now, DateTime.MinValue), values);
        }
        catch (Exception)
        {
            Fail();
            throw;
        }
    }

    private void Fail() => FetchFailed(FetchFailureReason.Error);

    private static bool IsHttp(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private string FilePath()
    {
        if (Uri.TryCreate(_source, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return _baseDir != null && !Path.IsPathRooted(_source) ? Path.Combine(_baseDir, _source) : _source;
    }

    private static async Task<string> GetAsync(string url, CancellationToken cancel)
    {
        using var response = await Http.GetAsync(url, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

    /// <exception cref="JsonException">The text is not one JSON object.</exception>
    public static Dictionary<string, string> ParseValues(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected one JSON object, found {doc.RootElement.ValueKind}");
        var values = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return values;
    }
}

/// <summary>
/// Notices edits of the configuration file: a poll of the file's size and write time, hastened by a
/// file-system watcher where the file system sends news. The watcher's events only post a note to the
/// main thread; <see cref="Tick"/> runs there and says when a reload is due, once the file has been
/// quiet for <see cref="QuietSeconds"/> (an editor's save is often several writes).
/// </summary>
public sealed class ConfigFileWatch : IDisposable
{
    public const double PollSeconds = 0.25;
    public const double QuietSeconds = 0.2;

    private readonly string _path;
    private readonly FileSystemWatcher? _watcher;
    private (bool Exists, long Length, DateTime Written) _stamp;
    private double _nextPoll;
    private double? _changedAt;

    /// <param name="post">Hands an action to the main thread (the watcher's events come on others).</param>
    /// <param name="now">Real seconds of the engine, read on the main thread.</param>
    public ConfigFileWatch(string path, Action<Action> post, double now)
    {
        _path = path;
        _stamp = Stamp();
        _nextPoll = now + PollSeconds;
        try
        {
            _watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
            };
            // News from the watcher: the next tick looks at the file at once.
            FileSystemEventHandler noted = (_, _) => post(() => _nextPoll = double.MinValue);
            _watcher.Changed += noted;
            _watcher.Created += noted;
            _watcher.Deleted += noted;
            _watcher.Renamed += (_, _) => post(() => _nextPoll = double.MinValue);
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // The poll alone still notices every edit.
            Log.Info($"Configuration file {path} is polled only ({e.Message}).");
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    /// <summary>Main thread, every frame: true once when an edit has settled and should be reloaded.</summary>
    public bool Tick(double now)
    {
        if (now >= _nextPoll)
        {
            _nextPoll = now + PollSeconds;
            var stamp = Stamp();
            if (stamp != _stamp)
            {
                _stamp = stamp;
                _changedAt = now;
            }
        }
        if (_changedAt is { } at && now - at >= QuietSeconds)
        {
            // A write between two polls would otherwise cut the quiet time short.
            var stamp = Stamp();
            if (stamp != _stamp)
            {
                _stamp = stamp;
                _changedAt = now;
                return false;
            }
            _changedAt = null;
            return true;
        }
        return false;
    }

    private (bool, long, DateTime) Stamp()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (true, info.Length, info.LastWriteTimeUtc) : (false, 0, DateTime.MinValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, 0, DateTime.MinValue);
        }
    }

    public void Dispose() => _watcher?.Dispose();
}
