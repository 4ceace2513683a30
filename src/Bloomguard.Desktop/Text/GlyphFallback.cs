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

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    internal static int NextCodepoint(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
    }

    /// <summary>
    /// What the fonts are loaded with up front: ASCII and common punctuation. Accented Latin and
    /// Vietnamese join the atlas the first time a text shows them (one rebuild, not a start-up cost).
    /// </summary>
    public static IEnumerable<int> Preloaded()
    {
        for (int c = 32; c < 127; c++) yield return c;
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x00D7, 0xFFFD }) yield return c;
    }
}
