using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The stored form of the player record: fields by name in declaration order, doubles always with a
/// decimal point or exponent, date-times as ISO 8601 local time with the UTC offset (the minimum
/// date-time bare).
/// </summary>
public static class GameDataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new RecordDoubleConverter(), new RecordDateTimeConverter() },
    };

    public static string Serialize(GameData gd) => JsonSerializer.Serialize(gd, Options);

    /// <summary>The same text as <see cref="Serialize(GameData)"/>, written as UTF-8 into <paramref name="writer"/>.</summary>
    public static void Serialize(GameData gd, Utf8JsonWriter writer) => JsonSerializer.Serialize(writer, gd, Options);

    /// <summary>Reads a stored record; false with the reason when the text is not one.</summary>
    public static bool TryDeserialize(string text, out GameData gd, out string error)
    {
        try
        {
            gd = JsonSerializer.Deserialize<GameData>(text, Options) ?? throw new JsonException("the record is null");
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            gd = new GameData();
            error = e.Message;
            return false;
        }
    }
}

/// <summary>Doubles keep a decimal point when integral (400.0), so the text reads back as a double.</summary>
public sealed class RecordDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            // Non-finite values are written as names, which JSON numbers cannot hold.
            return reader.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var s => throw new JsonException($"\"{s}\" is not a number"),
            };
        }
        return reader.GetDouble();
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            return;
        }
        // Formatted in place: the record holds many doubles and is written at every wave.
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        if (text[..n].IndexOfAny('.', 'E', 'e') < 0)
        {
            text[n++] = '.';
            text[n++] = '0';
        }
        writer.WriteRawValue(text[..n], skipInputValidation: true);
    }
}

/// <summary>
/// Record date-times are local times of the game clock. Written with their UTC offset; read back into
/// the game clock's current offset, so differences with the clock's now are exact.
/// </summary>
public sealed class RecordDateTimeConverter : JsonConverter<DateTime>
{
    private const string Minimum = "0001-01-01T00:00:00";

    private static TimeSpan ClockOffset => Runtime.CurrentOrNull?.Clock.NowOffset.Offset ?? DateTimeOffset.Now.Offset;

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? throw new JsonException("a date-time is null");
        var zone = ZoneSuffix.Match(text);
        var wall = zone.Success ? text[..zone.Index] : text;
        if (!DateTime.TryParse(wall, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed) || parsed.Kind != DateTimeKind.Unspecified)
            throw new JsonException($"\"{text}\" is not a date-time");
        if (!zone.Success) return parsed;
        var offset = TimeSpan.Zero;
        // Two digits each is not yet an offset: "+00:60" or "+24:00" must read as a broken date-time.
        if (zone.Value != "Z" && !TimeSpan.TryParseExact(zone.Value[1..], @"hh\:mm", CultureInfo.InvariantCulture, out offset))
            throw new JsonException($"\"{text}\" is not a date-time");
        if (zone.Value[0] == '-') offset = -offset;
        // Shifted by hand: near the ends of the calendar the instant itself may not be representable.
        long ticks = parsed.Ticks - offset.Ticks + ClockOffset.Ticks;
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
    }

    private static readonly Regex ZoneSuffix = new(@"(Z|[+-]\d{2}:\d{2})$", RegexOptions.CultureInvariant);

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        if (value.Ticks == DateTime.MinValue.Ticks)
        {
            writer.WriteStringValue(Minimum);
            return;
        }
        var offset = value.Kind switch
        {
            DateTimeKind.Utc => TimeSpan.Zero,
            DateTimeKind.Local => TimeZoneInfo.Local.GetUtcOffset(value),
            _ => ClockOffset,
        };
        var utcTicks = value.Ticks - offset.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks)
        {
            // Too close to the ends of the calendar to carry an offset.
            writer.WriteStringValue(DateTime.SpecifyKind(value, DateTimeKind.Unspecified));
            return;
        }
        writer.WriteStringValue(new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Unspecified), offset));
    }
}
