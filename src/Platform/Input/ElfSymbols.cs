// Reads function symbols from the symbol table of a 64-bit little-endian ELF file (a native library on
// Linux). Bounds are checked against the file's length throughout: a malformed file gives null.
using System.Buffers.Binary;
using System.Text;

namespace Platform.Input;

internal static class ElfSymbols
{
    private const uint SectionSymbols = 2; // SHT_SYMTAB
    private const int SymbolFunction = 2; // STT_FUNC
    private const int SymbolSize = 24;

    /// <summary>The file values (addresses relative to the load base) of the named functions that are
    /// defined in the file; null when it is no 64-bit little-endian ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> file, params string[] names)
    {
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1) return null;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt > (ulong)file.Length || (ulong)sectionCount * sectionSize > (ulong)file.Length - sectionsAt) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = file.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbols) continue;
            var table = Range(file, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (table.IsEmpty || link >= sectionCount) return null;
            var stringsHeader = file.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            var strings = Range(file, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            if (strings.IsEmpty) return null;

            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
                if ((symbol[4] & 0xF) != SymbolFunction || !defined || value == 0) continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.UTF8.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Range(ReadOnlySpan<byte> file, ulong offset, ulong size) =>
        offset <= (ulong)file.Length && size <= (ulong)file.Length - offset ? file.Slice((int)offset, (int)size) : default;
}
