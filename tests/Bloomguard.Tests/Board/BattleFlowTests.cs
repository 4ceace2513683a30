/*
 * Plays long stretches of a battle through the harness and checks where they end: the opening pot,
 * a stage won, a stage lost and a board reloaded from disk. Most tests call Quiet first, which
 * clears the board and stops both spawning coroutines, then RestartStage, so enemies come while no
 * plant shoots at them. The game advances only as the harness steps it, so each RunUntil limit
 * must cover the wait it stands for.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Board;

public class BattleFlowTests
{
    [Fact]
    public void First_run_drops_a_pot_that_opens_into_a_fighter()
    {
        using var h = Started();
        Assert.Equal(5, Dm.GD.SlotUnlockedCount);
        Assert.All(Gpc.GridPlants.Take(5), s => Assert.False(s.Locked));
        Assert.True(Gpc.GridPlants[5].CanBuy);
        // Slot 5 is both buyable and locked: CanBuy marks the next slot in line, not an open one.
        Assert.All(Gpc.GridPlants.Skip(5), s => Assert.True(s.Locked));

        Assert.True(h.RunUntil(() => Gpc.GridPlants[0].CurrentPlant != null, 16));
        var plant = Gpc.GridPlants[0].CurrentPlant!;
        Assert.True(plant.IsPot);
        // The record already holds level 0 while the plant is still a pot; an empty slot would
        // hold -1.
        Assert.Equal(0, Dm.GD.GridPlant[0]);

        Assert.True(h.RunUntil(() => !plant.IsPot, 7));
        Assert.NotNull(plant.CShootEnemy);
    }

    [Fact]
    public void Stage_zero_runs_two_waves_with_mini_bosses_then_the_boss_whose_death_advances_the_stage()
    {
        using var h = Started();
        Quiet();
        double goldBefore = Dm.Gold;
        Gpc.RestartStage();
        Assert.Equal(new[] { 5, 8, 1 }, Gpc.CurrentWaveData);
        Assert.Equal("1/3", UIController.Instance.TxtWave!.Text);

        var seen = new List<EnemyType>();
        for (int wave = 0; wave < 3; wave++)
        {
            int expected = Gpc.CurrentWaveData[wave];
            for (int k = 0; k < expected; k++)
            {
                Assert.True(h.RunUntil(() => Gpc.CurrentEnemySpawned.Count > 0, 10), $"wave {wave} enemy {k} never came");
                var e = Gpc.CurrentEnemySpawned[0];
                seen.Add(e.EnemyType);
                // One hit above its HP kills the enemy, and the next is awaited only afterwards,
                // so the list keeps the order of arrival.
                e.DealDamage(e.HP + 1, false);
            }
            if (wave < 2)
            {
                Assert.Equal(wave + 1, Gpc.CurrentWave);
                h.StepSeconds(1.6f);
                Assert.Equal($"{wave + 2}/3", UIController.Instance.TxtWave!.Text);
            }
        }
        // With 5, 8 and 1 enemies, index 4 ends the first wave, 12 (5 + 8 - 1) ends the second and
        // 13 is the boss; the other 11 are ordinary.
        Assert.Equal(EnemyType.MiniBoss, seen[4]);
        Assert.Equal(EnemyType.MiniBoss, seen[12]);
        Assert.Equal(EnemyType.Boss, seen[13]);
        Assert.Equal(11, seen.Count(t => t == EnemyType.Enemy));
        Assert.Equal(1, Dm.GD.CurrentStage);
        Assert.Equal(1, Gpc.CurrentStage);
        Assert.True(Dm.Gold > goldBefore);
    }

    [Fact]
    public void An_enemy_reaching_the_tree_restarts_the_stage_once()
    {
        using var h = Started();
        Quiet();
        Gpc.RestartStage();
        Assert.True(h.RunUntil(() => Gpc.CurrentEnemySpawned.Count >= 2, 10));
        int losses = Dm.GD.TrackingLoseCount;
        Gpc.GameOver();
        Gpc.GameOver(); // a second enemy arriving in the same wave
        Assert.Empty(Gpc.CurrentEnemySpawned);
        Assert.Equal(losses + 1, Dm.GD.TrackingLoseCount);
        // The restart follows the loss after a delay, and only then is the flag cleared and the
        // wave back at 0.
        h.StepSeconds(1.6f);
        Assert.Equal(0, Gpc.CurrentWave);
        Assert.False(Gpc.didShowGameOver);
        Assert.True(h.RunUntil(() => Gpc.CurrentEnemySpawned.Count > 0, 5));
    }

    [Fact]
    public void Walking_the_whole_path_loses_the_wave()
    {
        using var h = Started();
        Quiet();
        Gpc.RestartStage();
        int losses = Dm.GD.TrackingLoseCount;
        // Stage 0 enemies walk the path in 3.5 x 15 s.
        Assert.True(h.RunUntil(() => Dm.GD.TrackingLoseCount > losses, 60));
        // RunUntil stops as soon as the loss is counted, before the delayed restart clears this
        // flag.
        Assert.True(Gpc.didShowGameOver);
        Assert.Empty(Gpc.CurrentEnemySpawned);
    }

    [Fact]
    public void Board_is_restored_on_the_stored_slot_numbers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame();
                Quiet();
                // Slot 0 stays empty and the levels differ, so a board restored in packed or
                // swapped order would fail.
                Plant(3, 4);
                Plant(1, 7);
                Dm.UpdateGridPlant();
                Dm.Save(false);
            }
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame();
                Assert.Equal(4, Gpc.GridPlants[3].CurrentPlant?.Level);
                Assert.Equal(7, Gpc.GridPlants[1].CurrentPlant?.Level);
                Assert.Null(Gpc.GridPlants[0].CurrentPlant);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
