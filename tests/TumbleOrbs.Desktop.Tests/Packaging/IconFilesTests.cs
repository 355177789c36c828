/*
 * Lets IconFiles.Write fill a temporary folder and checks the raw bytes of what it wrote: one PNG
 * per size, then the ICO and ICNS containers. Both containers are walked by hand from their
 * headers, entry by entry in the order of IconFiles' own size tables, and PngSize reads the
 * dimensions of each embedded picture. The walks also prove that the entries follow one another
 * without a gap and that the last one ends where the file does. A second test covers a type code
 * that is refused.
 */
using System.Buffers.Binary;
using TumbleOrbs.Desktop.Packaging;

namespace TumbleOrbs.Desktop.Tests.Packaging;

/// <summary>The icon files the packages carry, read back the way Windows, macOS and the desktops read them.</summary>
public sealed class IconFilesTests
{
    private static readonly byte[] pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    private static (int width, int height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png.StartsWith(pngSignature), "not a PNG");
        // The eight signature bytes are followed by the IHDR chunk's length and type, four bytes
        // each, so the big-endian width starts at 16 and the height at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void The_written_icons_are_the_game_picture_at_every_size_as_png_ico_and_icns()
    {
        var dir = Directory.CreateTempSubdirectory("tumbleorbs-icons").FullName;
        try
        {
            var before = Console.Out;
            Console.SetOut(TextWriter.Null);
            try
            {
                Assert.Equal(0, IconFiles.Write(dir));
            }
            finally
            {
                Console.SetOut(before);
            }
            foreach (var size in IconFiles.pngSizes)
            {
                var png = File.ReadAllBytes(Path.Combine(dir, $"tumbleorbs-{size}.png"));
                Assert.Equal((size, size), PngSize(png));
            }

            // The .ico directory: type 1, one entry per size (256 written as 0), each pointing at its PNG.
            var ico = File.ReadAllBytes(Path.Combine(dir, "tumbleorbs.ico"));
            Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.Equal(IconFiles.icoSizes.Length, count);
            // Picture data starts right after the 6-byte header and the 16-byte entries, so three
            // entries would put it at 54. From there end marks where the next picture must begin.
            var end = 6 + 16 * count;
            for (var i = 0; i < count; i++)
            {
                var e = ico.AsSpan(6 + 16 * i, 16);
                var size = IconFiles.icoSizes[i];
                Assert.Equal(size >= 256 ? 0 : size, e[0]);
                Assert.Equal(size >= 256 ? 0 : size, e[1]);
                // Within an entry, bytes 6 and 7 hold the bits per pixel, 8 to 11 the data length
                // and 12 to 15 the offset from the start of the file.
                Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
                var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
                Assert.Equal(end, offset);
                Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
                end = offset + length;
            }
            Assert.Equal(ico.Length, end);

            // The .icns family: "icns", its whole length, then type, length (with the 8-byte head) and PNG per entry.
            var icns = File.ReadAllBytes(Path.Combine(dir, "tumbleorbs.icns"));
            Assert.True(icns.AsSpan().StartsWith("icns"u8));
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            var at = 8;
            foreach (var (type, size) in IconFiles.icnsEntries)
            {
                Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                // The stored length counts its own 8-byte head: the PNG is 8 bytes shorter, while
                // stepping by the full length lands on the next entry.
                Assert.Equal((size, size), PngSize(icns.AsSpan(at + 8, length - 8)));
                at += length;
            }
            Assert.Equal(icns.Length, at);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The type field is exactly four bytes wide, so a three-letter code such as ic7 would shift
    /// the length and data behind it.
    /// </summary>
    [Fact]
    public void An_icns_type_code_must_have_four_characters() =>
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([("ic7", [1, 2, 3])]));
}
