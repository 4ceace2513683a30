using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>A full board of 12 plants with the angry boost, stage waves running for 10 minutes of game time.</summary>
public sealed class BattleScenario : IBenchScenario
{
    public string Name => BattleSetup.Name;

    public void Run(BenchReport report)
    {
        const float frame = 1f / 60f;
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = GameApp.Boot(new GameHostOptions
        {
            DataDir = dir,
            Clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)),
            Random = new SeededRandom(42),
            Device = new FixedDeviceInfo { Reachability = NetworkReachability.NotReachable },
            Log = new DebugLog(null, toStderr: false),
            Platform = s => new PlatformServices { Settings = s },
        });
        for (int i = 0; i < 60 * 30 && !(runtime.Scenes.ActiveScene.Name == GameplayScene.Name && DataManager.Instance.DataLoaded); i++)
            runtime.Step(frame);
        runtime.Step(frame);
        BattleSetup.Arrange();

        int frames = 60 * 600;
        var r = FrameMeter.Measure(() => runtime.Step(frame), warmupFrames: 60 * 30, frames: frames, frameSeconds: frame);
        report.Figure("frame_update_mean", r.MeanMicros, "us");
        report.Figure("allocated_per_frame", r.BytesPerFrame, "bytes");
        report.Figure("simulated_seconds_per_wall_second", r.SimSecondsPerWallSecond, "x");
        report.Figure("stage_reached", DataManager.Instance.GD.CurrentStage + 1, "stage");
        runtime.Quit();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
