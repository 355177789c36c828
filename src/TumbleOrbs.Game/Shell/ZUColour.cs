using TumbleOrbs.Balance;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The colour palettes: ten ball palettes and one for the circles under guns, each a list of
/// six-digit RRGGBB texts, rebuilt at every start-up.
/// </summary>
public sealed class ZUColour : Component
{
    /// <summary>The game controller on the same node; null when the palettes are used on their own.</summary>
    public MainControl? mc;

    /// <summary>Ball palettes, numbered 0 to 9 in the order they are built.</summary>
    public List<string[]> colorList = [];

    /// <summary>Gun-circle palettes; the game has one, number 0.</summary>
    public List<string[]> colorGunCircles = [];

    /// <summary>Rebuilds both palette lists from scratch; safe to call at every start-up.</summary>
    public void firstSetting()
    {
        mc = node?.GetComponent<MainControl>();
        colorList = [];
        colorGunCircles = [];
        createColours();
    }

    private void createColours()
    {
        createNewList("f94144-f3722c-f8961e-f9844a-f9c74f-90be6d-43aa8b-4d908e-577590-277da1", EnumColorType.Ball);
        createNewList("005f73-0a9396-94d2bd-e9d8a6-ee9b00-ca6702-bb3e03-ae2012-9b2226", EnumColorType.Ball);
        createNewList("d9ed92-b5e48c-99d98c-76c893-52b69a-34a0a4-168aad-1a759f-1e6091-184e77", EnumColorType.Ball);
        createNewList("ff0000-ff8700-ffd300-deff0a-a1ff0a-0aff99-0aefff-147df5-580aff-be0aff", EnumColorType.Ball);
        createNewList("7400b8-6930c3-5e60ce-5390d9-4ea8de-48bfe3-56cfe1-64dfdf-72efdd-80ffdb", EnumColorType.Ball);
        createNewList("fffb3d-fff434-ffed2a-ffe61f-ffdf0f-ffd800-8d100-f0cb00-e9c400-e1bd00", EnumColorType.Ball);
        createNewList("2e91ff-3896ff-419cff-49a1ff-51a6ff-59acff-60b1ff-67b6ff-6ebcff-75c1ff", EnumColorType.Ball);
        createNewList("ff7b00-ff8800-ff9500-ffa200-ffaa00-ffb700-ffc300-ffd000-ffdd00-ffea00", EnumColorType.Ball);
        createNewList("ff0a54-ff477e-ff5c8a-ff7096-ff85a1-ff99ac-fbb1bd-f9bec7-f7cad0-fae0e4", EnumColorType.Ball);
        createNewList("2d00f7-6a00f4-8900f2-a100f2-b100e8-bc00dd-d100d1-db00b6-e500a4-f20089", EnumColorType.Ball);
        createNewList("ff0000-ff8700-ffd300-deff0a-a1ff0a-0aff99-0aefff-147df5-580aff-be0aff", EnumColorType.GunCircle);
    }

    private void createNewList(string clr, EnumColorType colorType)
    {
        switch (colorType)
        {
            case EnumColorType.GunCircle:
                colorGunCircles.Add(ZuFunc.stringToArray(clr, "-"));
                break;
            case EnumColorType.Ball:
                colorList.Add(ZuFunc.stringToArray(clr, "-"));
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// The colour of a ball of this kind and level; levels wrap around the kind's palette and negative levels count as 0.
    /// An entry that is not a readable colour (the "8d100" of the gold palette) shows the mean of its two neighbours.
    /// Clear before <see cref="firstSetting"/>.
    /// </summary>
    public Color getColorBall(EnumBallType ballType, int ballLevel)
    {
        var paletteIndex = ballType switch
        {
            EnumBallType.BallSplit3 => 2,
            EnumBallType.BallSplit4 => 7,
            EnumBallType.BallGems => 6,
            EnumBallType.BallIncresase => 5,
            _ => 0,
        };
        if (paletteIndex >= colorList.Count || colorList[paletteIndex].Length == 0)
        {
            return Color.clear;
        }
        var palette = colorList[paletteIndex];
        var i = wrap(ballLevel, palette.Length);
        var color = ZuFunc.stringToColor(palette[i]);
        if (color.a == 0f)
        {
            // The palette text is kept as written; the ball still needs a colour that fits its neighbours.
            var before = ZuFunc.stringToColor(palette[wrap(i - 1 + palette.Length, palette.Length)]);
            var after = ZuFunc.stringToColor(palette[wrap(i + 1, palette.Length)]);
            color = Color.Lerp(before, after, 0.5f);
        }
        return color;
    }

    /// <summary>
    /// For <see cref="EnumColorType.GunCircle"/> the colour at position <paramref name="order"/> (wrapped, negative as 0)
    /// of gun-circle palette <paramref name="index"/>; any other type, or a palette that does not exist, gives clear.
    /// </summary>
    public Color getColor(EnumColorType colorType, int index, int order)
    {
        if (colorType != EnumColorType.GunCircle || index < 0 || index >= colorGunCircles.Count)
        {
            return Color.clear;
        }
        var palette = colorGunCircles[index];
        if (palette.Length == 0)
        {
            return Color.clear;
        }
        return ZuFunc.stringToColor(palette[wrap(order, palette.Length)]);
    }

    private static int wrap(int position, int count)
    {
        return position < 0 ? 0 : position % count;
    }
}
