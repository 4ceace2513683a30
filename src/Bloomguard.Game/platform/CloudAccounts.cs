using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>How a request to the accounts and cloud-record server ended.</summary>
public enum CloudStatus
{
    Ok,
    /// <summary>The account has no cloud record yet.</summary>
    NotFound,
    /// <summary>The write named an older version than the server holds.</summary>
    Stale,
    /// <summary>Registration: the e-mail address already has an account.</summary>
    EmailTaken,
    /// <summary>Login: wrong e-mail or password.</summary>
    WrongPassword,
    /// <summary>The server refused the input (bad e-mail, short password, oversized record).</summary>
    Rejected,
    /// <summary>The token is missing, expired, revoked or not this account's.</summary>
    Unauthorised,
    /// <summary>No answer, a timeout, a server error or an answer that cannot be read.</summary>
    Failed,
}

/// <summary>
/// A signed-in account: what the server handed out at login, the cloud record version last seen, and
/// whether the sign-in decision (first upload or the player's choice) is over.
/// </summary>
public sealed record CloudSession(string UserId, string Token, DateTimeOffset ExpiresAt, string Email, long Version = 0, bool Decided = false)
{
    // The token never reaches a log line, even through a record's printout.
    public override string ToString() => $"CloudSession {{ UserId = {UserId}, ExpiresAt = {ExpiresAt:O}, Version = {Version}, Decided = {Decided} }}";
}

public sealed record AccountReply(CloudStatus Status, CloudSession? Session = null, string Error = "");

/// <summary>A cloud read: the record's JSON text and version when it exists.</summary>
public sealed record CloudRead(CloudStatus Status, long Version = 0, string? Record = null, string Error = "");

/// <summary>A cloud write: the new version, or the server's current one when the write was stale.</summary>
public sealed record CloudWrite(CloudStatus Status, long Version = 0, string Error = "");

/// <summary>
/// The game server's accounts (e-mail and password, bearer tokens) and the per-account cloud record.
/// Completions may arrive on any thread; callers hand them to the main thread.
/// </summary>
public interface ICloudAccounts
{
    Task<AccountReply> RegisterAsync(string email, string password);
    Task<AccountReply> LoginAsync(string email, string password);
    /// <summary>Revokes the token on the server; true when the server confirmed it.</summary>
    Task<bool> LogoutAsync(CloudSession session);
    Task<CloudRead> GetRecordAsync(CloudSession session);
    /// <summary>Writes <paramref name="record"/> (a JSON object) over version <paramref name="version"/> (0 when none yet).</summary>
    Task<CloudWrite> PutRecordAsync(CloudSession session, long version, string record);
}

