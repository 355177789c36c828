/*
 * Checks the order, count and timing of the calls a component gets as its node is added, shown,
 * hidden, moved or destroyed while frames run. The tests build a small scene on a HeadlessHost
 * with a chosen frame length, advance it by hand, then read the result from the components
 * themselves. Recorder counts its callbacks and lets a test hook work into three of them, so the
 * scene can change in the middle of a frame. Named writes into a list shared between components,
 * which shows their order relative to each other. Expected step counts rest on a physics step of
 * 0.02 s.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// The counters hold the full number of calls, while the log holds only their order, with a run
    /// of equal Update or FixedUpdate entries folded into one. A test on how often reads the
    /// counters; a test on what came first reads the log.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> log = new();
        public int created;
        public int starts;
        public int updates;
        public int fixedUpdates;
        public int destroyed;
        public float lastDt;
        public float lastFixedDt;
        public Action? onUpdate;
        public Action? onCreated;
        public Action? onDestroyed;

        protected internal override void Created()
        {
            created++;
            log.Add("Created");
            onCreated?.Invoke();
        }

        protected internal override void Start()
        {
            starts++;
            log.Add("Start");
        }

        protected internal override void Update(float dt)
        {
            updates++;
            lastDt = dt;
            // Only a repeat of the last entry is dropped: five updates in a row leave one
            // "Update", but an update after a physics step adds a new one. The Count check guards
            // the index from the end on an empty log.
            if (log.Count == 0 || log[^1] != "Update")
            {
                log.Add("Update");
            }
            // Runs after the counting, so the hook sees this update already included, and it may
            // set onUpdate to null from inside itself.
            onUpdate?.Invoke();
        }

        protected internal override void FixedUpdate(float dt)
        {
            fixedUpdates++;
            lastFixedDt = dt;
            if (log.Count == 0 || log[^1] != "FixedUpdate")
            {
                log.Add("FixedUpdate");
            }
        }

        protected internal override void OnDestroyed()
        {
            destroyed++;
            log.Add("OnDestroyed");
            onDestroyed?.Invoke();
        }
    }

    [Fact]
    public void Created_once_on_activation_then_start_before_the_first_update()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var node = host.engine.CreateRoot("n");
        var r = node.AddComponent(new Recorder());

        // The root is already active in the scene, so Created ran inside AddComponent; Start has
        // not run, because no frame has passed yet.
        Assert.Equal(new[] { "Created" }, r.log);
        host.Frames(5);
        node.SetActive(false);
        // This frame passes while the node is hidden and must add no update, which is why the
        // total below is 5 + 5 = 10 and not 11.
        host.Frame();
        node.SetActive(true);
        host.Frames(5);

        Assert.Equal(1, r.created);
        Assert.Equal(1, r.starts);
        Assert.Equal("Created", r.log[0]);
        Assert.Equal("Start", r.log[1]);
        Assert.Equal(10, r.updates);
    }

    [Fact]
    public void Component_on_a_hidden_node_gets_nothing_until_shown()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var parent = host.engine.CreateRoot("parent");
        parent.SetActive(false);
        var child = parent.AddChild("child");
        var r = child.AddComponent(new Recorder());

        host.Frames(10);

        // The child's own flag stays true under a hidden parent; only activeInHierarchy takes the
        // parent into account, and that is what holds back Created.
        Assert.True(child.activeSelfFlag);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(r.log);

        parent.SetActive(true);
        // Showing the parent creates the child's component at once, before the next frame; Start
        // waits for that frame.
        Assert.Equal(1, r.created);
        host.Frame();
        Assert.Equal(1, r.starts);
        // A 1/60 s frame is shorter than a 0.02 s step, so one frame may hold a step or none,
        // depending on what the accumulator carries over from the ten hidden frames.
        Assert.True(r.updates == 1 && r.fixedUpdates is 0 or 1);

        parent.SetActive(false);
        var (updates, steps) = (r.updates, r.fixedUpdates);
        host.Frames(10);
        Assert.Equal((updates, steps), (r.updates, r.fixedUpdates));
    }

    [Fact]
    public void Detached_node_is_outside_the_scene()
    {
        var node = new SceneNode("loose");
        // Adding a component to a node without an engine calls nothing on it; Created comes when
        // AddRoot brings the node into the scene.
        var r = node.AddComponent(new Recorder());

        Assert.Null(node.engine);
        Assert.False(node.activeInHierarchy);
        Assert.Empty(r.log);

        using var host = new HeadlessHost(1, 1f / 60f);
        host.engine.AddRoot(node);
        Assert.Equal(new[] { "Created" }, r.log);
    }

    /// <summary>
    /// Expected steps are frames × frame time / 0.02: 100 frames of 0.007 s make 0.7 s, so 35
    /// steps. All four frame times stay below the 0.06 s at which a frame is shortened.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.007f, 100, 35)]
    public void Fixed_updates_follow_the_step_accumulator(float frameTime, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(1, frameTime);
        var r = host.engine.CreateRoot("n").AddComponent(new Recorder());

        host.Frames(frames);

        // The total time ends right on a step boundary, so rounding in the accumulator can leave
        // the last step still pending; one fewer is accepted.
        Assert.InRange(r.fixedUpdates, expectedSteps - 1, expectedSteps);
        // The steps taken cover the game time that passed, to within the one step the accumulator still holds.
        var stepped = r.fixedUpdates * (double)FrameTime.fixedStep;
        // For 0.7 s of game time, 35 steps leave about 0 and 34 leave about 0.02, both inside the
        // range. The 1e-4 on either side absorbs rounding.
        Assert.InRange(host.engine.time.time - stepped, -1e-4, FrameTime.fixedStep + 1e-4);
        Assert.Equal(FrameTime.fixedStep, r.lastFixedDt);
        Assert.Equal(frames, r.updates);
    }

    /// <summary>
    /// A frame longer than three physics steps is shortened to them, and everything sees the shortened frame alike:
    /// updates, steps and game time; a frame at the screen's rate is never shortened.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.06f, 300)]
    [InlineData(0.25f, 0.06f, 300)]
    [InlineData(0.061f, 0.06f, 300)]
    [InlineData(0.023f, 0.023f, 115)]
    public void A_late_frame_counts_as_three_physics_steps_and_the_game_slows_with_it(float frameSeconds, float seen, int steps)
    {
        using var host = new HeadlessHost(1, frameSeconds);
        var r = host.engine.CreateRoot("n").AddComponent(new Recorder());

        host.Frames(100);

        Assert.Equal(seen, host.engine.time.deltaTime, 6);
        Assert.Equal(seen, r.lastDt, 6);
        Assert.Equal(100 * seen, host.engine.time.time, 3);
        // A hundred frames of 0.06 s give 6 s, or 300 steps, however long the real frame was; at
        // 0.023 s nothing is cut and 2.3 s give 115.
        Assert.InRange(r.fixedUpdates, steps - 1, steps);
    }

    [Fact]
    public void Fixed_updates_of_a_frame_come_before_its_update()
    {
        using var host = new HeadlessHost(1, 0.05f);
        var r = host.engine.CreateRoot("n").AddComponent(new Recorder());

        host.Frames(2);

        // A 0.05 s frame holds at least two steps, which the log folds into one entry. Start comes
        // ahead of the first physics step too, not only ahead of the first update.
        Assert.Equal(new[] { "Created", "Start", "FixedUpdate", "Update", "FixedUpdate", "Update" }, r.log);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var root = host.engine.CreateRoot("root");
        var victim = root.AddChild("victim");
        var grandChild = victim.AddChild("grandChild");
        var victimRec = victim.AddComponent(new Recorder());
        var childRec = grandChild.AddComponent(new Recorder());
        var watcher = host.engine.CreateRoot("watcher").AddComponent(new Recorder());
        host.Frame();

        var seenAliveLater = false;
        // The victim destroys itself from its own update. Clearing the hook keeps the request to
        // one and also tells the watcher that it has been made.
        victimRec.onUpdate = () =>
        {
            victim.Destroy();
            victimRec.onUpdate = null;
        };
        // The watcher updates after the victim in the same frame and must still find it whole.
        watcher.onUpdate = () =>
        {
            if (victimRec.onUpdate == null && !seenAliveLater)
            {
                seenAliveLater = !victim.isDestroyed && !victimRec.isDestroyed && victim.activeInHierarchy
                    && victim.Find("grandChild") == grandChild && victim.GetComponent<Recorder>() == victimRec;
            }
        };
        host.Frame();

        Assert.True(seenAliveLater);
        Assert.True(victim.isDestroyed);
        Assert.True(grandChild.isDestroyed);
        Assert.True(victimRec.isDestroyed);
        Assert.True(childRec.isDestroyed);
        Assert.Equal(1, victimRec.destroyed);
        Assert.Equal(1, childRec.destroyed);
        // Destroying the victim must also detach it from its parent, and a search by name must no
        // longer find it.
        Assert.Equal(0, root.childCount);
        Assert.Null(host.engine.FindNode("victim"));

        var (updates, steps) = (victimRec.updates + childRec.updates, victimRec.fixedUpdates + childRec.fixedUpdates);
        // A second Destroy on a node already destroyed must change nothing: no further updates or
        // steps, and OnDestroyed stays at one call.
        victim.Destroy();
        host.Frames(10);
        Assert.Equal((updates, steps), (victimRec.updates + childRec.updates, victimRec.fixedUpdates + childRec.fixedUpdates));
        Assert.Equal(1, victimRec.destroyed);
        // One frame before the request, one with it and ten after: the watcher missed none, so the
        // destruction did not disturb the other root.
        Assert.Equal(12, watcher.updates);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_node()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var node = host.engine.CreateRoot("n");
        var gone = node.AddComponent(new Recorder());
        var kept = node.AddComponent(new Recorder());
        host.Frame();

        host.engine.Destroy(gone);
        // Destroy only registers the request here; the component stays alive until the end of the
        // next frame.
        Assert.False(gone.isDestroyed);
        host.Frames(3);

        Assert.True(gone.isDestroyed);
        Assert.Equal(1, gone.destroyed);
        // It updated in the first frame and once more in the frame that removes it, while the kept
        // one has 1 + 3 = 4 updates.
        Assert.Equal(2, gone.updates);
        Assert.False(node.isDestroyed);
        Assert.Same(kept, node.GetComponent<Recorder>());
        Assert.Equal(4, kept.updates);
    }

    [Fact]
    public void Destroying_a_hidden_root_still_destroys_its_subtree()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var root = host.engine.CreateRoot("root");
        var r = root.AddChild("child").AddComponent(new Recorder());
        host.Frame();
        // The component was created while visible, so it is still owed its OnDestroyed even though
        // its node is inactive when the destruction is carried out.
        root.SetActive(false);

        root.Destroy();
        host.Frame();

        Assert.True(root.isDestroyed);
        Assert.True(r.isDestroyed);
        Assert.Equal(1, r.destroyed);
        Assert.DoesNotContain(root, host.engine.rootNodes);
    }

    [Fact]
    public void Destroy_handlers_that_destroy_more_finish_in_the_same_frame_each_once()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var first = host.engine.CreateRoot("first");
        var second = host.engine.CreateRoot("second");
        var third = host.engine.CreateRoot("third");
        var a = first.AddComponent(new Recorder());
        var b = second.AddComponent(new Recorder());
        var lone = third.AddComponent(new Recorder());
        var kept = third.AddComponent(new Recorder());
        // A chain: destroying the first asks for the second, whose handler asks for one component of the third
        // and for the first again.
        a.onDestroyed = second.Destroy;
        b.onDestroyed = () =>
        {
            host.engine.Destroy(lone);
            first.Destroy();
        };
        host.Frame();

        // Only the first root is requested here. The other requests arrive while the engine is
        // already carrying out destructions, so it has to go on until none are left, within this
        // one frame.
        first.Destroy();
        host.Frame();

        Assert.True(first.isDestroyed && second.isDestroyed && lone.isDestroyed);
        // The first is requested again from the second's handler; its count of one shows that the
        // repeat is ignored.
        Assert.Equal((1, 1, 1), (a.destroyed, b.destroyed, lone.destroyed));
        Assert.False(third.isDestroyed || kept.isDestroyed);
        Assert.Same(kept, third.GetComponent<Recorder>());
        Assert.DoesNotContain(first, host.engine.rootNodes);
        Assert.DoesNotContain(second, host.engine.rootNodes);
        Assert.Contains(third, host.engine.rootNodes);

        // The lists are clean for the next frames: later destruction works as the first did.
        third.Destroy();
        host.Frame();
        Assert.True(kept.isDestroyed);
        Assert.Equal(1, kept.destroyed);
        Assert.DoesNotContain(third, host.engine.rootNodes);
    }

    [Fact]
    public void Parts_added_while_a_node_is_shown_are_created_once_and_shown()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var root = host.engine.CreateRoot("root");
        // Hidden before any component is added, so that Created does not run yet and the hook
        // below is in place when the root is shown.
        root.SetActive(false);
        var maker = root.AddChild("maker").AddComponent(new Recorder());
        var sibling = root.AddChild("sibling").AddComponent(new Recorder());
        Recorder? added = null;
        Recorder? addedChild = null;
        // Showing the root creates the maker, which adds a component to its own node and a child with another.
        maker.onCreated = () =>
        {
            // Both additions happen while the engine is still activating this node, so a walk over
            // its components and children meets a list that grows. The new ones must be neither
            // skipped nor created twice.
            added = maker.node.AddComponent(new Recorder());
            addedChild = maker.node.AddChild("late").AddComponent(new Recorder());
        };

        root.SetActive(true);
        host.Frame();

        Assert.NotNull(added);
        Assert.NotNull(addedChild);
        Assert.Equal((1, 1, 1, 1), (maker.created, sibling.created, added!.created, addedChild!.created));
        Assert.True(addedChild.node.activeInHierarchy);
        Assert.Equal((1, 1, 1, 1), (maker.updates, sibling.updates, added.updates, addedChild.updates));
    }

    [Fact]
    public void A_frame_profile_counts_the_frames_it_sees_and_times_the_world_step_only_when_a_step_ran()
    {
        using var host = new HeadlessHost(1, 0.01f);
        var ball = host.engine.CreateRoot("ball");
        // The body and its volume give the physics world something to simulate in the step being
        // timed.
        ball.AddComponent(new TumbleOrbs.Platform.Physics.PhysicsBody());
        ball.AddComponent(new TumbleOrbs.Platform.Physics.ContactVolume());
        // Runs before the profile is attached, so it is not counted, and leaves 0.01 s in the
        // accumulator, half a step.
        host.Frame();
        var profile = new FrameProfile();
        host.engine.profile = profile;

        // 0.01 s frames: the first of these two fills the accumulator to one step, the second takes none.
        host.Frame();
        var withStep = profile.Milliseconds(FrameProfile.Phase.WorldStep);
        host.Frame();
        var afterFrameWithoutStep = profile.Milliseconds(FrameProfile.Phase.WorldStep);
        host.engine.profile = null;
        // With the profile detached, these frames must leave its count at two.
        host.Frames(3);

        Assert.Equal(2, profile.frames);
        Assert.True(withStep > 0);
        // Exact equality holds because a frame without a step adds nothing to the phase, not even
        // a tiny measured time.
        Assert.Equal(withStep, afterFrameWithoutStep);
        Assert.All(Enum.GetValues<FrameProfile.Phase>(), phase => Assert.True(profile.Milliseconds(phase) >= 0));
        profile.Reset();
        Assert.Equal(0, profile.frames);
        Assert.Equal(0, profile.Milliseconds(FrameProfile.Phase.WorldStep));
    }

    private sealed class Named(List<string> order) : Component
    {
        protected internal override void Update(float dt) => order.Add(node.name);

        protected internal override void FixedUpdate(float dt) => order.Add("step " + node.name);
    }

    [Fact]
    public void Components_that_leave_stop_at_once_and_the_rest_keep_their_order()
    {
        // A frame as long as one step gives one step and then one update per frame, so the lists
        // below can be compared whole.
        using var host = new HeadlessHost(1, FrameTime.fixedStep);
        var order = new List<string>();
        var root = host.engine.CreateRoot("root");
        var nodes = "abcde".Select(n => root.AddChild(n.ToString())).ToList();
        nodes.ForEach(n => n.AddComponent(new Named(order)));
        // Lets the components start and take their first turn; the entries are then cleared so
        // that the comparisons cover a single frame each.
        host.Frame();
        order.Clear();

        // Destroyed in a frame: they still take that frame, then never again.
        nodes[1].Destroy();
        nodes[3].Destroy();
        host.Frame();
        Assert.Equal(["step a", "step b", "step c", "step d", "step e", "a", "b", "c", "d", "e"], order);
        order.Clear();

        // Taken out of the scene and put back between frames: it joins again, after the others, and runs once.
        nodes[2].SetParent(null);
        nodes[2].SetParent(root);
        root.AddChild("f").AddComponent(new Named(order));
        host.Frame();
        // The destroyed b and d are gone, a and e keep their places, and c runs after e because it
        // rejoined, yet before f, which was added later.
        Assert.Equal(["step a", "step e", "step c", "step f", "a", "e", "c", "f"], order);
    }
}
