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
        string good = File.ReadAllText(Path.Combine(h.DataDir, "prefs.json"));
        try
        {
            ReadOnlyFolder.Make(h.DataDir);
            dm.Gem = 12;
            Assert.Equal(Language.GetKey("TEXT_SAVE_FAILED"), NoticeUI.Instance.LastNotice);

            // Later saves while the disk still refuses do not repeat the toast.
            NoticeUI.Instance.ShowNotice("something else");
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
}
