using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Progression;

/// <summary>A quiet board at a chosen stage, and the boss's death or the boss wave's loss as the battle delivers them.</summary>
internal static class ProgressionFixture
{
    public static UIController Hud => UIController.Instance;
    public static ClaimWinPanel Win => Hud.ClaimWinPanel!;
    public static ClaimLosePanel Lose => Hud.ClaimLosePanel!;

    public static GameHarness AtStage(int stage)
    {
        var h = Started();
        Dm.CurrentStage = stage;
        Gpc.RestartStage();
        Quiet();
        return h;
    }

    /// <summary>The boss of the running stage appears and dies.</summary>
    public static void KillBoss(GameHarness h)
    {
        Gpc.CurrentWave = Gpc.CurrentWaveData.Count - 1;
        Gpc.bossSpawned = true;
        var boss = EnemyAt(0, EnemyType.Boss);
        boss.DealDamage(boss.HP + 1, false);
        h.Step();
    }

    /// <summary>The boss wave is running, with its music and alarm, when an enemy reaches the tree.</summary>
    public static void LoseBossWave(GameHarness h)
    {
        Gpc.CurrentWave = Gpc.CurrentWaveData.Count - 1;
        Gpc.bossSpawned = true;
        EnemyAt(20, EnemyType.Boss);
        SoundController.Instance.PlayBGM("bgBoss", true);
        SoundController.Instance.PlayWarningSound();
        Gpc.GameOver();
        h.Step();
    }
}
