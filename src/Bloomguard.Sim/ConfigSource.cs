using System.Text.Json;
using Bloomguard.Game;

namespace Bloomguard.Sim;

/// <summary>
/// Balance documents that replace the built-in ones, read the way the remote configuration reads them:
/// a file holding one JSON object of key → document, or a folder of KEY.json files.
/// </summary>
public static class ConfigSource
{
    /// <summary>Every key the game reads from the remote configuration.</summary>
    public static IReadOnlyCollection<string> Keys { get; } =
        GamePlayResource.RemoteDefaults().Keys.Concat(["MapData", "TestDevice"]).ToHashSet();

    /// <exception cref="InvalidDataException">The path is missing, a document is not JSON, or a key is unknown.</exception>
    public static Dictionary<string, string> Load(string path)
    {
        Dictionary<string, string> values;
        if (Directory.Exists(path))
        {
            values = new Dictionary<string, string>();
            foreach (var file in Directory.GetFiles(path, "*.json").Order(StringComparer.Ordinal))
            {
                var text = File.ReadAllText(file);
                CheckJson(text, file);
                values[Path.GetFileNameWithoutExtension(file)] = text;
            }
            if (values.Count == 0) throw new InvalidDataException($"{path} holds no KEY.json documents.");
        }
        else if (File.Exists(path))
        {
            try
            {
                values = DesktopRemoteConfig.ParseValues(File.ReadAllText(path));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path} is not one JSON object of key → document: {e.Message}");
            }
            foreach (var (key, text) in values) CheckJson(text, $"{path} \"{key}\"");
        }
        else throw new InvalidDataException($"No configuration file or folder at {path}.");

        var unknown = values.Keys.Where(k => !Keys.Contains(k)).ToList();
        if (unknown.Count > 0)
            throw new InvalidDataException($"{path}: unknown key(s) {string.Join(", ", unknown)}; known: {string.Join(", ", Keys.Order())}.");
        return values;
    }

    private static void CheckJson(string text, string where)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where} is not JSON: {e.Message}");
        }
    }
}

/// <summary>
/// A remote configuration whose every fetch succeeds at once with the given values. The map list has no
/// registered default, so a variant without one plays the built-in maps, as every other absent key does.
/// </summary>
public sealed class FixedRemoteConfig(IReadOnlyDictionary<string, string> values, Bloomguard.Engine.IClock clock) : RemoteConfigServiceBase
{
    public override Task FetchAsync(TimeSpan cacheExpiration)
    {
        var all = new Dictionary<string, string>(values);
        all.TryAdd("MapData", Constants.STR_MAP_DATA);
        Fetched(new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, clock.Now, DateTime.MinValue), all);
        return Task.CompletedTask;
    }
}