/// <summary>The accounts client over HTTP, against the configured server's base address.</summary>
public sealed class HttpCloudAccounts : ICloudAccounts
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;

    public HttpCloudAccounts(string baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = new Uri(baseAddress.TrimEnd('/') + "/");
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The client for the settings' server address; null (cloud save off) when it is empty or not an http(s) address.</summary>
    public static HttpCloudAccounts? FromSetting(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("No server is set (telemetryServer): cloud save is off.");
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"The server address \"{address}\" (telemetryServer) is not an http(s) address: cloud save is off.");
            return null;
        }
        return new HttpCloudAccounts(uri.ToString());
    }

    public Task<AccountReply> RegisterAsync(string email, string password) => Account("api/account/register", email, password);

    public Task<AccountReply> LoginAsync(string email, string password) => Account("api/account/login", email, password);

    private async Task<AccountReply> Account(string path, string email, string password)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["password"] = password });
        var (code, text, error) = await Send(HttpMethod.Post, path, null, body).ConfigureAwait(false);
        switch (code)
        {
            case HttpStatusCode.OK or HttpStatusCode.Created:
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    var root = doc.RootElement;
                    var session = new CloudSession(
                        root.GetProperty("userId").GetString() ?? throw new JsonException("userId is null"),
                        root.GetProperty("token").GetString() ?? throw new JsonException("token is null"),
                        DateTimeOffset.Parse(root.GetProperty("expiresAt").GetString() ?? "", System.Globalization.CultureInfo.InvariantCulture),
                        email);
                    if (session.UserId.Length == 0 || session.Token.Length == 0) throw new JsonException("empty userId or token");
                    return new AccountReply(CloudStatus.Ok, session);
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    return new AccountReply(CloudStatus.Failed, Error: $"unreadable sign-in answer ({e.Message})");
                }
            case HttpStatusCode.Unauthorized: return new AccountReply(CloudStatus.WrongPassword, Error: error);
            case HttpStatusCode.Conflict: return new AccountReply(CloudStatus.EmailTaken, Error: error);
            case HttpStatusCode.BadRequest: return new AccountReply(CloudStatus.Rejected, Error: error);
            default: return new AccountReply(CloudStatus.Failed, Error: error);
        }
    }

    public async Task<bool> LogoutAsync(CloudSession session)
    {
        var (code, _, _) = await Send(HttpMethod.Post, "api/account/logout", session, null).ConfigureAwait(false);
        return code is HttpStatusCode.NoContent or HttpStatusCode.OK;
    }

    public async Task<CloudRead> GetRecordAsync(CloudSession session)
    {
        var (code, text, error) = await Send(HttpMethod.Get, RecordPath(session), session, null).ConfigureAwait(false);
        switch (code)
        {
            case HttpStatusCode.OK:
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    var record = doc.RootElement.GetProperty("record");
                    if (record.ValueKind != JsonValueKind.Object) throw new JsonException("record is not an object");
                    return new CloudRead(CloudStatus.Ok, doc.RootElement.GetProperty("version").GetInt64(), record.GetRawText());
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    return new CloudRead(CloudStatus.Failed, Error: $"unreadable cloud record answer ({e.Message})");
                }
            case HttpStatusCode.NotFound: return new CloudRead(CloudStatus.NotFound);
            case HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden: return new CloudRead(CloudStatus.Unauthorised, Error: error);
            default: return new CloudRead(CloudStatus.Failed, Error: error);
        }
    }

    public async Task<CloudWrite> PutRecordAsync(CloudSession session, long version, string record)
    {
        string body;
        using (var stream = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteNumber("version", version);
                w.WritePropertyName("record");
                w.WriteRawValue(record);
                w.WriteEndObject();
            }
            body = Encoding.UTF8.GetString(stream.ToArray());
        }
        var (code, text, error) = await Send(HttpMethod.Put, RecordPath(session), session, body).ConfigureAwait(false);
        switch (code)
        {
            case HttpStatusCode.OK:
            case HttpStatusCode.Conflict:
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    long v = doc.RootElement.GetProperty("version").GetInt64();
                    return code == HttpStatusCode.OK ? new CloudWrite(CloudStatus.Ok, v) : new CloudWrite(CloudStatus.Stale, v, error);
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    // A conflict is a conflict even when its body says no more.
                    return code == HttpStatusCode.Conflict
                        ? new CloudWrite(CloudStatus.Stale, version, error)
                        : new CloudWrite(CloudStatus.Failed, Error: $"unreadable cloud write answer ({e.Message})");
                }
            case HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden: return new CloudWrite(CloudStatus.Unauthorised, Error: error);
            case HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge: return new CloudWrite(CloudStatus.Rejected, Error: error);
            default: return new CloudWrite(CloudStatus.Failed, Error: error);
        }
    }

    private static string RecordPath(CloudSession session) => "api/cloud/" + Uri.EscapeDataString(session.UserId);

    /// <summary>One request; the status code (0 when there was no answer), the body, and a short reason for logs.</summary>
    private async Task<(HttpStatusCode code, string text, string error)> Send(HttpMethod method, string path, CloudSession? session, string? json)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (session != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
            if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var error = response.IsSuccessStatusCode ? "" : $"{(int)response.StatusCode} {ErrorMessage(text)}".TrimEnd();
            return (response.StatusCode, text, error);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            return (0, "", e is TaskCanceledException ? $"no answer within {_http.Timeout.TotalSeconds:0} s" : e.Message);
        }
    }

    /// <summary>The server's {"error": "..."} text, or nothing.</summary>
    private static string ErrorMessage(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
