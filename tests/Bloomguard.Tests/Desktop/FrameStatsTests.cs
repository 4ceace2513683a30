/*
 * Feeds frame times in milliseconds to FrameStats and checks the mean, the nearest-rank percentile
 * and the summary text.
 */
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class FrameStatsTests
{
    [Theory]
    // frame times, mean, 99th percentile (nearest rank)
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 2.5, 4)]
    [InlineData(new double[] { 10, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 1.9, 10)]
    [InlineData(new double[0], 0, 0)]
    public void Gives_the_mean_and_the_99th_percentile(double[] times, double mean, double p99)
    {
        var stats = new FrameStats();
        foreach (var t in times) stats.Add(t);
        Assert.Equal(mean, stats.Mean, 6);
        Assert.Equal(p99, stats.Percentile(99), 6);
    }

    [Fact]
    public void The_99th_percentile_ignores_one_slow_frame_in_two_hundred()
    {
        var stats = new FrameStats();
        // These 199 frames cycle through 4, 5 and 6. The nearest rank is 0.99 × 200 = 198, which
        // still falls among the sixes; 250 sits at rank 200.
        for (int i = 0; i < 199; i++) stats.Add(4 + i % 3);
        stats.Add(250);
        Assert.Equal(6, stats.Percentile(99), 6);
        Assert.Contains("99th percentile: 6.00 ms", stats.Summary());
    }
}
