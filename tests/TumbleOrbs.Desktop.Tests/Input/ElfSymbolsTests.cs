/*
 * Tests the lookup of function addresses in a native library's symbol table. Elf builds a minimal
 * valid library in memory, which the tests use as it is or damage in chosen or random places
 * before passing it to ElfSymbols.Find, by path or as bytes. The shipped library serves as the
 * real example. The rule throughout is that unusable input gives an empty result, not an
 * exception.
 */
using System.Buffers.Binary;
using System.Text;
using TumbleOrbs.Desktop.Input;

namespace TumbleOrbs.Desktop.Tests.Input;

public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string[] tapNames =
    [
        "GetWindowHandle", "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback",
        "glfwSetCursorPosCallback",
    ];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "elf-tests-" + Guid.NewGuid().ToString("N"));

    public ElfSymbolsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The native library the desktop program ships (the package carries it whatever the machine).</summary>
    private static string ShippedLibrary() => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    /// <summary>
    /// A small 64-bit little-endian ELF file: a null section, a string table and, unless stripped, a symbol table
    /// naming <paramref name="symbols"/>.
    /// </summary>
    internal static byte[] Elf(IReadOnlyList<(string name, ulong value)> symbols, bool stripped = false)
    {
        // Names are referred to by their offset in this table. Offset 0 holds a lone zero byte,
        // the empty name, so real names start at 1.
        var strings = new MemoryStream();
        strings.WriteByte(0);
        // A 64-bit symbol entry takes 24 bytes. The format reserves entry 0, which stays zero,
        // hence the extra one.
        var table = new byte[(symbols.Count + 1) * 24];
        for (var i = 0; i < symbols.Count; i++)
        {
            var sym = table.AsSpan((i + 1) * 24);
            // The offset has to be taken before the name is appended. If glfwSetKeyCallback comes
            // first it gets 1, and its 18 letters plus the closing zero put the next name at 20.
            BinaryPrimitives.WriteUInt32LittleEndian(sym, (uint)strings.Length);
            sym[4] = 0x12; // a global function
            BinaryPrimitives.WriteUInt64LittleEndian(sym[8..], symbols[i].value);
            strings.Write(Encoding.ASCII.GetBytes(symbols[i].name + "\0"));
        }
        // The file is laid out as header, names, symbols, section headers. For InitWindow alone
        // the names take 12 bytes, so the symbols start at 76 and the section headers at 124, and
        // the file is 316 bytes long.
        var stringsAt = 64;
        var tableAt = stringsAt + (int)strings.Length;
        var sectionsAt = tableAt + table.Length;
        // A stripped file keeps the space for the symbols, but it stays zero and no section header
        // points to it.
        var sectionCount = stripped ? 2 : 3;
        var file = new byte[sectionsAt + sectionCount * 64];
        file[0] = 0x7F;
        "ELF"u8.CopyTo(file.AsSpan(1));
        // These three bytes mean 64-bit, little-endian and format version 1.
        file[4] = 2;
        file[5] = 1;
        file[6] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x10), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x12), 62);
        // Position, entry size and number of the section headers are what a reader needs to reach
        // the symbols; the tests below damage the first and the last.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(0x28), (ulong)sectionsAt);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x34), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3C), (ushort)sectionCount);
        strings.ToArray().CopyTo(file, stringsAt);
        if (!stripped)
        {
            table.CopyTo(file, tableAt);
        }
        // Header 0 is left zero as the null section, so the string table is section 1. The symbol
        // table names it through link: 1.
        Section(file.AsSpan(sectionsAt + 64), type: 3, offset: stringsAt, size: (int)strings.Length, link: 0, entrySize: 0);
        if (!stripped)
        {
            Section(file.AsSpan(sectionsAt + 128), type: 2, offset: tableAt, size: table.Length, link: 1, entrySize: 24);
        }
        return file;
    }

    /// <summary>
    /// Writes into a zeroed 64-byte section header; the fields not set here stay zero.
    /// </summary>
    private static void Section(Span<byte> h, uint type, int offset, int size, uint link, int entrySize)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], type);
        BinaryPrimitives.WriteUInt64LittleEndian(h[0x18..], (ulong)offset);
        BinaryPrimitives.WriteUInt64LittleEndian(h[0x20..], (ulong)size);
        BinaryPrimitives.WriteUInt32LittleEndian(h[0x28..], link);
        BinaryPrimitives.WriteUInt64LittleEndian(h[0x38..], (ulong)entrySize);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_shipped_library_names_every_function_the_input_tap_needs()
    {
        var found = ElfSymbols.Find(ShippedLibrary(), tapNames);

        Assert.Equal(tapNames.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void Wanted_names_are_found_with_their_values_and_others_and_unset_ones_are_left_out()
    {
        // Covers a wanted symbol, one nobody asks for, and one whose value 0 marks it as not
        // defined here. The name absent is asked for but not in the file.
        var file = Elf([("glfwSetKeyCallback", 0x1234), ("other", 0x10), ("InitWindow", 0x20), ("undefined", 0)]);

        var found = ElfSymbols.Find(Write("lib.so", file), ["glfwSetKeyCallback", "InitWindow", "undefined", "absent"]);

        Assert.Equal(new Dictionary<string, ulong> { ["glfwSetKeyCallback"] = 0x1234, ["InitWindow"] = 0x20 }, found);
    }

    public static TheoryData<string, byte[]> NotLibraries()
    {
        var good = Elf([("InitWindow", 0x20)]);
        var thirtyTwoBit = (byte[])good.Clone();
        thirtyTwoBit[4] = 1;
        var bigEndian = (byte[])good.Clone();
        bigEndian[5] = 2;
        var sectionsPastTheEnd = (byte[])good.Clone();
        // Adding a 64-byte header to this offset wraps around to 55, so a plain sum would seem to
        // lie inside the file.
        BinaryPrimitives.WriteUInt64LittleEndian(sectionsPastTheEnd.AsSpan(0x28), ulong.MaxValue - 8);
        var tooManySections = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(tooManySections.AsSpan(0x3C), 999);
        // The bare header points to sections at 124, beyond its 64 bytes. Cutting 10 bytes off the
        // end leaves the last section header, that of the symbols, incomplete.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.UTF8.GetBytes("#!/bin/sh\necho this is not a library\n") },
            { "png", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13] },
            { "elf header only", good[..64] },
            { "cut short", good[..(good.Length - 10)] },
            { "32-bit", thirtyTwoBit },
            { "big-endian", bigEndian },
            { "sections past the end", sectionsPastTheEnd },
            { "more sections than the file holds", tooManySections },
            { "stripped", Elf([("InitWindow", 0x20)], stripped: true) },
        };
    }

    [Theory]
    [MemberData(nameof(NotLibraries))]
    public void A_file_that_is_no_unstripped_64_bit_library_gives_nothing(string what, byte[] bytes)
    {
        // InitWindow is among the names asked for and is the one the damaged copies contain, so an
        // empty result means the file was rejected, not that nothing matched.
        Assert.Empty(ElfSymbols.Find(Write(what.Replace(' ', '-') + ".so", bytes), tapNames.Append("InitWindow").ToArray()));
    }

    [Fact]
    public void A_missing_file_or_a_folder_gives_nothing()
    {
        Assert.Empty(ElfSymbols.Find(Path.Combine(dir, "missing.so"), tapNames));
        Assert.Empty(ElfSymbols.Find(dir, tapNames));
        Assert.Empty(ElfSymbols.Find("", tapNames));
    }

    [Fact]
    public void The_shipped_library_with_its_symbol_table_marked_away_gives_nothing()
    {
        var bytes = File.ReadAllBytes(ShippedLibrary());
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(0x28));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(0x3C));
        var marked = 0;
        for (var i = 0; i < count; i++)
        {
            // The span is a view into bytes, so writing 0 over type 2, the symbol table, changes
            // the array passed to Find. Other sections stay intact, which shows that names are
            // taken from that table alone.
            var type = bytes.AsSpan(sectionsAt + i * 64 + 4, 4);
            if (BinaryPrimitives.ReadUInt32LittleEndian(type) == 2)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(type, 0);
                marked++;
            }
        }

        Assert.Equal(1, marked);
        Assert.Empty(ElfSymbols.Find(bytes, tapNames));
    }

    [Fact]
    public void Damaged_offsets_sizes_and_names_never_throw()
    {
        var good = Elf([("glfwSetKeyCallback", 0x1234), ("InitWindow", 0x20), ("GetWindowHandle", 0x30)]);
        // The fixed seed makes the same damage on each run with the same runtime, so a failing
        // round can be repeated.
        var random = new Random(17);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            // Each round makes one to five changes to a fresh copy. An eight-byte write can start
            // anywhere it fits and so may spoil several neighbouring fields at once.
            for (var k = random.Next(1, 6); k > 0; k--)
            {
                var at = random.Next(bytes.Length);
                // Whole fields set to extremes as well as single bytes flipped.
                if (random.Next(3) == 0 && at + 8 <= bytes.Length)
                {
                    BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), random.Next(2) == 0 ? ulong.MaxValue : (ulong)random.Next());
                }
                else
                {
                    bytes[at] = (byte)random.Next(256);
                }
            }
            var found = ElfSymbols.Find(bytes, tapNames);
            // An undamaged file yields three wanted names. Damage may hide some of them, but must
            // not produce a fourth.
            Assert.True(found.Count <= 3);
        }
    }
}
