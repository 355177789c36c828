/*
 * Checks how nodes in a tree combine position, rotation and scale with those of their parents, and
 * how reparenting and lookup by name behave. The pose tests share the parent built by
 * TurnedScaledParent, under which a local point is scaled by 2, turned 90° and then moved by (2,
 * 1) to reach the world. Expected values follow from that by hand and are compared within a small
 * tolerance, because the turns go through float arithmetic.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Scene;

public sealed class SceneNodeTests
{
    private const float tolerance = 1e-4f;

    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>A parent at (2, 1), turned 90° and scaled 2: its local x points up the board, 2 units long.</summary>
    private static SceneNode TurnedScaledParent(HeadlessHost host)
    {
        var parent = host.engine.CreateRoot("parent");
        parent.localPosition = new Vec3(2, 1, 0);
        parent.localEulerAngles = new Vec3(0, 0, 90);
        parent.localScale = new Vec3(2, 2, 1);
        return parent;
    }

    /// <summary>
    /// For (-1, 0.5), scaling gives (-2, 1), the turn gives (-1, -2) and the move gives (1, -1).
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 3)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(-1, 0.5f, 1, -1)]
    [InlineData(0, 0, 2, 1)]
    public void Child_world_position_follows_a_turned_scaled_parent(float lx, float ly, float wx, float wy)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var child = TurnedScaledParent(host).AddChild("child");
        child.localPosition = new Vec3(lx, ly, 0);

        Near(new Vec3(wx, wy, 0), child.position);

        // Writing the world position back must give the same local position.
        child.position = new Vec3(wx, wy, 0);
        Near(new Vec3(lx, ly, 0), child.localPosition);
    }

    [Fact]
    public void Rotation_scale_and_directions_compose_along_the_parents()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var parent = TurnedScaledParent(host);
        var child = parent.AddChild("child");
        child.localEulerAngles = new Vec3(0, 0, 45);
        child.localScale = new Vec3(3, 0.5f, 1);

        Assert.Equal(135f, child.worldRotationZ, 3);
        Near(new Vec3(6, 1, 1), child.lossyScale);
        // Directions keep unit length although the parent is scaled by 2.
        Near(new Vec3(0, 1, 0), parent.right);
        Near(new Vec3(-1, 0, 0), parent.up);
        var h = MathF.Sqrt(0.5f);
        Near(new Vec3(-h, h, 0), child.right);
        Near(new Vec3(-h, -h, 0), child.up);

        // A world angle is turned into one relative to the parent, so 30 less the parent's 90
        // leaves -60.
        child.eulerAngles = new Vec3(0, 0, 30);
        Assert.Equal(-60f, child.localEulerAngles.z, 3);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_only_when_asked()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var parent = TurnedScaledParent(host);
        var kept = host.engine.CreateRoot("kept");
        kept.localPosition = new Vec3(5, 5, 0);
        kept.localEulerAngles = new Vec3(0, 0, 30);
        var moved = host.engine.CreateRoot("moved");
        moved.localPosition = new Vec3(1, 0, 0);

        kept.SetParent(parent, worldPositionStays: true);
        moved.SetParent(parent, worldPositionStays: false);

        Near(new Vec3(5, 5, 0), kept.position);
        Assert.Equal(30f, kept.worldRotationZ, 3);
        // This undoes the parent's pose: (5, 5) less (2, 1) is (3, 4), turned back by 90° is (4,
        // -3), and halved is (2, -1.5).
        Near(new Vec3(2, -1.5f, 0), kept.localPosition);
        Near(new Vec3(1, 0, 0), moved.localPosition);
        Near(new Vec3(2, 3, 0), moved.position);
        Assert.Same(parent, kept.parent);
        Assert.DoesNotContain(kept, host.engine.rootNodes);
        Assert.True(kept.activeInHierarchy);
    }

    [Fact]
    public void Set_parent_refuses_to_make_a_node_its_own_descendant()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var a = host.engine.CreateRoot("a");
        var b = a.AddChild("b");

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the existing link as it was.
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Find_walks_slash_separated_names()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var root = host.engine.CreateRoot("root");
        var a = root.AddChild("a");
        var b = a.AddChild("b");
        // A second b directly under the root: a lookup that matched only the last name could
        // return it instead of the one under a.
        root.AddChild("b");

        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.Find("a"));
        Assert.Null(root.Find("a/c"));
        // The path starts among the root's own children, and the b found there has no child a.
        Assert.Null(root.Find("b/a"));
        Assert.Same(b, host.engine.FindNode("root")!.Find("a/b"));
    }
}
