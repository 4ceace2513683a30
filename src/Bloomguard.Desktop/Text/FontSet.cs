using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop.Text;

/// <summary>
/// One loaded font: its file, the codepoints in its atlas and those asked for since. Atlases hold only
/// what is needed (a Chinese face would be far too big whole) and are rebuilt when new text shows up.
/// </summary>
public sealed unsafe class FontFace : IGlyphCoverage
{
    private static readonly RangeCoverage BuiltInCoverage = new(new[] { (32, 126) });

    private readonly HashSet<int> _wanted = new();
    private Func<FontFile?>? _open;
    private FontFile? _file;
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded;
    private bool _ownsFont;
    private bool _ownsTexture;

    public FontFace(FontFile? file) { _file = file; }

    /// <summary>A face whose file is read the first time it is asked about: a Chinese face is tens of megabytes and most screens never need it.</summary>
    public FontFace(Func<FontFile?> open) { _open = open; }

    public FontFile? File
    {
        get
        {
            if (_open is { } open)
            {
                _open = null;
                _file = open();
                _unusable = _file == null;
            }
            return _file;
        }
    }

    private bool _unusable;
    public bool Dirty { get; private set; }
    public Font Font => _font;
    public bool Covers(int codepoint) => File is { } file ? file.Coverage.Covers(codepoint) : !_unusable && BuiltInCoverage.Covers(codepoint);

    /// <summary>Asks for a codepoint to be in the atlas from the next rebuild on.</summary>
    public void Want(int codepoint)
    {
        if (!Covers(codepoint) || _index.ContainsKey(codepoint)) return;
        if (_wanted.Add(codepoint)) Dirty = true;
    }

