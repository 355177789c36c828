using System.Buffers.Binary;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Game.Content;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// The game's icon as files for the packages, drawn from the same picture as the window's icon: PNGs at the sizes
/// desktops ask for, a Windows .ico and a macOS .icns (both holding PNG images). Written by
/// <c>TumbleOrbs --write-icons DIR</c>, which opens no window.
/// </summary>
public static class IconFiles
{
    public const string option = "--write-icons";

    /// <summary>The PNG sizes written as "tumbleorbs-N.png" (the hicolor theme's usual sizes).</summary>
    public static readonly int[] pngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Sizes in the .ico; Windows picks among them (256 is stored as 0 in the directory).</summary>
    public static readonly int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: type code and pixel size (ic10 is the 512-point image at double density).</summary>
    public static readonly (string type, int size)[] icnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static int Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var picture = new ServiceLooks().icon;
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!cache.TryGetValue(size, out var png))
            {
                png = PngImage.Encode(PictureRasterizer.Rasterize(picture, size), size, size);
                cache[size] = png;
            }
            return png;
        }
        foreach (var size in pngSizes)
        {
            File.WriteAllBytes(Path.Combine(directory, $"tumbleorbs-{size}.png"), Png(size));
        }
        File.WriteAllBytes(Path.Combine(directory, "tumbleorbs.ico"), Ico(icoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(directory, "tumbleorbs.icns"), Icns(icnsEntries.Select(e => (e.type, Png(e.size))).ToList()));
        Console.WriteLine("icons written to " + Path.GetFullPath(directory));
        return 0;
    }

    /// <summary>An icon file whose images are PNGs (read by Windows Vista and later, and by the SDK's icon embedding).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        const int header = 6, entry = 16;
        using var ms = new MemoryStream();
        var buffer = new byte[header + entry * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(4), (ushort)images.Count);
        var offset = buffer.Length;
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = buffer.AsSpan(header + entry * i, entry);
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += png.Length;
        }
        ms.Write(buffer);
        foreach (var (_, png) in images)
        {
            ms.Write(png);
        }
        return ms.ToArray();
    }

    /// <summary>A macOS icon family: "icns", the total length, then each entry as type, length (with its 8-byte head) and PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> entries)
    {
        var total = 8 + entries.Sum(e => 8 + e.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)total);
        var at = 8;
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException("an icns type code has four characters: " + type, nameof(entries));
            }
            for (var i = 0; i < 4; i++)
            {
                bytes[at + i] = (byte)type[i];
            }
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
