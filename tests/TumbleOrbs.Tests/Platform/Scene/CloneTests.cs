/*
 * Checks what `Engine.Instantiate` copies and what it leaves shared. `Build` makes a template
 * whose `Holder` refers both into its own subtree and to a node outside it; the tests clone it and
 * look at where the references of the copy lead. References into the subtree must lead to the
 * matching part of the copy, outside ones must stay as they are, and arrays, lists and materials
 * must be separate objects. The other small components record when `OnCloned`, `Created`, `Start`
 * and `Update` are called, which shows when a copy comes to life.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Scene;

public sealed class CloneTests
{
    /// <summary>
    /// Carries a number so that a test can tell which marker was copied: `Build` gives 1 and 2 to
    /// those inside the template and 9 to the one outside.
    /// </summary>
    internal sealed class Marker : Component
    {
        public int value;
    }

    /// <summary>
    /// Holds a reference in each form the tests cover: single fields, arrays, lists, a readonly
    /// list and a private field, to nodes as well as components.
    /// </summary>
    internal sealed class Holder : Component
    {
        public SceneNode? inner;
        public SceneNode? outer;
        public Marker? innerMarker;
        public Marker? outerMarker;
        public Component? self;
        public SceneNode[] nodes = [];
        public Marker[] markers = [];
        public List<SceneNode> nodeList = new();
        public List<Marker> markerList = new();
        public List<int> numbers = new();
        /// <summary>
        /// Readonly, so it is filled through `Add`. The copy must still end up with a list of its
        /// own here, not the template's.
        /// </summary>
        public readonly List<Marker> ownedMarkers = new();
        /// <summary>
        /// Private, and reached by the tests only through the property, to show that cloning also
        /// remaps fields that are not public.
        /// </summary>
        private Marker? hidden;

        public Marker? hiddenMarker
        {
            get => hidden;
            set => hidden = value;
        }
    }

    /// <summary>On being cloned, clones another template (as a game component may while it is set up).</summary>
    private sealed class NestedCloner : Component
    {
        public SceneNode? other;
        public Engine? engineToUse;
        public Holder? made;

        /// <summary>
        /// Runs on the copy, so `made` is set there and stays null on the component it was cloned
        /// from.
        /// </summary>
        protected internal override void OnCloned(Component original)
        {
            // The copy is not in the scene yet, so the engine comes from a field.
            if (other != null && engineToUse != null)
            {
                made = engineToUse.Instantiate(other.GetComponent<Holder>()!);
            }
        }
    }

    /// <summary>
    /// Its flag is set only by `OnCloned`, so a true value on a copy proves that its setup was
    /// carried out.
    /// </summary>
    private sealed class ClonedMark : Component
    {
        public bool cloned;

        protected internal override void OnCloned(Component original) => cloned = true;
    }

    /// <summary>
    /// Logs its calls in order. The log is a field like any other, so a clone starts with a copy of
    /// the entries the original has at that time; tests that need an empty start have to see to it
    /// first.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> log = new();

        protected internal override void Created() => log.Add("Created");

        protected internal override void Start() => log.Add("Start");

        protected internal override void Update(float dt) => log.Add("Update");
    }

    /// <summary>A template "t" with children "a" (with a marker) and "a/b" (with a marker), and an outside node with a marker.</summary>
    private static (SceneNode template, Holder holder, Marker markerA, Marker markerB, SceneNode outside, Marker outsideMarker) Build(HeadlessHost host)
    {
        var template = host.engine.CreateRoot("t");
        var a = template.AddChild("a");
        var b = a.AddChild("b");
        var markerA = a.AddComponent(new Marker { value = 1 });
        var markerB = b.AddComponent(new Marker { value = 2 });
        var outside = host.engine.CreateRoot("outside");
        var outsideMarker = outside.AddComponent(new Marker { value = 9 });
        // Each array and list of nodes or markers pairs one entry inside the template with one
        // outside, so a clone that remaps everything, or nothing, fails either way.
        var holder = template.AddComponent(new Holder
        {
            inner = b,
            outer = outside,
            innerMarker = markerA,
            outerMarker = outsideMarker,
            nodes = [a, outside],
            markers = [markerB, outsideMarker],
            nodeList = new List<SceneNode> { b, outside },
            markerList = new List<Marker> { markerA, outsideMarker },
            numbers = new List<int> { 1, 2 },
            hiddenMarker = markerB,
        });
        // Set afterwards, because the initializer cannot refer to a variable that is not assigned
        // yet.
        holder.self = holder;
        holder.ownedMarkers.Add(markerA);
        return (template, holder, markerA, markerB, outside, outsideMarker);
    }

    /// <summary>
    /// Values set on the template before cloning, such as its place, a child's scale and its tag,
    /// must be found on the copy. With no parent given, the copy becomes a root of its own.
    /// </summary>
    [Fact]
    public void Clone_copies_the_subtree_with_its_components()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (template, _, _, _, _, _) = Build(host);
        template.localPosition = new Vec3(1, 2, 0);
        template.Find("a")!.localScale = new Vec3(2, 2, 1);
        template.tag = "Gun";

        var copy = host.engine.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Contains(copy, host.engine.rootNodes);
        Assert.Equal("t", copy.name);
        Assert.Equal("Gun", copy.tag);
        Assert.Equal(new Vec3(1, 2, 0), copy.localPosition);
        var a = copy.Find("a")!;
        var b = copy.Find("a/b")!;
        Assert.NotSame(template.Find("a"), a);
        Assert.Equal(new Vec3(2, 2, 1), a.localScale);
        Assert.Equal(1, a.GetComponent<Marker>()!.value);
        Assert.Equal(2, b.GetComponent<Marker>()!.value);
        // The copied marker must belong to the copied node, not point back to the template's.
        Assert.Same(b, b.GetComponent<Marker>()!.node);
        Assert.NotNull(copy.GetComponent<Holder>());
        Assert.True(b.activeInHierarchy);
    }

    /// <summary>
    /// Follows each reference of the copied holder. `b` and `markerA` lie below the template and so
    /// are swapped for their copies, while `outside` and its marker are not part of what is cloned
    /// and stay the same objects.
    /// </summary>
    [Fact]
    public void References_into_the_subtree_point_to_the_copy_and_others_stay()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (template, holder, markerA, markerB, outside, outsideMarker) = Build(host);

        // Given a component, `Instantiate` clones the whole node it sits on, with its children,
        // and returns the matching component of the copy.
        var copyHolder = host.engine.Instantiate(holder);
        var copy = copyHolder.node;
        var a = copy.Find("a")!;
        var b = copy.Find("a/b")!;
        var copyA = a.GetComponent<Marker>()!;
        var copyB = b.GetComponent<Marker>()!;

        Assert.NotSame(holder, copyHolder);
        Assert.Same(b, copyHolder.inner);
        Assert.Same(outside, copyHolder.outer);
        Assert.Same(copyA, copyHolder.innerMarker);
        Assert.Same(outsideMarker, copyHolder.outerMarker);
        Assert.Same(copyHolder, copyHolder.self);
        Assert.Same(copyB, copyHolder.hiddenMarker);
        Assert.Equal(new[] { a, outside }, copyHolder.nodes);
        Assert.Equal(new Marker[] { copyB, outsideMarker }, copyHolder.markers);
        Assert.Equal(new[] { b, outside }, copyHolder.nodeList);
        Assert.Equal(new Marker[] { copyA, outsideMarker }, copyHolder.markerList);
        Assert.Equal(new Marker[] { copyA }, copyHolder.ownedMarkers);

        // The template keeps its own references.
        Assert.Same(template.Find("a/b"), holder.inner);
        Assert.Same(markerA, holder.innerMarker);
        Assert.Same(holder, holder.self);
        Assert.Equal(new Marker[] { markerB, outsideMarker }, holder.markers);
        Assert.Equal(new Marker[] { markerA }, holder.ownedMarkers);
    }

    /// <summary>
    /// Changes each collection through the copy and then looks at the template's: two entries must
    /// remain in both lists, the numbers must still be 1 and 2, and the owned marker must still be
    /// there.
    /// </summary>
    [Fact]
    public void Arrays_and_lists_are_not_shared_with_the_template()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (_, holder, markerA, _, _, _) = Build(host);

        var copy = host.engine.Instantiate(holder);
        copy.nodeList.Clear();
        copy.markerList.Add(markerA);
        copy.numbers.Add(3);
        copy.ownedMarkers.Clear();
        copy.markers[0] = markerA;

        Assert.NotSame(holder.nodeList, copy.nodeList);
        Assert.NotSame(holder.markers, copy.markers);
        Assert.Equal(2, holder.nodeList.Count);
        Assert.Equal(2, holder.markerList.Count);
        Assert.Equal(new[] { 1, 2 }, holder.numbers);
        Assert.Single(holder.ownedMarkers);
        // The template's first entry is `markerB`. Finding `markerA` here would mean that the
        // write to the copy went into a shared array.
        Assert.NotSame(markerA, holder.markers[0]);
    }

    /// <summary>
    /// A clone may start inside another one's `OnCloned`, so each needs its own record of which
    /// original became which copy. The test checks the inner copy, the outer copy and then a later,
    /// separate clone.
    /// </summary>
    [Fact]
    public void A_clone_started_while_another_is_set_up_remaps_into_its_own_copy_only()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (template, holder, _, _, outside, outsideMarker) = Build(host);
        var outer = host.engine.CreateRoot("outer");
        var outerChild = outer.AddChild("child");
        var nested = outer.AddComponent(new NestedCloner { other = template, engineToUse = host.engine });
        // The outer template points into itself too, so a shared map would send it to the wrong copy.
        var outerHolder = outerChild.AddComponent(new Holder { inner = outerChild, outer = template });
        outerHolder.self = outerHolder;
        // Placed on the child, below the node whose component starts the nested clone, to show
        // that the outer setup goes on to the rest of the copy.
        outerChild.AddComponent(new ClonedMark());

        // The nested clone runs while the outer clone's map is still in use.
        var outerCopy = host.engine.Instantiate(outer);
        var nestedCopy = outerCopy.GetComponent<NestedCloner>()!;
        var outerHolderCopy = outerCopy.FindChild("child")!.GetComponent<Holder>()!;

        Assert.NotNull(nestedCopy.made);
        var made = nestedCopy.made!;
        Assert.NotSame(holder, made);
        Assert.NotSame(template, made.node);
        Assert.Same(made.node.Find("a/b"), made.inner);
        Assert.Same(outside, made.outer);
        Assert.Same(outsideMarker, made.outerMarker);
        Assert.Same(made, made.self);
        Assert.Same(outerCopy.FindChild("child"), outerHolderCopy.inner);
        // The nested call has cloned this same template, yet the outer holder must still refer to
        // the original, since the template is not in the outer subtree.
        Assert.Same(template, outerHolderCopy.outer);
        Assert.Same(outerHolderCopy, outerHolderCopy.self);
        Assert.Same(nested.other, nestedCopy.other);
        // Every part of the outer copy was still set up after the nested clone.
        Assert.True(outerCopy.FindChild("child")!.GetComponent<ClonedMark>()!.cloned);

        // Later clones start clean: nothing of the earlier ones' maps leaks into them.
        var again = host.engine.Instantiate(holder);
        Assert.Same(again.node.Find("a/b"), again.inner);
        Assert.Same(again, again.self);
        Assert.Same(outside, again.outer);
    }

    /// <summary>
    /// Painting the copy red must leave the original white; with a shared material, colouring one
    /// ball would colour the others cloned from it.
    /// </summary>
    [Fact]
    public void Shape_renderer_material_is_not_shared()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = host.engine.CreateRoot("ball");
        var renderer = template.AddComponent(new ShapeRenderer());
        renderer.material.color = Color.white;

        var copy = host.engine.Instantiate(renderer);
        copy.material.color = new Color(1, 0, 0, 1);

        Assert.NotSame(renderer.material, copy.material);
        Assert.Equal(Color.white, renderer.material.color);
    }

    /// <summary>
    /// With a parent given, the copy becomes a child of it, here the first because the board was
    /// empty, and must not be listed among the roots as well.
    /// </summary>
    [Fact]
    public void Clone_under_a_parent_lands_there()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var (template, _, _, _, _, _) = Build(host);
        var board = host.engine.CreateRoot("board");

        var copy = host.engine.Instantiate(template, board);

        Assert.Same(board, copy.parent);
        Assert.Same(copy, board.GetChild(0));
        Assert.DoesNotContain(copy, host.engine.rootNodes);
    }

    /// <summary>
    /// A hidden template can be kept in the scene as a pattern: neither it nor its copy gets any
    /// calls until shown.
    /// </summary>
    [Fact]
    public void Clone_of_a_hidden_template_stays_hidden_and_idle_until_shown()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = host.engine.CreateRoot("template");
        // Hidden before the recorder is added, so `Created` is not called on the template and the
        // log that the copy takes over is empty.
        template.SetActive(false);
        template.AddChild("child").AddComponent(new Recorder());

        var copy = host.engine.Instantiate(template);
        var recorder = copy.Find("child")!.GetComponent<Recorder>()!;
        host.Frames(3);

        Assert.False(copy.activeSelfFlag);
        Assert.False(copy.activeInHierarchy);
        Assert.Empty(recorder.log);

        copy.SetActive(true);
        // Showing the copy calls `Created` at once, before another frame has run.
        Assert.Equal(new[] { "Created" }, recorder.log);
        host.Frames(2);

        // `Start` comes once, in the same frame as the first `Update`, so two frames give one
        // `Start` and two updates.
        Assert.Equal(new[] { "Created", "Start", "Update", "Update" }, recorder.log);
        Assert.Empty(template.Find("child")!.GetComponent<Recorder>()!.log);
    }

    /// <summary>
    /// For an active template, `Created` is called within `Instantiate` itself, while `Start` waits
    /// for the next frame.
    /// </summary>
    [Fact]
    public void Clone_of_an_active_template_is_created_at_once()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = host.engine.CreateRoot("template");
        var original = template.AddComponent(new Recorder());
        host.Frame();
        // The original has logged its own start by now. Without clearing, those entries would be
        // copied and appear in the clone's log ahead of its own.
        original.log.Clear();

        var copy = host.engine.Instantiate(original);

        Assert.Equal(new[] { "Created" }, copy.log);
        Assert.NotSame(original.log, copy.log);
        host.Frame();
        Assert.Equal(new[] { "Created", "Start", "Update" }, copy.log);
        // The original has already started, so the frame adds only an `Update` to its log, and
        // nothing from the copy.
        Assert.Equal(new[] { "Update" }, original.log);
    }
}
