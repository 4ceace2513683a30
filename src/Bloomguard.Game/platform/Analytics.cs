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
        if (_path == null) return;
        var w = Begin("event", name);
        w.WriteStartObject("parameters");
        for (int i = 0; i < parameters.Count; i++)
        {
            // A name given twice is written once, where it first came, with its last value.
            var key = parameters[i].Name;
            if (SeenBefore(parameters, i)) continue;
            object value = parameters[i].Value;
            for (int j = i + 1; j < parameters.Count; j++) if (parameters[j].Name == key) value = parameters[j].Value;
            if (value is long n) w.WriteNumber(key, n);
            else w.WriteString(key, (string)value);
        }
        w.WriteEndObject();
        End();
    }

    private static bool SeenBefore(IReadOnlyList<AnalyticsParameter> parameters, int i)
    {
        for (int k = 0; k < i; k++) if (parameters[k].Name == parameters[i].Name) return true;
        return false;
    }

    public void SetUserProperty(string name, string value)
    {
        if (_path == null) return;
        Begin("user_property", name).WriteString("value", value);
        End();
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        if (_path == null) return;
        var w = Begin("attribution", name);
        w.WriteStartObject("values");
        foreach (var (key, value) in values) w.WriteString(key, value);
        w.WriteEndObject();
        End();
    }

    // A line is written into kept buffers: events come at every wave and stage, and each used to be a
    // dictionary, a serialiser pass and two strings.
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;

    private Utf8JsonWriter Begin(string kind, string name)
    {
        _line.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_line);
        else _writer.Reset(_line);
        _writer.WriteStartObject();
        _writer.WriteString("kind", kind);
        _writer.WriteString("name", name);
        Span<char> time = stackalloc char[64];
        Runtime.Current.Clock.Now.TryFormat(time, out int n, "o", CultureInfo.InvariantCulture);
        _writer.WriteString("time", time[..n]);
        return _writer;
    }

    private void End()
    {
        var w = _writer!;
        w.WriteEndObject();
        w.Flush();
        System.Buffers.BuffersExtensions.Write(_line, "\n"u8);
        try
        {
            File.AppendAllBytes(_path!, _line.WrittenSpan);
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
