using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// The start-up configuration work: parsing every built-in document and building the per-level and
/// per-stage tables, as the splash does once (and again when a late fetch arrives).
/// </summary>
public sealed class ConfigScenario : IBenchScenario
{
    public string Name => "config";

    public void Run(BenchReport report)
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new DebugLog(null, toStderr: false) });
        var gpr = new GameObject("GamePlayResource") { Tag = GamePlayResource.TAG }.AddComponent<GamePlayResource>();

        double sync = FrameMeter.MeanMillis(() => gpr.SyncRemoteData(true), repeats: 200);
        double tables = FrameMeter.MeanMillis(() =>
        {
            gpr.InitDataPlants();
            gpr.InitDataLevelReward();
            gpr.InitDataEnemies();
        }, repeats: 2000);

        report.Figure("sync_builtin_mean", sync, "ms");
        report.Figure("derived_tables_mean", tables, "ms");
        report.Figure("plant_levels", gpr.PlantDatas.Count, "entries");
    }
}
