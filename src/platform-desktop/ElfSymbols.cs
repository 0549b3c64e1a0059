/*
 * Walks an ELF file from its header to the section table, then through each symbol table and the
 * name table linked to it, and collects the values of the wanted names. Read drives the walk and
 * gets its bytes through ReadAt, which checks bounds against the file's length. A broken header or
 * a range beyond the file's end throws, while an oversized table is passed over. Names not found
 * are simply absent from the result, so a caller has to check for each.
 */
using System.Buffers.Binary;
using System.Text;

namespace Cancha.Platform.Desktop;

/// <summary>Reads the addresses of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbols = 2;

    /// <summary>The wanted names found, each with its address relative to the file's load origin.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        using var f = File.OpenRead(path);
        var header = ReadAt(f, 0, 64);
        if (header.Length < 64 || header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is no 64-bit little-endian ELF file");
        }
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        // Each entry is sliced as 64 bytes below, so a smaller one can't be accepted. The cap on
        // count also keeps the product in an int: 65535 * 4096 = 268,431,360.
        if (entrySize < 64 || count == 0 || count > 4096)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} has an unreadable section table");
        }
        var sections = ReadAt(f, sectionsAt, entrySize * count);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * entrySize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SectionSymbols)
            {
                continue;
            }
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            // For a symbol table, the link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= count || size > 64 << 20)
            {
                continue;
            }
            var str = sections.AsSpan(link * entrySize, 64);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strSize > 64 << 20)
            {
                continue;
            }
            var names = ReadAt(f, strOffset, (int)strSize);
            var symbols = ReadAt(f, offset, (int)size);
            // A symbol entry takes 24 bytes, with its name offset at 0 and its value at 8; a
            // partial entry at the end is ignored.
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
                // Undefined symbols, such as imports, have value 0, and name offset 0 means
                // unnamed.
                if (value == 0 || nameAt <= 0 || nameAt >= names.Length)
                {
                    continue;
                }
                var end = Array.IndexOf(names, (byte)0, nameAt);
                var name = Encoding.ASCII.GetString(names, nameAt, (end < 0 ? names.Length : end) - nameAt);
                if (wanted.Contains(name))
                {
                    // When a name occurs twice, the later entry wins.
                    found[name] = value;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Returns exactly the requested length or throws, so callers needn't handle short reads.
    /// </summary>
    private static byte[] ReadAt(FileStream f, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > f.Length)
        {
            throw new InvalidDataException($"{Path.GetFileName(f.Name)} is cut short");
        }
        var buffer = new byte[length];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
