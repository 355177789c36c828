namespace TumbleOrbs.Desktop.Tests;

/// <summary>
/// The check that the board is not one flat colour: the share of the board held by its most common colour, judged
/// inside the board's rectangle of a whole-window screenshot only.
/// </summary>
public class BoardColourTests
{
    private const int width = 54, height = 96;

    private static byte[] Picture(Func<int, int, (byte r, byte g, byte b)> at)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = at(x, y);
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }
        return rgba;
    }

    public static TheoryData<string, double, double> Cases => new()
    {
        // A flat navy board framed by bright bars: the bars are outside the board and do not dilute it.
        { "flat board, busy frame", 1.0, 1.0 },
        // Colours within a few steps of each other are one colour to the eye, and to the check.
        { "flat board with noise of 3", 1.0, 1.0 },
        // A gradient from top to bottom: no colour holds more than a sliver.
        { "gradient", 0.0, 0.1 },
        // Navy on 70 % of it, balls and guns on the rest.
        { "70 % navy", 0.65, 0.75 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_most_common_colour_of_the_board_is_measured_inside_the_board_only(string picture, double least, double most)
    {
        var a = Screenshot.boardArea;
        bool onBoard(int x, int y) => x >= a.left * width && x < a.right * width && y >= a.top * height && y < a.bottom * height;
        var rgba = Picture((x, y) => picture switch
        {
            "flat board, busy frame" => onBoard(x, y) ? ((byte)40, (byte)48, (byte)72) : ((byte)(x * 4), (byte)(y * 2), (byte)200),
            "flat board with noise of 3" => ((byte)(40 + (x + y) % 3), (byte)(48 + x % 2), (byte)72),
            "gradient" => ((byte)(20 + y * 2), (byte)(30 + y), (byte)(60 + y * 2)),
            _ => x * 10 < width * 7 ? ((byte)40, (byte)48, (byte)72) : ((byte)220, (byte)(y * 2), (byte)40),
        });
        var (share, _) = Screenshot.LargestColourShare(rgba, width, height, a);
        Assert.InRange(share, least, most);
    }
}
