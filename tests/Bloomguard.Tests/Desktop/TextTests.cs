/*
 * Tests the way from a text to glyphs in a texture: splitting into codepoints, choosing a face,
 * reading a font file's character map, and packing and baking the atlas. Most font files here are
 * built byte by byte, holding only a cmap table, so coverage is known exactly and no installed
 * font is needed. The FontSet tests pass in their own lookup function and record the patterns it
 * is asked for, which shows when a lookup happens. Only the baking test reads system fonts, and
 * its attribute skips it when they are missing.
 */
using System.Buffers.Binary;
using Bloomguard.Desktop.Text;

namespace Bloomguard.Tests.Desktop;

/// <summary>A test that reads the system's Latin and Chinese fonts: skipped when fontconfig finds either missing.</summary>
public sealed class SystemFontsFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit creates the attribute when it discovers tests, and a Skip text that is not null makes
    /// it report the test as skipped.
    /// </summary>
    public SystemFontsFactAttribute()
    {
        foreach (var (pattern, sample) in new[] { (FontLocator.Bold, 'A'), (FontLocator.ChineseBold, '间') })
        {
            // A font fails here when there is no match, when its file cannot be read, or when it
            // lacks the sample character. The index is passed on because the match may be one face
            // inside a collection.
            if (FontLocator.Match(pattern) is not { } font || FontFile.TryLoad(font.Path, out _, font.Index) is not { } file || !file.Coverage.Covers(sample))
            {
                Skip = $"No font for '{pattern}' covering '{sample}' (install fonts-dejavu-core and fonts-noto-cjk).";
                return;
            }
        }
    }
}

public sealed class TextTests
{
    private static readonly RangeCoverage Latin = new(new[] { (32, 126), (0xA0, 0x17F), (0x1EA0, 0x1EF9) });
    /// <summary>
    /// Overlaps Latin in ASCII, and like Latin it lacks the euro sign (0x20AC); the tie and the
    /// miss in the face test rest on this.
    /// </summary>
    private static readonly RangeCoverage Chinese = new(new[] { (0x20, 0x7E), (0x4E00, 0x9FFF), (0xFF01, 0xFF5E) });

    [Theory]
    [InlineData('A', 0)]
    [InlineData('ế', 0)] // Vietnamese stays in the Latin face
    [InlineData('đ', 0)]
    [InlineData('空', 1)]
    [InlineData('级', 1)]
    [InlineData('！', 1)] // full-width punctuation
    [InlineData('!', 0)] // both have it: the first face wins
    [InlineData('€', 0)] // nobody has it: the first face shows its missing glyph
    public void Each_codepoint_goes_to_the_first_face_that_has_it(char c, int face) =>
        Assert.Equal(face, GlyphFallback.Choose(c, new IGlyphCoverage[] { Latin, Chinese }));

    /// <summary>
    /// Latin lacks this character, yet the answer is still a valid index into the chain, so callers
    /// can index with it unchecked.
    /// </summary>
    [Fact]
    public void A_chain_of_one_always_answers_zero() =>
        Assert.Equal(0, GlyphFallback.Choose('空', new IGlyphCoverage[] { Latin }));

    [Theory]
    [InlineData("等级 {0}", new[] { 0x7B49, 0x7EA7, 0x20, 0x7B, 0x30, 0x7D })]
    [InlineData("a\nb\t", new[] { 0x61, 0x62 })]
    [InlineData("😀x", new[] { 0x1F600, 0x78 })]
    public void Codepoints_pair_surrogates_and_leave_out_controls(string text, int[] expected) =>
        Assert.Equal(expected, GlyphFallback.Codepoints(text).ToArray());

