/*
 * Builds small scenes in a headless host and checks the list of draw items the engine makes from
 * them: which item comes where, and its place, size, rotation, colour and picture. Each test sets
 * up nodes through the `Shape` and `Rect` helpers, runs frames only where physics, input or
 * particles need them, calls `BuildDrawList` and then finds its items by their source component.
 * Board items are placed through the camera in points per unit, while interface items use screen
 * points directly and follow the board items. The last test measures memory instead, and holds
 * repeated builds of an unchanged scene to no allocation at all.
 */
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Platform.Rendering;

public sealed class DrawListTests
{
    /// <summary>
    /// One picture serves as the mesh of the shapes here. Its only part is white, so a colour
    /// expected on an item comes from the material or the image, not from the picture.
    /// </summary>
    private static readonly Picture dot = new("test-dot", [new PicturePart(PictureKind.Circle, Color.white)]);

    /// <summary>
    /// Adds a child node with a renderer on it and returns the renderer, which is what the tests
    /// compare with an item's source. The position is local to the parent. The size is nullable
    /// because `Vec2.one` is no compile-time constant and so cannot be the default itself; leaving
    /// it out gives one unit by one.
    /// </summary>
    private static ShapeRenderer Shape(SceneNode parent, string name, Vec3 at, int order, Vec2? size = null)
    {
        var n = parent.AddChild(name);
        n.localPosition = at;
        return n.AddComponent(new ShapeRenderer { mesh = dot, sortingOrder = order, size = size ?? Vec2.one });
    }

    /// <summary>A rectangle whose centre lies <paramref name="at"/> from the parent's bottom left (or, nested, from its centre).</summary>
    private static UiRect Rect(SceneNode parent, string name, Vec2 at, Vec2 size, bool nested = false)
    {
        var n = parent.AddChild(name);
        var r = n.AddComponent(new UiRect());
        // With a zero anchor under the interface root, the anchored position is also the screen
        // position the tests expect: a rectangle at (100, 200) has its centre at (100, 200).
        r.anchor = nested ? new Vec2(0.5f, 0.5f) : Vec2.zero;
        r.sizeDelta = size;
        r.anchoredPosition = at;
        return r;
    }

    /// <summary>
    /// Sorting order outranks scene order: `d` stands in the last root but has order -3, so it
    /// leads, followed by `b` at 1. The tie at 5 falls back to scene order, `a` before `c`. The
    /// hidden shape gives no item, which leaves four board items and puts the label at index 4.
    /// </summary>
    [Fact]
    public void Board_items_sort_by_order_then_scene_order_and_the_interface_comes_last()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var board = engine.CreateRoot("Board");
        var a = Shape(board, "a", Vec3.zero, 5);
        var b = Shape(board, "b", Vec3.zero, 1);
        var c = Shape(board, "c", Vec3.zero, 5);
        var hidden = Shape(board, "hidden", Vec3.zero, 0);
        hidden.node.SetActive(false);
        var label = Rect(engine.ui.root, "Label", new Vec2(100, 100), new Vec2(50, 20)).node.AddComponent(new TextLabel { text = "hi" });
        var d = Shape(engine.CreateRoot("Later"), "d", Vec3.zero, -3);

        var list = engine.BuildDrawList();

