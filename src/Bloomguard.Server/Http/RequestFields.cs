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
        var aborted = request.HttpContext.RequestAborted;
        if (request.ContentLength is long length)
        {
            if (length > limit) throw TooLarge(limit);
            var exact = new byte[length];
            await request.Body.ReadExactlyAsync(exact, aborted);
            return exact;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, aborted)) > 0)
        {
            if (buffer.Length + read > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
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
            throw new RequestRejected(400, "The body is not valid JSON");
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
        return value.GetString()!;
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

    private static RequestRejected Missing(string name) => new(400, $"Field '{name}' is missing");
    private static RequestRejected MustBeInteger(string name) => new(400, $"Field '{name}' must be an integer");
    private static RequestRejected TooLarge(int limit) => new(413, $"The body is over {limit / 1024} KiB");
}
