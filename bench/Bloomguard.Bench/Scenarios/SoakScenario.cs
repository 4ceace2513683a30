using System.Text.RegularExpressions;
using Bloomguard.Engine;
using Bloomguard.Game;
using Ventrel.Tools;

namespace Bloomguard.Bench.Scenarios;

/// <summary>
/// 24 hours of play at 1/60 s frames with a small bot: exceptions (thrown out of a frame or caught and
/// logged by the game), managed memory after each hour, and what the pool and the scene hold.
/// </summary>
public sealed class SoakScenario : IBenchScenario
{
    /// <summary>24, or BLOOMGUARD_SOAK_HOURS for a shorter look.</summary>
    private static int Hours => int.TryParse(Environment.GetEnvironmentVariable("BLOOMGUARD_SOAK_HOURS"), out var h) && h > 0 ? h : 24;
    private const int FramesPerHour = 60 * 3600;

    public string Name => "soak";

    public void Run(BenchReport report)
    {
        var logFile = Path.Combine(Path.GetTempPath(), $"bloomguard-soak-{Environment.ProcessId}.log");
        int thrown = 0;
        using var log = new DebugLog(logFile, toStderr: false);
        using (var game = new BenchGame(log: log))
        {
            var runtime = game.Runtime;
            var bot = new SoakBot(runtime);
            var dm = DataManager.Instance;
            // A fresh folder starts in the first tutorial, which holds the board for a guided merge.
            if (!dm.GD.DoneHardTut) TutorialController.Instance.FinishHardTut();
            for (int hour = 1; hour <= Hours; hour++)
            {
                for (int f = 0; f < FramesPerHour; f++)
                {
                    bot.Act();
                    // The clock keeps pace with play: advert pacing, boost timers and new days go by it.
                    game.Clock.Advance(TimeSpan.FromSeconds(BenchGame.Frame));
                    try { game.Step(); }
                    catch (Exception e)
                    {
                        thrown++;
                        if (thrown <= 5) Console.Error.WriteLine($"soak: frame of hour {hour} threw {e}");
                    }
                }
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                report.Figure($"managed_hour_{hour}", GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), "MB");
                report.Figure($"pooled_idle_hour_{hour}", SmartPool.Instance.Container.Children.Count, "objects");
                report.Figure($"behaviours_hour_{hour}", runtime.RunningBehaviourCount, "count");
            }
            report.Figure("stage_reached", dm.GD.CurrentStage + 1, "stage");
            report.Figure("highest_plant_level", dm.GD.HighestPlantLevel + 1, "level");
            report.Figure("bot_claims", bot.Claims, "count");
            report.Figure("bot_merges", bot.Merges, "count");
            report.Figure("bot_buys", bot.Buys, "count");
            report.Figure("bot_boosts", bot.Boosts, "count");
            report.Figure("bot_slots_opened", bot.Slots, "count");
            report.Figure("bot_trashed", bot.Trashed, "count");
            report.Figure("bot_tutorial_steps", bot.Tutorials, "count");
            report.Figure("bot_adverts_closed", bot.Adverts, "count");
        }
        // The game catches what its behaviours throw and logs it with the exception's type.
        int logged = File.ReadLines(logFile).Count(l => LoggedException.IsMatch(l));
        report.Figure("exceptions", thrown + logged, "count");
        File.Delete(logFile);
    }

    private static readonly Regex LoggedException = new(@"\b[A-Za-z.]*Exception: ", RegexOptions.CultureInvariant);
}
