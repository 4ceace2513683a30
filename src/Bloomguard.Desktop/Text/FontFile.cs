using System.Buffers.Binary;

namespace Bloomguard.Desktop.Text;

/// <summary>Which codepoints a font can draw.</summary>
public interface IGlyphCoverage
{
    bool Covers(int codepoint);
}

/// <summary>Coverage as sorted, non-overlapping inclusive ranges.</summary>
public sealed class RangeCoverage : IGlyphCoverage
{
    private readonly (int start, int end)[] _ranges;

    public RangeCoverage(IEnumerable<(int start, int end)> ranges)
    {
        _ranges = ranges.Where(r => r.end >= r.start).OrderBy(r => r.start).ToArray();
    }

    public int RangeCount => _ranges.Length;

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < _ranges[mid].start) hi = mid - 1;
            else if (codepoint > _ranges[mid].end) lo = mid + 1;
            else return true;
        }
        return false;
    }
}

/// <summary>
/// A TrueType/OpenType file read far enough to know its coverage (the cmap table). A collection
/// (.ttc) is reduced to the one face asked for (its faces share glyph sets but differ in regional
/// forms): the face's table directory is copied to the front of the data, which is what a
/// single-font reader expects; table offsets in a collection are absolute, so
/// the tables themselves stay where they are.
/// </summary>
public sealed class FontFile
{
    private FontFile(string path, byte[] data, RangeCoverage coverage)
    {
        Path = path;
        Data = data;
        Coverage = coverage;
    }

    public string Path { get; }
    /// <summary>Bytes of a single face, ready for a font loader.</summary>
    public byte[] Data { get; }
    public RangeCoverage Coverage { get; }

    /// <summary>Reads face <paramref name="index"/> of a font file (0 for a single font); null (with the reason) when it is missing or not a font we can read.</summary>
    public static FontFile? TryLoad(string path, out string? error, int index = 0)
    {
        error = null;
        try
        {
            var data = File.ReadAllBytes(path);
            var face = SingleFace(data, index);
            var coverage = ReadCmap(face);
            if (coverage.RangeCount == 0)
            {
                error = "no usable character map";
                return null;
            }
            return new FontFile(path, face, coverage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    internal static byte[] SingleFace(byte[] data, int index)
    {
        if (data.Length < 12) throw new FormatException("file too short for a font");
        if (Tag(data, 0) != "ttcf") return data;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= faces) throw new FormatException($"no face {index} in a collection of {faces}");
        int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dirLength = 12 + 16 * tables;
        // In place: a collection can be tens of megabytes, and only this face is kept.
        Buffer.BlockCopy(data, offset, data, 0, dirLength);
        return data;
    }

    internal static RangeCoverage ReadCmap(byte[] face)
    {
        var d = face.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (Tag(face, rec) == "cmap") { cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..])); break; }
        }
        if (cmap < 0) return new RangeCoverage(Array.Empty<(int, int)>());

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            int off = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[off..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The full-repertoire table (format 12) beats the BMP one (format 4).
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return new RangeCoverage(Array.Empty<(int, int)>());
        return new RangeCoverage(bestFormat == 12 ? Format12(d, best) : Format4(d, best));
    }

    private static List<(int, int)> Format4(ReadOnlySpan<byte> d, int off)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(off + 6)..]);
        int ends = off + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        var ranges = new List<(int, int)>();
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * s)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeOffsets + 2 * s)..]);
            if (start == 0xFFFF) continue;
            if (ro == 0)
            {
                // A segment mapping through the delta alone: only a glyph id of 0 is missing.
                int zeroAt = (0x10000 - delta) & 0xFFFF;
                if (zeroAt >= start && zeroAt <= end)
                {
                    if (zeroAt > start) ranges.Add((start, zeroAt - 1));
                    if (zeroAt < end) ranges.Add((zeroAt + 1, end));
                }
                else ranges.Add((start, end));
                continue;
            }
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int at = rangeOffsets + 2 * s + ro + 2 * (c - start);
                int glyph = at + 1 < d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
        return ranges;
    }

    private static List<(int, int)> Format12(ReadOnlySpan<byte> d, int off)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(off + 12)..]);
        var ranges = new List<(int, int)>((int)Math.Min(groups, 100_000));
        for (int g = 0; g < groups; g++)
        {
            int rec = off + 16 + 12 * g;
            int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[rec..]));
            int end = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            ranges.Add(glyph == 0 ? (start + 1, end) : (start, end));
        }
        return ranges;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
}
