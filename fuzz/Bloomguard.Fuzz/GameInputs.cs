using System.Text;
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Fuzz;

/// <summary>
/// Each input through the same calls the game makes on it. The parsers own their failures: a broken
/// input must end in their fallback (a log line and a safe value), never in an exception here.
/// </summary>
public static class GameInputs
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0);
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "bloomguard-fuzz-" + Environment.ProcessId);

    // The configuration sync expects a running engine (it may start watching a configuration file).
    private static readonly Lazy<Runtime> Engine = new(() => new Runtime(new RuntimeOptions { Log = new DebugLog(null, toStderr: false) }));

    private static readonly Lazy<GamePlayResource> BuiltIn = new(() =>
    {
        _ = Engine.Value;
        var g = new GamePlayResource();
        g.SyncRemoteData(true);
        return g;
    });

    /// <summary>prefs.json as the store loads it, then the player record it holds.</summary>
    public static void PreferenceFile(byte[] bytes)
    {
        var path = FreshFile("prefs.json", bytes);
        var store = new PreferenceStore(path);
        if (store.HasKey(Constants.PP_PLAYER_DATA)) PlayerRecord(store.GetString(Constants.PP_PLAYER_DATA));
        // The store must still write whatever it read.
        store.SetInt("fuzz", 1);
        store.Save(ignoreBackOff: true);
        if (store.WriteFailing) throw new InvalidOperationException("the store could not write back what it read");
    }

    /// <summary>
    /// The stored record as the game reads it: parsed, repaired against the built-in configuration,
    /// and a repaired record must write and read back.
    /// </summary>
    public static void PlayerRecord(string text)
    {
        if (!GameDataJson.TryDeserialize(text, out var gd, out _)) return;
        RecordRepair.Apply(gd, RecordLimits.From(BuiltIn.Value), Now);
        var written = GameDataJson.Serialize(gd);
        if (!GameDataJson.TryDeserialize(written, out var again, out var error))
            throw new InvalidOperationException($"a repaired record does not read back: {error}");
        if (RecordRepair.Apply(again, RecordLimits.From(BuiltIn.Value), Now))
            throw new InvalidOperationException("a repaired record needed repair again after a save");
    }

    /// <summary>All keys of the configuration sync; the first byte of an input picks one.</summary>
    public static readonly string[] ConfigKeys = [.. GamePlayResource.RemoteDefaults().Keys.Order(StringComparer.Ordinal), "MapData", "TestDevice"];

    /// <summary>One configuration document (first byte: which) through the whole sync, then the tables it feeds.</summary>
    public static void ConfigDocument(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        var key = ConfigKeys[bytes[0] % ConfigKeys.Length];
        var values = new Dictionary<string, string>(GamePlayResource.RemoteDefaults()) { [key] = Encoding.UTF8.GetString(bytes, 1, bytes.Length - 1) };
        Sync(values);
    }

    /// <summary>The remote source's answer: one JSON object of key → document.</summary>
    public static void RemoteAnswer(string text)
    {
        Dictionary<string, string> values;
        try { values = DesktopRemoteConfig.ParseValues(text); }
        catch (JsonException) { return; }
        Sync(values);
    }

    private static void Sync(IReadOnlyDictionary<string, string> values)
    {
        _ = Engine.Value;
        PlatformServices.Current = new PlatformServices { RemoteConfig = new FixedRemoteConfig(values) };
        var g = new GamePlayResource();
        g.SyncRemoteData(false);
        // What the game does with the tables at once: a fresh record held to them.
        var gd = new GameData();
        RecordRepair.Apply(gd, RecordLimits.From(g), Now);
        _ = g.GemMinUnlock;
    }

    /// <summary>The cloud record the server hands back for the signed-in account.</summary>
    public static void CloudRecord(string text)
    {
        if (FirebaseUserData.TryParse(text, out var data, out _)) data.ToJson();
    }

    /// <summary>The server's answer to a gift-code check.</summary>
    public static void GiftcodeAnswer(string text)
    {
        GiftcodeResponse response;
        try { response = ConfigJson.Parse<GiftcodeResponse>(text); }
        catch (JsonException) { return; }
        _ = response.gift is { } g ? g.Gem + g.AB + g.FG + g.AM + g.DR : 0;
    }

    /// <summary>The push channel's event stream, fed in pieces as the network hands them over.</summary>
    public static void PushStream(string text)
    {
        var parser = new SseParser();
        int half = text.Length / 2;
        foreach (var piece in new[] { text[..half], text[half..] })
            foreach (var e in parser.Feed(piece))
                if (e.Type == "message") ServerPushStream.ParseMessage(e.Data, e.Id);
    }

    /// <summary>settings.json in the data folder.</summary>
    public static void SettingsFile(byte[] bytes)
    {
        FreshFile(GameSettings.FileName, bytes);
        GameSettings.Load(Folder).ToJson();
    }

    /// <summary>A language file, then every text looked up as labels do.</summary>
    public static void LanguageFile(string text)
    {
        var table = Language.ReadXML(text);
        Language.dict = table;
        foreach (var key in table.Keys) Language.GetKey(key);
    }

    private static string FreshFile(string name, byte[] bytes)
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A remote-configuration service whose fetched values are fixed.</summary>
    private sealed class FixedRemoteConfig(IReadOnlyDictionary<string, string> values) : IRemoteConfigService
    {
        public bool HasSource => true;
        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) { }
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public RemoteConfigInfo Info => new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
        public bool Activate() => true;
        public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
    }
}
