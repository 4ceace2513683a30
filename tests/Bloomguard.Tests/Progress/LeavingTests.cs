/*
 * Checks that gold held only in memory reaches the store when the game is quit or paused, by
 * running two harnesses one after the other on the same data directory.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Progress;

public class LeavingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gold_earned_since_the_last_save_survives_leaving(bool byQuit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame();
                DataManager.Instance.Gold = 12345; // setting gold alone does not write the store
                if (byQuit) h.Runtime.Quit();
                else h.Runtime.Pause(true);
            }
            // Reopening the same directory makes the expected 12345 depend on what the first run
            // left on disk.
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame();
                Assert.Equal(12345, DataManager.Instance.Gold);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
