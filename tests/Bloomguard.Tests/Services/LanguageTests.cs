/*
 * Checks how language files are parsed, loaded, cached and shown, and whether the shipped English
 * and Vietnamese files are complete. Language is static, so each test starts and ends with Clear.
 * Most loading tests put a function in Language.LoadResource to supply a file or null, then call
 * ChangeLanguage and read texts with GetKey. The shipped files are parsed directly through Shipped
 * and compared with the keys found in constants and source code.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Services;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime already exists when
    /// Language is cleared.
    /// </summary>
    private readonly Runtime _rt = TestRuntime.Create();

    public LanguageTests() => Language.Clear();

    public void Dispose()
    {
        Language.Clear();
        _rt.Dispose();
    }

    private const string Decl = "<?xml version=\"1.0\" encoding=\"utf-8\"?>";

    /// <summary>
    /// Of two items with the same key the last wins, and elements not named item are skipped. The
    /// line break before the closing tag is dropped, while inner ones keep their form, \r\n or \n.
    /// An empty item gives an empty string, which is not the same as an absent key.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // file, key, expected text (null = absent)
        { Decl + "<l><item key=\"A\">Apple</item></l>", "A", "Apple" },
        { Decl + "<l><item key=\"A\">First</item><item key=\"A\">Second</item></l>", "A", "Second" },
        { Decl + "<l><entry key=\"A\">No</entry><!-- c --><item key=\"B\">Yes</item></l>", "A", null },
        { Decl + "\r\n<l>\r\n<item key=\"M\">Line one\r\nLine two\r\n</item>\r\n</l>", "M", "Line one\r\nLine two" },
        { Decl + "\n<l>\n<item key=\"M\">Line one\nLine two\n</item>\n</l>", "M", "Line one\nLine two" },
        { Decl + "<l><item key=\"E\"></item></l>", "E", "" },
        // No declaration: the root element still holds the entries.
        { "<l><item key=\"A\">Root</item></l>", "A", "Root" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ReadXML_reads_item_children_of_the_root(string file, string key, string? expected)
    {
        var table = Language.ReadXML(file);
        if (expected == null) Assert.False(table.ContainsKey(key));
        else Assert.Equal(expected, table[key]);
    }

    /// <summary>
    /// Malformed XML must not throw; even the item read before the error is left out of the table.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<l><item key=\"A\">unclosed</l>")]
    public void A_broken_or_empty_file_gives_an_empty_table(string file)
    {
        Assert.Empty(Language.ReadXML(file));
    }

    [Fact]
    public void A_broken_file_is_reported_and_its_keys_show_as_themselves()
    {
        // Only the English file is supplied, and its item is never closed, so the table stays
        // empty and GetKey falls back to the key.
        Language.LoadResource = name => name == "Languages/en" ? "<l><item key=\"A\">x</l>" : null;
        Language.ChangeLanguage(Languages.en);
        Assert.Equal("A", Language.GetKey("A"));
        Assert.True(_rt.Log.Contains("Language file could not be read"));
    }

    [Fact]
    public void A_missing_language_file_is_reported_once_and_keys_show_as_themselves()
    {
        int reads = 0;
        // The counter shows that a failed load is remembered: if the second change tried the
        // missing file again, reads would go above 2.
        Language.LoadResource = _ => { reads++; return null; };
        Language.ChangeLanguage(Languages.vn);
        Language.ChangeLanguage(Languages.vn);
        Assert.Equal("TEXT_LOADING", Language.GetKey("TEXT_LOADING"));
        Assert.True(_rt.Log.Contains("Language file \"Languages/vn\" is missing"));
        // English is read first, then Vietnamese; neither again.
        Assert.Equal(2, reads);
    }

    [Fact]
    public void GetKey_before_any_file_is_loaded_returns_the_key()
    {
        Assert.Null(Language.Current);
        Assert.Equal("TEXT_LOADING", Language.GetKey("TEXT_LOADING"));
    }

    /// <summary>
    /// The first row is a verbatim string, so it stores a backslash and an n, which GetKey turns
    /// into a line break. In the second the XML parser turns &amp;amp;lt; into &amp;lt; and GetKey
    /// turns that into &lt;, so two rounds of decoding are needed. The third has real line breaks
    /// at its ends, which are trimmed.
    /// </summary>
    [Theory]
    [InlineData(@"  Two\nlines  ", "Two\nlines")]
    [InlineData("a &amp;lt;b&amp;gt; c", "a <b> c")]
    [InlineData("\n  padded \n", "padded")]
    public void GetKey_turns_escapes_into_text_and_trims(string stored, string shown)
    {
        Language.LoadResource = _ => Decl + "<l><item key=\"K\">" + stored + "</item></l>";
        Language.ChangeLanguage(Languages.en);
        Assert.Equal(shown, Language.GetKey("K"));
        Assert.Equal("UNKNOWN_KEY", Language.GetKey("UNKNOWN_KEY"));
    }

    /// <summary>Every key the game asks for by name.</summary>
    public static readonly string[] GameKeys =
    [
        "ADD_10_MINUTES", "ADD_2_HOURS", "FAST_GIFT_DES_2", "GET_X", "NOTI_DAILY_REWARD_CONTENT", "NOTI_DAILY_REWARD_TITLE",
        "NOTI_OFFLINE_CONTENT", "NOTI_OFFLINE_TITLE_1", "NOTI_OFFLINE_TITLE_2", "NOTI_REMOTE_PUSH_TITLE",
        "SKILL_DES_1", "SKILL_DES_2", "SKILL_DES_3", "TEXT_ACHIEVEMENT_1", "TEXT_ACHIEVEMENT_2", "TEXT_ACHIEVEMENT_3",
        "TEXT_ACHIEVEMENT_4", "TEXT_ACHIEVEMENT_5", "TEXT_ACHIEVEMENT_6", "TEXT_LOADING", "TEXT_UNLOCK_AT",
        "TXT_ACHIE_TITLE_0", "TXT_ACHIE_TITLE_1", "TXT_ACHIE_TITLE_2", "TXT_ACHIE_TITLE_3", "TXT_ACHIE_TITLE_4", "TXT_ACHIE_TITLE_5",
    ];

    /// <summary>
    /// The enum member's name is the file name, as in Languages/en. A missing file throws here, so
    /// it can't pass for an empty table.
    /// </summary>
    private static Dictionary<string, string> Shipped(Languages lang) =>
        Language.ReadXML(Resources.LoadText("Languages/" + lang) ?? throw new InvalidOperationException("no file for " + lang));

    [Theory]
    [InlineData(Languages.en)]
    [InlineData(Languages.vn)]
    public void The_shipped_files_hold_every_key_the_game_and_its_configuration_ask_for(Languages lang)
    {
        var table = Shipped(lang);
        var missions = Constants.STR_DAILY_MISSION_DATA;
        // Takes the mission name keys out of the configuration text by pattern. The count of 12
        // below guards against a changed format that matches nothing, which would leave the loop
        // with no mission keys to check.
        var missionKeys = System.Text.RegularExpressions.Regex.Matches(missions, "\"NameString\":\\s*\"([A-Z_0-9]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(12, missionKeys.Count);
        foreach (var key in GameKeys.Concat(missionKeys))
            Assert.True(table.TryGetValue(key, out var text) && text.Trim().Length > 0, $"{lang} lacks {key}");
    }

    /// <summary>Text keys written in the game's code: the TXT_/TEXT_ literals and whatever is passed to GetKey by name.</summary>
    private static SortedSet<string> KeysInCode()
    {
        // Climbs from the test's output folder until a folder holds Bloomguard.sln, because the
        // scan needs the source tree and not the built files.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bloomguard.sln"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository root was not found above " + AppContext.BaseDirectory);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // Group 1 catches a quoted TXT_ or TEXT_ literal anywhere; group 2 catches any literal
        // passed straight to GetKey, so GetKey("HELLO") yields HELLO. An interpolated key matches
        // neither form, so keys built at run time are checked only if GameKeys or the mission data
        // lists them.
        var pattern = new System.Text.RegularExpressions.Regex("\"((?:TXT|TEXT)_[A-Z0-9_]+)\"|GetKey\\(\"([^\"]+)\"\\)");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src", "Bloomguard.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Leaves out generated sources under obj, which are not part of the game's own code.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (System.Text.RegularExpressions.Match m in pattern.Matches(File.ReadAllText(file)))
                keys.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
        return keys;
    }

    [Theory]
    [InlineData(Languages.en)]
    [InlineData(Languages.vn)]
    public void Every_key_the_code_names_has_a_text_in_the_shipped_file(Languages lang)
    {
        var table = Shipped(lang);
        var keys = KeysInCode();
        // A known key proves that the scan found the sources; an empty set would satisfy the check
        // below.
        Assert.Contains("TEXT_UNLOCK_AT", keys);
        var missing = keys.Where(k => !table.TryGetValue(k, out var text) || text.Trim().Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{lang} lacks " + string.Join(", ", missing));
    }

    [Fact]
    public void Both_files_have_the_same_keys_and_the_same_placeholders()
    {
        var en = Shipped(Languages.en);
        var vn = Shipped(Languages.vn);
        Assert.Equal(en.Keys.Order(), vn.Keys.Order());
        // Sorts the placeholders, so "{1} of {0}" and "{0} of {1}" both give "{0},{1}": a
        // translation may reorder them but not drop, add or repeat one.
        static string Holes(string s) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(s, @"\{\d\}").Select(m => m.Value).Order());
        foreach (var key in en.Keys) Assert.True(Holes(en[key]) == Holes(vn[key]), $"placeholders of {key} differ");
        Assert.Equal("Unlocks at stage 8", string.Format(en["TEXT_UNLOCK_AT"], 8));
        Assert.Contains("Mở khóa", vn["TEXT_UNLOCK_AT"]);
    }

    [Fact]
    public void Labels_follow_a_language_change_and_plain_texts_keep_their_first_text()
    {
        var files = new Dictionary<string, string>
        {
            ["Languages/en"] = Decl + "<l><item key=\"HELLO\">Hello</item></l>",
            ["Languages/vn"] = Decl + "<l><item key=\"HELLO\">Xin chào</item></l>",
        };
        Language.LoadResource = name => files.GetValueOrDefault(name);
        Language.ChangeLanguage(Languages.en);

        var keyed = new GameObject("Keyed");
        var keyedLabel = keyed.AddComponent<Label>();
        keyed.AddComponent<LabelLanguages>().KEY = "HELLO";
        var plain = new GameObject("Plain");
        var plainLabel = plain.AddComponent<Label>();
        plain.AddComponent<LanguageText>().Key = "HELLO";
        // This object has no Label to write to, which must be logged with its name and must not
        // stop the other two from being filled.
        var bare = new GameObject("Bare").AddComponent<LabelLanguages>();
        bare.KEY = "HELLO";
        _rt.Steps(1);
        Assert.Equal("Hello", keyedLabel.Text);
        Assert.Equal("Hello", plainLabel.Text);
        Assert.True(_rt.Log.Contains("Null Bare"));

        Language.ChangeLanguage(Languages.vn);
        // No step runs between the change and this check, so ChangeLanguage itself has to update
        // the keyed label.
        Assert.Equal("Xin chào", keyedLabel.Text);
        Assert.Equal("Hello", plainLabel.Text);

        GameObject.Destroy(keyed);
        _rt.Steps(1);
        // The list is static and would otherwise keep a destroyed label, which the next language
        // change would then try to update.
        Assert.DoesNotContain(Language.ListLableLanguage, l => l.GameObject == keyed);
    }

    [Fact]
    public void Mission_names_come_from_the_language_file_with_the_target_filled_in()
    {
        Language.ChangeLanguage(Languages.en);
        var mission = new DailyMissionData { NameString = "DAILY_MISSION_11", Quantity = 50 };
        Assert.Equal("Defeat 50 enemies", mission.Name);
        Language.ChangeLanguage(Languages.vn);
        // The same mission object gives the new text, so Name is worked out from the key and
        // Quantity on each read and not stored.
        Assert.Equal("Hạ 50 kẻ địch", mission.Name);
    }
}
