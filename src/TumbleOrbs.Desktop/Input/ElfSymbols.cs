using System.Buffers.Binary;
using System.Text;

namespace TumbleOrbs.Desktop.Input;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>, local symbols included) of a 64-bit little-endian ELF shared library,
/// for the few names asked. Returns nothing for a stripped or foreign file, so callers fall back; every offset and
/// size the file states is checked against the file's length, so a damaged file gives nothing, never an exception.
/// </summary>
public static class ElfSymbols
{
    private const uint symtabType = 2;
    private const int headerSize = 64;
    private const int symbolSize = 24;

    /// <summary>Symbol values (offsets from the library's load base) of those of <paramref name="names"/> found.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Dictionary<string, ulong>();
        }
        return Find(file, names);
    }

    /// <summary>The same, for a file's bytes.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> s, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        // "\x7FELF", 64-bit, little-endian.
        if (s.Length < headerSize || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1)
        {
            return found;
        }
        var sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        if (sectionSize < headerSize || !TrySlice(s, sectionOffset, (ulong)sectionSize * sectionCount, out var sections))
        {
            return found;
        }
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var h = sections.Slice(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h[4..]) != symtabType)
            {
                continue;
            }
            var link = BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(h[0x38..]);
            if (link >= sectionCount || entrySize < symbolSize || entrySize > int.MaxValue
                || !TrySlice(s, BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]), out var symbols))
            {
                continue;
            }
            var strings = sections.Slice((int)link * sectionSize, sectionSize);
            if (!TrySlice(s, BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]), out var table))
            {
                continue;
            }
            for (var at = 0; at + (int)entrySize <= symbols.Length; at += (int)entrySize)
            {
                var sym = symbols.Slice(at, symbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt == 0 || nameAt >= (uint)table.Length)
                {
                    continue;
                }
                var rest = table[(int)nameAt..];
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

    /// <summary>The part of <paramref name="s"/> a file's offset and size name; false when it does not lie inside.</summary>
    private static bool TrySlice(ReadOnlySpan<byte> s, ulong offset, ulong length, out ReadOnlySpan<byte> part)
    {
        if (offset > (ulong)s.Length || length > (ulong)s.Length - offset)
        {
            part = default;
            return false;
        }
        part = s.Slice((int)offset, (int)length);
        return true;
    }
}
