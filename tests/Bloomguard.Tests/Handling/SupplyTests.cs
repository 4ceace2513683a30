/*
 * Checks how plants reach the board without dragging: timed automatic drops, the fast-generation
 * boost that shortens their cycle, purchases, and the golden plant that follows a new highest
 * level. Timing is tested by stepping simulated seconds to just before and just after the expected
 * moment. Two tests call static formatting helpers and need no running game. The others share the
 * board and save data through static members, so each boots a game first and sets the counters it
 * depends on before acting.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Handling;

public class SupplyTests
{
    /// <summary>
    /// Counts occupied slots; pots count too, since an automatic drop sits in its slot as a pot.
    /// </summary>
    private static int PlantsOnBoard() => Gpc.GridPlants.Count(s => s.CurrentPlant != null);

    [Fact]
    public void Fast_generation_drops_every_one_and_a_half_seconds_and_the_cycle_after_it_ends_is_fifteen()
    {
        using var h = QuietGame();
        Gpc.StartFastGen(false);
        Assert.Equal(40, Gpc.TimeFastGen);
        Assert.Equal("active_idle", UIController.Instance.FastGenSke!.CurrentAnimationName);
        // 1.4 s and then 0.2 s more bracket the first drop at 1.5 s; the next 1.5 s brings the
        // second, due at 3 s.
        h.StepSeconds(1.4f);
        Assert.Equal(0, PlantsOnBoard());
        h.StepSeconds(0.2f);
        Assert.Equal(1, PlantsOnBoard());
        h.StepSeconds(1.5f);
        Assert.Equal(2, PlantsOnBoard());

        // The boost runs out during the third cycle: that cycle keeps its 1.5 s, the next is 15 s.
        Gpc.TimeFastGen = 0;
        // The countdown ticks once a second, so the end of the boost is noticed at the next tick,
        // not at once.
        Assert.True(h.RunUntil(() => !Gpc.FastGen, 1.1f));
        Assert.Equal("idle", UIController.Instance.FastGenSke!.CurrentAnimationName);
        Assert.True(h.RunUntil(() => PlantsOnBoard() == 3, 1.5f));
        // RunUntil stopped on the frame of the third drop, so these 14.8 s are measured from it;
        // 0.4 s more passes the 15 s mark.
        h.StepSeconds(14.8f);
        Assert.Equal(3, PlantsOnBoard());
        h.StepSeconds(0.4f);
        Assert.Equal(4, PlantsOnBoard());
    }

    [Fact]
    public void Starting_fast_generation_with_time_left_adds_its_time_without_a_restart()
    {
        using var h = QuietGame();
        Gpc.StartFastGen(false);
        h.StepSeconds(0.5f);
        Gpc.TimeFastGen = 10;
        var routine = Gpc.CFastGen;
        float cycle = Gpc.SpawnCycleElapsed;
        Gpc.StartFastGen(false);
        // The 10 s left plus a fresh 40 s.
        Assert.Equal(50, Gpc.TimeFastGen);
        Assert.Same(routine, Gpc.CFastGen);
        h.Step();
        // The cycle stood near 0.5 s when sampled; a restart would have put it near zero, below
        // the sample.
        Assert.True(Gpc.SpawnCycleElapsed > cycle); // the spawn cycle was not restarted
    }

    [Fact]
    public void Fast_generation_counts_down_once_a_second_of_game_time()
    {
        using var h = QuietGame();
        Gpc.StartFastGen(false);
        // Three whole ticks take 40 down to 37; the extra 0.05 s keeps frame rounding from missing
        // the third.
        h.StepSeconds(3.05f);
        Assert.Equal(37, Gpc.TimeFastGen);
        // Frames go on being stepped, but no game time passes in them, so the countdown must stand
        // still.
        Time.TimeScale = 0;
        h.StepSeconds(3f);
        Assert.Equal(37, Gpc.TimeFastGen);
        Time.TimeScale = 1;
    }

    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    public void Boost_time_reads_as_minutes_and_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, GameplayController.FormatClock(seconds));
    }

    [Theory]
    [InlineData(100, 200, 345f)]
    [InlineData(300, 200, 690f)]
    [InlineData(0, 200, 0f)]
    public void The_fast_generation_bar_shows_the_share_of_the_cap_left(int left, int max, float width)
    {
        // Full width is 690: 100 of 200 gives half, 345, and 300 of 200 is held at 690.
        Assert.Equal(width, GameplayController.FastGenBarWidth(left, max), 3);
    }

    /// <summary>Counted purchases ask for an interstitial every fifth time, from the configured stage on.</summary>
    [Theory]
    [InlineData(3, 2)] // stage number 4 = StageStartShowFullBuyPlant
    [InlineData(2, 0)]
    public void Every_fifth_counted_purchase_asks_for_an_interstitial_advert(int stage, int expected)
    {
        using var h = QuietGame();
        var ads = GamePlayResource.Instance.AdsConfig;
        Assert.Equal(4, ads.StageStartShowFullBuyPlant);
        // Equal bounds take the chance out of the interval, making it five purchases.
        ads.MinNumberBuyPlant = ads.MaxNumberBuyPlant = 5;
        Gpc.RandomPlantBuyCount = 0;
        Dm.GD.CurrentStage = stage;
        // Every paced request that gets past the cooldown advances the advert-free popup's counter.
        int Requests() => Dm.GD.AdsShowCountRemoveAds;
        int before = Requests();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(Gpc.AddPlant(PlantShowUpType.Straight, 0, true));
            // Empties slot 0 again, so the next purchase finds room and lands in the same place.
            Gpc.GridPlants[0].CurrentPlant!.ThrowToTrash(false);
        }
        // Ten purchases at five apiece make two requests; stage index 2 is stage number 3, below
        // the configured 4, and makes none.
        Assert.Equal(expected, Requests() - before);
        Assert.Equal(0, Gpc.PlantBuyCount);
    }

    [Fact]
    public void After_a_merge_to_a_new_highest_level_the_fifth_automatic_drop_is_golden()
    {
        using var h = QuietGame();
        Dm.GD.HighestPlantLevel = 7;
        Dm.GD.GoldenPlantTime = 0;
        Dm.GD.GoldenPlantBorn = false;
        Put(0, 7);
        Put(1, 7);
        // The level-8 plant ends up on slot 1, which leaves slot 0 as the first free one for the
        // drops below.
        DragThrough(h, SlotAt(0), SlotAt(1));
        Assert.Equal(8, Dm.HighestPlantLevel);
        Assert.True(Dm.GD.GoldenPlantBorn);
        UIController.Instance.ClaimUnlockPlantPanel!.OnClaimBtn(); // the new-plant popup freezes the board until claimed
        h.StepSeconds(0.5f);

        Gpc.RestartSpawnPlantAuto();
        var golden = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            // An ordinary cycle is 15 s, so 16 s allows for one drop and no more.
            Assert.True(h.RunUntil(() => Gpc.GridPlants[0].CurrentPlant != null, 16));
            var drop = Gpc.GridPlants[0].CurrentPlant!;
            Assert.True(drop.IsPot);
            golden.Add(drop.IsGoldPlant);
            // Without the throw the next drop would go to another slot, and this loop would read
            // the same plant again.
            drop.ThrowToTrash(false);
        }
        Assert.Equal(new[] { false, false, false, false, true }, golden);
        // The golden drop uses up the flag that the merge had set.
        Assert.False(Dm.GD.GoldenPlantBorn);
        Assert.Equal(15f, Dm.GD.GoldenPlantTime);
    }
}
