using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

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
        store.SetFloat("broken", float.NaN);
        store.SetInt("changed", 3);
        store.SetString("changed", "now text");
        store.Save();

        var again = new PreferenceStore(PrefsPath);
        Assert.Equal("{\"Gold\":12.5}", again.GetString("PP_PLAYER_DATA"));
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("broken")));
        Assert.Equal("now text", again.GetString("changed"));
        Assert.Equal(7, again.GetInt("changed", 7));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void A_broken_file_is_kept_as_a_backup_and_the_store_starts_empty()
    {
        using var rt = TestRuntime.Create();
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
        Assert.Equal(0, new PreferenceStore(PrefsPath).GetInt("sound", 5));
        Assert.Equal(broken, File.ReadAllText(backups[0]));
    }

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
        using var rt = new Runtime(new RuntimeOptions { DataDir = _dir, Log = new DebugLog(null, toStderr: false, capture: true) });
        rt.Prefs.SetInt("sound", 1);
        rt.Step(TestRuntime.Frame);
        rt.Step(TestRuntime.Frame);

        Assert.Equal(1, rt.Prefs.WriteCount);
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("sound").GetInt32());
    }
}
