/*
 * Checks the debug keys against a running game from the test harness. Press sends a key through
 * the runtime's keyboard, steps one frame and then lets DebugKeys.Apply act on what was pressed.
 * The tests read the outcome from the enemies, the board and the unlock panel. The last one shows
 * that a key press can be consumed before the debug keys see it.
 */
using Bloomguard.Desktop;
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Desktop;

public sealed class DebugKeysTests
{
    /// <summary>
    /// Apply has to come after the step, which makes the press visible for that frame. The key is
    /// already released by then, so a quick tap must still count.
    /// </summary>
    private static void Press(Harness.GameHarness h, Key key)
    {
        h.Runtime.Keyboard.KeyDown(key);
        h.Runtime.Keyboard.KeyUp(key);
        h.Step();
        DebugKeys.Apply(h.Runtime.Keyboard);
    }

    [Fact]
    public void K_L_and_N_slow_stun_and_restore_every_enemy()
    {
        using var h = Started();
        Quiet();
        var enemies = new[] { EnemyAt(2), EnemyAt(5) };
        // Read before any key is pressed, so that the test can tell whether N restores the real
        // starting speed.
        float normal = enemies[0].SkeEnemy!.TimeScale;

        Press(h, Key.K);
        Assert.All(enemies, e => Assert.Equal(0.5f, e.SkeEnemy!.TimeScale, 3));
        Press(h, Key.L);
        Assert.All(enemies, e => Assert.Equal(0f, e.SkeEnemy!.TimeScale));
        Assert.All(enemies, e => Assert.True(e.GOStunEffect!.ActiveSelf));
        Press(h, Key.N);
        Assert.All(enemies, e => Assert.Equal(normal, e.SkeEnemy!.TimeScale, 3));
        Assert.All(enemies, e => Assert.False(e.GOStunEffect!.ActiveSelf));
    }

    [Fact]
    public void R_restarts_the_stage_and_U_opens_the_unlock_panel_for_the_third_level()
    {
        using var h = Started();
        Quiet();
        EnemyAt(4);
        Press(h, Key.R);
        // Enemies may stay in the list while inactive, so only an active one still at waypoint 4
        // counts as a failed restart.
        Assert.DoesNotContain(Gpc.CurrentEnemySpawned, e => e.CurrentWaypoint == 4 && e.GameObject.ActiveInHierarchy);

        var panel = UIController.Instance.ClaimUnlockPlantPanel!;
        Assert.False(panel.IsOpen);
        Press(h, Key.U);
        Assert.True(panel.IsOpen);
        // The expected text is built from the same language key, so the test holds for any
        // wording.
        Assert.Equal(string.Format(Language.GetKey("TXT_LEVEL"), 3), panel.TxtLevel!.Text);
    }

    [Fact]
    public void A_key_taken_by_the_game_first_does_nothing_here()
    {
        using var h = Started();
        Quiet();
        var enemy = EnemyAt(3);
        float normal = enemy.SkeEnemy!.TimeScale;
        h.Runtime.Keyboard.KeyDown(Key.K);
        h.Step();
        // Asserting the take proves there was a press to consume; without it the unchanged speed
        // below could simply mean that the key never arrived.
        Assert.True(h.Runtime.Keyboard.TakePressed(Key.K));
        DebugKeys.Apply(h.Runtime.Keyboard);
        Assert.Equal(normal, enemy.SkeEnemy.TimeScale, 3);
    }
}
