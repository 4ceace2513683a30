/*
 * Checks the texts for amounts and countdowns, which the game can produce either as a string or
 * written into a caller's buffer. Both forms must agree, so each case is run through both and
 * compared with the same expected text.
 */
using Bloomguard.Game;

namespace Bloomguard.Tests.Board;

public class NumberTextTests
{
    /// <summary>
    /// Below 1000 the fraction is cut toward zero: 999.9 gives 999 and -5.7 gives -5. Above, two
    /// decimals show unless they are zero, and rounding does not move up a unit: 999,999 is 999.999
    /// K and reads 1000 K. Past the last suffix the text is empty.
    /// </summary>
    public static TheoryData<double, string> Amounts => new()
    {
        { 0, "0" },
        { 999.9, "999" },
        { -5.7, "-5" },
        { 1000, "1 K" },
        { 1500, "1.50 K" },
        { 999_999, "1000 K" },
        { 1_000_000, "1 M" },
        { 12_340_000, "12.34 M" },
        { 2.5e15, "2.50 a" },
        { 1e170, "100 az" },
        { 1e171, "" },
        { double.NaN, "0" },
        { double.PositiveInfinity, "" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void An_amount_reads_the_same_as_a_string_and_written_into_a_buffer(double amount, string expected)
    {
        Span<char> buffer = stackalloc char[ToolHelper.FormattedMax];
        int length = ToolHelper.FormatDouble(amount, buffer);

        Assert.Equal(expected, ToolHelper.FormatDouble(amount));
        Assert.Equal(expected, new string(buffer[..length]));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]
    public void A_countdown_text_is_kept_and_reads_as_formatted_even_after_many_others(int seconds, string expected)
    {
        var first = GameplayController.FormatClock(seconds);
        // Same, not Equal: a repeated time must return the cached string object without building a
        // new one.
        Assert.Same(first, GameplayController.FormatClock(seconds));
        // More distinct times than the cache keeps: it starts over rather than growing or going stale.
        for (int other = 0; other < 5000; other++) GameplayController.FormatClock(other);

        Assert.Equal(expected, first);
        Assert.Equal(expected, GameplayController.FormatClock(seconds));
    }

    [Theory]
    [InlineData(0, "00:00", "00:00:00")]
    [InlineData(-3, "00:00", "00:00:00")]
    [InlineData(9, "00:09", "00:00:09")]
    [InlineData(3599, "59:59", "00:59:59")]
    [InlineData(3600 + 61, "01:01", "01:01:01")]
    [InlineData(86400 + 7322, "02:02", "02:02:02")]
    public void A_boost_countdown_reads_the_same_as_a_string_and_written_into_a_buffer(int seconds, string minutes, string hours)
    {
        Span<char> buffer = stackalloc char[BoostPanel.TimeTextMax];
        Assert.Equal(minutes, BoostPanel.MinutesOfHour(seconds));
        Assert.Equal(minutes, new string(buffer[..BoostPanel.MinutesOfHour(seconds, buffer)]));
        Assert.Equal(hours, BoostPanel.HoursOfDay(seconds));
        Assert.Equal(hours, new string(buffer[..BoostPanel.HoursOfDay(seconds, buffer)]));
        // FormatClock never wraps its minutes, while the two others drop whole hours or whole
        // days. For 93,722 seconds it gives 1562:02, where they give 02:02 and 02:02:02.
        Assert.Equal(GameplayController.FormatClock(seconds), new string(buffer[..GameplayController.FormatClock(seconds, buffer)]));
    }
}