    /// <summary>
    /// Only the unpaired half is replaced; the character after it is kept.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_becomes_the_replacement_character() =>
        Assert.Equal(new[] { 0xFFFD, 0x78 }, GlyphFallback.Codepoints("\uD800x").ToArray());

    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x1EBF, true)]
    [InlineData(0x1F, false)]
    [InlineData(0x180, false)]
    [InlineData(0x1EFA, false)]
    public void Range_coverage_answers_inside_and_outside(int cp, bool covered) => Assert.Equal(covered, Latin.Covers(cp));

    /// <summary>A minimal font: a table directory with one cmap of format 4 mapping 'A'..'C' and 'é'.</summary>
    private static byte[] TinyFont(bool asCollection)
    {
        // cmap: header, one subtable record (3,1), format 4 with two segments + the 0xFFFF terminator.
        var cmap = new List<byte>();
        // Font files are big-endian, so the high byte goes first. The casts keep the low 16 bits
        // only.
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, uint v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }
        // Version 0 with one subtable, then its record: platform 3, encoding 1, and offset 12,
        // which is the 4 byte header plus the 8 byte record.
        U16(cmap, 0); U16(cmap, 1);
        U16(cmap, 3); U16(cmap, 1); U32(cmap, 12);
        // Format 4 adds the delta to the codepoint, modulo 65536: 0x41 - 0x40 = 1, 0xE9 - 0xE5 =
        // 4, and 0xFFFF + 1 = 0, the missing glyph.
        int[] starts = { 0x41, 0xE9, 0xFFFF }, ends = { 0x43, 0xE9, 0xFFFF }, deltas = { -0x40, -0xE5, 1 };
        // Sixteen fixed bytes and eight for each of the three segments give a length of 40. The
        // segment count is stored doubled, as 6, and the next three values are the binary search
        // fields that follow from it.
        U16(cmap, 4); U16(cmap, 16 + 8 * 3); U16(cmap, 0); U16(cmap, 6); U16(cmap, 4); U16(cmap, 1); U16(cmap, 2);
        foreach (var e in ends) U16(cmap, e);
        // The padding word the format wants between the end codes and the start codes.
        U16(cmap, 0);
        foreach (var s in starts) U16(cmap, s);
        foreach (var d in deltas) U16(cmap, d & 0xFFFF);
        // A range offset of 0 means that the glyph comes from the delta alone.
        foreach (var _ in starts) U16(cmap, 0);

        var font = new List<byte>();
        // Table offsets count from the start of the file, not of the face, so the 16 byte
        // collection header has to be added: the cmap lies at 28 in a plain font and at 44 in a
        // collection.
        int pre = asCollection ? 16 : 0;
        U32(font, 0x00010000); U16(font, 1); U16(font, 16); U16(font, 0); U16(font, 0);
        font.AddRange("cmap"u8.ToArray()); U32(font, 0); U32(font, (uint)(pre + 12 + 16)); U32(font, (uint)cmap.Count);
        font.AddRange(cmap);
        if (!asCollection) return font.ToArray();
        var ttc = new List<byte>();
        // Tag, version, a face count of 1 and the offset of that face, 16, which is the length of
        // this header.
        ttc.AddRange("ttcf"u8.ToArray()); U32(ttc, 0x00010000); U32(ttc, 1); U32(ttc, 16);
        ttc.AddRange(font);
        return ttc.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_character_map_of_a_font_file_gives_its_coverage(bool collection)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bloomguard-tiny-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, TinyFont(collection));
        try
        {
            var file = FontFile.TryLoad(path, out var error);
            Assert.True(file != null, error);
            Assert.True(file!.Coverage.Covers('A'));
            Assert.True(file.Coverage.Covers('C'));
            Assert.True(file.Coverage.Covers('é'));
            Assert.False(file.Coverage.Covers('D'));
            Assert.False(file.Coverage.Covers('空'));
            // A collection is handed on as a single face: its table directory first.
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(file.Data));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(new byte[0], "too short")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, "")]
    public void A_broken_font_file_is_refused_not_thrown(byte[] bytes, string reasonPart)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bloomguard-bad-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, bytes);
        try
        {
            // A refusal has two halves: a null result, and a reason through the out parameter that
            // a caller can log.
            Assert.Null(FontFile.TryLoad(path, out var error));
            Assert.False(string.IsNullOrEmpty(error));
            Assert.Contains(reasonPart, error);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_font_file_is_refused_not_thrown()
    {
        Assert.Null(FontFile.TryLoad("/nonexistent/font.ttf", out var error));
        Assert.NotNull(error);
    }

    /// <summary>Checks that every glyph of a baked atlas sits whole inside it, apart from the others, with its own pixels.</summary>
    private static void AssertEveryGlyphIsInTheAtlas(string pattern, int[] codepoints)
    {
        var font = FontLocator.Match(pattern)!.Value;
        var file = FontFile.TryLoad(font.Path, out var error, font.Index);
        Assert.True(file != null, error);
        using var atlas = GlyphAtlas.Bake(file!.Data, FontSet.BaseSize, codepoints);
        Assert.NotNull(atlas);
        var image = atlas!.Image;
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, image.Format);
        var placed = new List<(int cp, Raylib_cs.Rectangle rec)>();
        for (int i = 0; i < atlas.Count; i++)
        {
            var rec = atlas.Rec(i);
            var (w, h) = atlas.GlyphSize(i);
            int cp = atlas.Codepoint(i);
            Assert.True(rec.Width == w && rec.Height == h, $"U+{cp:X4} ({pattern}) has a {rec.Width}x{rec.Height} place for a {w}x{h} glyph");
            // A glyph with no width, such as a space, has no pixels to place or compare.
            if (w == 0) continue;
            Assert.True(rec.X >= 0 && rec.Y >= 0 && rec.X + rec.Width <= image.Width && rec.Y + rec.Height <= image.Height,
                $"U+{cp:X4} ({pattern}) lies outside the {image.Width}x{image.Height} atlas");
            // Two rectangles share pixels only if they cross in both x and y. The comparisons are
            // strict, so touching edges pass: with spans 0..10 and 10..20, 10 < 10 is false.
            foreach (var (other, o) in placed)
                Assert.False(rec.X < o.X + o.Width && o.X < rec.X + rec.Width && rec.Y < o.Y + o.Height && o.Y < rec.Y + rec.Height,
                    $"U+{cp:X4} overlaps U+{other:X4} ({pattern})");
            placed.Add((cp, rec));
            // Compares the atlas with the glyph's own bitmap, which catches a place of the right
            // size that holds wrong or missing pixels.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (atlas.AtlasCoverage((int)rec.X + x, (int)rec.Y + y) != atlas.GlyphCoverage(i, x, y))
                        Assert.Fail($"U+{cp:X4} ({pattern}) is not drawn in its place in the atlas");
        }
    }

    [SystemFontsFact]
    public void Every_glyph_asked_for_is_drawn_whole_into_the_atlas()
    {
        // The Chinese glyphs of the board's texts, in bold: with a few of them the last one used to be dropped.
        int[] board = GlyphFallback.Codepoints("等级场景解锁空间不足").Distinct().Order().ToArray();
        AssertEveryGlyphIsInTheAtlas(FontLocator.ChineseBold, board);
        AssertEveryGlyphIsInTheAtlas(FontLocator.Chinese, board);
        int[] many = Enumerable.Range(0x4E00, 300).ToArray();
        AssertEveryGlyphIsInTheAtlas(FontLocator.ChineseBold, many);
        // Latin with Latin-1, Latin Extended-A and Vietnamese, as English and Vietnamese texts use them.
        int[] latin = GlyphFallback.Preloaded()
            .Concat(Enumerable.Range(0xA0, 0x17F - 0xA0 + 1))
            .Concat(new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0, 0x300, 0x301, 0x303, 0x309, 0x323, 0x20AB })
            .Concat(Enumerable.Range(0x1EA0, 0x1EF9 - 0x1EA0 + 1)).Distinct().Order().ToArray();
        AssertEveryGlyphIsInTheAtlas(FontLocator.Bold, latin);
        AssertEveryGlyphIsInTheAtlas(FontLocator.Regular, latin);
        // Takes each count from 1 to 40, since the packing depends on how many glyphs there are
        // and a fault may show at one count only.
        for (int n = 1; n <= 40; n++) AssertEveryGlyphIsInTheAtlas(FontLocator.ChineseBold, many[..n]);
    }

    /// <summary>
    /// Ten equal sizes; 433 different ones, 10 to 46 wide and 20 to 48 high; a mix of wide, tiny,
    /// empty and tall; and a single glyph.
    /// </summary>
    public static TheoryData<(int w, int h)[]> GlyphSizes => new()
    {
        Enumerable.Repeat((42, 42), 10).ToArray(),
        Enumerable.Range(0, 433).Select(i => (10 + i % 37, 20 + i % 29)).ToArray(),
        new[] { (300, 40), (2, 2), (0, 0), (64, 90) },
        new[] { (17, 64) },
    };

    [Theory]
    [MemberData(nameof(GlyphSizes))]
    public void Packing_gives_every_glyph_its_own_padded_place_inside_the_atlas((int w, int h)[] sizes)
    {
        const int pad = GlyphAtlas.Padding;
        // Places come back in the order of the sizes. Each marks the corner of the glyph itself,
        // with the padding lying outside it.
        var (width, height, places) = GlyphAtlas.Pack(sizes, pad);
        Assert.Equal(sizes.Length, places.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            Assert.True(x - pad >= 0 && y - pad >= 0 && x + w + pad <= width && y + h + pad <= height, $"glyph {i} leaves the {width}x{height} atlas");
            for (int j = 0; j < i; j++)
            {
                var (ox, oy) = places[j];
                var (ow, oh) = sizes[j];
                // The padded boxes may touch but not cross, so neighbours stay at least two
                // paddings apart in x or in y. Pairs with a glyph of no width are let through.
                Assert.False(x - pad < ox + ow + pad && ox - pad < x + w + pad && y - pad < oy + oh + pad && oy - pad < y + h + pad && w > 0 && ow > 0,
                    $"glyphs {j} and {i} share pixels");
            }
        }
    }

    private static void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
    private static void U32(List<byte> l, uint v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }

    /// <summary>A cmap table with one format 4 subtable (3,1) mapping each range to glyphs from 1 on.</summary>
    private static byte[] Cmap((int start, int end)[] ranges)
    {
        // Format 4 requires a last segment that ends at 0xFFFF.
        var segs = ranges.Append((0xFFFF, 0xFFFF)).ToArray();
        var c = new List<byte>();
        U16(c, 0); U16(c, 1); U16(c, 3); U16(c, 1); U32(c, 12);
        // The length is 16 + 8 per segment, so one range and the terminator give 32. The three
        // binary search fields are left at 0, which suits only a reader that does not rely on
        // them.
        U16(c, 4); U16(c, 16 + 8 * segs.Length); U16(c, 0); U16(c, 2 * segs.Length); U16(c, 0); U16(c, 0); U16(c, 0);
        foreach (var (_, e) in segs) U16(c, e);
        U16(c, 0);
        foreach (var (st, _) in segs) U16(c, st);
        int glyph = 1;
        foreach (var (st, e) in segs)
        {
            // The delta makes the range start at the next free glyph. For 0x41..0x43 it is 1 -
            // 0x41, stored as 0xFFC0, and glyphs 1 to 3 are used; a second range from 0x58 then
            // gets 4 - 0x58, stored as 0xFFAC.
            U16(c, st == 0xFFFF ? 1 : (glyph - st) & 0xFFFF);
            glyph += e - st + 1;
        }
        foreach (var _ in segs) U16(c, 0);
        return c.ToArray();
    }

    /// <summary>A font collection whose faces each have their own character map.</summary>
    private static byte[] Collection(params (int start, int end)[][] faces)
    {
        // The file is laid out as collection header, one 28 byte directory per face, then the
        // cmaps. With three faces of one range each, the directories start at 24, 52 and 80 and
        // the 44 byte cmaps at 108, 152 and 196.
        int header = 12 + 4 * faces.Length, dir = 12 + 16;
        var cmaps = faces.Select(Cmap).ToArray();
        var file = new List<byte>();
        file.AddRange("ttcf"u8.ToArray()); U32(file, 0x00010000); U32(file, (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++) U32(file, (uint)(header + dir * i));
        int table = header + dir * faces.Length;
        for (int i = 0; i < faces.Length; i++)
        {
            U32(file, 0x00010000); U16(file, 1); U16(file, 16); U16(file, 0); U16(file, 0);
            file.AddRange("cmap"u8.ToArray()); U32(file, 0); U32(file, (uint)table); U32(file, (uint)cmaps[i].Length);
            // Moves on to the next face's cmap; the loop that appends the cmaps must keep the same
            // order as the directories.
            table += cmaps[i].Length;
        }
        foreach (var c in cmaps) file.AddRange(c);
        return file.ToArray();
    }

    [Theory]
    [InlineData(0, 'A', 'X')]
    [InlineData(1, 'X', 'A')]
    [InlineData(2, '间', 'A')]
    public void The_face_fontconfig_names_is_the_face_read_from_a_collection(int face, char has, char lacks)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bloomguard-faces-{Guid.NewGuid():N}.ttc");
        // The three faces share no character, so a reader that took the first face whatever the
        // index would fail the rows for faces 1 and 2.
        File.WriteAllBytes(path, Collection(new[] { (0x41, 0x43) }, new[] { (0x58, 0x5A) }, new[] { (0x95F0, 0x95FF) }));
        try
        {
            var file = FontFile.TryLoad(path, out var error, face);
            Assert.True(file != null, error);
            Assert.True(file!.Coverage.Covers(has));
            Assert.False(file.Coverage.Covers(lacks));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_codepoint_no_face_has_is_looked_up_once_through_fontconfig_and_joins_both_chains()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bloomguard-fallback-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string Font(string name, params (int, int)[] ranges)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, Collection(ranges));
            return path;
        }
        var latin = Font("latin.ttc", (0x20, 0x7E));
        var chinese = Font("chinese.ttc", (0x4E00, 0x9FFF));
        var symbols = Font("symbols.ttc", (0x2600, 0x26FF));
        var asked = new List<string>();
        FontMatch? Match(string pattern)
        {
            // Each lookup is recorded, so the asserts can count them. The pattern for a missing
            // character carries its codepoint in hex, as in charset=2603 for the snowman.
            asked.Add(pattern);
            return pattern switch
            {
                FontLocator.Regular or FontLocator.Bold => new FontMatch(latin, 0),
                FontLocator.Chinese or FontLocator.ChineseBold => new FontMatch(chinese, 0),
                _ when pattern.Contains("charset=2603") => new FontMatch(symbols, 0),
                _ => new FontMatch(latin, 0), // fontconfig answers its best font even when none has the glyph
            };
        }
        try
        {
            using var fonts = new FontSet(Match);
            // The snowman is only in the symbols font, 间 is in the Chinese one and the euro sign
            // is in none. The second call repeats both misses in the other weight.
            fonts.Note("Snow ☃ 间 €", bold: false);
            fonts.Note("☃ € again", bold: true);

            // The symbols face was found for regular text, but has to serve bold text as well.
            // Choose gives an index into the very chain it was handed.
            foreach (var chain in new[] { fonts.Regular, fonts.Bold })
            {
                Assert.Equal(symbols, chain[GlyphFallback.Choose('☃', chain)].File!.Path);
                Assert.Equal(chinese, chain[GlyphFallback.Choose('间', chain)].File!.Path);
                Assert.Equal(latin, chain[GlyphFallback.Choose('S', chain)].File!.Path);
            }
            // Single also proves that the face joined the chain only once.
            Assert.True(fonts.Regular.Single(f => f.File!.Path == symbols).Dirty);
            Assert.Single(asked, p => p.Contains("charset=2603"));
            // The lookup for the euro sign answers a font that lacks it. That miss has to be
            // remembered, or the second text would ask again.
            Assert.Single(asked, p => p.Contains("charset=20ac"));
            Assert.DoesNotContain(asked, p => p.Contains("charset=95f4"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_chinese_faces_are_looked_up_and_read_only_when_text_first_needs_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bloomguard-deferred-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var latin = Path.Combine(dir, "latin.ttc");
        var chinese = Path.Combine(dir, "chinese.ttc");
        File.WriteAllBytes(latin, Collection(new[] { (0x20, 0x7E) }));
        File.WriteAllBytes(chinese, Collection(new[] { (0x4E00, 0x9FFF) }));
        var asked = new List<string>();
        FontMatch? Match(string pattern)
        {
            asked.Add(pattern);
            return pattern is FontLocator.Chinese or FontLocator.ChineseBold ? new FontMatch(chinese, 0) : new FontMatch(latin, 0);
        }
        try
        {
            using var fonts = new FontSet(Match);
            fonts.Note("Level 41 +100", bold: false);
            fonts.Note("Shop", bold: true);
            // Creating the set and noting Latin text must not have asked for either Chinese
            // pattern.
            Assert.DoesNotContain(FontLocator.Chinese, asked);
            Assert.DoesNotContain(FontLocator.ChineseBold, asked);

            fonts.Note("空间不足!", bold: false);
            Assert.Contains(FontLocator.Chinese, asked);
            // Only the weight that was noted is looked up; the bold Chinese face still waits for
            // bold text.
            Assert.DoesNotContain(FontLocator.ChineseBold, asked);
            var chain = fonts.Regular;
            Assert.Equal(chinese, chain[GlyphFallback.Choose('间', chain)].File!.Path);
            Assert.True(chain[GlyphFallback.Choose('间', chain)].Dirty);
        }
        finally { Directory.Delete(dir, true); }
    }
}
