namespace Bloomguard.Desktop.Text;

/// <summary>Per-glyph fallback: each codepoint is drawn by the first font of the chain that has it.</summary>
public static class GlyphFallback
{
    /// <summary>Index into <paramref name="chain"/> of the font for <paramref name="codepoint"/>; 0 when none has it (it shows as a missing glyph there).</summary>
    public static int Choose(int codepoint, IReadOnlyList<IGlyphCoverage> chain)
    {
        for (int i = 0; i < chain.Count; i++)
            if (chain[i].Covers(codepoint)) return i;
        return 0;
    }

    /// <summary>Codepoints of a string, pairing surrogates; line breaks and other controls are left out.</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32) yield return cp;
        }
    }

    private static int NextCodepoint(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
    }

    /// <summary>What the fonts are loaded with up front: Latin, Latin-1, Latin Extended-A/B parts and Vietnamese, punctuation.</summary>
    public static IEnumerable<int> Preloaded()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        foreach (int c in new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0, 0x300, 0x301, 0x303, 0x309, 0x323 }) yield return c;
        for (int c = 0x1EA0; c <= 0x1EF9; c++) yield return c;
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AB, 0x2190, 0x2192, 0x2605, 0x00D7, 0xFFFD }) yield return c;
    }
}
