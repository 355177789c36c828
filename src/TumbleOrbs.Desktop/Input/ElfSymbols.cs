using System.Buffers.Binary;
using System.Text;

namespace TumbleOrbs.Desktop.Input;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>, local symbols included) of a 64-bit little-endian ELF shared library,
/// for the few names asked. Returns nothing for a stripped or foreign file, so callers fall back.
/// </summary>
public static class ElfSymbols
{
    private const uint symtabType = 2;

    /// <summary>Symbol values (offsets from the library's load base) of those of <paramref name="names"/> found.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        var s = file.AsSpan();
        // "\x7FELF", 64-bit, little-endian.
        if (s.Length < 64 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1)
        {
            return found;
        }
        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (sectionSize < 64 || sectionOffset <= 0 || sectionOffset + (long)sectionSize * sectionCount > s.Length)
        {
            return found;
        }
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var h = s.Slice((int)(sectionOffset + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h[4..]) != symtabType)
            {
                continue;
            }
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            var entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x38..]);
            if (link >= sectionCount || entrySize < 24 || offset + size > s.Length)
            {
                continue;
            }
            var strings = s.Slice((int)(sectionOffset + (long)link * sectionSize), sectionSize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (strOffset + strSize > s.Length)
            {
                continue;
            }
            var table = s.Slice((int)strOffset, (int)strSize);
            for (long at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var sym = s.Slice((int)at, (int)entrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt <= 0 || nameAt >= table.Length)
                {
                    continue;
                }
                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end <= 0)
                {
                    continue;
                }
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }
}
