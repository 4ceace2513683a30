/*
 * Produces the fuzz harnesses' seed files and token dictionaries. Write makes one folder per
 * harness verb under the root, each file in the byte layout that GameInputs or ServerInputs
 * expects, selector bytes included. WriteDictionaries reads most of those folders back, so it must
 * run after Write on the same root. It gathers JSON names through Keys and Walk, which call each
 * other, and language keys through the game's own XML reader. Nothing but the files on disk
 * carries over between the two.
 */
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
        // ConfigKeys is the default keys plus these two names, so both must be present here or the
        // lookup in the loop below throws.
        var documents = new Dictionary<string, string>(defaults)
        {
            ["MapData"] = Constants.STR_MAP_DATA,
            ["TestDevice"] = "[\"0123456789abcdef\"]",
        };
        for (int i = 0; i < GameInputs.ConfigKeys.Length; i++)
        {
            var key = GameInputs.ConfigKeys[i];
            // ConfigDocument picks its key as first byte modulo the key count, so the index goes
            // in front: the document of key 2 starts with byte 2. Adding or reordering keys shifts
            // the indexes, and old config seeds then feed other documents.
            Put(root, "config", key, [(byte)i, .. Encoding.UTF8.GetBytes(documents[key])]);
        }

        // AdsConfig is spliced in unquoted, as a nested object, so its default has to be valid
        // JSON itself; the other two values are strings, one of them empty.
        Put(root, "remote", "small", Encoding.UTF8.GetBytes("{\"AdsConfig\": " + defaults["AdsConfig"] + ", \"LogEvent\": \"1\", \"TestDevice\": \"\"}"));
        Put(root, "remote", "empty", Encoding.UTF8.GetBytes("{}"));

        foreach (var lang in new[] { "en", "vn" })
            Put(root, "language", lang, Encoding.UTF8.GetBytes(Resources.LoadText(Language.ResourceFolder + lang) ?? throw new InvalidOperationException("no " + lang)));

        Put(root, "settings", "defaults", Encoding.UTF8.GetBytes(new GameSettings().ToJson()));
        Put(root, "settings", "server", Encoding.UTF8.GetBytes(new GameSettings { TelemetryServer = "http://127.0.0.1:5080", AdvertFillRate = 0.5, AdvertsOn = false }.ToJson()));

        // The server's answers, in the forms its contract gives.
        Put(root, "cloud", "record", Encoding.UTF8.GetBytes(new FirebaseUserData { Key = 3, LoginRewardDay7 = 2 }.ToJson()));
        Put(root, "giftcode", "success", Encoding.UTF8.GetBytes("{\"code\":0,\"result\":\"Enjoy\",\"gift\":{\"Gem\":5,\"AB\":1,\"FG\":0,\"AM\":2,\"DR\":0}}"));
        Put(root, "giftcode", "refused", Encoding.UTF8.GetBytes("{\"code\":1,\"result\":\"Code used up\"}"));
        // A blank line ends each event. PushStream cuts the text in half before feeding it, and
        // only the event of type message goes on to ParseMessage.
        Put(root, "push", "stream", Encoding.UTF8.GetBytes("event: token\ndata: 0123abcd\n\n: ping\n\nevent: message\nid: 7\ndata: {\"from\":\"ops\",\"data\":{\"GemQty\":\"5\",\"AngryBoostQty\":\"2\"}}\n\n"));

        // The server's request bodies: a first byte picking form and reader, then the body as a client sends it.
        const string eventJson = "{\"appId\":\"0123456789abcdef01234567\",\"deviceId\":\"d1\",\"version\":\"1.0.0\",\"os\":\"2\",\"deviceName\":\"box\",\"facebookId\":\"null\",\"firebaseId\":\"null\",\"name\":\"\u573a\u666f1\",\"value\":\"start\"}";
        // Bit 0 of the first byte picks the form (0 JSON, 1 URL-encoded), bit 1 leaves out the
        // content length, and bits 2-3 pick the reader. Here 0 means JSON, length given, first
        // telemetry table.
        Put(root, "request", "event-json", [0, .. Encoding.UTF8.GetBytes(eventJson)]);
        // 1 | 4 = 5: URL-encoded, and 5 >> 2 & 3 = 1 selects table 1, modulo the table count.
        Put(root, "request", "log-form", [1 | 4, .. Encoding.UTF8.GetBytes("appId=0123456789abcdef01234567&deviceId=d1&os=2&name=_logWaveCompleteError&log=it%20broke&version=1.0.0")]);
        Put(root, "request", "giftcode-form", [1 | 8, .. Encoding.UTF8.GetBytes("appId=0123456789abcdef01234567&deviceId=d1&isTest=1&code=WINTER")]);
        // 8 | 2 = 10: JSON for reader 2, the gift-code check, with no content length, so the body
        // is read to its end.
        Put(root, "request", "giftcode-json", [8 | 2, .. Encoding.UTF8.GetBytes("{\"appId\":\"0123456789abcdef01234567\",\"deviceId\":\"d1\",\"code\":\"WINTER\",\"isTest\":1}")]);
        // 12 >> 2 & 3 = 3 falls to the default case, the account reader.
        Put(root, "request", "account-json", [12, .. Encoding.UTF8.GetBytes("{\"email\":\"pat@example.com\",\"password\":\"long enough\"}")]);

        // A fresh first-run record and one further on, saved through the real store.
        var fresh = new GameData { Gold = 400, SlotUnlockedCount = 5, LastOnlineDay = 152 };
        var later = new GameData { Gold = 12345.5, Gem = 40, HighestPlantLevel = 9, CurrentStage = 3, SlotUnlockedCount = 7, TimeOffline = new DateTime(2026, 5, 30, 20, 15, 7, 250) };
        later.GridPlant[0] = 9;
        later.GridPlant[3] = 4;
        later.DailyMission.Add(new DailyMissionPlayerData(2) { _Quantity = 3 });
        foreach (var (name, gd) in new[] { ("fresh", fresh), ("later", later) })
        {
            var text = GameDataJson.Serialize(gd);
            // The same text serves twice: bare for the record harness, and below as a string
            // inside prefs.json, which PreferenceFile unpacks and hands to PlayerRecord.
            Put(root, "record", name, Encoding.UTF8.GetBytes(text));
            var dir = Path.Combine(Path.GetTempPath(), "bloomguard-corpus-" + Environment.ProcessId);
            var store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
            store.SetString(Constants.PP_PLAYER_DATA, text);
            store.SetInt(GamePlayResource.PP_DEFAULT_FIREBASE, 1);
            store.SetString("PP_FCM_TOKEN", "token");
            store.SetFloat("volume", 0.5f);
            store.Save();
            Put(root, "prefs", name, File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            // Both passes use the same path, so without this the second store would open on the
            // first one's file.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// afl-fuzz dictionaries: the JSON and XML punctuation and every key and element name the corpus
    /// holds, so mutations speak the documents' own words instead of guessing them byte by byte.
    /// </summary>
    public static void WriteDictionaries(string corpusRoot, string dictRoot)
    {
        Directory.CreateDirectory(dictRoot);
        // The set drops names that several seeds share, and ordinal order keeps the output the
        // same under any culture.
        var json = new SortedSet<string>(StringComparer.Ordinal) { "{", "}", "[", "]", ":", ",", "\"\"", "true", "false", "null", "-1", "0", "1e308", "-0.0", "NaN", "\"NaN\"", "\"Infinity\"", "\\u0000", "\"0001-01-01T00:00:00\"", "\"2026-06-01T12:00:00+07:00\"" };
        foreach (var verb in new[] { "config", "record", "prefs", "remote", "settings", "cloud", "giftcode", "request" })
            foreach (var file in Directory.GetFiles(Path.Combine(corpusRoot, verb)))
            {
                var bytes = File.ReadAllBytes(file);
                // A config seed's first byte is the key index, not JSON, so decoding starts after
                // it.
                var text = Encoding.UTF8.GetString(bytes, verb == "config" ? 1 : 0, bytes.Length - (verb == "config" ? 1 : 0));
                Keys(text, json);
            }
        var xml = new SortedSet<string>(StringComparer.Ordinal) { "<?xml version=\"1.0\" encoding=\"utf-8\"?>", "<item key=\"", "</item>", "<language name=\"", "</language>", "<![CDATA[", "]]>", "<!--", "-->", "&lt;", "&gt;", "&amp;", "&#x", "\\n" };
        foreach (var file in Directory.GetFiles(Path.Combine(corpusRoot, "language")))
            foreach (var key in Language.ReadXML(File.ReadAllText(file)).Keys) xml.Add(key);
        File.WriteAllLines(Path.Combine(dictRoot, "json.dict"), json.Select(Entry));
        File.WriteAllLines(Path.Combine(dictRoot, "xml.dict"), xml.Select(Entry));
    }

    private static void Keys(string text, SortedSet<string> into)
    {
        try
        {
            // Text that is not JSON, such as a URL-encoded body, throws here and simply adds no
            // names.
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Walk(doc.RootElement, into);
        }
        catch (System.Text.Json.JsonException) { }
    }

    private static void Walk(System.Text.Json.JsonElement e, SortedSet<string> into)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Names are stored with their quotes, so a mutation inserts a complete JSON
                    // token.
                    into.Add("\"" + p.Name + "\"");
                    Walk(p.Value, into);
                }
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, into);
                break;
            // A record inside a text (the store's player record): its keys too.
            case System.Text.Json.JsonValueKind.String when e.GetString() is { Length: > 1 } s && s[0] == '{':
                // Parses the string as a document of its own, which is how the player record's
                // names are reached through the prefs seeds.
                Keys(s, into);
                break;
        }
    }

    // afl-fuzz's dictionary line: name="value" with quotes, backslashes and bytes outside ASCII escaped.
    private static string Entry(string value, int index)
    {
        // The index only makes entry names unique; it follows sort order, so a new key renumbers
        // those after it. For example, "Gem" with its quotes at index 5 becomes t5="\x22Gem\x22".
        var sb = new StringBuilder($"t{index}=\"");
        foreach (var b in Encoding.UTF8.GetBytes(value))
            sb.Append(b is (byte)'"' or (byte)'\\' or < 0x20 or >= 0x7f ? $"\\x{b:x2}" : ((char)b).ToString());
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Overwrites a file of the same name but removes nothing, so seeds that are no longer written
    /// stay in the folder and still feed the dictionaries.
    /// </summary>
    private static void Put(string root, string verb, string name, byte[] bytes)
    {
        var dir = Path.Combine(root, verb);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }
}
