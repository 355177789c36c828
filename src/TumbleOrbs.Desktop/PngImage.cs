namespace TumbleOrbs.Desktop;

/// <summary>PNG encoding of RGBA pixels through raylib's image writer (CPU only: no window needed).</summary>
public static class PngImage
{
    public static unsafe byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("fewer bytes than the image's pixels", nameof(rgba));
        }
        fixed (byte* data = rgba)
        {
            return Encode(data, width, height);
        }
    }

    /// <summary>Encodes <paramref name="width"/> × <paramref name="height"/> RGBA pixels, rows top to bottom.</summary>
    public static unsafe byte[] Encode(byte* rgba, int width, int height)
    {
        var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8)
        {
            png = ExportImageToMemory(image, (sbyte*)ext, &size);
        }
        if (png == null || size <= 0)
        {
            throw new IOException("could not encode the image as PNG");
        }
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            MemFree(png);
        }
    }
}
