using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>A full board of 12 plants with the angry boost, stage waves running for 10 minutes of game time.</summary>
public sealed class BattleScenario : IBenchScenario
{
    public string Name => BattleSetup.Name;

    public void Run(BenchReport report)
    {
        const float frame = BenchGame.Frame;
        using var game = new BenchGame();
        var runtime = game.Runtime;
        BattleSetup.Arrange();

        int frames = 60 * 600;
        var r = FrameMeter.Measure(() => runtime.Step(frame), warmupFrames: 60 * 30, frames: frames, frameSeconds: frame);
        report.Figure("frame_update_mean", r.MeanMicros, "us");
        report.Figure("allocated_per_frame", r.BytesPerFrame, "bytes");
        report.Figure("simulated_seconds_per_wall_second", r.SimSecondsPerWallSecond, "x");
        report.Figure("stage_reached", DataManager.Instance.GD.CurrentStage + 1, "stage");
    }
}
