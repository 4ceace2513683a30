using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// A full battle for measuring: all 12 slots open with plants of mixed levels (including the two- and
/// three-bone levels 19 and 34) and the angry boost on. Used by the benchmark and the host's
/// --scenario battle, so both measure the same scene.
/// </summary>
public static class BattleSetup
{
    public const string Name = "battle";

    public static readonly int[] Levels = { 0, 3, 7, 12, 19, 19, 25, 34, 34, 40, 52, 64 };

    /// <summary>Floating texts (gold and damage numbers) kept ready in the pool.</summary>
    public const int FloatingTexts = 8;

    /// <summary>Call once the game scene has started.</summary>
    public static void Arrange()
    {
        var dm = DataManager.Instance;
        var gpc = GameplayController.Instance;
        // A fresh folder starts in the first tutorial, which holds the stage back.
        if (!dm.GD.DoneHardTut) TutorialController.Instance.FinishHardTut();
        // The boost tutorials stop game time until tapped, and nobody taps in a measured run.
        var gd = dm.GD;
        gd.DoneAngryTut = gd.DoneFastGenTut = gd.DoneDoubleRichTut = gd.DoneSlowDownTut = gd.DoneAutoMergeTut = true;
        dm.GD.SlotUnlockedCount = 12;
        dm.GD.HighestPlantLevel = 64;
        for (int i = 0; i < gpc.GridPlants.Count; i++)
        {
            var slot = gpc.GridPlants[i];
            slot.SetupData(i);
            slot.CurrentPlant?.ThrowToTrash(false);
            gpc.AddPlant(PlantShowUpType.Straight, Levels[i], i, false);
        }
        dm.UpdateGridPlant();
        // The floating texts' pool made ready for the most that the later stages show at once (4), so
        // its one growth past that mark, a once-only cost, does not land in a measured minute.
        if (GamePlayResource.Instance.PfTextGold is { } text && (SmartPool.Instance.GetPool(text)?.nextId ?? 0) < FloatingTexts)
            SmartPool.Instance.Preload(text, FloatingTexts);
        // Long enough that the clock never ends it while measuring.
        dm.TimeAngry = 24 * 3600;
        gpc.StartAngry();
        Log.Info("Battle scenario arranged: 12 plants, angry on.");
    }
}

/// <summary>
/// What makes a frame of the battle a boundary rather than a steady frame: a stage or wave started, a
/// wave's spawning began (1.5 s after its banner), the record was written, the stage result panel
/// was up (from the boss's death until it is claimed and closed; it stops game time meanwhile), or a
/// full garbage collection ran (the game forces one every few minutes, after which the runtime may
/// rebuild what it caches weakly: a few bytes that are no cost of the battle).
/// Everything else — kills, gold paid, coins landing, merges, plants dropping in, boosts and
/// countdowns ticking — happens in steady frames.
/// </summary>
public readonly record struct BattleMarks(int StageStarts, int WaveStarts, int SpawnStarts, int Writes, bool ResultShown, int FullCollections)
{
    public static BattleMarks Now()
    {
        var gpc = GameplayController.Instance;
        return new BattleMarks(gpc.StageStarts, gpc.WaveStarts, gpc.SpawnStarts, Runtime.Current.Prefs.WriteCount,
            UIController.Instance.ClaimWinPanel is { IsOpen: true }, GC.CollectionCount(2));
    }

    /// <summary>True when the frame that led from <paramref name="before"/> to this was a boundary.</summary>
    public bool BoundarySince(BattleMarks before) => ResultShown || before.ResultShown || this != before;
}
