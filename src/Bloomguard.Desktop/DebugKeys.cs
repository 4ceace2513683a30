using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Desktop;

/// <summary>
/// Development keys on the board, on only with --debug: K slows, L stuns and N returns every enemy to
/// normal; R restarts the stage; U opens the plant-unlock panel for level index 2; T makes the clock run
/// 60 times faster (and back), to watch the reminders arrive while minimised. The cloud save's keys are
/// AuthenController's.
/// </summary>
public static class DebugKeys
{
    public const int UnlockPanelLevel = 2;

    public static void Apply(KeyboardInput keyboard)
    {
        // Only on the board: the splash scene and the review pages have none.
        if (!GameplayController.HasInstance || !DataManager.HasInstance || !DataManager.Instance.DataLoaded) return;
        var gpc = GameplayController.Instance;
        if (keyboard.TakePressed(Key.K)) ForEachEnemy(gpc, e => e.SlowDown());
        if (keyboard.TakePressed(Key.L)) ForEachEnemy(gpc, e => e.Stun());
        if (keyboard.TakePressed(Key.N)) ForEachEnemy(gpc, e => e.Normal());
        if (keyboard.TakePressed(Key.R)) gpc.RestartStage();
        if (keyboard.TakePressed(Key.T) && Runtime.Current.Clock is Notifications.FastForwardClock fast)
            Log.Info($"T: the clock runs {fast.Toggle():0} times as fast as real time.");
        if (keyboard.TakePressed(Key.U))
        {
            var ui = UIController.Instance;
            if (ui.ClaimUnlockPlantPanel != null) ui.OpenClaimUnlockPlantPanel(UnlockPanelLevel);
            else Log.Info("U: the plant-unlock panel is not built yet.");
        }
        AuthenController.DebugKeys(keyboard);
    }

    private static void ForEachEnemy(GameplayController gpc, Action<EnemyController> act)
    {
        // A copy: an effect may take an enemy off the list.
        foreach (var e in gpc.CurrentEnemySpawned.ToArray())
            if (!e.dead && e.GameObject.ActiveInHierarchy) act(e);
    }
}
