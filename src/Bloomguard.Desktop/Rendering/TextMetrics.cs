using Bloomguard.Desktop.Text;
using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Glyph advances of the fonts the text renderer uses, read from the font files on the CPU only, so
/// layout can be checked without a window. Advances are in ems (multiply by the font size).
/// </summary>
public sealed unsafe class TextMetrics
{
    /// <summary>Per em when a font is missing: about the width of a bold Latin letter.</summary>
    public const float FallbackAdvance = 0.62f;

    private readonly FontFile[] _regular, _bold;
    private readonly Dictionary<(FontFile, int), float> _advances = new();

    public TextMetrics(Func<string, FontMatch?>? match = null)
    {
        match ??= FontLocator.Match;
        var files = new Dictionary<FontMatch, FontFile?>();
        FontFile? Load(string pattern)
        {
            if (match(pattern) is not { } found) return null;
            if (!files.TryGetValue(found, out var file)) files[found] = file = FontFile.TryLoad(found.Path, out _, found.Index);
            return file;
        }
        // The same chains as the renderer's font set.
        var regular = Load(FontLocator.Regular);
        var bold = Load(FontLocator.Bold) ?? regular;
        var cjk = Load(FontLocator.Chinese);
        var cjkBold = Load(FontLocator.ChineseBold) ?? cjk;
        _regular = Chain(regular, cjk);
        _bold = Chain(bold, cjkBold, regular, cjk);
    }

    private static FontFile[] Chain(params FontFile?[] files) => files.Where(f => f != null).Distinct().ToArray()!;

    /// <summary>True when at least one font file was found (otherwise every advance is the fallback).</summary>
    public bool HasFonts => _regular.Length > 0;

    /// <summary>The advance of one codepoint in ems.</summary>
    public float Advance(int codepoint, bool bold)
    {
        var chain = bold && _bold.Length > 0 ? _bold : _regular;
        if (chain.Length == 0) return FallbackAdvance;
        var file = chain[GlyphFallback.Choose(codepoint, chain.Select(f => (IGlyphCoverage)f.Coverage).ToArray())];
        if (_advances.TryGetValue((file, codepoint), out float em)) return em;
        em = Measure(file, codepoint);
        _advances[(file, codepoint)] = em;
        return em;
    }

    private static float Measure(FontFile file, int codepoint)
    {
        const int size = FontSet.BaseSize;
        GlyphInfo* glyphs;
        int cp = codepoint;
        fixed (byte* d = file.Data)
            glyphs = Raylib.LoadFontData(d, file.Data.Length, size, &cp, 1, FontType.Default);
        if (glyphs == null) return FallbackAdvance;
        float advance = glyphs[0].AdvanceX > 0 ? glyphs[0].AdvanceX : glyphs[0].Image.Width;
        Raylib.UnloadFontData(glyphs, 1);
        return advance / size;
    }
}
