/*
 * Checks what the player sees when the disk refuses a save, and that prefs.json keeps its last
 * good content. Changing a value on DataManager saves at once, so making the data folder read-only
 * is enough to provoke the failure. Each test restores the folder in a finally block.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using Bloomguard.Tests.Support;

namespace Bloomguard.Tests.Progress;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveFailureTests
{
    [Fact]
    public void A_save_that_cannot_be_written_tells_the_player_once_and_the_last_good_record_stays()
    {
        using var h = new GameHarness().StartGame();
        var prefs = h.Runtime.Prefs;
        var dm = DataManager.Instance;
        dm.Gem = 11;
        // Read while saving still works; this is the content that must survive the refused saves.
        string good = File.ReadAllText(Path.Combine(h.DataDir, "prefs.json"));
        try
        {
            ReadOnlyFolder.Make(h.DataDir);
            dm.Gem = 12;
            Assert.Equal(Language.GetKey("TEXT_SAVE_FAILED"), NoticeUI.Instance.LastNotice);

            // Later saves while the disk still refuses do not repeat the toast.
            NoticeUI.Instance.ShowNotice("something else");
            // LastNotice holds just the latest text, so a repeated warning would replace the
            // notice planted before this save.
            dm.Gem = 13;
            h.StepSeconds(2);
            dm.Gem = 14;
            Assert.Equal("something else", NoticeUI.Instance.LastNotice);
            Assert.True(prefs.WriteFailing);
        }
        finally
        {
            ReadOnlyFolder.Undo(h.DataDir);
        }
        Assert.Equal(good, File.ReadAllText(Path.Combine(h.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_folder_that_refuses_writes_from_the_start_is_told_when_the_game_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ReadOnlyFolder.Make(dir);
        try
        {
            using var h = new GameHarness(dataDir: dir).StartGame();
            Assert.Equal(Language.GetKey("TEXT_SAVE_FAILED"), NoticeUI.Instance.LastNotice);
        }
        finally
        {
            // The folder must accept changes again before it can be deleted. The harness is
            // already disposed here, since its using scope ends with the try block.
            ReadOnlyFolder.Undo(dir);
            Directory.Delete(dir, true);
        }
    }
}
