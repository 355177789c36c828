namespace TumbleOrbs.Desktop;

/// <summary>Writes the frame being drawn to a PNG anywhere, and checks such a PNG without a window.</summary>
public static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame; call before EndDrawing.</summary>
    public static unsafe void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var w = GetRenderWidth();
        var h = GetRenderHeight();
        var pixels = Rlgl.ReadScreenPixels(w, h);
        byte[] png;
        try
        {
            png = PngImage.Encode(pixels, w, h);
        }
        finally
        {
            MemFree(pixels);
        }
        Write(path, png);
    }

    /// <summary>
    /// Writes <paramref name="png"/> to <paramref name="path"/>, making its folder; a path that cannot be written
    /// throws <see cref="ScreenshotException"/> with one line saying why.
    /// </summary>
    public static void Write(string path, byte[] png)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // Written from .NET, not by raylib: its file calls mangle non-ASCII paths.
            File.WriteAllBytes(full, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScreenshotException($"screenshot {path} cannot be written: {ex.Message.ReplaceLineEndings(" ")}", ex);
        }
    }

    /// <summary>
    /// Exit code for <c>--verify-screenshot</c>: 0 when the picture has at least two clearly different colours
    /// covering a visible share of it; 1 (with the reason on stderr) when it is missing, unreadable or flat.
    /// </summary>
    public static unsafe int Verify(string path) => WithPixels(path, (px, width, height) =>
    {
        var (count, share) = Analyse(px, width * height);
        if (share < minimumShare)
        {
            Console.Error.WriteLine($"screenshot {path}: {width}x{height} is one flat colour ({share:P2} of pixels differ clearly from the main colour, {minimumShare:P1} needed)");
            return 1;
        }
        Console.WriteLine($"screenshot {path}: {width}x{height}, {count} distinct colour groups, {share:P1} of pixels away from the main colour");
        return 0;
    });

    private delegate int PixelCheck(ReadOnlySpan<byte> rgba, int width, int height);

    /// <summary>
    /// Reads the PNG at <paramref name="path"/> as RGBA rows and runs <paramref name="check"/> on it; a missing or
    /// unreadable file is one line on stderr and exit code 1.
    /// </summary>
    private static unsafe int WithPixels(string path, PixelCheck check)
    {
        // The reason is ours, in one line: raylib's own warning about an unreadable image would only repeat it.
        SetTraceLogLevel(TraceLogLevel.Error);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"screenshot {path}: no such file");
            return 1;
        }
        var bytes = File.ReadAllBytes(path);
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".png\0"u8)
        {
            image = LoadImageFromMemory((sbyte*)ext, data, bytes.Length);
        }
        if (!IsImageValid(image))
        {
            Console.Error.WriteLine($"screenshot {path}: not a readable PNG");
            return 1;
        }
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return check(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>The most any one colour may cover of the board in a screenshot of the game's window.</summary>
    public const double boardColourLimit = 0.40;

    /// <summary>
    /// The board's rectangle in a screenshot of the whole window (540 × 960 points): inside the walls, from under the
    /// top bar to the bottom of the board, as shares of the width and of the height from the top.
    /// </summary>
    public static readonly (double left, double top, double right, double bottom) boardArea = (40 / 540.0, 80 / 960.0, 500 / 540.0, 700 / 960.0);

    /// <summary>
    /// Exit code for <c>--board-colours</c>: 0 when no single colour (channels within 8 of each other) covers more
    /// than <see cref="boardColourLimit"/> of the board in the PNG, else 1; one line says the largest share.
    /// </summary>
    public static int BoardColours(string path) => WithPixels(path, (px, width, height) =>
    {
        var (share, colour) = LargestColourShare(px, width, height, boardArea);
        var line = $"screenshot {path}: the board's most common colour #{colour:X6} covers {share:P1} of it ({boardColourLimit:P0} allowed)";
        if (share > boardColourLimit)
        {
            Console.Error.WriteLine(line);
            return 1;
        }
        Console.WriteLine(line);
        return 0;
    });

    /// <summary>
    /// The share of the pixels in <paramref name="area"/> (shares of the picture, from the top left) held by the most
    /// common colour, colours counted alike when each channel agrees in its top five bits; and that colour (RGB).
    /// </summary>
    internal static (double share, int colour) LargestColourShare(ReadOnlySpan<byte> rgba, int width, int height,
        (double left, double top, double right, double bottom) area)
    {
        var x0 = (int)(area.left * width);
        var x1 = Math.Max(x0 + 1, (int)(area.right * width));
        var y0 = (int)(area.top * height);
        var y1 = Math.Max(y0 + 1, (int)(area.bottom * height));
        var counts = new int[1 << 15];
        var n = 0;
        for (var y = y0; y < y1 && y < height; y++)
        {
            for (var x = x0; x < x1 && x < width; x++)
            {
                var i = (y * width + x) * 4;
                counts[(rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3]++;
                n++;
            }
        }
        var best = 0;
        for (var b = 1; b < counts.Length; b++)
        {
            if (counts[b] > counts[best])
            {
                best = b;
            }
        }
        var rgb = ((best >> 10) & 31) << 19 | ((best >> 5) & 31) << 11 | (best & 31) << 3;
        return (n == 0 ? 0 : counts[best] / (double)n, rgb);
    }

    /// <summary>Share of pixels that must differ clearly from the main colour for a picture to count as drawn.</summary>
    public const double minimumShare = 0.001;

    /// <summary>
    /// Counts colour groups (channels quantised to 8 levels) holding at least 0.1 % of the pixels, and the share of
    /// pixels clearly away (over 60 in summed channel difference) from the main group's average colour.
    /// </summary>
    internal static (int groups, double share) Analyse(ReadOnlySpan<byte> rgba, int n)
    {
        var histogram = new int[512];
        for (var i = 0; i < n; i++)
        {
            histogram[(rgba[i * 4] >> 5) << 6 | (rgba[i * 4 + 1] >> 5) << 3 | rgba[i * 4 + 2] >> 5]++;
        }
        var mostBin = 0;
        var groups = 0;
        for (var b = 0; b < histogram.Length; b++)
        {
            if (histogram[b] > histogram[mostBin])
            {
                mostBin = b;
            }
            if (histogram[b] >= Math.Max(1, n / 1000))
            {
                groups++;
            }
        }
        // The exact main colour: the most common value among the pixels in the main group.
        long r = 0, g = 0, bl = 0, m = 0;
        for (var i = 0; i < n; i++)
        {
            if (((rgba[i * 4] >> 5) << 6 | (rgba[i * 4 + 1] >> 5) << 3 | rgba[i * 4 + 2] >> 5) == mostBin)
            {
                r += rgba[i * 4];
                g += rgba[i * 4 + 1];
                bl += rgba[i * 4 + 2];
                m++;
            }
        }
        var mr = (int)(r / Math.Max(1, m));
        var mg = (int)(g / Math.Max(1, m));
        var mb = (int)(bl / Math.Max(1, m));
        var away = 0;
        for (var i = 0; i < n; i++)
        {
            var d = Math.Abs(rgba[i * 4] - mr) + Math.Abs(rgba[i * 4 + 1] - mg) + Math.Abs(rgba[i * 4 + 2] - mb);
            if (d > 60)
            {
                away++;
            }
        }
        var share = n == 0 ? 0 : away / (double)n;
        return (groups, share);
    }
}

/// <summary>A screenshot that cannot be written; the message is one line for the player.</summary>
public sealed class ScreenshotException(string message, Exception inner) : Exception(message, inner);
