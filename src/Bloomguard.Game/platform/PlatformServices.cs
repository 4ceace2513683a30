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

    /// <summary>The server's accounts and cloud record; null while no server is set (cloud save off).</summary>
    public ICloudAccounts? Cloud { get; init; }

    private IAdvertSdk? _adverts;
    private IAttribution? _attribution;
    private CloudSessionStore? _cloudSession;

    /// <summary>The signed-in account; by default kept in the data folder.</summary>
    public CloudSessionStore CloudSession { get => _cloudSession ??= new CloudSessionStore(Runtime.CurrentOrNull?.DataDir); init => _cloudSession = value; }

    /// <summary>The advert provider; by default the desktop test adverts under these settings.</summary>
    public IAdvertSdk Adverts { get => _adverts ??= new DesktopAdverts(Settings); init => _adverts = value; }

    /// <summary>Install attribution; by default the analytics log of the data folder.</summary>
    public IAttribution Attribution { get => _attribution ??= new AttributionLog(Runtime.CurrentOrNull?.DataDir); init => _attribution = value; }

    public static PlatformServices Current { get; set; } = new();

    /// <summary>
    /// The services a desktop game runs on: the settings' remote-configuration source (relative paths
    /// from the data folder), the HTTP connectivity probe, the server's accounts (when one is set) and the given sound output.
    /// </summary>
    public static PlatformServices ForDesktop(GameSettings settings, string? dataDir, IClock clock, IAudioOutput? audio = null) => new()
    {
        Settings = settings,
        Network = new HttpNetworkProbe(),
        RemoteConfig = new DesktopRemoteConfig(settings.RemoteConfigSource, clock, dataDir),
        Cloud = HttpCloudAccounts.FromSetting(settings.TelemetryServer),
        CloudSession = new CloudSessionStore(dataDir),
        Audio = audio ?? new SilentAudio(),
    };
}