        Assert.Equal(new Component[] { d, b, a, c, label }, list.ToArray().Select(i => i.source));
        Assert.Equal(4, list.boardCount);
        Assert.Equal(DrawLayer.Interface, list[4].layer);
    }

    /// <summary>
    /// Two balls with the same orders inside them must not mix: without the group, both looks (10)
    /// would be drawn first and then both numbers (22), so the lower ball's number would show on
    /// top of the upper ball.
    /// </summary>
    [Fact]
    public void A_sorting_group_draws_its_subtree_as_one_piece_at_the_groups_order()
    {
        using var host = new HeadlessHost();
        var board = host.engine.CreateRoot("Board");
        (ShapeRenderer look, TextLabel number) Ball(string name)
        {
            var ball = board.AddChild(name);
            ball.AddComponent(new SortingGroup { sortingOrder = 10 });
            // The number comes first in the scene but sorts above the look inside the group.
            var number = ball.AddChild("Number").AddComponent(new TextLabel { text = name, sortingOrder = 22 });
            // The look is added after the number, so scene order alone would put it on top; only
            // the orders 10 and 22 within the group bring the number above it.
            return (Shape(ball, "Look", Vec3.zero, 10), number);
        }
        var lower = Ball("lower");
        var upper = Ball("upper");
        var ring = Shape(board, "Ring", Vec3.zero, 5);
        var gun = Shape(board, "Gun", Vec3.zero, 15);

        var order = host.engine.BuildDrawList().ToArray().Select(i => i.source).ToArray();

        // Ring has 5, both groups have 10 and keep their scene order, and Gun has 15. The numbers'
        // own 22 counts only inside their group, so Gun still comes after them.
        Assert.Equal(new Component[] { ring, lower.look, lower.number, upper.look, upper.number, gun }, order);
    }

    /// <summary>
    /// The inner group's order 5 ranks it within the outer group only, and the outer group's 10
    /// ranks the whole of it on the board. So `High`, at 50, is still drawn below `Middle` at 20,
    /// because it cannot leave the inner group.
    /// </summary>
    [Fact]
    public void A_group_inside_a_group_sorts_as_one_piece_among_the_outer_groups_items()
    {
        using var host = new HeadlessHost();
        var board = host.engine.CreateRoot("Board");
        var before = Shape(board, "Before", Vec3.zero, 10);
        var outer = board.AddChild("Outer");
        outer.AddComponent(new SortingGroup { sortingOrder = 10 });
        var top = Shape(outer, "Top", Vec3.zero, 30);
        var inner = outer.AddChild("Inner");
        inner.AddComponent(new SortingGroup { sortingOrder = 5 });
        var innerHigh = Shape(inner, "High", Vec3.zero, 50);
        var innerLow = Shape(inner, "Low", Vec3.zero, 1);
        var middle = Shape(outer, "Middle", Vec3.zero, 20);
        var after = Shape(board, "After", Vec3.zero, 10);
        var under = Shape(board, "Under", Vec3.zero, 0);

        var order = host.engine.BuildDrawList().ToArray().Select(i => i.source).ToArray();

        // Order 10 holds, in scene order: Before, the outer group (inner group at 5, then 20, then 30), After.
        Assert.Equal(new Component[] { under, before, innerLow, innerHigh, middle, top, after }, order);
        // A second build with nothing changed must give the same order again.
        Assert.Equal(order, host.engine.BuildDrawList().ToArray().Select(i => i.source));
    }

    /// <summary>
    /// A label's `hostCache` belongs to that one label, so cloning has to leave it out while
    /// copying the rest. The original must keep its own, which the last check covers.
    /// </summary>
    [Fact]
    public void A_cloned_label_starts_without_the_hosts_note_of_the_original()
    {
        using var host = new HeadlessHost();
        var label = host.engine.CreateRoot("Board").AddChild("Label").AddComponent(new TextLabel { text = "7" });
        label.hostCache = new object();

        var copy = host.engine.Instantiate(label);

        Assert.Null(copy.hostCache);
        Assert.NotNull(label.hostCache);
    }

    /// <summary>
    /// The parent is moved, turned and scaled and the camera is off the origin, so a step left out
    /// or applied in the wrong order shows up as a wrong place, size or angle.
    /// </summary>
    [Fact]
    public void Board_quads_and_texts_are_placed_on_the_screen_through_the_camera()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var cam = engine.CreateRoot("Camera");
        cam.localPosition = new Vec3(1, 0, 0);
        engine.camera.node = cam;
        var ppu = engine.camera.pointsPerUnit;
        var parent = engine.CreateRoot("Parent");
        parent.localPosition = new Vec3(2, 3, 0);
        parent.localEulerAngles = new Vec3(0, 0, 90);
        parent.localScale = new Vec3(2, 2, 1);
        // A size that is not square lets the test tell width from height: (1, 0.5) doubled by the
        // parent is 2 by 1 units.
        var shape = Shape(parent, "Shape", new Vec3(1, 0, 0), 0, new Vec2(1, 0.5f));
        shape.material.color = new Color(1, 0, 0, 0.5f);
        var turned = shape.node.AddComponent(new TextLabel { text = "7", fontSize = 0.4f });
        var level = shape.node.AddComponent(new TextLabel { text = "8", fontSize = 0.4f, upright = true });

        var list = engine.BuildDrawList();

        // The child sits 1 unit along the parent's x: turned a quarter and doubled, that is 2 units up from the parent.
        var expected = new Vec2(270 + (2 - 1) * ppu, 480 + 5 * ppu);
        // The shape and both labels sit on the same node, so items are looked up by component
        // rather than by node.
        ref readonly var q = ref list[list.IndexOf(shape)];
        Assert.Equal(DrawItemKind.Quad, q.kind);
        Assert.Equal(expected.x, q.center.x, 3);
        Assert.Equal(expected.y, q.center.y, 3);
        Assert.Equal(2 * ppu, q.size.x, 3);
        Assert.Equal(1 * ppu, q.size.y, 3);
        Assert.Equal(90, q.rotation, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), q.color);
        ref readonly var t = ref list[list.IndexOf(turned)];
        Assert.Equal(DrawItemKind.Text, t.kind);
        Assert.Equal("7", t.text);
        // A text's height is its font size times the parent's scale, 0.4 * 2 = 0.8 units, turned
        // into points.
        Assert.Equal(0.8f * ppu, t.size.y, 3);
        Assert.Equal(90, t.rotation, 3);
        // An upright label ignores the quarter turn that the other label on this node takes.
        Assert.Equal(0, list[list.IndexOf(level)].rotation);
    }

    /// <summary>
    /// One renderer gives two items when its material has a texture. The first is the mesh in the
    /// material's colour, the second is the texture in white, so that it keeps its own colours.
    /// Both carry the material's alpha of 0.8, so the whole shape fades together.
    /// </summary>
    [Fact]
    public void A_shape_with_a_texture_draws_the_tinted_silhouette_then_the_texture_in_white()
    {
        using var host = new HeadlessHost();
        var face = new Picture("test-face", [new PicturePart(PictureKind.Ring, Color.black)]);
        var shape = Shape(host.engine.CreateRoot("Ball"), "Look", Vec3.zero, 10);
        shape.material.color = new Color(0, 1, 0, 0.8f);
        shape.material.mainTexture = face;

        var items = host.engine.BuildDrawList().ToArray();

        Assert.Equal(2, items.Length);
        Assert.Equal((dot, new Color(0, 1, 0, 0.8f)), (items[0].picture, items[0].color));
        Assert.Equal((face, Color.white.WithAlpha(0.8f)), (items[1].picture, items[1].color));
    }

    /// <summary>
    /// The rectangle is 50 wide around x = 100, so its left edge is at 75 and its right edge at
    /// 125. The item's `center` is therefore the point the text is aligned to, not always the
    /// middle of the rectangle.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 75f)]
    [InlineData(TextAlign.Center, 100f)]
    [InlineData(TextAlign.Right, 125f)]
    public void Interface_texts_anchor_to_their_rectangle_by_side_and_alignment(TextAlign align, float anchorX)
    {
        using var host = new HeadlessHost();
        var rect = Rect(host.engine.ui.root, "Label", new Vec2(100, 200), new Vec2(50, 20));
        var label = rect.node.AddComponent(new TextLabel { text = "$12", fontSize = 18, align = align });

        var list = host.engine.BuildDrawList();

        ref readonly var t = ref list[list.IndexOf(label)];
        Assert.Equal(new Vec2(anchorX, 200), t.center);
        // The height is the font size of 18, not the rectangle's height of 20.
        Assert.Equal(18, t.size.y);
        Assert.Equal(align, t.align);
    }

    /// <summary>
    /// Without a picture, an image fills its rectangle of 80 by 40. With one it keeps the picture's
    /// proportions, so the round dot is fitted to the shorter side and becomes 40 by 40, unless
    /// `preserveAspect` is off. An image filled to zero gives no item, which is why three are
    /// expected from four.
    /// </summary>
    [Fact]
    public void Interface_images_keep_their_fill_and_pictures_keep_their_shape()
    {
        using var host = new HeadlessHost();
        var root = host.engine.ui.root;
        var panel = Rect(root, "Panel", new Vec2(100, 100), new Vec2(80, 40)).node.AddComponent(new UiImage { cornerRadius = 6, fillAmount = 0.25f, fillMethod = FillMethod.Radial360 });
        var icon = Rect(root, "Icon", new Vec2(300, 100), new Vec2(80, 40)).node.AddComponent(new UiImage { picture = dot });
        var stretched = Rect(root, "Stretched", new Vec2(300, 300), new Vec2(80, 40)).node.AddComponent(new UiImage { picture = dot, preserveAspect = false });
        Rect(root, "Empty", new Vec2(0, 0), new Vec2(10, 10)).node.AddComponent(new UiImage { fillAmount = 0 });

        var items = host.engine.BuildDrawList().ToArray();

        Assert.Equal(new Component[] { panel, icon, stretched }, items.Select(i => i.source));
        Assert.Equal((null, new Vec2(80, 40), FillMethod.Radial360, 0.25f, 6f), (items[0].picture, items[0].size, items[0].fillMethod, items[0].fillAmount, items[0].cornerRadius));
        Assert.Equal(new Vec2(40, 40), items[1].size);
        Assert.Equal(new Vec2(80, 40), items[2].size);
    }

    /// <summary>
    /// The pressed look reaches the button's own image and also the nodes below it, which is why
    /// the caption is a child of the button rather than a neighbour.
    /// </summary>
    [Fact]
    public void A_held_button_shrinks_and_darkens_everything_on_it()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var rect = Rect(engine.ui.root, "Button", new Vec2(200, 300), new Vec2(100, 50));
        var image = rect.node.AddComponent(new UiImage { color = new Color(1, 0.5f, 0, 1) });
        rect.node.AddComponent(new UiButton());
        var caption = Rect(rect.node, "Caption", new Vec2(0, 10), new Vec2(100, 20), nested: true).node.AddComponent(new TextLabel { text = "BUY", fontSize = 20 });
        host.Frame();

        // The pointer goes down on the button's centre, and the frame after it lets the button
        // take the press before the list is built.
        engine.input.SetPointer(true, new Vec2(200, 300));
        host.Frame();
        var list = engine.BuildDrawList();

        ref readonly var back = ref list[list.IndexOf(image)];
        Assert.Equal(new Vec2(200, 300), back.center);
        Assert.Equal(100 * DrawList.pressedScale, back.size.x, 3);
        // The shade multiplies red, green and blue but leaves alpha at 1, so a held button darkens
        // without turning see-through.
        Assert.Equal(new Color(DrawList.pressedShade, 0.5f * DrawList.pressedShade, 0, 1), back.color);
        ref readonly var text = ref list[list.IndexOf(caption)];
        // Shrinking is done about the button's centre at y = 300. The caption sits 10 above it, so
        // only that offset is scaled, and its font size shrinks by the same factor.
        Assert.Equal(300 + 10 * DrawList.pressedScale, text.center.y, 3);
        Assert.Equal(20 * DrawList.pressedScale, text.size.y, 3);

        // Letting go must bring back the full size on the next frame; nothing of the pressed scale
        // may stay on the image.
        engine.input.SetPointer(false, new Vec2(200, 300));
        host.Frame();
        list = engine.BuildDrawList();
        Assert.Equal(new Vec2(100, 50), list[list.IndexOf(image)].size);
    }

    /// <summary>
    /// Drawing uses a pose between two physics states, not the node's own position. The test needs
    /// a frame that ends between steps, which the odd frame time of 0.013 seconds brings about.
    /// </summary>
    [Fact]
    public void Moving_bodies_draw_between_their_last_two_physics_states()
    {
        using var host = new HeadlessHost(frameTime: 0.013f);
        var engine = host.engine;
        var ball = engine.CreateRoot("Ball");
        var body = ball.AddComponent(new PhysicsBody { useGravity = false });
        ball.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f });
        var shape = ball.AddComponent(new ShapeRenderer { mesh = dot });
        host.Frame();
        body.velocity = new Vec2(10, 0);
        host.Frames(3);

        var (expected, _) = body.InterpolatedPose(engine.time.interpolation);
        // Guards the test itself: with a fraction close to 0 or 1, the drawn pose could hardly be
        // told from one of the two states.
        Assert.InRange(engine.time.interpolation, 0.01f, 0.99f);
        var list = engine.BuildDrawList();

        var at = list[list.IndexOf(shape)].center;
        Assert.Equal(engine.camera.WorldToScreenPoint(expected).x, at.x, 3);
        // Drawing straight from the node's position would give this other x, so the two must
        // differ.
        Assert.NotEqual(engine.camera.WorldToScreenPoint(ball.position).x, at.x, 3);
    }

    /// <summary>
    /// With no speed, and with start and end values alike, place, size and colour do not depend on
    /// a particle's age, so all five can be compared exactly.
    /// </summary>
    [Fact]
    public void Particles_draw_as_coloured_soft_dots_of_their_size()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var node = engine.CreateRoot("Hit");
        node.localPosition = new Vec3(1, 1, 0);
        var emitter = node.AddComponent(new ParticleEmitter { burst = 5, speed = 0, lifetime = 1, startSize = 0.5f, endSize = 0.5f, startColor = new Color(1, 1, 0, 1), endColor = new Color(1, 1, 0, 1), sortingOrder = 40 });
        // Gives the board an item above the particles' order of 40, for the last check.
        Shape(engine.CreateRoot("Over"), "Over", Vec3.zero, 50);
        host.Frame();

        var list = engine.BuildDrawList();
        var items = list.ToArray().Where(i => i.source == emitter).ToList();

        Assert.Equal(5, items.Count);
        var ppu = engine.camera.pointsPerUnit;
        Assert.All(items, i =>
        {
            Assert.Same(ParticleEmitter.softDot, i.picture);
            Assert.Equal(new Vec2(0.5f * ppu, 0.5f * ppu), i.size);
            Assert.Equal(engine.camera.WorldToScreenPoint(new Vec3(1, 1, 0)).xy, i.center);
            Assert.Equal(new Color(1, 1, 0, 1), i.color);
            Assert.Equal(40, i.sortingOrder);
        });
        // Five particles and one shape make six board items, with the shape at index 5, so a
        // particle must be found before that.
        Assert.True(list.IndexOf(emitter) < list.boardCount - 1);
    }

    /// <summary>
    /// Covers the usual sources together: 300 shapes with a label each, spread over seven sorting
    /// orders, an interface text and a running emitter. Each of them has to be listed and sorted
    /// without new memory.
    /// </summary>
    [Fact]
    public void Steady_builds_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var board = engine.CreateRoot("Board");
        for (var i = 0; i < 300; i++)
        {
            var s = Shape(board, "s" + i, new Vec3(i % 10, i / 10, 0), i % 7);
            s.node.AddComponent(new TextLabel { text = "n" + i, fontSize = 0.3f });
        }
        Rect(engine.ui.root, "Money", new Vec2(100, 900), new Vec2(200, 40)).node.AddComponent(new TextLabel { text = "$0" });
        // A long duration keeps the emitter giving off particles through the frames that follow.
        engine.CreateRoot("Spark").AddComponent(new ParticleEmitter { duration = 100, rate = 100 });
        host.Frames(5);
        // Enough builds first for the runtime to finish compiling the path (its tiering can allocate on the way).
        for (var i = 0; i < 200; i++)
        {
            engine.BuildDrawList();
        }

        // The counter only grows and covers this thread alone, so the difference across the loop
        // is what the builds allocated. No frame is run in between, which keeps the cost of
        // updating the scene out of it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            engine.BuildDrawList();
        }
        // Exactly zero over 30 builds, so even one small object in a single build fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
