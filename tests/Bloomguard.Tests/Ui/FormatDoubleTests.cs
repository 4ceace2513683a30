/*
 * Pins down how ToolHelper.FormatDouble shortens amounts, with one table of inputs and texts, and
 * checks the unit list it draws on.
 */
using Bloomguard.Game;

namespace Bloomguard.Tests.Ui;

public class FormatDoubleTests
{
    /// <summary>
    /// Below 1000 the fraction is cut off, so 999.99 gives "999". The unit is picked before
    /// rounding: 999999 is 999.999 K and shows as "1000 K". Each unit is 1000 times the last, so "
    /// az" at index 56 starts at 1e168 and from 1e171 the text is empty.
    /// </summary>
    public static TheoryData<double, string> Table => new()
    {
        { 0.5, "0" },
        { 999.9, "999" },
        { -1500, "-1500" },
        { 1000, "1 K" },
        { 1500, "1.50 K" },
        { 12346, "12.35 K" },
        { 1e6 - 1, "1000 K" },
        { 2.34e6, "2.34 M" },
        { 1e8, "100 M" },
        { 3e9, "3 B" },
        { 2.5e15, "2.50 a" },
        { 4e90, "4 z" },
        { 4e93, "4 aa" },
        { 1e171, "" },
        { 5e200, "" },
        // Boundaries.
        { 999.99, "999" },
        { 0, "0" },
        { 1e12, "1 T" },
        { 1e168, "1 az" },
        { 9.99e170, "999 az" },
        { double.PositiveInfinity, "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Amounts_read_as_the_table_says(double amount, string shown)
    {
        Assert.Equal(shown, ToolHelper.FormatDouble(amount));
    }

    [Fact]
    public void The_unit_table_runs_from_a_space_through_K_M_B_T_and_letters_to_az()
    {
        var units = ToolHelper.TextFormat;
        // Five entries from the space to T, then 26 for a to z and 26 for aa to az.
        Assert.Equal(57, units.Length);
        Assert.Equal(new[] { " ", " K", " M", " B", " T", " a" }, units.Take(6));
        Assert.Equal(" z", units[30]);
        Assert.Equal(" aa", units[31]);
        Assert.Equal(" az", units[56]);
    }

    [Fact]
    public void A_broken_amount_shows_zero_rather_than_a_garbled_text()
    {
        Assert.Equal("0", ToolHelper.FormatDouble(double.NaN));
    }
}
