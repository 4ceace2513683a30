using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Bloomguard.Server.Http;

/// <summary>
/// The named fields of a request body, which is either a JSON object or a URL-encoded form.
/// Every accessor refuses a missing or mistyped field with a 400 that names it.
/// </summary>
public sealed class RequestFields
{
    private readonly JsonElement _json;
    private readonly Dictionary<string, StringValues>? _form;

    private RequestFields(JsonElement json) => _json = json;
    private RequestFields(Dictionary<string, StringValues> form) => _form = form;

    public static async Task<RequestFields> ReadAsync(HttpRequest request, int limit)
    {
        var body = await ReadBodyAsync(request, limit);
        if (IsForm(request.ContentType))
        {
            string text;
            try { text = new UTF8Encoding(false, true).GetString(body); }
            catch (DecoderFallbackException) { throw new RequestRejected(400, "The form is not UTF-8"); }
            return new RequestFields(QueryHelpers.ParseQuery(text));
        }
        return new RequestFields(ParseJsonObject(body));
    }

    /// <summary>The body, refused with 413 past <paramref name="limit"/> bytes without reading the rest.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit)
    {
        var (buffer, length) = await ReadPooledAsync(request, limit);
        try { return buffer.AsSpan(0, length).ToArray(); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>The body in a pooled buffer the caller returns; refused with 413 past the limit.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadPooledAsync(HttpRequest request, int limit)
    {
        var aborted = request.HttpContext.RequestAborted;
        if (request.ContentLength is long known && known > limit) throw TooLarge(limit);
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(request.ContentLength ?? 4096, 16));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) throw TooLarge(limit);
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(buffer.Length * 2, 16), limit + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(length), aborted);
                if (read == 0) break;
                length += read;
                if (length > limit) throw TooLarge(limit);
            }
            return (buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>
    /// The string fields <paramref name="names"/> of a JSON object or form body, in that order,
    /// each refused as <see cref="String"/> refuses it; those in <paramref name="ids"/> must not be
    /// empty, as <see cref="Id"/>. The busiest endpoints read their bodies this way: JSON is read
    /// straight from a pooled buffer and only the named values become strings.
    /// </summary>
    public static async Task<string[]> ReadStringsAsync(HttpRequest request, int limit, string[] names, IReadOnlySet<string> ids)
    {
        string?[] values;
        bool[] mistyped;
        if (IsForm(request.ContentType))
        {
            var fields = await ReadAsync(request, limit);
            var strings = new string[names.Length];
            for (int i = 0; i < names.Length; i++) strings[i] = ids.Contains(names[i]) ? fields.Id(names[i]) : fields.String(names[i]);
            return strings;
        }
        var (buffer, length) = await ReadPooledAsync(request, limit);
        try { (values, mistyped) = ReadJsonStrings(buffer.AsSpan(0, length), names); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        for (int i = 0; i < names.Length; i++)
        {
            if (mistyped[i]) throw new RequestRejected(400, $"Field '{names[i]}' must be a string");
            if (values[i] == null) throw Missing(names[i]);
            if (values[i]!.Length == 0 && ids.Contains(names[i])) throw new RequestRejected(400, $"Field '{names[i]}' must not be empty");
        }
        return values!;
    }

    /// <summary>One pass over the whole document, which must be valid; a repeated key counts as its last value.</summary>
    private static (string?[] Values, bool[] Mistyped) ReadJsonStrings(ReadOnlySpan<byte> body, string[] names)
    {
        var values = new string?[names.Length];
        var mistyped = new bool[names.Length];
        var reader = new Utf8JsonReader(body);
        try
        {
            if (!reader.Read()) throw new JsonException();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                while (reader.Read()) { }
                throw new RequestRejected(400, "The body must be a JSON object");
            }
            // Clients send the fields in order, so the one after the last match is tried first.
            int next = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int found = -1;
                for (int k = 0; k < names.Length; k++)
                {
                    int i = (next + k) % names.Length;
                    if (reader.ValueTextEquals(names[i])) { found = i; break; }
                }
                reader.Read();
                if (found < 0) { reader.Skip(); continue; }
                next = found + 1;
                mistyped[found] = reader.TokenType != JsonTokenType.String;
                values[found] = mistyped[found] ? null : reader.GetString();
                reader.Skip();
            }
            while (reader.Read()) { }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8.
            throw NotJson();
        }
        return (values, mistyped);
    }

    public static JsonElement ParseJsonObject(byte[] body)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw NotJson();
        }
        if (root.ValueKind != JsonValueKind.Object) throw new RequestRejected(400, "The body must be a JSON object");
        return root;
    }

    public string String(string name)
    {
        if (_form != null)
        {
            if (!_form.TryGetValue(name, out var values)) throw Missing(name);
            if (values.Count != 1) throw new RequestRejected(400, $"Field '{name}' is given more than once");
            return values[0] ?? "";
        }
        if (!_json.TryGetProperty(name, out var value)) throw Missing(name);
        if (value.ValueKind != JsonValueKind.String) throw new RequestRejected(400, $"Field '{name}' must be a string");
        // The document is parsed without decoding its strings; one that is not UTF-8 fails here.
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw NotJson(); }
    }

    /// <summary>A string that must not be empty, such as an id.</summary>
    public string Id(string name)
    {
        var value = String(name);
        if (value.Length == 0) throw new RequestRejected(400, $"Field '{name}' must not be empty");
        return value;
    }

    public int Int(string name)
    {
        if (_form != null)
        {
            if (!int.TryParse(String(name), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out var parsed))
                throw MustBeInteger(name);
            return parsed;
        }
        if (!_json.TryGetProperty(name, out var value)) throw Missing(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) throw MustBeInteger(name);
        return number;
    }

    private static bool IsForm(string? contentType) =>
        contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static RequestRejected NotJson() => new(400, "The body is not valid JSON");
    private static RequestRejected Missing(string name) => new(400, $"Field '{name}' is missing");
    private static RequestRejected MustBeInteger(string name) => new(400, $"Field '{name}' must be an integer");
    private static RequestRejected TooLarge(int limit) => new(413, $"The body is over {limit / 1024} KiB");
}
