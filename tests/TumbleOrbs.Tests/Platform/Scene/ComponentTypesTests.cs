using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Scene;

/// <summary>
/// What the build writes for each component class instead of run-time reflection: the fields a clone remaps, in the
/// shapes reflection used to find on its own (auto-properties, fields a base class keeps private, arrays in more
/// dimensions), and the Update and FixedUpdate overrides, inherited ones included.
/// </summary>
public sealed class ComponentTypesTests
{
    internal abstract class Keeper : Component
    {
        private SceneNode? kept;

        public SceneNode? keptNode
        {
            get => kept;
            set => kept = value;
        }

        protected internal override void Update(float dt) => updates++;

        public int updates;
    }

    internal sealed class Tracker : Keeper
    {
        public SceneNode? target { get; set; }

        public Component? watched { get; init; }

        public double[,] grid = new double[2, 2];
    }

    internal sealed class Stepper : Keeper
    {
        protected internal override void FixedUpdate(float dt) => steps++;

        public int steps;
    }

    [Fact]
    public void A_clone_remaps_auto_properties_and_a_base_class_private_field_and_copies_a_grid()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = host.engine.CreateRoot("t");
        var inner = template.AddChild("inner");
        var outside = host.engine.CreateRoot("outside");
        var watched = inner.AddComponent(new Stepper());
        var tracker = template.AddComponent(new Tracker { target = inner, watched = watched, keptNode = inner });
        tracker.grid[1, 1] = 7;

        var copy = host.engine.Instantiate(template);
        var copied = copy.GetComponent<Tracker>()!;
        var copyInner = copy.Find("inner")!;

        Assert.Same(copyInner, copied.target);
        Assert.Same(copyInner, copied.keptNode);
        Assert.Same(copyInner.GetComponent<Stepper>(), copied.watched);
        Assert.Equal(7, copied.grid[1, 1]);
        Assert.NotSame(tracker.grid, copied.grid);

        // References outside the template stay where they were; the template keeps its own.
        tracker.target = outside;
        var second = host.engine.Instantiate(template).GetComponent<Tracker>()!;
        Assert.Same(outside, second.target);
        Assert.Same(inner, tracker.keptNode);
    }

    [Fact]
    public void Update_and_FixedUpdate_run_where_a_class_or_its_base_overrides_them()
    {
        using var host = new HeadlessHost(1, 1f / 50f);
        var node = host.engine.CreateRoot("n");
        var tracker = node.AddComponent(new Tracker());
        var stepper = node.AddComponent(new Stepper());

        host.Frames(5);

        // Tracker overrides nothing itself: its base's Update runs.
        Assert.Equal(5, tracker.updates);
        Assert.Equal(5, stepper.updates);
        Assert.True(stepper.steps >= 4, $"{stepper.steps} physics steps in five frames of a physics step each");
    }
}
