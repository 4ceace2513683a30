/*
 * Checks the figures worked out from finished runs: play time per stage, medians across runs,
 * values at common times, and the CSV form of a run. The runs are short hand-made lists of samples
 * in time order, so each expected number can be worked out by hand.
 */
using Bloomguard.Sim;

namespace Bloomguard.Tests.Sim;

public class SummaryTests
{
    private static Sample At(double t, int stage, bool away = false, double gold = 0) => new(t, stage, 0, gold, 0, 5, 0, away);

    [Fact]
    public void Time_per_stage_counts_play_and_leaves_breaks_out()
    {
        var run = new List<Sample>
        {
            At(0, 0), At(60, 0), At(120, 1),
            At(150, 1, away: true), At(3750, 1, away: true), // an hour away
            At(3810, 2), At(3870, 2),
        };
        // The time between two samples goes to the stage of the earlier one. Stage 1 gets 120 to
        // 150 and 3750 to 3810, 90 s in all; 150 to 3750 lies between two away samples and is
        // dropped.
        var time = Summary.StageSeconds(run);
        Assert.Equal(new Dictionary<int, double> { [0] = 120, [1] = 90, [2] = 60 }, time);
        Assert.Equal((0, 120.0), Summary.Stall(time));
    }

    [Fact]
    public void A_stage_one_run_never_reached_counts_as_no_time_in_the_median()
    {
        var quick = new List<Sample> { At(0, 0), At(10, 1), At(20, 2), At(30, 2) };
        var slow = new List<Sample> { At(0, 0), At(300, 0) };
        var third = new List<Sample> { At(0, 0), At(100, 1), At(130, 1) };
        var medians = Summary.MedianStageSeconds([quick, slow, third]);
        // Stage 1 took 10, 0 and 30 s, median 10. Stage 2 took 10, 0 and 0 s, median 0.
        Assert.Equal(new Dictionary<int, double> { [0] = 100, [1] = 10, [2] = 0 }, medians);
    }

    [Theory]
    [InlineData(new double[] { 3, 1, 2 }, 2)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[] { 7 }, 7)]
    public void Median_of_odd_and_even_counts(double[] values, double median) =>
        Assert.Equal(median, Summary.Median(values));

    [Fact]
    public void Runs_sampled_at_different_moments_line_up_on_the_last_value_before_each_time()
    {
        var a = new List<Sample> { At(0, 0, gold: 10), At(60, 0, gold: 20), At(120, 0, gold: 30) };
        var b = new List<Sample> { At(0, 0, gold: 100), At(90, 0, gold: 200) };
        var c = new List<Sample> { At(30, 0, gold: 1) };
        // At 100 the latest values are 20, 200 and 1, so the median is 20; the sample at 120 is
        // still ahead and must not count.
        var m = Summary.MedianAt([a, b, c], [0, 45, 100, 130], s => s.Gold);
        // At 0 the third run has no value yet, so the median is of two.
        Assert.Equal(new[] { 55.0, 10, 20, 30 }, m);
    }

    [Fact]
    public void The_csv_reads_back_what_was_written_and_refuses_other_text()
    {
        var run = new List<Sample> { new(0, 0, 0, 400, 0, 5, 0, false), new(1800.5, 7, 12, 1.25e17, 88, 9, 3, true) };
        Assert.Equal(run, SimRun.FromCsv(SimRun.ToCsv(run)));
        Assert.Throws<InvalidDataException>(() => SimRun.FromCsv("time,gold\n1,2\n"));
        var e = Assert.Throws<InvalidDataException>(() => SimRun.FromCsv(SimRun.CsvHeader + "\n1,2,3\n"));
        Assert.Contains("line 2", e.Message);
    }
}
