using System.Globalization;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>One analytics event parameter: a string or a 64-bit integer.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, object value) { Name = name; Value = value; }

    public string Name { get; }
    /// <summary>A <see cref="string"/> or a <see cref="long"/>.</summary>
    public object Value { get; }

    public static AnalyticsParameter Of(string name, string value) => new(name, value);
    public static AnalyticsParameter Of(string name, long value) => new(name, value);

    public string ValueText => Value is long n ? n.ToString(CultureInfo.InvariantCulture) : (string)Value;
}

/// <summary>The analytics service: named events with parameters, and user properties.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>
/// The desktop's analytics and attribution: one JSON line per event or user property, appended to
/// the analytics log in the data folder. No data folder means nothing is written.
/// </summary>
public sealed class AnalyticsLog : IAnalytics, IAttribution
{
    public const string FileName = "analytics.jsonl";

    private readonly string? _path;
    private bool _failing;

    public AnalyticsLog(string? dataDir) { _path = dataDir == null ? null : Path.Combine(dataDir, FileName); }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var values = new Dictionary<string, object>(parameters.Count);
        foreach (var p in parameters) values[p.Name] = p.Value;
        Append("event", name, "parameters", values);
    }

    public void SetUserProperty(string name, string value) => Append("user_property", name, "value", value);

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => Append("attribution", name, "values", values);

    private void Append(string kind, string name, string payloadKey, object payload)
    {
        if (_path == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["kind"] = kind,
            ["name"] = name,
            ["time"] = Runtime.Current.Clock.Now.ToString("o"),
            [payloadKey] = payload,
        });
        try
        {
            File.AppendAllText(_path, line + "\n");
            if (_failing) Log.Info($"The analytics log {_path} takes lines again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per failing spell: a full disk would otherwise add a line per event.
            if (!_failing) Log.Error($"The analytics log {_path} could not be written ({e.Message}); events are dropped until it can.");
            _failing = true;
        }
    }
}
