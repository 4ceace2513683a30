using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The platform services the game talks to, wired by the host (desktop or tests). One set is in force
/// for the running game.
/// </summary>
public sealed class PlatformServices
{
    public GameSettings Settings { get; init; } = new();
    public ICloudDependencyCheck Dependencies { get; init; } = new LocalDependencyCheck();
    public IRemoteConfigService RemoteConfig { get; init; } = new DesktopRemoteConfig("");
    public INetworkProbe Network { get; init; } = new NoNetworkProbe();
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    /// <summary>Telemetry and gift-code posts; offline unless the host wires a real client.</summary>
    public IHttpSender Http { get; init; } = new OfflineHttpSender();

    /// <summary>The server's accounts and cloud record; null while no server is set (cloud save off).</summary>
    public ICloudAccounts? Cloud { get; init; }
    public ILocalNotifications LocalNotifications { get; init; } = new NoLocalNotifications();
    public IPushMessaging Push { get; init; } = new NoPushMessaging();

    private IAdvertSdk? _adverts;
    private IAttribution? _attribution;
    private IAnalytics? _analytics;
    private CloudSessionStore? _cloudSession;

    /// <summary>The signed-in account; by default kept in the data folder.</summary>
    public CloudSessionStore CloudSession { get => _cloudSession ??= new CloudSessionStore(Runtime.CurrentOrNull?.DataDir); init => _cloudSession = value; }

    /// <summary>The advert provider; by default the desktop test adverts under these settings.</summary>
    public IAdvertSdk Adverts { get => _adverts ??= new DesktopAdverts(Settings); init => _adverts = value; }

    /// <summary>Install attribution; by default the analytics log of the data folder.</summary>
    public IAttribution Attribution { get => _attribution ??= DataFolderLog; init => _attribution = value; }

    /// <summary>Analytics events and user properties; by default the analytics log of the data folder.</summary>
    public IAnalytics Analytics { get => _analytics ??= DataFolderLog; init => _analytics = value; }

    // One writer for the one file, whichever service asks first.
    private AnalyticsLog? _dataFolderLog;
    private AnalyticsLog DataFolderLog => _dataFolderLog ??= new AnalyticsLog(Runtime.CurrentOrNull?.DataDir);

    public static PlatformServices Current { get; set; } = new();

    /// <summary>
    /// The services a desktop game runs on: the settings' remote-configuration source (relative paths
    /// from the data folder), the HTTP connectivity probe, the HTTP client for telemetry, the server's accounts
    /// (when one is set), the given sound output, reminders kept by the game for the given tray, and push
    /// messages from the settings' server.
    /// </summary>
    public static PlatformServices ForDesktop(GameSettings settings, string? dataDir, IClock clock, IAudioOutput? audio = null,
        INotificationTray? tray = null) => new()
    {
        Settings = settings,
        Network = new HttpNetworkProbe(),
        Http = new HttpClientSender(),
        RemoteConfig = new DesktopRemoteConfig(settings.RemoteConfigSource, clock, dataDir),
        Cloud = HttpCloudAccounts.FromSetting(settings.TelemetryServer),
        CloudSession = new CloudSessionStore(dataDir),
        Audio = audio ?? new SilentAudio(),
        LocalNotifications = KeptNotifications.Ticking(tray ?? new NoNotificationTray()),
        Push = new ServerPushStream(settings.TelemetryServer, settings.ApplicationId, Runtime.Current.Device.UniqueId),
    };
}
