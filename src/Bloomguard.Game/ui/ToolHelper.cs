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
        // Not a number only comes from a broken calculation; show 0 rather than garbage.
        if (double.IsNaN(number)) return "0";
        if (number < 1000) return ((long)Math.Truncate(number)).ToString(CultureInfo.InvariantCulture);
        if (double.IsPositiveInfinity(number)) return "";
        int n = (int)Math.Floor(Math.Log10(number));
        string text;
        if (n <= 5)
        {
            text = (number / 1000).ToString("F2", CultureInfo.InvariantCulture) + " K";
        }
        else
        {
            int k = n / 3;
            if (k >= TextFormat.Length) return "";
            text = (number / Math.Pow(10, 3 * k)).ToString("F2", CultureInfo.InvariantCulture) + TextFormat[k];
        }
        int space = text.IndexOf(' ');
        var value = text[..space];
        var suffix = text[(space + 1)..];
        int dot = value.IndexOf('.');
        if (dot >= 0 && value[(dot + 1)..] == "00") return value[..dot] + " " + suffix;
        return text;
    }
}
