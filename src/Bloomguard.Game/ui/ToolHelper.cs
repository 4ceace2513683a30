using System.Globalization;

namespace Bloomguard.Game;

public static class ToolHelper
{
    /// <summary>Unit suffixes by power of one thousand: " ", " K", " M", " B", " T", " a" … " z", " aa" … " az".</summary>
    public static readonly string[] TextFormat = BuildTextFormat();

    private static string[] BuildTextFormat()
    {
        var list = new List<string> { " ", " K", " M", " B", " T" };
        for (char c = 'a'; c <= 'z'; c++) list.Add(" " + c);
        for (char c = 'a'; c <= 'z'; c++) list.Add(" a" + c);
        return list.ToArray();
    }

    /// <summary>
    /// Every gold amount, price and damage on screen goes through here: whole numbers below 1000, then
    /// two decimals and a unit (".00" dropped); empty from 10^171 on, where the units run out.
    /// </summary>
    public static string FormatDouble(double number)
    {
        Span<char> text = stackalloc char[FormattedMax];
        int length = FormatDouble(number, text);
        return length == 0 ? "" : new string(text[..length]);
    }

    /// <summary>Room enough for any text of <see cref="FormatDouble(double, Span{char})"/>.</summary>
    public const int FormattedMax = 32;

    /// <summary>
    /// The same text written into <paramref name="into"/> (at least <see cref="FormattedMax"/> long);
    /// returns its length. Lets a counter that changes often make a string only when its text does.
    /// </summary>
    public static int FormatDouble(double number, Span<char> into)
    {
        int length;
        // Not a number only comes from a broken calculation; show 0 rather than garbage.
        if (double.IsNaN(number)) { into[0] = '0'; return 1; }
        if (number < 1000)
        {
            ((long)Math.Truncate(number)).TryFormat(into, out length, default, CultureInfo.InvariantCulture);
            return length;
        }
        if (double.IsPositiveInfinity(number)) return 0;
        int n = (int)Math.Floor(Math.Log10(number));
        int k = n <= 5 ? 1 : n / 3;
        if (k >= TextFormat.Length) return 0;
        double scaled = n <= 5 ? number / 1000 : number / Math.Pow(10, 3 * k);
        scaled.TryFormat(into, out length, "F2", CultureInfo.InvariantCulture);
        if (into[..length].EndsWith(".00")) length -= 3;
        var suffix = TextFormat[k];
        suffix.AsSpan().CopyTo(into[length..]);
        return length + suffix.Length;
    }
}
