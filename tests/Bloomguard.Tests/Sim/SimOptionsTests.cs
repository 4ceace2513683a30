/*
 * Checks how SimOptions turns command-line words into settings, which defaults it fills in, and
 * which message it gives for a bad argument. The last test sends parsed options through WorkerArgs
 * and back through Parse, so the two methods must agree on each setting compared there.
 */
using Bloomguard.Sim;

namespace Bloomguard.Tests.Sim;

public class SimOptionsTests
{
    /// <summary>
    /// A label is the file or folder name without path or extension: "a/cheap.json" gives "cheap"
    /// and "b/" gives "b". Two equal names get -A and -B, since they could not be told apart
    /// otherwise.
    /// </summary>
    [Theory]
    // arguments, hours, seeds, ads, variant labels
    [InlineData("", 8.0, 4, 0.5, "default")]
    [InlineData("--hours 8 --seeds 16", 8.0, 16, 0.5, "default")]
    [InlineData("--hours 0.5 --ads 0", 0.5, 4, 0.0, "default")]
    [InlineData("--config cheap.json", 8.0, 4, 0.5, "cheap")]
    [InlineData("--config a/cheap.json --config b/", 8.0, 4, 0.5, "cheap,b")]
    [InlineData("--compare x/balance.json y/balance.json", 8.0, 4, 0.5, "balance-A,balance-B")]
    [InlineData("--compare default cheap/", 8.0, 4, 0.5, "default,cheap")]
    public void Parses_the_command_line(string args, double hours, int seeds, double ads, string labels)
    {
        // Splitting "" would give one empty argument; dropping empty entries gives none, which is
        // the case for pure defaults.
        var o = SimOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((hours, seeds, ads), (o.Hours, o.Seeds, o.AdProbability));
        Assert.Equal(labels, string.Join(",", o.Variants.Select(v => v.Label)));
    }

    [Theory]
    [InlineData("--hours", "needs a value")]
    [InlineData("--hours abc", "--hours takes a number")]
    [InlineData("--hours 0", "--hours takes a number")]
    [InlineData("--seeds 2.5", "whole number")]
    [InlineData("--ads 1.5", "--ads takes a number from 0 to 1")]
    [InlineData("--config a --config b --config c", "At most two")]
    [InlineData("--compare a", "needs a value")]
    [InlineData("--fast", "Unknown option \"--fast\"")]
    public void Refuses_bad_arguments_and_says_which(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => SimOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_worker_is_started_with_the_settings_of_its_run()
    {
        var o = SimOptions.Parse(["--hours", "2.5", "--ads", "0.25", "--session", "10", "--away", "90", "--frame", "0.1", "--sample", "30", "--out", "x", "--compare", "a/v.json", "b/v.json"]);
        var w = SimOptions.Parse(o.WorkerArgs(o.Variants[1], 7).ToList());
        Assert.True(w.Worker);
        Assert.Equal(7, w.Seed);
        Assert.Equal((o.Hours, o.AdProbability, o.SessionMinutes, o.AwayMinutes, o.FrameSeconds, o.SampleSeconds, o.OutDir),
            (w.Hours, w.AdProbability, w.SessionMinutes, w.AwayMinutes, w.FrameSeconds, w.SampleSeconds, w.OutDir));
        // Both files are named v.json: the worker keeps the name the simulator told apart.
        Assert.Equal(new Variant("v-B", "b/v.json"), Assert.Single(w.Variants));
    }
}
