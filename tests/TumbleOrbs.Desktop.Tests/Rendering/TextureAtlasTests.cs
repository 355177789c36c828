/*
 * Checks that TextureAtlas entries belong to the atlas that was asked, even when two atlases share
 * one Picture object.
 */
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class TextureAtlasTests
{
    [Fact]
    public void A_picture_met_by_two_atlases_keeps_its_own_place_in_each()
    {
        var picture = new Picture("atlas-test-dot", [new PicturePart(PictureKind.Circle, Color.white)]);
        using var first = new TextureAtlas(null);
        using var second = new TextureAtlas(null);

        var inFirst = first.Entry(picture);
        var inSecond = second.Entry(picture);

        Assert.NotSame(inFirst, inSecond);
        Assert.Same(inFirst, first.Entry(picture));
        Assert.Same(inSecond, second.Entry(picture));
        // Asking the first atlas again after the second shows that a lookup elsewhere does not
        // displace its entry.
        Assert.Same(inFirst, first.Entry(picture));
    }
}
