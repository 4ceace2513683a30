namespace Bloomguard.Game;

/// <summary>Key → JSON-text values with registered defaults, fetched from a remote source.</summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
}

/// <summary>No source configured: every fetch fails at once.</summary>
public sealed class NoRemoteConfig : IRemoteConfigService
{
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) { }
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.FromException(new InvalidOperationException("No remote configuration source is set."));
}
