/*
 * Tests the rules of single units on the board: how plants aim, fire and open from pots, how
 * enemies walk, take hits and die, and the small formulas behind angles, waits and item curves.
 * Plants and enemies are mostly placed by hand on a board emptied by Quiet, then the harness steps
 * time until the effect shows. Both come from pools, so several tests free an object, take it
 * again and check that nothing of its earlier use remains.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Handling;
using Ventrel.Tools;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Board;

public class PlantTests
{
    [Fact]
    public void Plant_shoots_the_earliest_spawned_enemy_in_reach_not_the_furthest()
    {
        using var h = Started();
        Quiet();
        var plant = Plant(0, 0); // slot 0 reaches waypoints 1-12
        // Spawned before the others, so it would be the target if the plant looked at spawn order
        // without checking reach.
        var outOfReach = EnemyAt(20);
        var first = EnemyAt(3);
        var later = EnemyAt(10);
        Assert.Same(first, plant.GetAvailEnemy());
        first.Die();
        Assert.Same(later, plant.GetAvailEnemy());
        Assert.NotSame(outOfReach, plant.GetAvailEnemy());
    }

    /// <summary>
    /// Level 19 alternates between two bones and level 34 goes through three before returning to
    /// the first, which is why its fourth shot is atkR1 again. A level with one bone uses the name
    /// without a number.
    /// </summary>
    [Theory]
    [InlineData(19, new[] { "atkR1", "atkR2", "atkR1", "atkR2" })]
    [InlineData(34, new[] { "atkR1", "atkR2", "atkR3", "atkR1" })]
    [InlineData(5, new[] { "atkR", "atkR", "atkR", "atkR" })]
    public void Multi_bone_levels_fire_from_their_bones_in_turn(int level, string[] expected)
    {
        using var h = Started();
        Quiet();
        var plant = Plant(3, level); // left column: an enemy on the bottom right is to its right
        var enemy = EnemyAt(11);
        // No shot can kill this enemy, so the plant keeps a target and its sequence is not cut
        // short.
        enemy.HP = double.MaxValue;
        var seen = new List<string>();
        plant.SkePlant!.Event += (entry, name) => { if (name == "onatk") seen.Add(entry.Animation.Name); };
        Assert.True(h.RunUntil(() => seen.Count >= expected.Length, 10));
        seen = seen.Take(expected.Length).ToList();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Angry_doubles_the_fire_rate_and_the_animation_speed()
    {
        using var h = Started();
        Quiet();
        var plant = Plant(4, 0);
        var enemy = EnemyAt(8);
        enemy.HP = double.MaxValue;
        float scale = plant.SkePlant!.TimeScale;

        // Counts shots by the "onatk" animation event over a stretch of game time, and detaches
        // its handler so that a later count does not leave two on the skeleton.
        int Shots(float seconds)
        {
            int count = 0;
            void OnEvent(TrackEntry _, string name) { if (name == "onatk") count++; }
            plant.SkePlant!.Event += OnEvent;
            h.StepSeconds(seconds);
            plant.SkePlant.Event -= OnEvent;
            return count;
        }

        int normal = Shots(10);
        Dm.TimeAngry = 60; // the clock ends a boost with no time left
        Gpc.StartAngry();
        Assert.Equal(scale * 2, plant.SkePlant.TimeScale, 3);
        int angry = Shots(10);
        // About one shot a second gives 10 in ten seconds, and twice the rate gives 20. The ranges
        // allow for a shot falling just inside or outside the window.
        Assert.InRange(normal, 9, 11);
        Assert.InRange(angry, 18, 21);
        Gpc.StopAngry();
        Assert.Equal(scale, plant.SkePlant.TimeScale, 3);
    }

    public enum PreviousLife { GoldenPotTaken, PotJustOpened, JustMerged }

    /// <summary>
    /// A plant merged away goes back to the pool as it was; the ordinary pot that next takes the
    /// object must show nothing of that earlier life.
    /// </summary>
    [Theory]
    [InlineData(PreviousLife.GoldenPotTaken)]
    [InlineData(PreviousLife.PotJustOpened)]
    [InlineData(PreviousLife.JustMerged)]
    public void A_pot_reusing_a_pooled_plant_shows_nothing_of_its_previous_life(PreviousLife life)
    {
        using var h = QuietGame();
        Dm.GD.HighestPlantLevel = 10; // no new level, so no popup covers the board
        if (life == PreviousLife.GoldenPotTaken)
        {
            // The level passed is 2, but a golden plant stays a pot until its offer is claimed.
            Assert.True(Gpc.AddPlant(PlantShowUpType.Gold, 2, false));
            h.StepSeconds(0.6f);
            h.Tap(SlotAt(0)); // the golden pot's offer: take the free plant
            UIController.Instance.GoldenPlantPanel!.OnClaim();
            h.StepSeconds(0.5f);
            Assert.False(Gpc.GridPlants[0].CurrentPlant!.IsPot);
        }
        else if (life == PreviousLife.JustMerged)
        {
            Put(0, 3);
            Put(1, 3);
            DragThrough(h, SlotAt(1), SlotAt(0)); // the merge burst plays on the new plant
        }
        else
        {
            Put(0, 4, Kind.Pot);
            h.StepSeconds(0.6f);
            h.Tap(SlotAt(0));
            Assert.True(h.RunUntil(() => Gpc.GridPlants[0].CurrentPlant!.GOEffectGrow!.ActiveSelf, 2));
        }
        // Remembers the object whose effects are fresh, to recognise it when the pool hands it out
        // again.
        var used = Gpc.GridPlants[0].CurrentPlant!;
        // Only equal levels merge. Dragging from slot 0 onto slot 1 frees this object and leaves
        // slot 0 as the first empty slot for the next pot.
        Put(1, used.Level);
        DragThrough(h, SlotAt(0), SlotAt(1)); // merged away: back to the pool

        Assert.True(Gpc.AddPlant(PlantShowUpType.Auto, 0, false));
        var pot = Gpc.GridPlants[0].CurrentPlant!;
        // Without this the checks below could pass on a different, unused object and prove
        // nothing.
        Assert.Same(used, pot);
        h.Step();
        Assert.True(pot.IsPot);
        Assert.False(pot.IsGoldPlant);
        Assert.Equal(0, pot.Level);
        Assert.Null(pot.GameObject.GetComponentInChildren<ClockProcess>());
        var spawnedOnIt = new List<PoolIdentify>();
        pot.GameObject.GetComponentsInChildren(spawnedOnIt);
        // The search includes the pot itself, so its own PoolIdentify must be the only one. A
        // second would be a pooled effect still attached from before.
        Assert.Equal(new[] { pot.GameObject }, spawnedOnIt.Select(p => p.GameObject));
        Assert.False(pot.GOEffectGrow!.ActiveSelf);
        // Levels are stored from 0 and shown from 1.
        Assert.Equal("Level 1", pot.TxtLevel!.Text);
    }

    [Fact]
    public void A_pot_tapped_twice_opens_once()
    {
        using var h = Started();
        Quiet();
        Assert.True(Gpc.AddPlant(PlantShowUpType.Auto, 0, false));
        var pot = Gpc.GridPlants[0].CurrentPlant!;
        int explodes = 0;
        pot.SkePot!.Complete += e => { if (e.Animation.Name == "explode") explodes++; };
        h.StepSeconds(0.6f); // past "fall"
        pot.OnTapPot();
        // The second tap comes while the pot is still bursting, when IsPot alone may not stop it.
        pot.OnTapPot();
        h.StepSeconds(1f);
        Assert.Equal(1, explodes);
        Assert.False(pot.IsPot);
    }

    [Fact]
    public void An_untouched_golden_plant_disappears_after_seven_seconds()
    {
        using var h = Started();
        Quiet();
        Assert.True(Gpc.AddPlant(PlantShowUpType.Gold, 2, false));
        var gold = Gpc.GridPlants[0].CurrentPlant!;
        Assert.True(gold.IsGoldPlant);
        // The level stays -1 while the offer is unclaimed, whatever level was passed to AddPlant.
        Assert.Equal(-1, gold.Level);
        // The checks at 6.5 and 7.5 seconds stand on either side of the seven-second limit.
        h.StepSeconds(6.5f);
        Assert.Same(gold, Gpc.GridPlants[0].CurrentPlant);
        h.StepSeconds(1f);
        Assert.Null(Gpc.GridPlants[0].CurrentPlant);
        // -1 marks an empty slot in the record, so the vanished plant does not return on the next
        // load.
        Assert.Equal(-1, Dm.GD.GridPlant[0]);
    }
}

public class EnemyTests
{
    /// <summary>An enemy that died stunned or struck hard goes back to the pool mid-effect; the next one is clean.</summary>
    [Theory]
    [InlineData("stun")]
    [InlineData("double")]
    public void An_enemy_reusing_a_pooled_one_shows_none_of_its_hit_effects(string hit)
    {
        using var h = Started();
        Quiet();
        var first = EnemyAt(5);
        if (hit == "stun") first.Stun();
        else first.DoubleDamage();
        h.Step();
        // Dies one frame after the hit, while the stun or critical effect is still showing.
        first.Die();

        var next = Gpc.SpawnEnemy(EnemyType.Enemy)!;
        // The pool must return the very same object, or the clean state checked below would say
        // nothing about reuse.
        Assert.Same(first, next);
        h.Step();
        Assert.False(next.GOStunEffect!.ActiveSelf);
        Assert.False(next.GOCritEffect!.GameObject.ActiveSelf);
        Assert.Equal(Color.White, next.SkeEnemy!.Tint);
    }

    /// <summary>
    /// An ordinary enemy needs 3.5 x 15 = 52.5 s. The boss divides by 0.8 and needs about 65.6 s,
    /// and the slow boost doubles the ordinary time to 105 s.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.Enemy, false, 3.5f * 15)]
    [InlineData(EnemyType.Boss, false, 3.5f / 0.8f * 15)]
    [InlineData(EnemyType.Enemy, true, 3.5f * 15 * 2)]
    public void The_path_takes_speed_times_fifteen_seconds(EnemyType type, bool slowBoost, float seconds)
    {
        using var h = Started();
        Quiet();
        Dm.GD.SlowDowning = slowBoost;
        Dm.TimeSlowDown = slowBoost ? 600 : 0; // the clock ends a boost with no time left
        var e = Gpc.SpawnEnemy(type)!;
        e.HP = double.MaxValue;
        int losses = Dm.GD.TrackingLoseCount;
        // Looks half a second before and half a second after the expected arrival, so an enemy
        // that is too fast fails as well as one too slow.
        h.StepSeconds(seconds - 0.5f);
        Assert.False(Gpc.didShowGameOver);
        h.StepSeconds(1f);
        Assert.True(Gpc.didShowGameOver);
    }

    [Fact]
    public void Hits_inside_a_quarter_second_show_one_number_and_all_reduce_hp()
    {
        using var h = Started();
        Quiet();
        var e = EnemyAt(5);
        double hp = e.HP;
        // Counts number objects against a starting value, so those already there do not matter.
        int Numbers() => Runtime.Current.FindObjectsOfType<TextGold>().Count;
        int before = Numbers();
        e.DealDamage(10, false);
        h.StepSeconds(0.1f);
        // Hits land at 0, 0.1 and 0.4 s. The second is within a quarter second of the first and
        // shows no number of its own, though its damage counts; the third is late enough for a new
        // one.
        e.DealDamage(10, false);
        Assert.Equal(hp - 20, e.HP);
        Assert.Equal(before + 1, Numbers());
        h.StepSeconds(0.3f);
        e.DealDamage(10, false);
        Assert.Equal(before + 2, Numbers());
    }

    [Fact]
    public void Killing_the_leading_enemy_hands_the_warning_on_and_pays_its_reward()
    {
        using var h = Started();
        Quiet();
        Gpc.RestartStage();
        Assert.True(h.RunUntil(() => Gpc.CurrentEnemySpawned.Count >= 2, 10));
        var first = Gpc.CurrentEnemySpawned[0];
        var second = Gpc.CurrentEnemySpawned[1];
        Assert.True(first.IsEnemyFirst);
        double gold = Dm.Gold;
        // Read before the kill, since the enemy goes back to the pool when it dies.
        double reward = first.Data.Reward;
        first.DealDamage(first.HP, false);
        Assert.True(second.IsEnemyFirst);
        Assert.Equal(gold + reward, Dm.Gold);
        // A dead enemy is taken off the path by setting its waypoint to -1.
        Assert.Equal(-1, first.CurrentWaypoint);
    }

    [Fact]
    public void Leading_enemy_at_waypoint_sixteen_sets_the_border_to_five_ninths()
    {
        using var h = Started();
        Quiet();
        Gpc.RestartStage();
        Assert.True(h.RunUntil(() => Gpc.CurrentEnemySpawned.Count >= 1, 5));
        var lead = Gpc.CurrentEnemySpawned[0];
        // Keeps it alive as the leader for the whole walk to waypoint 16.
        lead.HP = double.MaxValue;
        Assert.True(h.RunUntil(() => lead.CurrentWaypoint == 16, 60));
        Assert.Equal(5f / 9f, UIController.Instance.TreeWarning!.ImgWarnBound!.Color.A, 3);
        Assert.Equal("warning", UIController.Instance.TreeWarning.SkeMamCay!.CurrentAnimationName);
    }

    /// <summary>A 100-damage plant's hit, with its skill always or never firing: (level, chance, HP taken, critical).</summary>
    [Theory]
    [InlineData(1, 100, 200, true)]  // double damage
    [InlineData(1, 0, 100, false)]
    [InlineData(2, 100, 100, false)] // freeze: stuns, no extra damage
    [InlineData(0, 100, 100, false)] // slow
    public void A_critical_hit_takes_double_damage_and_shows_a_critical_number(int level, int chance, double taken, bool crit)
    {
        using var h = Started();
        Quiet();
        var plant = Plant(0, level); // slot 0 reaches waypoints 1-12
        // Fixes the damage at 100 whatever the level's own table says, while the level still
        // decides which skill the hit may carry.
        plant.PlantData = new PlantData { Level = level, Firerate = 0.5, Damage = 100 };
        plant.SkillChance = chance;
        var e = EnemyAt(5);
        e.HP = 1e6;

        // Stops in the frame the HP first drops, so the difference below is one hit.
        Assert.True(h.RunUntil(() => e.HP < 1e6, 3));
        Assert.Equal(taken, 1e6 - e.HP);
        Assert.Equal(crit, e.GOCritEffect!.GameObject.ActiveSelf);
        // Despawned numbers can still be found, so only active ones count, and exactly one must be
        // showing.
        var number = Runtime.Current.FindObjectsOfType<TextGold>().Single(t => t.GameObject.ActiveInHierarchy);
        Assert.Equal("-" + ToolHelper.FormatDouble(taken), number.Txt!.Text);
        Assert.Equal(crit, number.Txt.Bold);
    }

    [Fact]
    public void A_stun_stops_the_walk_for_a_second()
    {
        using var h = Started();
        Quiet();
        var e = Gpc.SpawnEnemy(EnemyType.Enemy)!;
        e.HP = 1e9;
        h.StepSeconds(1f);
        var at = e.Transform.Position;
        e.Stun();
        // Still standing at 0.9 s and walking again by 1.2 s, which brackets the one-second stun.
        h.StepSeconds(0.9f);
        Assert.Equal(at, e.Transform.Position);
        h.StepSeconds(0.3f);
        Assert.NotEqual(at, e.Transform.Position);
    }
}

public class FeedbackTests
{
    /// <summary>
    /// Turning left is positive and turning right negative: (-1, 0) gives 90 and (1, 0) gives -90.
    /// A zero vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(1f, 1f, -45f)]
    [InlineData(1f, -1f, -135f)]
    [InlineData(-1f, 1f, 45f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(0f, 0f, 0f)]
    public void Heading_angle_is_measured_from_straight_up(float vx, float vy, float expected)
    {
        Assert.Equal(expected, Angle.CalculateAngle(vx, vy), 3);
    }

    /// <summary>
    /// At most three units show, so with days the seconds are dropped: 90061 is 86400 + 3600 + 60 +
    /// 1 and ends at 1m. A zero in a smaller unit is kept, as in 1m 0s.
    /// </summary>
    [Theory]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 0s")]
    [InlineData(3725, "1h 2m 5s")]
    [InlineData(90061, "1d 1h 1m")]
    public void Slot_wait_is_shown_in_its_largest_units(int seconds, string expected)
    {
        Assert.Equal(expected, GridPlantController.FormatWait(seconds));
    }

    [Fact]
    public void Bezier_point_runs_from_start_through_to_end()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(1, 2, 0);
        var p2 = new Vector3(2, 0, 0);
        Assert.Equal(p0, SpawnableItem.CalculateQuadraticBezierPoint(0, p0, p1, p2));
        Assert.Equal(p2, SpawnableItem.CalculateQuadraticBezierPoint(1, p0, p1, p2));
        // Halfway the weights are 1/4, 1/2 and 1/4, so x is 0.5 + 0.5 = 1 and y is half of 2. The
        // curve is pulled toward the middle point but does not touch it.
        Assert.Equal(new Vector3(1, 1, 0), SpawnableItem.CalculateQuadraticBezierPoint(0.5f, p0, p1, p2));
    }
}