    public bool TryGlyph(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    /// <summary>(Re)builds the atlas at <paramref name="baseSize"/> pixels with every codepoint asked for.</summary>
    public void Rebuild(int baseSize)
    {
        Dirty = false;
        var codepoints = _wanted.Order().ToArray();
        var rendered = TakeRendered(codepoints);
        Unload();
        if (File != null && codepoints.Length > 0 && !TryLoad(File.Data, baseSize, codepoints, rendered, out _font))
            Log.Error($"Font {File.Path} could not be loaded; using the built-in font for its text.");
        if (_font.GlyphCount > 0) _ownsFont = true;
        else UseBuiltIn();
        for (int i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
        _loaded = true;
    }

    private GlyphAtlas? _rendered;
    private int[]? _renderedFor;

    /// <summary>
    /// Renders the glyphs asked for so far, on the calling thread and without GL: the next rebuild
    /// asking for the same glyphs only uploads them. The fonts are loaded off the main thread, so
    /// the first frame's glyphs are rendered there too.
    /// </summary>
    public void RenderAhead(int baseSize)
    {
        var codepoints = _wanted.Order().ToArray();
        if (File == null || codepoints.Length == 0) return;
        DropRendered();
        (_rendered, _renderedFor) = (Render(File.Data, baseSize, codepoints), codepoints);
    }

    /// <summary>The glyphs <see cref="RenderAhead"/> rendered, when they are exactly these; dropped otherwise.</summary>
    private GlyphAtlas? TakeRendered(int[] codepoints)
    {
        if (_rendered == null || !_renderedFor!.AsSpan().SequenceEqual(codepoints))
        {
            DropRendered();
            return null;
        }
        var rendered = _rendered;
        (_rendered, _renderedFor) = (null, null);
        return rendered;
    }

    private void DropRendered()
    {
        _rendered?.Dispose();
        (_rendered, _renderedFor) = (null, null);
    }

    /// <summary>The glyphs rendered, packed, premultiplied like everything else drawn and with their mipmaps.</summary>
    private static GlyphAtlas? Render(byte[] data, int baseSize, int[] codepoints)
    {
        var baked = GlyphAtlas.Bake(data, baseSize, codepoints);
        if (baked == null) return null;
        baked.Premultiply();
        // Mipmaps made on the CPU: software GL compiles a pipeline for its first mipmap pass, a tenth of a second at start.
        baked.Mipmaps();
        return baked;
    }

    /// <summary>The glyphs as a font, rendered here unless <paramref name="rendered"/> has them already.</summary>
    private static bool TryLoad(byte[] data, int baseSize, int[] codepoints, GlyphAtlas? rendered, out Font font)
    {
        font = default;
        using var baked = rendered ?? Render(data, baseSize, codepoints);
        if (baked == null) return false;
        var texture = Raylib.LoadTextureFromImage(baked.Image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var (glyphs, recs) = baked.Release();
        font = new Font
        {
            BaseSize = baseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphAtlas.Padding, Texture = texture,
            Recs = (Rectangle*)recs, Glyphs = (GlyphInfo*)glyphs,
        };
        return true;
    }

    /// <summary>The built-in font, with a premultiplied copy of its atlas of our own.</summary>
    private void UseBuiltIn()
    {
        _font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(_font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);
        _font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _ownsTexture = true;
    }

    public void Unload()
    {
        DropRendered();
        if (_loaded && _ownsFont) Raylib.UnloadFont(_font);
        if (_loaded && _ownsTexture) Raylib.UnloadTexture(_font.Texture);
        _ownsFont = _ownsTexture = false;
        _font = default;
        _loaded = false;
        _index.Clear();
    }

    public GlyphInfo Glyph(int index) => _font.Glyphs[index];
    public Rectangle Rec(int index) => _font.Recs[index];
}

/// <summary>
/// The fonts text is drawn with: a Latin face (regular and bold) and a Chinese face behind it, found
/// through fontconfig, then any font fontconfig finds for a codepoint none of them has; the
/// built-in font when nothing is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 64;

    private readonly List<FontFace> _faces = new();
    private readonly Func<string, FontMatch?> _match;
    private readonly Dictionary<FontMatch, FontFace> _known = new();
    private readonly Dictionary<FontMatch, FontFile?> _files = new();
    private readonly List<FontFace> _regular, _bold;
    private readonly HashSet<int> _lookedUp = new();
    private readonly bool _fontconfig;

    public FontSet(Func<string, FontMatch?>? match = null)
    {
        _match = match ?? FontLocator.Match;
        var regular = Face(FontLocator.Regular);
        var bold = Face(FontLocator.Bold) ?? regular;
        // Without a Latin font fontconfig has nothing to give: no Chinese face either.
        var cjk = regular == null ? null : Face(FontLocator.Chinese, deferred: true);
        var cjkBold = regular == null ? null : Face(FontLocator.ChineseBold, deferred: true);

        _regular = Chain(regular, cjk);
        _bold = Chain(bold, cjkBold, regular, cjk);
        _fontconfig = regular != null;
        if (!_fontconfig)
        {
            Log.Warning("No system font found through fontconfig; using the built-in font.");
            var builtIn = new FontFace((FontFile?)null);
            _faces.Add(builtIn);
            _regular.Add(builtIn);
        }
        if (_bold.Count == 0) _bold.AddRange(_regular);

        // Baked by the first Flush, before anything is drawn; rendered here, off the main thread.
        foreach (var face in new[] { _regular[0], _bold[0] }.Distinct())
        {
            foreach (int cp in GlyphFallback.Preloaded()) face.Want(cp);
            face.RenderAhead(BaseSize);
        }
    }

    /// <summary>
    /// The face fontconfig gives for a pattern. A deferred one asks fontconfig and reads its file only
    /// when first asked about a codepoint (a Chinese face is tens of megabytes; most screens never need it).
    /// </summary>
    private FontFace? Face(string pattern, bool deferred = false)
    {
        if (deferred)
        {
            var later = new FontFace(() => Open(pattern));
            _faces.Add(later);
            return later;
        }
        if (_match(pattern) is not { } font) return null;
        if (_known.TryGetValue(font, out var same)) return same;
        if (Open(font, pattern) is not { } file) return null;
        var face = new FontFace(file);
        _known[font] = face;
        _faces.Add(face);
        return face;
    }

    private FontFile? Open(string pattern)
    {
        if (_match(pattern) is not { } font)
        {
            Log.Warning($"No font found for '{pattern}'; its text shows as boxes (for Chinese, install fonts-noto-cjk).");
            return null;
        }
        return _known.TryGetValue(font, out var same) ? same.File : Open(font, pattern);
    }

    private FontFile? Open(FontMatch font, string pattern)
    {
        if (_files.TryGetValue(font, out var known)) return known;
        var file = FontFile.TryLoad(font.Path, out var error, font.Index);
        if (file == null) Log.Warning($"Font {font.Path} (face {font.Index}) for '{pattern}' is unusable ({error}).");
        else Log.Info($"Font for '{pattern}': {font.Path} (face {font.Index})");
        _files[font] = file;
        return file;
    }

    private static List<FontFace> Chain(params FontFace?[] faces) => faces.Where(f => f != null).Distinct().ToList()!;

    public IReadOnlyList<FontFace> Regular => _regular;
    public IReadOnlyList<FontFace> Bold => _bold;

    public IReadOnlyList<FontFace> For(bool bold) => bold ? _bold : _regular;

    /// <summary>Notes the codepoints of a text so the next <see cref="Flush"/> puts them in the atlases.</summary>
    public void Note(string text, bool bold)
    {
        var chain = For(bold);
        // Every label is noted every frame: an index loop, as an iterator would be an object per call.
        for (int i = 0; i < text.Length; i++)
        {
            int cp = GlyphFallback.NextCodepoint(text, ref i);
            if (cp < 32) continue;
            // Most text is already loaded Latin: check the first face before the general path.
            if (chain[0].TryGlyph(cp, out _)) continue;
            var face = chain[GlyphFallback.Choose(cp, chain)];
            if (!face.Covers(cp)) face = FallbackFor(cp) ?? face;
            face.Want(cp);
        }
    }

    /// <summary>
    /// A font for a codepoint no face of the chains has, asked of fontconfig once per codepoint; it joins
    /// the end of both chains. Null when fontconfig's best answer does not have it either.
    /// </summary>
    private FontFace? FallbackFor(int cp)
    {
        if (!_fontconfig || !_lookedUp.Add(cp)) return null;
        var face = Face($"sans:charset={cp:x}");
        if (face == null || !face.Covers(cp)) return null;
        if (!_regular.Contains(face)) _regular.Add(face);
        if (!_bold.Contains(face)) _bold.Add(face);
        return face;
    }

    /// <summary>Some face has glyphs to add: <see cref="Flush"/> will rebuild its page.</summary>
    public bool Dirty
    {
        get
        {
            foreach (var f in _faces)
                if (f.Dirty) return true;
            return false;
        }
    }

    /// <summary>Rebuilds the atlases that have new codepoints. Run between frames, never mid-frame.</summary>
    public void Flush()
    {
        foreach (var f in _faces)
        {
            if (!f.Dirty) continue;
            f.Rebuild(BaseSize);
            Version++;
        }
    }

    /// <summary>Counts the atlas rebuilds: a glyph drawn before may have moved, and its neighbours with it.</summary>
    public int Version { get; private set; }

    public void Dispose()
    {
        foreach (var f in _faces) f.Unload();
    }
}
