// Joins PNG frames of one size into an animated PNG (APNG), without decoding them: each frame's image data is
// moved into the animation as it is. Used by tools/shots/make-shots.sh on frames the game wrote with --shots.
//   dotnet run --file tools/shots/Apng.cs -- OUT.png DELAY_MS FRAME.png...
using System.Buffers.Binary;

if (args.Length < 3 || !int.TryParse(args[1], out var delayMs) || delayMs <= 0)
{
    Console.Error.WriteLine("usage: Apng.cs OUT.png DELAY_MS FRAME.png...");
    return 1;
}
var frames = args.Skip(2).ToArray();
byte[]? header = null;
using var output = new MemoryStream();
output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
uint sequence = 0;
for (var f = 0; f < frames.Length; f++)
{
    var (ihdr, data) = Read(frames[f]);
    if (header == null)
    {
        header = ihdr;
        Chunk(output, "IHDR", ihdr);
        var actl = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(actl, (uint)frames.Length);
        BinaryPrimitives.WriteUInt32BigEndian(actl.AsSpan(4), 0);
        Chunk(output, "acTL", actl);
    }
    else if (!header.AsSpan().SequenceEqual(ihdr))
    {
        Console.Error.WriteLine($"{frames[f]}: not the size and kind of the first frame");
        return 1;
    }
    var fctl = new byte[26];
    BinaryPrimitives.WriteUInt32BigEndian(fctl, sequence++);
    fctl.AsSpan(4, 8).Clear();
    ihdr.AsSpan(0, 8).CopyTo(fctl.AsSpan(4));
    BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), (ushort)delayMs);
    BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), 1000);
    Chunk(output, "fcTL", fctl);
    if (f == 0)
    {
        Chunk(output, "IDAT", data);
    }
    else
    {
        var fdat = new byte[data.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(fdat, sequence++);
        data.CopyTo(fdat, 4);
        Chunk(output, "fdAT", fdat);
    }
}
Chunk(output, "IEND", []);
File.WriteAllBytes(args[0], output.ToArray());
Console.WriteLine($"{args[0]}: {frames.Length} frames, {output.Length / 1024} KB");
return 0;

// The IHDR body and all IDAT data of one PNG.
static (byte[] ihdr, byte[] data) Read(string path)
{
    var png = File.ReadAllBytes(path);
    byte[]? ihdr = null;
    var data = new MemoryStream();
    for (var i = 8; i + 8 <= png.Length;)
    {
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(i));
        var type = System.Text.Encoding.ASCII.GetString(png, i + 4, 4);
        var body = png.AsSpan(i + 8, length);
        if (type == "IHDR")
        {
            ihdr = body.ToArray();
        }
        else if (type == "IDAT")
        {
            data.Write(body);
        }
        i += 12 + length;
    }
    return (ihdr ?? throw new InvalidDataException(path + ": no IHDR"), data.ToArray());
}

static void Chunk(Stream s, string type, ReadOnlySpan<byte> body)
{
    Span<byte> word = stackalloc byte[4];
    BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
    s.Write(word);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    s.Write(typeBytes);
    s.Write(body);
    var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
    BinaryPrimitives.WriteUInt32BigEndian(word, crc);
    s.Write(word);
}

// PNG's CRC-32 (polynomial 0xEDB88320), bit by bit: frames are few, speed does not matter here.
static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
{
    foreach (var b in bytes)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
    }
    return crc;
}
