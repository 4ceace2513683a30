using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Bloomguard.Game;

/// <summary>An HTTP POST: the address, the body text (sent as UTF-8) and its media type.</summary>
public sealed record HttpPost(string Url, string Body, string ContentType)
{
    public const string JsonType = "application/json";
    public const string FormType = "application/x-www-form-urlencoded";

    public static HttpPost Json(string url, string json) => new(url, json, JsonType);

    /// <summary>A URL-encoded form whose fields keep the given order.</summary>
    public static HttpPost Form(string url, params (string Name, string Value)[] fields) =>
        new(url, string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))), FormType);
}

/// <summary>How a post ended: an HTTP status and body, or a network-level error (status 0).</summary>
public readonly record struct HttpAnswer(int Status, string Body, string? Error)
{
    public bool Ok => Error == null && Status is >= 200 and < 300;

    /// <summary>What went wrong, for the log; empty when nothing did.</summary>
    public string Problem => Error ?? (Ok ? "" : $"HTTP {Status}");

    public static HttpAnswer Failed(string error) => new(0, "", error);
}

/// <summary>Sends posts. Implementations never throw for network or HTTP failures: they answer them.</summary>
public interface IHttpSender
{
    Task<HttpAnswer> PostAsync(HttpPost post, CancellationToken cancel);
}

public static class HttpSenderExtensions
{
    /// <summary>
    /// Sends with a time limit. No answer in time, or a sender that throws, is a failed answer; only
    /// <paramref name="stop"/> ends the call with a cancellation.
    /// </summary>
    public static async Task<HttpAnswer> PostWithin(this IHttpSender sender, HttpPost post, TimeSpan timeout, CancellationToken stop = default)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(timeout);
        try
        {
            return await sender.PostAsync(post, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return HttpAnswer.Failed(string.Create(CultureInfo.InvariantCulture, $"no answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A sender that breaks its promise must not break its caller.
            return HttpAnswer.Failed(e.Message);
        }
    }
}

/// <summary>A machine treated as offline: every post fails at network level.</summary>
public sealed class OfflineHttpSender : IHttpSender
{
    public Task<HttpAnswer> PostAsync(HttpPost post, CancellationToken cancel) =>
        Task.FromResult(HttpAnswer.Failed("no network in this build"));
}

/// <summary>Posts with <see cref="HttpClient"/>; the caller's token carries the timeout.</summary>
public sealed class HttpClientSender : IHttpSender
{
    // Answers are small JSON objects; a bigger one is refused rather than buffered.
    public const int MaxAnswerBytes = 64 * 1024;

    // Made on the first post: with telemetry and the server off the HTTP stack is never loaded.
    private static HttpClient? _client;
    private static HttpClient Client => LazyInitializer.EnsureInitialized(ref _client, () => new HttpClient
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    });

    public async Task<HttpAnswer> PostAsync(HttpPost post, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(post.Body));
            content.Headers.ContentType = new MediaTypeHeaderValue(post.ContentType);
            using var response = await Client.PostAsync(post.Url, content, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return new HttpAnswer((int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpAnswer.Failed("no answer in time");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return HttpAnswer.Failed(e.Message);
        }
    }
}
