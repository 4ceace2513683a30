/*
 * Checks what PreferenceStore leaves on disk after a save and what it reads back when the main
 * file is torn, missing or blocked. The tests work on real files in a temporary folder: they save
 * through a store, damage the files by hand, then open another store on the same path and look at
 * what it recovered. The runtime created at the start of a test collects the log lines in which
 * the store reports a fallback. The last test goes further and starts a whole game on the damaged
 * folder.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Reliability;

/// <summary>The store keeps the save before the last one beside it and falls back to it.</summary>
public sealed class PreviousSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and no case sees another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-prev-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");
    private string BackupPath => PrefsPath + ".bak";

    public PreviousSaveTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// xUnit calls this after each case. A folder that cannot be deleted is left behind, so that a
    /// failed cleanup does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens a new store for each write, so nothing is carried over in memory and each save meets
    /// the files as the last one left them.
    /// </summary>
    private void SaveRecord(string record)
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("PP_PLAYER_DATA", record);
        store.Save();
    }

    [Fact]
    public void Each_write_keeps_the_one_before_it_beside_the_store()
    {
        using var rt = TestRuntime.Create();
        SaveRecord("first");
        // The first write has no earlier file to keep, so there must be no backup yet.
        Assert.False(File.Exists(BackupPath));
        SaveRecord("second");
        SaveRecord("third");

        Assert.Equal("third", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        Assert.Equal("second", new PreferenceStore(BackupPath).GetString("PP_PLAYER_DATA"));
        // The exact listing also shows that no temporary file is left over. The ordinal sort makes
        // the result independent of the order the file system returns.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// Each text fails in its own way: JSON cut inside a string, no bytes, NUL characters, and two
    /// valid JSON values whose root is an array or a string instead of an object. The first element
    /// only names the case.
    /// </summary>
    public static TheoryData<string, string> UnreadableStores => new()
    {
        { "torn", "{\"strings\":{\"PP_PLAYER_DATA\":\"{\\\"Gold\\\":4" },
        { "empty", "" },
        { "zeros", "\0\0\0\0\0\0\0\0" },
        { "not an object", "[\"PP_PLAYER_DATA\"]" },
        { "a bare text", "\"PP_PLAYER_DATA\"" },
    };

    [Theory]
    [MemberData(nameof(UnreadableStores))]
    public void An_unreadable_store_falls_back_to_the_previous_save_and_keeps_it(string kind, string current)
    {
        using var rt = TestRuntime.Create();
        SaveRecord("previous");
        SaveRecord("last");
        // At this point the backup holds "previous" and the main file "last". Overwriting the main
        // file loses "last" for good, so "previous" is the best that can be recovered.
        File.WriteAllText(PrefsPath, current);

        var store = new PreferenceStore(PrefsPath);

        // Assert.True is used so that a failure prints which kind of damage was not recovered.
        Assert.True("previous" == store.GetString("PP_PLAYER_DATA"), kind);
        Assert.Contains(rt.Log.Lines, l => l.Contains("previous save", StringComparison.Ordinal));
        // The unreadable file is kept aside, and the next write must not make it the previous save.
        Assert.Equal(current, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"))));
        store.SetString("PP_PLAYER_DATA", "next");
        store.Save();
        Assert.Equal("next", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        Assert.Equal("previous", new PreferenceStore(BackupPath).GetString("PP_PLAYER_DATA"));
    }

    [Fact]
    public void A_missing_store_beside_a_previous_save_reads_that_save()
    {
        using var rt = TestRuntime.Create();
        SaveRecord("previous");
        SaveRecord("last");
        File.Delete(PrefsPath);

        Assert.Equal("previous", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
    }

    [Fact]
    public void Both_unreadable_starts_empty_and_keeps_both_files()
    {
        using var rt = TestRuntime.Create();
        // The two broken texts differ, so the checks below can tell which file ended up where.
        File.WriteAllText(PrefsPath, "{\"strings\":");
        File.WriteAllText(BackupPath, "{\"ints\":");

        var store = new PreferenceStore(PrefsPath);

        Assert.False(store.HasKey("PP_PLAYER_DATA"));
        // A write after the failed load: it must neither replace the backup nor lose the broken
        // main file, which is kept under its new name.
        store.SetInt("sound", 1);
        store.Save();
        Assert.Equal("{\"ints\":", File.ReadAllText(BackupPath));
        Assert.Equal("{\"strings\":", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"))));
    }

    [Fact]
    public void Temporary_files_of_ended_writers_are_removed_and_a_running_ones_stay()
    {
        using var rt = TestRuntime.Create();
        SaveRecord("last");
        // Pid 2147483647 is never a running process: the writer was killed mid-write.
        var dead = PrefsPath + ".2147483647-0a1b2c3d.tmp";
        // This name carries the test's own process id, so its writer counts as still running.
        var running = PrefsPath + $".{Environment.ProcessId}-0a1b2c3d.tmp";
        // Same dead process id but another file name in front: the cleanup has to match the
        // store's own name as well as the id.
        var foreign = Path.Combine(_dir, "notes.2147483647-0a1b2c3d.tmp");
        foreach (var f in new[] { dead, running, foreign }) File.WriteAllText(f, "{\"strings\":{");

        Assert.Equal("last", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void A_previous_save_that_cannot_be_replaced_never_stops_the_save()
    {
        using var rt = TestRuntime.Create();
        SaveRecord("first");
        // Something in the way of the previous save: the write itself must still land.
        Directory.CreateDirectory(BackupPath);
        // The file inside keeps the folder from being empty, so a plain delete cannot clear it out
        // of the way.
        File.WriteAllText(Path.Combine(BackupPath, "keep"), "x");

        var store = new PreferenceStore(PrefsPath);
        store.SetString("PP_PLAYER_DATA", "second");
        store.Save();
        store.SetString("PP_PLAYER_DATA", "third");
        store.Save();

        Assert.False(store.WriteFailing);
        Assert.Equal("third", new PreferenceStore(PrefsPath).GetString("PP_PLAYER_DATA"));
        // Both saves met the blocked backup, yet one line is logged: the store reports the trouble
        // once, not on each write.
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Contains("previous save", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void The_game_starts_from_the_previous_save_when_the_last_one_is_torn()
    {
        using (TestRuntime.Create())
        {
            // Out-of-range values too: the record read from the previous save is repaired like any other.
            SaveRecord(GameDataJson.Serialize(new GameData { Gem = 42, HighestPlantLevel = 5, CurrentStage = 300, SlotUnlockedCount = 6, DoneHardTut = true }));
            // This save pushes the first record into the backup. Gem 42 or 43 then tells which of
            // the two the game loaded.
            SaveRecord(GameDataJson.Serialize(new GameData { Gem = 43, HighestPlantLevel = 6, SlotUnlockedCount = 6, DoneHardTut = true }));
        }
        // The first 100 characters end in the middle of the JSON, as an interrupted write would
        // leave it.
        File.WriteAllText(PrefsPath, File.ReadAllText(PrefsPath)[..100]);

        using var h = new GameHarness(dataDir: _dir).StartGame();

        var gd = DataManager.Instance.GD;
        Assert.Equal(42, gd.Gem);
        Assert.Equal(5, gd.HighestPlantLevel);
        // The saved stage 300 comes back as LastStage, which shows that the repair also runs on a
        // record taken from the backup.
        Assert.Equal(RecordRepair.LastStage, gd.CurrentStage);
        Assert.Contains(h.Log.Errors, l => l.Contains("previous save", StringComparison.Ordinal));
    }
}
