/*
 * Checks the mapping between the game's screen, measured in points with y going up, and a window,
 * measured in pixels with y going down. One table of window sizes with hand-worked scale and
 * offsets feeds three theories: the fit itself, the conversion of known points and rectangles, and
 * the round trip through ToPixels and ToPoints. A last theory uses windows too small to show
 * anything, where the numbers must still be finite.
 */
using System.Numerics;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class ScreenTransformTests
{
    /// <summary>
    /// The game's screen in points; the table's expected values and the literals 540 and 960 below
    /// depend on it.
    /// </summary>
    private static readonly Vec2 screen = new(540, 960);

    /// <summary>
    /// The scale is the smaller of the two side ratios. For 1920x1080 these are 3.56 and 1.125, so
    /// the picture is 540 * 1.125 = 607.5 pixels wide and each side bar is (1920 - 607.5) / 2 =
    /// 656.25.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Windows => new()
    {
        // window width, height; expected pixels per point, left and top of the game's screen
        { 540, 960, 1, 0, 0 },
        { 1080, 1920, 2, 0, 0 },
        { 1000, 960, 1, 230, 0 },
        { 540, 1200, 1, 0, 120 },
        { 270, 960, 0.5f, 0, 240 },
        { 1920, 1080, 1.125f, 656.25f, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_screen_is_scaled_to_fit_and_centred_with_bars_on_the_free_sides(int width, int height, float scale, float left, float top)
    {
        var t = new ScreenTransform(screen, width, height);

        Assert.Equal(scale, t.scale, 4);
        Assert.Equal(new Vector2(left, top), t.offset);
        var view = t.viewport;
        // Equal bars on both sides mean that twice the near bar plus the picture gives the whole
        // window.
        Assert.Equal(width, view.X * 2 + view.Width, 3);
        Assert.Equal(height, view.Y * 2 + view.Height, 3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Points_are_measured_from_the_bottom_left_and_pixels_from_the_top_left(int width, int height, float scale, float left, float top)
    {
        var t = new ScreenTransform(screen, width, height);

        Assert.Equal(new Vector2(left, top + 960 * scale), t.ToPixels(new Vec2(0, 0)));
        Assert.Equal(new Vector2(left + 540 * scale, top), t.ToPixels(new Vec2(540, 960)));
        // A rectangle given by its bottom-left corner comes out by its top-left one, as raylib draws it.
        var r = t.ToPixels(new Vec2(100, 200), new Vec2(50, 30));
        Assert.Equal(left + 100 * scale, r.X, 3);
        // The rectangle's upper edge lies at 200 + 30 = 230 points, which is 960 - 230 = 730
        // points below the top of the screen.
        Assert.Equal(top + (960 - 230) * scale, r.Y, 3);
        Assert.Equal(50 * scale, r.Width, 3);
        Assert.Equal(30 * scale, r.Height, 3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_pixel_and_its_point_convert_back_to_each_other(int width, int height, float scale, float left, float top)
    {
        // The shared table passes its expected values to this theory too, which has no use for
        // them.
        _ = (scale, left, top);
        var t = new ScreenTransform(screen, width, height);
        var random = new Random(5);
        for (var i = 0; i < 50; i++)
        {
            var point = new Vec2((float)random.NextDouble() * 540, (float)random.NextDouble() * 960);
            var back = t.ToPoints(t.ToPixels(point));
            Assert.Equal(point.x, back.x, 2);
            Assert.Equal(point.y, back.y, 2);
        }
        // A pointer on a bar lies outside the game's screen, not on its edge.
        var onBar = t.ToPoints(new Vector2(0, 0));
        // Without a left bar there is nothing to check. In a 1000x960 window the left bar is 230
        // pixels, so pixel 0 must map to x = -230; in 540x1200 the top bar gives y = 960 + 120 =
        // 1080.
        Assert.True(left == 0 || onBar.x < 0);
        Assert.True(top == 0 || onBar.y > 960);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(1, 1)]
    public void A_window_shrunk_to_nothing_still_gives_finite_numbers(int width, int height)
    {
        var t = new ScreenTransform(screen, width, height);

        // Converting back to points undoes the scale, so a scale of zero would yield infinity or
        // NaN.
        Assert.True(t.scale > 0);
        var p = t.ToPoints(new Vector2(0, 0));
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y));
        var px = t.ToPixels(new Vec2(270, 480));
        Assert.True(float.IsFinite(px.X) && float.IsFinite(px.Y));
    }
}
