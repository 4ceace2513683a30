/*
 * Turns configuration into one settings object whose values cannot change once built, so a later
 * configuration change has no effect on it. From takes the connection string from the standard
 * connection strings section and nearly everything else from the Server section, with a default
 * for each missing key. The body limits are constants and cannot be configured.
 */
namespace Bloomguard.Server;

/// <summary>Everything the server reads from configuration, resolved once at start.</summary>
public sealed class ServerSettings
{
    public required string DataDir { get; init; }
    /// <summary>Empty means the embedded SQLite database in <see cref="DataDir"/>.</summary>
    public required string PostgresConnectionString { get; init; }
    /// <summary>
    /// Matched by ordinal comparison, so case counts; blank entries are dropped, and with no AppIds
    /// configured the set is empty.
    /// </summary>
    public required IReadOnlySet<string> AppIds { get; init; }
    /// <summary>
    /// From repeats this default as its own fallback, so a new default has to be set in both
    /// places.
    /// </summary>
    public int DevicePermits { get; init; } = 120;
    public int AccountPermits { get; init; } = 30;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);
    public TimeSpan PushPoll { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// From does not set this, so settings it builds keep 15 seconds.
    /// </summary>
    public TimeSpan PushPing { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How often SQLite's write-ahead log is copied into the database file.</summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(1);
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;

    public const int DefaultPasswordIterations = 600_000;

    public const int TelemetryBodyLimit = 16 * 1024;
    public const int CloudBodyLimit = 64 * 1024;

    /// <param name="dataDirOverride">The --data-dir flag, which beats every other source.</param>
    public static ServerSettings From(IConfiguration config, string? dataDirOverride = null)
    {
        var server = config.GetSection("Server");
        var appIds = server.GetSection("AppIds").Get<string[]>() ?? [];
        return new ServerSettings
        {
            DataDir = FirstNonEmpty(dataDirOverride, config["data-dir"], server["DataDir"]) ?? DefaultDataDir(),
            PostgresConnectionString = config.GetConnectionString("Postgres") ?? "",
            AppIds = appIds.Where(id => !string.IsNullOrWhiteSpace(id)).ToHashSet(StringComparer.Ordinal),
            DevicePermits = server.GetValue("RateLimit:DevicePermits", 120),
            AccountPermits = server.GetValue("RateLimit:AccountPermits", 30),
            RateWindow = TimeSpan.FromSeconds(server.GetValue("RateLimit:WindowSeconds", 60.0)),
            PushPoll = TimeSpan.FromMilliseconds(server.GetValue("PushPollMilliseconds", 1000.0)),
            CheckpointInterval = TimeSpan.FromMilliseconds(server.GetValue("CheckpointMilliseconds", 1000.0)),
            // Never below the floor, whatever the configuration says.
            PasswordIterations = Math.Max(Accounts.Passwords.MinIterations, server.GetValue("PasswordIterations", DefaultPasswordIterations)),
        };
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty XDG_DATA_HOME counts as unset: for home /home/a the result is then
        // /home/a/.local/share/bloomguard-server.
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "bloomguard-server");
    }

    /// <summary>
    /// Order is precedence. Blank values are skipped like null ones, so an empty --data-dir falls
    /// through to the next source.
    /// </summary>
    private static string? FirstNonEmpty(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
