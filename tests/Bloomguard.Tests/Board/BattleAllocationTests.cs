using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Board;

/// <summary>
/// The measured battle makes no garbage in its steady frames (see <see cref="BattleMarks"/>): kills,
/// coins, countdowns and plants dropping in reuse what they need. Counting bytes is not timing.
/// </summary>
public class BattleAllocationTests
{
    [Fact]
    public void Steady_frames_of_the_battle_allocate_nothing()
    {
        using var h = new GameHarness().StartGame();
        BattleSetup.Arrange();
        // Warm-up: pools filled, a stage won, every kind of text shown once.
        h.StepSeconds(120);

        var allocating = new List<string>();
        int steady = 0;
        var marks = BattleMarks.Now();
        for (int frame = 0; frame < 60 * 180; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = BattleMarks.Now();
            if (!now.BoundarySince(marks))
            {
                steady++;
                // Recording allocates, so only what fails is recorded.
                if (bytes != 0) allocating.Add($"frame {frame}: {bytes} B");
            }
            marks = now;
        }

        Assert.True(steady > 60 * 120, $"only {steady} steady frames");
        Assert.True(allocating.Count == 0, $"{allocating.Count} steady frames allocated: " + string.Join(", ", allocating.Take(20)));
    }

    [Fact]
    public void A_frame_with_a_full_collection_is_not_steady()
    {
        // The game forces one every few minutes of real time, and after it the runtime may rebuild
        // what it keeps in weakly held caches: a few bytes that are no cost of the battle's frames.
        using var h = new GameHarness().StartGame();
        BattleSetup.Arrange();
        h.StepSeconds(5);
        var before = BattleMarks.Now();
        h.Step();
        Assert.False(BattleMarks.Now().BoundarySince(before));

        before = BattleMarks.Now();
        GC.Collect();
        h.Step();
        Assert.True(BattleMarks.Now().BoundarySince(before));
    }
}
