using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>A full board of 12 plants with the angry boost, stage waves running for 10 minutes of game time.</summary>
public sealed class BattleScenario : IBenchScenario
{
    public string Name => BattleSetup.Name;

    public void Run(BenchReport report)
    {
        using var game = new BenchGame();
        Measure(game, report, "");
    }

    /// <summary>The battle on a booted game; figure names start with <paramref name="prefix"/>.</summary>
    public static void Measure(BenchGame game, BenchReport report, string prefix)
    {
        const float frame = BenchGame.Frame;
        var runtime = game.Runtime;
        BattleSetup.Arrange();

        int frames = 60 * 600;
        var r = FrameMeter.Measure(() => runtime.Step(frame), warmupFrames: 60 * 30, frames: frames, frameSeconds: frame);
        report.Figure(prefix + "frame_update_mean", r.MeanMicros, "us");
        report.Figure(prefix + "allocated_per_frame", r.BytesPerFrame, "bytes");
        report.Figure(prefix + "allocating_frames", r.AllocatingFrames, "frames");
        report.Figure(prefix + "steady_frames", frames - r.AllocatingFrames, "frames");
        report.Figure(prefix + "simulated_seconds_per_wall_second", r.SimSecondsPerWallSecond, "x");
        report.Figure(prefix + "stage_reached", DataManager.Instance.GD.CurrentStage + 1, "stage");
    }
}
