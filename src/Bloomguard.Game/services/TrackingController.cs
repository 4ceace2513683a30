using System.Globalization;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A stage event for the telemetry server ("/api/user/event").</summary>
public sealed class DeviceInfoTracking
{
    public string appId = "";
    public string deviceId = "";
    public string version = "";
    public string os = "";
    public string deviceName = "";
    public string facebookId = TrackingController.NoId;
    public string firebaseId = TrackingController.NoId;
    public string name = "";
    public string value = "";
}

/// <summary>An error log for the telemetry server ("/api/user/log").</summary>
public sealed class DeviceInfoLogTracking
{
    public string appId = "";
    public string deviceId = "";
    public string os = "";
    public string name = "";
    public string log = "";
    public string version = "";
}

/// <summary>The push registration token for the telemetry server ("/api/user/saveinfo").</summary>
public sealed class DeviceInfoFCMTokenTracking
{
    public string appId = "";
    public string deviceId = "";
    public string os = "";
    public string fcmToken = "";
    public string version = "";
    /// <summary>The machine's own name here, not the model.</summary>
    public string deviceName = "";
    public string facebookId = TrackingController.NoId;
    public string firebaseId = TrackingController.NoId;
}

/// <summary>A gift code check as JSON ("/api/giftcode/check").</summary>
public sealed class DeviceInfoGiftCodeAPI
{
    public string appId = "";
    public string deviceId = "";
    public string code = "";
    public int isTest = 1;
}

/// <summary>
/// Analytics (events with parameters and user properties, through the platform's analytics service)
/// and the HTTP telemetry posts to the game server. Both are fire-and-forget: posts go through a
/// bounded queue sent off the main thread, and nothing in the game waits for or reacts to them.
/// </summary>
public sealed class TrackingController : SingletonCore<TrackingController>
{
    public const string EventPath = "/api/user/event";
    public const string LogPath = "/api/user/log";
    public const string SaveInfoPath = "/api/user/saveinfo";
    public const string GiftcodePath = "/api/giftcode/check";
    /// <summary>The server's placeholder for the social ids the desktop has none of.</summary>
    public const string NoId = "null";

    /// <summary>The application identifier sent with every record.</summary>
    public string appID = "";

    private string _server = "";
    private TelemetryQueue? _queue;

    /// <summary>Each analytics event with its parameter pairs, as it is logged.</summary>
    public event Action<string, string[]>? EventLogged;

    /// <summary>"1" on Android, "2" everywhere else.</summary>
    public static string Os => OperatingSystem.IsAndroid() ? "1" : "2";

    /// <summary>The queue posts wait in; null while telemetry is off.</summary>
    internal TelemetryQueue? Queue => _queue;

    /// <summary>True when a server and an application id are set, so posts are sent.</summary>
    public bool PostsOn => _queue != null;

    /// <summary>The telemetry server's name for a stage's events (a fixed server-side key, never shown to players).</summary>
    public static string StageEventName(int stage) => string.Format(CultureInfo.InvariantCulture, "场景{0}", stage + 1);

    /// <summary>The server's base address and the application id in the settings; null when either is missing.</summary>
    public static (string Server, string AppId)? ServerOf(GameSettings settings)
    {
        var server = settings.TelemetryServer.Trim().TrimEnd('/');
        var appId = settings.ApplicationId.Trim();
        return server.Length == 0 || appId.Length == 0 ? null : (server, appId);
    }

    protected override void Awake()
    {
        base.Awake();
        if (ServerOf(PlatformServices.Current.Settings) is not { } on)
        {
            Log.Info("Telemetry is off: telemetryServer or applicationId is not set in the settings.");
            return;
        }
        (_server, appID) = on;
        _queue = new TelemetryQueue(PlatformServices.Current.Http, Runtime.Current.Log);
        Log.Info($"Telemetry posts go to {_server}.");
    }

    protected override void OnDestroy() => StopPosting();
    protected override void OnApplicationQuit() => StopPosting();

    private void StopPosting()
    {
        _queue?.Dispose();
        _queue = null;
    }

    // ---------------- analytics ----------------

