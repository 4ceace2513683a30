/*
 * Plays the real game through SimRun and judges the run by its recorded samples, the bot's
 * counters and its error list. Play finishes the whole run before it returns, so the assertions
 * read final results. The optional arguments add breaks or replace game documents, and everything
 * else stays equal between two runs.
 */
using System.Text.Json.Nodes;
using Bloomguard.Game;
using Bloomguard.Sim;

namespace Bloomguard.Tests.Sim;

/// <summary>The bot playing the real game headless for a short while.</summary>
public class BotRunTests
{
    private static SimRun Play(double hours, Dictionary<string, string>? config = null, double session = 0, double away = 0)
    {
        var run = new SimRun(new SimOptions { Hours = hours, SessionMinutes = session, AwayMinutes = away, AdProbability = 1 }, 3, config);
        run.Play(null);
        return run;
    }

    [Fact]
    public void The_bot_plays_through_stages_merging_buying_and_opening_slots()
    {
        var run = Play(0.3);
        var first = run.Samples[0];
        var last = run.Samples[^1];
        Assert.Equal(0.3 * 3600, last.Seconds, 0);
        // Stage and level count from zero while the messages add one, so 3 here is shown as stage
        // 4.
        Assert.True(last.Stage >= 3, $"stage {last.Stage + 1} after 18 minutes");
        Assert.True(last.HighestLevel >= 5, $"highest level {last.HighestLevel + 1}");
        Assert.True(last.Slots > first.Slots, "no slot bought");
        Assert.True(run.Bot!.Drags > 0 && run.Bot.Taps > 0);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void After_a_break_the_bot_answers_the_offline_earnings_popup()
    {
        var run = Play(1, session: 10, away: 30);
        // The break starts after 600 s of play. The extra second skips a sample taken as it
        // begins, so the match is the return at 600 + 1800 = 2400 s.
        var back = run.Samples.FindIndex(s => s.Away && s.Seconds > 600 + 1);
        Assert.True(back > 0, "no break taken");
        Assert.Equal(600 + 1800, run.Samples[back].Seconds, 0);
        Assert.Equal(1, run.Bot!.Answered.GetValueOrDefault(nameof(OfflineRewardPanel)));
    }

    [Fact]
    public void Replaced_documents_change_how_the_game_plays()
    {
        var plants = JsonNode.Parse(Constants.STR_PLANT_DATABASE)!;
        // Only the first CostBase entry is raised.
        plants["CostBase"]!.AsArray()[0] = plants["CostBase"]![0]!.GetValue<double>() * 50;
        var dear = Play(0.2, new() { ["PlantDatabase"] = plants.ToJsonString() });
        var normal = Play(0.2);
        Assert.Empty(dear.Errors); // the document was taken, not rejected
        Assert.True(dear.Samples[^1].HighestLevel < normal.Samples[^1].HighestLevel,
            $"plants 50 times dearer reached level {dear.Samples[^1].HighestLevel + 1}, the built-in prices {normal.Samples[^1].HighestLevel + 1}");
    }
}
