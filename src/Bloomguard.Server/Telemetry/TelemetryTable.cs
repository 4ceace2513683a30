namespace Bloomguard.Server.Telemetry;

/// <summary>One telemetry record kind: the path it is posted to, its table, its fields in order.</summary>
public sealed record TelemetryTable(string Path, string Table, string[] Fields)
{
    public static readonly TelemetryTable Events = new("/api/user/event", "events",
        ["appId", "deviceId", "version", "os", "deviceName", "facebookId", "firebaseId", "name", "value"]);

    public static readonly TelemetryTable Logs = new("/api/user/log", "logs",
        ["appId", "deviceId", "os", "name", "log", "version"]);

    public static readonly TelemetryTable DeviceTokens = new("/api/user/saveinfo", "device_tokens",
        ["appId", "deviceId", "os", "fcmToken", "version", "deviceName", "facebookId", "firebaseId"]);

    public static readonly TelemetryTable[] All = [Events, Logs, DeviceTokens];

    /// <summary>The fields every table starts with, which must not be empty.</summary>
    public static readonly IReadOnlySet<string> Ids = new HashSet<string> { "appId", "deviceId" };

    /// <summary>The columns: each field in snake case, then the receive time.</summary>
    public string[] Columns { get; } = [.. Fields.Select(SnakeCase), "received_at"];

    /// <summary>The columns as an SQL list, made once since every batch names them.</summary>
    public string ColumnList => _columnList ??= string.Join(", ", Columns);
    private string? _columnList;

    public static string SnakeCase(string name) =>
        string.Concat(name.Select((ch, i) => char.IsUpper(ch) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(ch) : ch.ToString()));
}