    /// <summary>An analytics event whose parameters are name/value string pairs.</summary>
    public void TrackEvent(string name, params string[] parameters)
    {
        if (parameters.Length % 2 != 0)
            Log.Error($"Analytics event {name} has a parameter name without a value ({parameters[^1]}); it is left out.");
        var list = new AnalyticsParameter[parameters.Length / 2];
        for (int i = 0; i < list.Length; i++) list[i] = AnalyticsParameter.Of(parameters[2 * i], parameters[2 * i + 1]);
        TrackEvent(name, list);
    }

    /// <summary>An analytics event with typed parameters (strings or 64-bit integers).</summary>
    public void TrackEvent(string name, AnalyticsParameter[] parameters)
    {
        PlatformServices.Current.Analytics.LogEvent(name, parameters);
        if (EventLogged == null) return;
        var pairs = new string[parameters.Length * 2];
        for (int i = 0; i < parameters.Length; i++)
        {
            pairs[2 * i] = parameters[i].Name;
            pairs[2 * i + 1] = parameters[i].ValueText;
        }
        EventLogged(name, pairs);
    }

    public void SetUserProperty(string name, string value) => PlatformServices.Current.Analytics.SetUserProperty(name, value);

    public void LogEarnGem(string source, int amount) => LogGem("earn_gem", source, amount);
    public void LogSpendGem(string source, int amount) => LogGem("spend_gem", source, amount);

    // The server's dashboard sums gems by reason, so the economy events also go out as "source:amount".
    private void LogGem(string name, string source, int amount)
    {
        TrackEvent(name, GemParameters(source, amount));
        TrackHttpEvent(name, source + ":" + amount.ToString(CultureInfo.InvariantCulture));
    }

    private static AnalyticsParameter[] GemParameters(string source, int amount) =>
        [AnalyticsParameter.Of("source", source), AnalyticsParameter.Of("amount", (long)amount)];

    // ---------------- HTTP telemetry ----------------

    /// <summary>Posts a stage event (name and value) to the telemetry server.</summary>
    public void TrackHttpEvent(string name, string value)
    {
        if (!PostsOn) return;
        var device = Runtime.Current.Device;
        Post(EventPath, new DeviceInfoTracking
        {
            appId = appID,
            deviceId = device.UniqueId,
            version = device.AppVersion,
            os = Os,
            deviceName = device.Model,
            name = name,
            value = value,
        });
    }

    /// <summary>Posts an error log to the telemetry server; the line also goes to the game's own log.</summary>
    public void TrackLog(string name, string log)
    {
        Log.Error(name + " " + log);
        if (!PostsOn) return;
        var device = Runtime.Current.Device;
        Post(LogPath, new DeviceInfoLogTracking
        {
            appId = appID,
            deviceId = device.UniqueId,
            os = Os,
            name = name,
            log = log,
            version = device.AppVersion,
        });
    }

    /// <summary>Reports a new push token to the telemetry server.</summary>
    public void TrackFCMToken(string token)
    {
        if (!PostsOn) return;
        var device = Runtime.Current.Device;
        Post(SaveInfoPath, new DeviceInfoFCMTokenTracking
        {
            appId = appID,
            deviceId = device.UniqueId,
            os = Os,
            fcmToken = token,
            version = device.AppVersion,
            deviceName = device.Name,
        });
    }

    /// <summary>The JSON form of a gift code check; its answer is not read (the game's own check is <see cref="Giftcode"/>).</summary>
    public void SendGiftcodeRequest(string code)
    {
        if (!PostsOn) return;
        Post(GiftcodePath, new DeviceInfoGiftCodeAPI { appId = appID, deviceId = Runtime.Current.Device.UniqueId, code = code });
    }

    /// <summary>Posts JSON text to an address; nothing is sent while telemetry is off.</summary>
    public void PostData(string request, string url) => _queue?.Enqueue(HttpPost.Json(url, request));

    private void Post<T>(string path, T record) => PostData(ToJson(record), _server + path);

    /// <summary>A record as the server reads it: its fields as keys, in their order.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, ConfigJson.Options);
}
