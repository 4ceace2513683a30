namespace Bloomguard.Game;

/// <summary>Answers whether an address can be fetched within a timeout.</summary>
public interface INetworkProbe
{
    Task<bool> ProbeAsync(string address, TimeSpan timeout);
}

/// <summary>Probe for a machine treated as offline.</summary>
public sealed class NoNetworkProbe : INetworkProbe
{
    public Task<bool> ProbeAsync(string address, TimeSpan timeout) => Task.FromResult(false);
}

/// <summary>An HTTP GET; success means the request ended without a network or HTTP error.</summary>
public sealed class HttpNetworkProbe : INetworkProbe
{
    // Made on the first probe of an address: a game that never probes never loads the HTTP stack.
    private static HttpClient? _client;
    private static HttpClient Client => LazyInitializer.EnsureInitialized(ref _client, () => new HttpClient());

    public async Task<bool> ProbeAsync(string address, TimeSpan timeout)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var response = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return false;
        }
    }
}
