using System.Text;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Fuzz;

/// <summary>
/// Writes the starting inputs from the game's own files: the built-in documents, its language files,
/// the settings it writes and a save made by the real store. Kept in the repository under fuzz/corpus.
/// </summary>
public static class Corpus
{
    public static void Write(string root)
    {
        var defaults = GamePlayResource.RemoteDefaults();
        var documents = new Dictionary<string, string>(defaults)
        {
            ["MapData"] = Constants.STR_MAP_DATA,
            ["TestDevice"] = "[\"0123456789abcdef\"]",
        };
        for (int i = 0; i < GameInputs.ConfigKeys.Length; i++)
        {
            var key = GameInputs.ConfigKeys[i];
            Put(root, "config", key, [(byte)i, .. Encoding.UTF8.GetBytes(documents[key])]);
        }

        Put(root, "remote", "small", Encoding.UTF8.GetBytes("{\"AdsConfig\": " + defaults["AdsConfig"] + ", \"LogEvent\": \"1\", \"TestDevice\": \"\"}"));
        Put(root, "remote", "empty", Encoding.UTF8.GetBytes("{}"));

        foreach (var lang in new[] { "en", "vn" })
            Put(root, "language", lang, Encoding.UTF8.GetBytes(Resources.LoadText(Language.ResourceFolder + lang) ?? throw new InvalidOperationException("no " + lang)));

        Put(root, "settings", "defaults", Encoding.UTF8.GetBytes(new GameSettings().ToJson()));
        Put(root, "settings", "server", Encoding.UTF8.GetBytes(new GameSettings { TelemetryServer = "http://127.0.0.1:5080", AdvertFillRate = 0.5, AdvertsOn = false }.ToJson()));

        // A fresh first-run record and one further on, saved through the real store.
        var fresh = new GameData { Gold = 400, SlotUnlockedCount = 5, LastOnlineDay = 152 };
        var later = new GameData { Gold = 12345.5, Gem = 40, HighestPlantLevel = 9, CurrentStage = 3, SlotUnlockedCount = 7, TimeOffline = new DateTime(2026, 5, 30, 20, 15, 7, 250) };
        later.GridPlant[0] = 9;
        later.GridPlant[3] = 4;
        later.DailyMission.Add(new DailyMissionPlayerData(2) { _Quantity = 3 });
        foreach (var (name, gd) in new[] { ("fresh", fresh), ("later", later) })
        {
            var text = GameDataJson.Serialize(gd);
            Put(root, "record", name, Encoding.UTF8.GetBytes(text));
            var dir = Path.Combine(Path.GetTempPath(), "bloomguard-corpus-" + Environment.ProcessId);
            var store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
            store.SetString(Constants.PP_PLAYER_DATA, text);
            store.SetInt(GamePlayResource.PP_DEFAULT_FIREBASE, 1);
            store.SetString("PP_FCM_TOKEN", "token");
            store.SetFloat("volume", 0.5f);
            store.Save();
            Put(root, "prefs", name, File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Put(string root, string verb, string name, byte[] bytes)
    {
        var dir = Path.Combine(root, verb);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }
}
