/*
 * Reads the whole file into memory, checks its ELF header, then walks the section headers to each
 * full symbol table and matches its names against the wanted ones. Names that are not found are
 * simply missing from the result, so a library stripped of that table gives an empty dictionary.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wreckway.Engine;

/// <summary>Looks names up in the symbol table of a 64-bit little-endian ELF file (a Linux shared library).</summary>
internal static class ElfSymbols
{
    /// <summary>The values (offsets in the file's address space) of those of <paramref name="names"/> the table defines.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            // Checked, so an offset too big for an int throws instead of wrapping to a wrong place
            // in the array.
            int sh = checked((int)shoff + i * shentsize);
            uint type = U32(f, sh + 4);
            if (type != 2 /* SHT_SYMTAB */) continue;
            ulong off = U64(f, sh + 0x18), size = U64(f, sh + 0x20), entsize = U64(f, sh + 0x38);
            uint link = U32(f, sh + 0x28);
            // A symbol table's link field is the index of the section holding its names.
            int strSh = checked((int)shoff + (int)link * shentsize);
            ulong strOff = U64(f, strSh + 0x18);
            // An entry size under 24 skips the table; zero would otherwise loop forever. With size
            // 48 and entries of 24, s takes 0 and 24.
            for (ulong s = 0; s + entsize <= size && entsize >= 24; s += entsize)
            {
                int at = checked((int)(off + s));
                uint nameAt = U32(f, at);
                ulong value = U64(f, at + 8);
                if (value == 0 || U16(f, at + 6) == 0 /* undefined */) continue;
                int start = checked((int)(strOff + nameAt));
                int end = Array.IndexOf(f, (byte)0, start);
                if (end < 0) break;
                var name = Encoding.ASCII.GetString(f, start, end - start);
                // If a name occurs twice, the later entry wins.
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at, 2));
    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at, 4));
    static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at, 8));
}
