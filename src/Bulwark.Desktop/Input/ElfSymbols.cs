using System.Buffers.Binary;
using System.Text;

namespace Bulwark.Desktop.Input;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library (the one <c>strip</c> removes),
/// which also names the functions the library does not export.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;    // SHT_SYMTAB
    private const int Function = 2;       // STT_FUNC

    /// <summary>
    /// The addresses, relative to the library's load address, of the functions named in <paramref name="names"/>
    /// that the table defines. Empty for a file that is not such a library or has no table.
    /// </summary>
    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        var sections = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < 64 || sections + (ulong)entrySize * count > (ulong)elf.Length) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice((int)sections + i * entrySize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (symbols, size) = Section(header);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= count || symbolSize < 24 || symbols + size > (ulong)elf.Length) return found;
            var (strings, stringsSize) = Section(elf.Slice((int)sections + link * entrySize, 64));
            if (strings + stringsSize > (ulong)elf.Length) return found;
            var table = elf.Slice((int)strings, (int)stringsSize);
            for (ulong at = symbols; at + 24 <= symbols + size; at += symbolSize)
            {
                var symbol = elf.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != Function) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (value == 0 || nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
        return found;
    }

    private static (ulong Offset, ulong Size) Section(ReadOnlySpan<byte> header) =>
        (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
}
