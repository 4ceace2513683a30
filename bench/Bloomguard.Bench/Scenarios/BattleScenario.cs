using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// A full board of 12 plants with the angry boost, stage waves running for 10 minutes of game time.
/// Frames are steady or boundaries as <see cref="BattleMarks"/> tells them apart: a boundary is a
/// frame in which a stage or wave starts, a wave's spawning begins, the record is written, the
/// stage result panel is up, or a full garbage collection runs. Kills, gold, coins, merges, plants
/// dropping in and boosts and countdowns ticking all happen in steady frames, which should allocate
/// nothing; the boundaries' bytes are reported on their own.
/// </summary>
public sealed class BattleScenario : IBenchScenario
{
    public string Name => BattleSetup.Name;

    public void Run(BenchReport report)
    {
        using (var game = new BenchGame()) Measure(game, report, "");
        // The first game of a process runs much of its code before the JIT has optimised it (new code
        // keeps coming with every stage, which holds back the tiering). The same battle in a second game
        // measures the simulation itself; its static text caches are warm from the first.
        using (var again = new BenchGame()) Measure(again, report, "again.");
    }

    /// <summary>The battle on a booted game; figure names start with <paramref name="prefix"/>.</summary>
    public static void Measure(BenchGame game, BenchReport report, string prefix)
    {
        const float frame = BenchGame.Frame;
        var runtime = game.Runtime;
        BattleSetup.Arrange();

        int frames = 60 * 600;
        var marks = BattleMarks.Now();
        bool Boundary()
        {
            var now = BattleMarks.Now();
            bool boundary = now.BoundarySince(marks);
            marks = now;
            return boundary;
        }
        var r = FrameMeter.Measure(() => runtime.Step(frame), warmupFrames: 60 * 30, frames: frames, frameSeconds: frame, boundary: Boundary);
        report.Figure(prefix + "frame_update_mean", r.MeanMicros, "us");
        report.Figure(prefix + "simulated_seconds_per_wall_second", r.SimSecondsPerWallSecond, "x");
        report.Figure(prefix + "allocated_per_frame", r.BytesPerFrame, "bytes");
        report.Figure(prefix + "allocating_frames", r.AllocatingFrames, "frames");
        report.Figure(prefix + "steady_frames", r.SteadyFrames, "frames");
        report.Figure(prefix + "allocated_per_steady_frame", r.BytesPerSteadyFrame, "bytes");
        report.Figure(prefix + "steady_allocating_frames", r.SteadyAllocatingFrames, "frames");
        report.Figure(prefix + "boundary_frames", r.BoundaryFrames, "frames");
        report.Figure(prefix + "allocated_per_boundary_frame", r.BytesPerBoundaryFrame, "bytes");
        report.Figure(prefix + "boundary_allocated", r.BoundaryBytes, "bytes");
        report.Figure(prefix + "stage_reached", DataManager.Instance.GD.CurrentStage + 1, "stage");
    }
}
