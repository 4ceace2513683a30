using System.Buffers.Binary;
using System.Text;

namespace Bloomguard.Desktop;

/// <summary>
/// Reads symbol values from the full symbol table of a 64-bit little-endian ELF shared library,
/// including the local ones a library keeps for itself (the window library's own functions are
/// linked in statically and not exported).
/// </summary>
public static class ElfSymbols
{
    private const int SymTab = 2;

    /// <summary>The values of the wanted names that the table holds; null when the file is not such a library.</summary>
    public static Dictionary<string, ulong>? Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        try
        {
            return ReadOrThrow(elf, names);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null; // an offset past the end: a cut or foreign file
        }
    }

    private static Dictionary<string, ulong>? ReadOrThrow(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64) return null;

        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice(checked((int)(shoff + (long)s * shentsize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var symbols = Section(elf, sh);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            int entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            if (entsize < 24 || link >= shnum) return null;
            var strings = Section(elf, elf.Slice(checked((int)(shoff + (long)link * shentsize)), 64));
            for (int i = 0; i + 24 <= symbols.Length; i += entsize)
            {
                var sym = symbols.Slice(i, 24);
                int nameOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameOffset <= 0 || nameOffset >= strings.Length) continue;
                var rest = strings[nameOffset..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0 && names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        return elf.Slice(checked((int)offset), checked((int)size));
    }
}
