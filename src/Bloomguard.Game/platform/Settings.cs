using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Every value the game treats as a setting, read from settings.json in the data folder. The built-in
/// values are safe: empty addresses and keys mean the feature stays off.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>HTTPS base address of the telemetry and gift-code server.</summary>
    [JsonPropertyName("telemetryServer")] public string TelemetryServer { get; set; } = "";
    /// <summary>Application identifier sent to the telemetry server (24 hex digits).</summary>
    [JsonPropertyName("applicationId")] public string ApplicationId { get; set; } = "";
    /// <summary>Support mail address.</summary>
    [JsonPropertyName("supportAddress")] public string SupportAddress { get; set; } = "";
    /// <summary>Store page opened by the rate button.</summary>
    [JsonPropertyName("storePageAddress")] public string StorePageAddress { get; set; } = "";
    /// <summary>Address the connectivity probe fetches; empty means offline.</summary>
    [JsonPropertyName("probeAddress")] public string ProbeAddress { get; set; } = "";
    /// <summary>Advert mediation application key (8 hex digits).</summary>
    [JsonPropertyName("advertKey")] public string AdvertKey { get; set; } = "";
    /// <summary>Remote configuration source: an http(s) URL answering one JSON object, or a file path.</summary>
    [JsonPropertyName("remoteConfigSource")] public string RemoteConfigSource { get; set; } = "";
    /// <summary>Desktop test adverts: false means no advert ever loads.</summary>
    [JsonPropertyName("advertsOn")] public bool AdvertsOn { get; set; } = true;
    /// <summary>Real seconds a test rewarded video runs before it pays.</summary>
    [JsonPropertyName("advertVideoSeconds")] public float AdvertVideoSeconds { get; set; } = 5f;
    /// <summary>Share (0–1) of test advert loads that succeed.</summary>
    [JsonPropertyName("advertFillRate")] public double AdvertFillRate { get; set; } = 1.0;
    /// <summary>Share (0–1) of loaded test adverts that fail when shown.</summary>
    [JsonPropertyName("advertShowFailRate")] public double AdvertShowFailRate { get; set; } = 0.0;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>Reads the settings file; a missing or broken file gives the built-in values, with a log line.</summary>
    public static GameSettings Load(string? dataDir)
    {
        if (dataDir == null) return new GameSettings();
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            Log.Info($"No settings file at {path}; using built-in settings.");
            return new GameSettings();
        }
        try
        {
            return KeepNumbersFinite(JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path)) ?? new GameSettings(), path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} could not be read ({e.Message}); using built-in settings.");
            return new GameSettings();
        }
    }

    // A number too large for its type reads as an infinity, which nothing can use or write back.
    private static GameSettings KeepNumbersFinite(GameSettings s, string path)
    {
        var d = new GameSettings();
        if (!double.IsFinite(s.AdvertFillRate)) { Log.Error($"Settings file {path}: advertFillRate is not a finite number; using {d.AdvertFillRate}."); s.AdvertFillRate = d.AdvertFillRate; }
        if (!double.IsFinite(s.AdvertShowFailRate)) { Log.Error($"Settings file {path}: advertShowFailRate is not a finite number; using {d.AdvertShowFailRate}."); s.AdvertShowFailRate = d.AdvertShowFailRate; }
        if (!float.IsFinite(s.AdvertVideoSeconds)) { Log.Error($"Settings file {path}: advertVideoSeconds is not a finite number; using {d.AdvertVideoSeconds}."); s.AdvertVideoSeconds = d.AdvertVideoSeconds; }
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
