/*
 * Checks how interface rectangles are placed, hit-tested and clicked, on a headless engine whose
 * expected numbers imply a screen of 540 by 960. AddRect builds rectangles under the interface
 * root, and the layout and raycast tests compare them with positions worked out by hand. The click
 * tests put a button at the screen's centre, move a simulated pointer between frames and read the
 * indices recorded by Panel. Pointer state is acted on when a frame runs, so each change must be
 * followed by at least one frame before its effect is asserted.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Platform.Ui;

public sealed class InterfaceTests
{
    /// <summary>
    /// Stands in for a game panel and keeps each reported index in order, so a test can tell no
    /// click, one click and a repeated click apart.
    /// </summary>
    private sealed class Panel : Component, IButtonPanel
    {
        public readonly List<int> clicks = new();

        public void buttonClickedIndex(int index) => clicks.Add(index);
    }

    /// <summary>A rectangle under <paramref name="parent"/>: anchors and pivot first, then the size and the anchored position.</summary>
    private static UiRect AddRect(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 size, Vec2 anchoredPosition, bool image = true)
    {
        var node = parent.AddChild(name);
        var rect = node.AddComponent(new UiRect { anchor = anchor, pivot = pivot, sizeDelta = size });
        // Assigned after AddComponent, so the rectangle already hangs on its node under the parent
        // when the offset from the anchor is applied.
        rect.anchoredPosition = anchoredPosition;
        // The image is what makes a rectangle show up in raycasts; without one it still has a
        // place and a size, but the pointer passes through.
        if (image)
        {
            node.AddComponent(new UiImage());
        }
        return rect;
    }

    private static Vec2 V(float x, float y) => new(x, y);

    /// <summary>
    /// World position is the anchor's share of the screen plus the offset, and the lower corner
    /// lies the pivot's share of the size below that. First row: 540 * 0.5 + 10 = 280 and 960 * 0.5
    /// + 20 = 500, then 280 - 50 = 230 and 500 - 25 = 475. The last row anchors at the right edge
    /// but pivots at the left, so 540 - 100 = 440 is both position and minimum.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 280, 500, 230, 475)]
    [InlineData(1, 1, 1, 1, -10, -10, 530, 950, 430, 900)]
    [InlineData(0, 0, 0, 0, 5, 5, 5, 5, 5, 5)]
    [InlineData(0.5f, 1, 0.5f, 1, 0, -40, 270, 920, 220, 870)]
    [InlineData(1, 0, 0, 0, -100, 0, 440, 0, 440, 0)]
    public void Anchors_pivot_and_offset_place_the_rect_on_the_screen(float ax, float ay, float px, float py, float offX, float offY,
        float worldX, float worldY, float minX, float minY)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var rect = AddRect(host.engine.ui.root, "r", V(ax, ay), V(px, py), V(100, 50), V(offX, offY));

        Assert.Equal(new Vec3(worldX, worldY, 0), rect.position);
        var (min, size) = rect.ScreenRect();
        Assert.Equal(V(minX, minY), min);
        Assert.Equal(V(100, 50), size);
        Assert.Equal(V(offX, offY), rect.anchoredPosition);
    }

    /// <summary>
    /// Anchors refer to the parent's unscaled rectangle, and the parent's scale is applied
    /// afterwards. The child's local point is (200, 0) + (0, 10) = (200, 10), doubled to (400, 20)
    /// and moved by the parent's (100, 100) to (500, 120).
    /// </summary>
    [Fact]
    public void Nested_rects_anchor_to_their_parents_rect()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var parent = AddRect(host.engine.ui.root, "parent", V(0, 0), V(0, 0), V(200, 100), V(100, 100));
        parent.node.localScale = new Vec3(2, 2, 1);
        var child = AddRect(parent.node, "child", V(1, 0), V(0.5f, 0.5f), V(20, 20), V(0, 10));
        // With anchors on opposite corners, sizeDelta is added to the parent's size instead of
        // being the size itself: 200 - 20 = 180 and 100 - 20 = 80.
        var stretched = parent.node.AddChild("stretched").AddComponent(new UiRect { anchorMin = V(0, 0), anchorMax = V(1, 1), sizeDelta = V(-20, -20) });

        // The child sits at the parent's bottom right, 10 up, all doubled by the parent's scale.
        Assert.Equal(new Vec3(500, 120, 0), child.position);
        Assert.Equal((V(480, 100), V(40, 40)), child.ScreenRect());
        Assert.Equal(V(180, 80), stretched.size);
        Assert.True(child.ContainsScreenPoint(V(490, 110)));
        Assert.False(child.ContainsScreenPoint(V(470, 110)));

        // Changing a pivot keeps the rectangle's anchored position.
        child.pivot = V(0, 0);
        Assert.Equal(V(0, 10), child.anchoredPosition);
    }

    /// <summary>
    /// A later sibling lies in front of an earlier one, and a child in front of its parent. The
    /// list therefore starts with front, then inner, then back.
    /// </summary>
    [Fact]
    public void Raycast_lists_front_most_first()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var ui = host.engine.ui;
        var back = AddRect(ui.root, "back", V(0.5f, 0.5f), V(0.5f, 0.5f), V(300, 300), V(0, 0));
        AddRect(back.node, "inner", V(0.5f, 0.5f), V(0.5f, 0.5f), V(100, 100), V(0, 0));
        var front = AddRect(ui.root, "front", V(0.5f, 0.5f), V(0.5f, 0.5f), V(200, 200), V(0, 0));
        front.node.tag = "Front";
        // Ghost and hidden both cover the centre and come last, so they would head the list if a
        // missing image or an inactive node did not exclude them.
        AddRect(ui.root, "ghost", V(0.5f, 0.5f), V(0.5f, 0.5f), V(300, 300), V(0, 0), image: false);
        var hidden = AddRect(ui.root, "hidden", V(0.5f, 0.5f), V(0.5f, 0.5f), V(300, 300), V(0, 0));
        hidden.node.SetActive(false);
        var center = V(270, 480);

        Assert.Equal(new[] { "front", "inner", "back" }, ui.RaycastAll(center).Select(h => h.name));
        Assert.Equal("Front", ui.RaycastAll(center)[0].tag);
        // At x = 390 the point is past inner (220 to 320) and front (170 to 370) but still within
        // back (120 to 420).
        Assert.Equal(new[] { "back" }, ui.RaycastAll(V(270 + 120, 480)).Select(h => h.name));
        Assert.Empty(ui.RaycastAll(V(10, 10)));
        Assert.True(ui.IsPointerOverUi(center));
        Assert.False(ui.IsPointerOverUi(V(10, 10)));
    }

    /// <summary>
    /// Builds a 100 by 60 button centred on (270, 480), covering x 220 to 320 and y 450 to 510. Its
    /// panel sits on a separate root, so the click reaches it through the button's panel field and
    /// not through the node tree.
    /// </summary>
    private static (Panel panel, UiButton button) AddButton(HeadlessHost host, int index)
    {
        var panel = host.engine.CreateRoot("panel").AddComponent(new Panel());
        var rect = AddRect(host.engine.ui.root, "button", V(0.5f, 0.5f), V(0.5f, 0.5f), V(100, 60), V(0, 0));
        var button = rect.node.AddComponent(new UiButton { panel = panel, index = index });
        return (panel, button);
    }

    /// <summary>
    /// Runs a frame after each pointer change; without the first one the release would overwrite
    /// the press before the engine had seen it.
    /// </summary>
    private static void Press(HeadlessHost host, Vec2 down, Vec2 up)
    {
        host.engine.input.SetPointer(true, down);
        host.Frame();
        host.engine.input.SetPointer(false, up);
        host.Frame();
    }

    [Fact]
    public void Press_and_release_on_a_button_clicks_its_panel_once()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (panel, button) = AddButton(host, 3);

        host.engine.input.SetPointer(true, V(280, 490));
        host.Frame();
        Assert.True(button.isPressed);
        Assert.Empty(panel.clicks);
        // The extra frames while holding and after releasing would expose a click that repeats
        // each frame. The release point differs from the press point but is still on the button.
        host.Frames(3);
        host.engine.input.SetPointer(false, V(290, 470));
        host.Frame();
        host.Frames(3);

        Assert.Equal(new[] { 3 }, panel.clicks);
        Assert.False(button.isPressed);
    }

    /// <summary>
    /// Covers leaving the button before release, arriving on it after pressing elsewhere, and
    /// missing it both times.
    /// </summary>
    [Theory]
    [InlineData(280, 490, 10, 10)]
    [InlineData(10, 10, 280, 490)]
    [InlineData(10, 10, 10, 10)]
    public void Press_that_does_not_start_and_end_on_the_button_does_not_click(float downX, float downY, float upX, float upY)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (panel, button) = AddButton(host, 1);

        Press(host, V(downX, downY), V(upX, upY));

        Assert.Empty(panel.clicks);
        Assert.False(button.isPressed);
    }

    /// <summary>
    /// Each obstacle is lifted before the next is set up, so every silent press has a single cause.
    /// The last press, with the cover hidden, proves that the button could click all along.
    /// </summary>
    [Fact]
    public void Hidden_disabled_or_covered_buttons_do_not_click()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (panel, button) = AddButton(host, 7);
        var at = V(270, 480);

        button.node.SetActive(false);
        Press(host, at, at);
        button.node.SetActive(true);
        button.interactable = false;
        Press(host, at, at);
        button.interactable = true;
        var cover = AddRect(host.engine.ui.root, "cover", V(0.5f, 0.5f), V(0.5f, 0.5f), V(400, 400), V(0, 0));
        Press(host, at, at);
        Assert.Empty(panel.clicks);

        cover.node.SetActive(false);
        Press(host, at, at);
        Assert.Equal(new[] { 7 }, panel.clicks);
    }
}
