/*
 * Checks that the panel's material groups take their colours on a frame, and that a wall of a
 * board started afterwards has them too.
 */
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Shell;

public class PanelMainTests
{
    [Fact]
    public void Customisation_recolours_each_group_and_keeps_its_alpha()
    {
        using var g = new GameHarness();
        // Black at half alpha differs from the expected colour, so the check below shows the
        // colour replaced while the 0.5 stays.
        var half = new Material { color = new TumbleOrbs.Platform.Mathematics.Color(0, 0, 0, 0.5f) };
        g.mc.pm.matColor5 = [half];
        g.host.Frame();
        Assert.All(g.mc.pm.matColor1, m => Assert.Equal(ZuFunc.stringToColor("7CA8B3"), m.color));
        Assert.Equal(ZuFunc.stringToColor("A93613").WithAlpha(0.5f), half.color);
        g.Started();
        // Boards cloned afterwards wear the new colour.
        var wall = g.level.node.FindChild("WallLeft")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(ZuFunc.stringToColor("7CA8B3"), wall.material.color);
    }
}
