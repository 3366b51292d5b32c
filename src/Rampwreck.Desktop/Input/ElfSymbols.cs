using System.Buffers.Binary;
using System.Text;

namespace Rampwreck.Desktop.Input;

/// <summary>
/// Reads function addresses from the full symbol table of a 64-bit little-endian ELF shared library (the table a
/// library that is not stripped keeps for its internal functions, which the dynamic loader does not export).
/// </summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;      // SHT_SYMTAB
    const int FunctionType = 2;     // STT_FUNC
    const int SymbolSize = 24;      // sizeof(Elf64_Sym)

    /// <summary>
    /// The offsets (st_value) of the named functions; null when the file is not such a library, has no symbol table,
    /// or lacks one of the names.
    /// </summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Find(elf, names);
    }

    internal static Dictionary<string, ulong>? Find(ReadOnlySpan<byte> elf, string[] names)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 0x40 || !Fits(elf, sectionsAt, (ulong)sectionSize * (ulong)sectionCount)) return null;

        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (!Fits(elf, at, size) || link >= sectionCount) return null;
            var strings = elf.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (!Fits(elf, stringsAt, stringsSize)) return null;
            var table = elf.Slice((int)stringsAt, (int)stringsSize);

            for (ulong s = 0; s + SymbolSize <= size; s += SymbolSize)
            {
                var symbol = elf.Slice((int)(at + s), SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue; // defined elsewhere
                foreach (var (text, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found[text] = value;
            }
        }
        return found.Count == names.Length ? found : null;
    }

    static bool Fits(ReadOnlySpan<byte> elf, ulong at, ulong size) => at <= (ulong)elf.Length && size <= (ulong)elf.Length - at;
}
