/*
 * Checks how PreferenceStore keeps typed values in a JSON file: round trips, damaged input,
 * failing writes and text handed over as UTF-8. xUnit builds a new instance for each test case, so
 * each case works in its own temporary folder, made by the constructor and removed by Dispose. A
 * test usually prepares prefs.json, acts on one store and then opens a second on the same path,
 * because only a fresh store shows what reached the disk. The store is handed no log, yet its
 * messages are read from rt.Log, so tests that count log lines create the runtime before the
 * store.
 */
using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Tests.Support;

namespace Bloomguard.Tests.Engine;

/// <summary>
/// The attribute only informs the platform analyzer; it does not make xUnit skip the tests on
/// Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the path is set by the time the
    /// constructor creates the folder. The GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 21, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // Write access must come back first: a folder that is still read-only would refuse the
        // removal of its entries.
        ReadOnlyFolder.Undo(_dir);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts lines rather than testing for one, so that a test can prove a message was logged
    /// exactly once and not repeated on each retry.
    /// </summary>
    private static int LinesWith(Runtime rt, string fragment) => rt.Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Values_survive_a_reload_and_no_temporary_file_is_left()
    {
        using var rt = TestRuntime.Create();
        // A half-written temporary file from an earlier crash must not matter.
        File.WriteAllText(PrefsPath + ".tmp", "{\"strings\":{\"PP_PLAYER_DATA\":\"trunc");
        var store = new PreferenceStore(PrefsPath);
        store.SetString("PP_PLAYER_DATA", "{\"Gold\":12.5}");
        store.SetInt("sound", 1);
        store.SetFloat("volume", 0.25f);
        // NaN has no JSON number form, so this value survives only if the store writes and reads
        // it as a named literal.
        store.SetFloat("broken", float.NaN);
        // The same key is set as an int and then as a string. The later type must replace the
        // earlier one, not sit beside it in another section.
        store.SetInt("changed", 3);
        store.SetString("changed", "now text");
        store.Save();

        var again = new PreferenceStore(PrefsPath);
        Assert.Equal("{\"Gold\":12.5}", again.GetString("PP_PLAYER_DATA"));
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("broken")));
        Assert.Equal("now text", again.GetString("changed"));
        // The fallback of 7 comes back instead of 3, which shows that the int entry went away when
        // the key became text.
        Assert.Equal(7, again.GetInt("changed", 7));
        // The stale file is left as it was; the write itself leaves nothing behind.
        Assert.Equal(new[] { PrefsPath + ".tmp" }, Directory.GetFiles(_dir, "prefs.json*tmp*"));
        Assert.Equal("{\"strings\":{\"PP_PLAYER_DATA\":\"trunc", File.ReadAllText(PrefsPath + ".tmp"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void A_broken_file_is_kept_as_a_backup_and_the_store_starts_empty()
    {
        using var rt = TestRuntime.Create();
        // The text stops right after a colon, as a file cut off in mid-write would, so the parser
        // fails on the whole document.
        const string broken = "{\"strings\":{\"PP_PLAYER_DATA\":";
        File.WriteAllText(PrefsPath, broken);

        var store = new PreferenceStore(PrefsPath);
        Assert.False(store.HasKey("PP_PLAYER_DATA"));
        var backups = Directory.GetFiles(_dir, "prefs.json.broken-*");
        Assert.Single(backups);
        Assert.Equal(broken, File.ReadAllText(backups[0]));
        Assert.True(rt.Log.Contains("is not valid JSON"));

        store.SetInt("sound", 0);
        store.Save();
        // The stored value is 0 and the fallback is 5, so a lost entry cannot pass for a stored
        // zero.
        Assert.Equal(0, new PreferenceStore(PrefsPath).GetInt("sound", 5));
        // The later save must leave the backup alone, since it holds the only copy of the damaged
        // data.
        Assert.Equal(broken, File.ReadAllText(backups[0]));
    }

    /// <summary>
    /// Both inputs are valid JSON, unlike a truncated file: in one the whole document is null, in
    /// the other just the strings section. Setting and saving afterwards shows that the store got
    /// usable sections and not null ones.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"strings\":null,\"ints\":{\"a\":2}}")]
    public void Missing_sections_read_as_empty(string json)
    {
        using var rt = TestRuntime.Create();
        File.WriteAllText(PrefsPath, json);
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal("none", store.GetString("x", "none"));
        store.SetString("x", "y");
        store.Save();
        Assert.Equal("y", new PreferenceStore(PrefsPath).GetString("x"));
    }

    [Fact]
    public void A_frame_that_changed_the_store_writes_it_once()
    {
        // The runtime's own store is tested here. Its file is prefs.json inside DataDir, so
        // pointing DataDir at the test folder makes PrefsPath the file to inspect.
        using var rt = new Runtime(new RuntimeOptions { DataDir = _dir, Log = new DebugLog(null, toStderr: false, capture: true) });
        rt.Prefs.SetInt("sound", 1);
        rt.Step(TestRuntime.Frame);
        // The second frame finds nothing changed and must not write, which is why the count below
        // stays at 1.
        rt.Step(TestRuntime.Frame);

        Assert.Equal(1, rt.Prefs.WriteCount);
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("sound").GetInt32());
    }

    /// <summary>
    /// Each row names a section and an entry that its type cannot hold. For ints that includes
    /// numbers: 1e20 is beyond the int range and 2.5 is not whole.
    /// </summary>
    public static TheoryData<string, string> WrongTypedEntries => new()
    {
        { "ints", "\"sound\": \"loud\"" },
        { "ints", "\"sound\": 1e20" },
        { "ints", "\"sound\": 2.5" },
        { "strings", "\"sound\": 5" },
        { "strings", "\"sound\": null" },
        { "floats", "\"sound\": \"half\"" },
        { "floats", "\"sound\": [0.5]" },
    };

    [Theory]
    [MemberData(nameof(WrongTypedEntries))]
    public void A_wrong_typed_entry_is_dropped_alone_and_the_player_record_stays(string section, string entry)
    {
        using var rt = TestRuntime.Create();
        // Every section starts with one good entry, so the bad one can be appended after a comma
        // and its neighbour can be checked for survival.
        var sections = new Dictionary<string, string>
        {
            ["strings"] = "\"PP_PLAYER_DATA\": \"{\\\"Gold\\\":7}\"",
            ["ints"] = "\"DefaultFirebase\": 1",
            ["floats"] = "\"volume\": 0.5",
        };
        sections[section] += ", " + entry;
        // Doubled braces are literal braces in an interpolated string. For the first row the ints
        // part becomes "ints": {"DefaultFirebase": 1, "sound": "loud"}.
        string text = "{" + string.Join(", ", sections.Select(kv => $"\"{kv.Key}\": {{{kv.Value}}}")) + "}";
        File.WriteAllText(PrefsPath, text);

        var store = new PreferenceStore(PrefsPath, _clock);

        Assert.Equal("{\"Gold\":7}", store.GetString("PP_PLAYER_DATA"));
        Assert.Equal(1, store.GetInt("DefaultFirebase"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.False(store.HasKey("sound"));
        // The quotes are part of the fragment, so the line must name the key in quotes, and a
        // single bad entry gives a single line.
        Assert.Equal(1, LinesWith(rt, "\"sound\""));
        // The file as it was stays beside the store, so the dropped value is not lost.
        var backups = Directory.GetFiles(_dir, "prefs.json.broken-*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(backups)));
    }

    [Fact]
    public void A_section_of_the_wrong_shape_is_dropped_and_the_others_stay()
    {
        using var rt = TestRuntime.Create();
        // Here ints is an array where an object is expected, so there are no entries to sort out
        // and the section goes as a whole.
        File.WriteAllText(PrefsPath, "{\"strings\": {\"PP_PLAYER_DATA\": \"{}\"}, \"ints\": [1, 2], \"floats\": {\"volume\": 0.5}}");

        var store = new PreferenceStore(PrefsPath, _clock);

        Assert.Equal("{}", store.GetString("PP_PLAYER_DATA"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Equal(1, LinesWith(rt, "\"ints\""));
    }

    /// <summary>
    /// The folder turns read-only after one good save. The store must then keep the new value in
    /// memory, leave the old file whole and retry only after a pause, without filling the log.
    /// </summary>
    [Fact]
    public void A_failing_write_backs_off_says_so_once_and_keeps_the_last_good_file()
    {
        using var rt = TestRuntime.Create();
        var store = new PreferenceStore(PrefsPath, _clock);
        store.SetString("PP_PLAYER_DATA", "good");
        store.Save();
        ReadOnlyFolder.Make(_dir);

        store.SetString("PP_PLAYER_DATA", "newer");
        // The clock moves 1 ms per round, 120 ms in total, while Save is called 120 times. A
        // message for each refused call would show up in the count below.
        for (int i = 0; i < 120; i++)
        {
            store.Save(); // every frame asks while the store is dirty
            _clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        Assert.Equal(1, LinesWith(rt, "could not be written"));
        // Taking the notice also clears it, so a caller that polls it tells the player once; the
        // second call returns false.
        Assert.True(store.TakeFailureNotice());
        Assert.False(store.TakeFailureNotice());
        Assert.True(store.IsDirty);
        // Only successful writes are counted, so the failed tries leave the 1 from the first save.
        Assert.Equal(1, store.WriteCount);
        Assert.Equal("good", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        // The listing also proves that failed tries leave no temporary file behind.
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));

        // Room again: the next try after the pause writes, and the log says so.
        ReadOnlyFolder.Undo(_dir);
        // Advancing by the longest pause ends the wait whatever length it has reached by now.
        _clock.Advance(PreferenceStore.LongestRetry);
        store.Save();
        Assert.Equal(2, store.WriteCount);
        Assert.Equal("newer", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        Assert.Equal(1, LinesWith(rt, "written again"));
        Assert.Equal(1, LinesWith(rt, "could not be written"));
    }

    /// <summary>
    /// Save normally respects the pause after a failure. The quit save has no later chance, so it
    /// passes ignoreBackOff to try at once.
    /// </summary>
    [Fact]
    public void A_write_while_backing_off_waits_unless_it_is_the_quit_save()
    {
        using var rt = TestRuntime.Create();
        // A data folder path that is a file: every write fails, whoever runs the tests.
        var folder = Path.Combine(_dir, "data");
        File.WriteAllText(folder, "");
        var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), _clock);
        store.SetInt("sound", 1);
        store.Save();
        Assert.True(store.WriteFailing);

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // The obstacle is gone, but the clock has not moved since the failure, so this call falls
        // within the pause and writes nothing.
        store.Save();
        Assert.Equal(0, store.WriteCount);

        store.Save(ignoreBackOff: true);
        Assert.Equal(1, store.WriteCount);
        Assert.False(store.WriteFailing);
        Assert.Equal(1, new PreferenceStore(Path.Combine(folder, "prefs.json")).GetInt("sound"));
    }

    /// <summary>
    /// A damaged file may be overwritten only once a copy of it exists. With the folder read-only
    /// from before the load, the copy fails, so saving has to fail too and leave the damaged text
    /// where it is.
    /// </summary>
    [Fact]
    public void A_broken_store_in_a_read_only_folder_stays_in_place_until_a_copy_of_it_is_kept()
    {
        using var rt = TestRuntime.Create();
        const string broken = "{\"strings\":{\"PP_PLAYER_DATA\":";
        File.WriteAllText(PrefsPath, broken);
        ReadOnlyFolder.Make(_dir);

        var store = new PreferenceStore(PrefsPath, _clock);
        Assert.False(store.HasKey("PP_PLAYER_DATA"));
        Assert.Equal(0, LinesWith(rt, "kept it as"));
        Assert.Equal(1, LinesWith(rt, "could not be copied to"));

        store.SetInt("sound", 0);
        // Each round moves the clock past the longest pause, so later saves are real tries and not
        // calls turned away by the back-off. Even so, both messages must stay at one line.
        for (int i = 0; i < 3; i++)
        {
            store.Save();
            _clock.Advance(PreferenceStore.LongestRetry);
        }
        Assert.Equal(broken, File.ReadAllText(PrefsPath));
        Assert.Equal(1, LinesWith(rt, "could not be copied to"));
        Assert.Equal(1, LinesWith(rt, "could not be written"));

        // Once the folder takes files again the copy is made first, then the store is written.
        ReadOnlyFolder.Undo(_dir);
        _clock.Advance(PreferenceStore.LongestRetry);
        store.Save();
        Assert.Equal(broken, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"))));
        Assert.Equal(0, new PreferenceStore(PrefsPath).GetInt("sound", 5));
    }

    /// <summary>
    /// The other writer occupies the obvious temporary name and shares it with nobody. The save can
    /// succeed only by writing through a different name.
    /// </summary>
    [Fact]
    public void Another_writers_half_written_temporary_file_is_neither_used_nor_clobbered()
    {
        using var rt = TestRuntime.Create();
        // A second writer holds its temporary file open mid-write under the name a writer would pick.
        using var other = new FileStream(PrefsPath + ".tmp", FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        other.Write("{\"strings\":{"u8);
        other.Flush();

        var store = new PreferenceStore(PrefsPath, _clock);
        store.SetString("PP_PLAYER_DATA", "mine");
        store.Save();

        Assert.Equal(1, store.WriteCount);
        Assert.Equal("mine", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        // The file is read back through the handle that wrote it, because FileShare.None keeps a
        // second open out. The position has to return to the start first.
        other.Position = 0;
        Assert.Equal("{\"strings\":{", new StreamReader(other).ReadToEnd());
    }

    /// <summary>
    /// The texts exercise the JSON escaping: quotes and backslashes, control characters, characters
    /// such as &lt; and &amp; that the default encoder escapes, and non-ASCII text with an emoji
    /// that takes a surrogate pair.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"Gold\":400.0,\"Name\":\"a \\\"quoted\\\" name\"}",
        "line\nbreak\ttab\u0001 <tag> & 'apostrophe'",
        "Tiếng Việt, 中文, emoji 🌱",
    };

    /// <summary>
    /// A text handed over as UTF-8 is written exactly as the serialiser wrote the same text given as a
    /// string, beside the other sections' entries (named float literals among them), and reads back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_set_as_utf8_is_stored_byte_for_byte_as_the_same_text_set_as_a_string(string text)
    {
        // Makes the same calls in the same order for both stores, because entry order shows in the
        // bytes. Only the way the player text is set differs.
        void Fill(PreferenceStore store, bool utf8)
        {
            store.SetString("first", "kept \"as\" is");
            // An earlier UTF-8 value is overwritten by the next call, so a store that kept the
            // first bytes or wrote the key twice would fail the comparison.
            if (utf8) store.SetStringUtf8("PP_PLAYER_DATA", System.Text.Encoding.UTF8.GetBytes("an older record"));
            if (utf8) store.SetStringUtf8("PP_PLAYER_DATA", System.Text.Encoding.UTF8.GetBytes(text));
            else store.SetString("PP_PLAYER_DATA", text);
            store.SetString("last", "Ω");
            store.SetInt("count", -7);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("volume", 0.1f);
            store.SetFloat("big", 1e30f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("up", float.PositiveInfinity);
            store.SetFloat("down", float.NegativeInfinity);
            store.Save();
        }
        var asString = new PreferenceStore(PrefsPath + ".string", _clock);
        Fill(asString, utf8: false);
        var asUtf8 = new PreferenceStore(PrefsPath, _clock);
        Fill(asUtf8, utf8: true);

        // The form the store has always had: its document through the serialiser.
        var expected = JsonSerializer.SerializeToUtf8Bytes(new
        {
            strings = new Dictionary<string, string> { ["first"] = "kept \"as\" is", ["PP_PLAYER_DATA"] = text, ["last"] = "Ω" },
            ints = new Dictionary<string, int> { ["count"] = -7, ["max"] = int.MaxValue },
            floats = new Dictionary<string, float> { ["volume"] = 0.1f, ["big"] = 1e30f, ["nan"] = float.NaN, ["up"] = float.PositiveInfinity, ["down"] = float.NegativeInfinity },
        }, new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals });
        // The string route is checked against the serialiser first, so a mismatch in the next
        // assertion points at the UTF-8 route.
        Assert.Equal(expected, File.ReadAllBytes(PrefsPath + ".string"));
        Assert.Equal(expected, File.ReadAllBytes(PrefsPath));

        // Reads the text from the store that still holds it in memory; the next line reads it from
        // disk, which takes the parsing path.
        Assert.Equal(text, asUtf8.GetString("PP_PLAYER_DATA"));
        Assert.Equal(text, new PreferenceStore(PrefsPath, _clock).GetString("PP_PLAYER_DATA"));
    }

    /// <summary>
    /// Bytes and strings share one key space, so whichever call comes last decides. Leftover bytes
    /// would show up as a wrong read, a key that survives its deletion, or stale text in the saved
    /// file.
    /// </summary>
    [Fact]
    public void A_text_set_as_utf8_gives_way_to_a_later_string_or_delete()
    {
        var store = new PreferenceStore(PrefsPath, _clock);
        store.SetStringUtf8("k", "from bytes"u8);
        store.SetString("k", "from a string");
        Assert.Equal("from a string", store.GetString("k"));

        store.SetStringUtf8("k", "bytes again"u8);
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal("none", store.GetString("k", "none"));
        // Reusing the deleted key as an int checks that the old bytes do not come back as a string
        // entry on saving.
        store.SetInt("k", 3);
        store.Save();
        Assert.DoesNotContain("bytes again", File.ReadAllText(PrefsPath));
        Assert.Equal(3, new PreferenceStore(PrefsPath, _clock).GetInt("k"));
    }
}
