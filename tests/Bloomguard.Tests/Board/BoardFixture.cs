using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using Ventrel.Tools;

namespace Bloomguard.Tests.Board;

/// <summary>A started game with helpers to arrange the board by hand.</summary>
internal static class BoardFixture
{
    public static GameHarness Started(int seed = 1)
    {
        var h = new GameHarness(seed);
        h.StartGame();
        return h;
    }

    public static GameplayController Gpc => GameplayController.Instance;
    public static DataManager Dm => DataManager.Instance;

    /// <summary>Empties the board of plants and enemies and stops the automatic supply and spawning.</summary>
    public static void Quiet()
    {
        var gpc = Gpc;
        if (gpc.CSpawnPlantAuto != null) gpc.StopCoroutine(gpc.CSpawnPlantAuto);
        if (gpc.CSpawnEnemy != null) gpc.StopCoroutine(gpc.CSpawnEnemy);
        foreach (var slot in gpc.GridPlants) slot.CurrentPlant?.ThrowToTrash(false);
        foreach (var e in gpc.CurrentEnemySpawned.ToArray()) SmartPool.Instance.Despawn(e.GameObject);
        gpc.CurrentEnemySpawned.Clear();
    }

    public static PlantController Plant(int slot, int level) =>
        Gpc.AddPlant(PlantShowUpType.Straight, level, slot, false)!;

    /// <summary>An enemy placed at a waypoint, not walking.</summary>
    public static EnemyController EnemyAt(int waypoint, EnemyType type = EnemyType.Enemy)
    {
        var e = Gpc.SpawnEnemy(type)!;
        e.TMove?.Kill();
        e.CurrentWaypoint = waypoint;
        e.Transform.Position = Gpc.Path[waypoint].Position;
        return e;
    }
}
