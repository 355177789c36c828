/*
 * Runs small scenes on a headless engine and checks which contact reports each node hears, in what
 * order, and how bodies move under forces and gravity. The Add helpers build a node with its
 * volume and a log on the same node; a test then advances the host by frames or seconds and
 * compares the log with a full expected list. Each test makes its own host, so no scene state
 * passes from one test to the next. Changes made between frames or inside a handler (hiding,
 * cloning, moving, refiltering) show up only through the reports of later steps.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Physics;

public sealed class PhysicsContactTests
{
    /// <summary>Writes every contact report its node gets, as "enter:other", "exit:other" or "hit:other".</summary>
    private sealed class ContactLog : Component, IContactHandler
    {
        /// <summary>
        /// The order of entries matters: most asserts compare the complete list, so one surplus or
        /// repeated report fails a test just as a missing one does.
        /// </summary>
        public readonly List<string> events = new();
        public Action<ContactVolume, ContactVolume>? onEnter;

        /// <summary>
        /// The entry is written before the callback runs, so it is kept even if the callback hides
        /// or destroys a party. The name is stored as text at that moment, which is why a clone
        /// must be renamed before it touches anything.
        /// </summary>
        public void OnTriggerEnter(ContactVolume own, ContactVolume other)
        {
            events.Add("enter:" + other.node.name);
            onEnter?.Invoke(own, other);
        }

        public void OnTriggerExit(ContactVolume own, ContactVolume other) => events.Add("exit:" + other.node.name);

        public void OnCollisionEnter(ContactVolume own, CollisionRecord collision) => events.Add("hit:" + collision.otherNode.name);
    }

    private sealed record Ball(SceneNode node, PhysicsBody body, ContactVolume volume, ContactLog log);

    private sealed record Volume(SceneNode node, ContactVolume volume, ContactLog log);

    /// <summary>
    /// Builds a solid circle of radius 0.5 with a body. Gravity is off unless asked for, so a ball
    /// moves only by the velocity, force or position a test gives it.
    /// </summary>
    private static Ball AddBall(HeadlessHost host, string name, float x, float y, bool gravity = false, float mass = 1f, SceneNode? parent = null)
    {
        // Without a parent the node becomes a root; with one, its position is still given in world
        // space, which equals the local position only while the parent sits at the origin.
        var node = parent == null ? host.engine.CreateRoot(name) : parent.AddChild(name);
        node.position = new Vec3(x, y, 0);
        var body = node.AddComponent(new PhysicsBody { useGravity = gravity, mass = mass });
        var volume = node.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = 0.5f });
        return new Ball(node, body, volume, node.AddComponent(new ContactLog()));
    }

    /// <summary>
    /// Builds a circle that reports overlaps but has no body, so it moves only when its node or a
    /// parent is moved. The empty default group leaves it outside the named groups that the filter
    /// test switches.
    /// </summary>
    private static Volume AddTrigger(HeadlessHost host, string name, float x, float y, float radius = 0.5f, SceneNode? parent = null, string group = "")
    {
        var node = parent == null ? host.engine.CreateRoot(name) : parent.AddChild(name);
        node.position = new Vec3(x, y, 0);
        var volume = node.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = radius, isTrigger = true, group = group });
        return new Volume(node, volume, node.AddComponent(new ContactLog()));
    }

    /// <summary>
    /// Builds a solid box without a body. The size is the full width and height around the node, so
    /// a box 1 high at y 0 has its top at 0.5.
    /// </summary>
    private static Volume AddBox(HeadlessHost host, string name, float x, float y, float w, float h)
    {
        var node = host.engine.CreateRoot(name);
        node.position = new Vec3(x, y, 0);
        var volume = node.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(w, h) });
        return new Volume(node, volume, node.AddComponent(new ContactLog()));
    }

    [Fact]
    public void Dynamic_ball_falls_and_lands_on_a_static_box()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var ground = AddBox(host, "ground", 0, 0, 10, 1);
        var ball = AddBall(host, "ball", 0, 5, gravity: true);

        host.RunSeconds(0.5);
        // Free fall: 5 − ½·9.81·0.5² ≈ 3.77.
        Assert.InRange(ball.node.position.y, 3.55f, 3.95f);
        // Half a second of gravity gives about 9.81 · 0.5 ≈ 4.9 downwards, so the bound of 4
        // leaves room for stepping error.
        Assert.True(ball.body.velocity.y < -4);
        Assert.Empty(ball.log.events);

        host.RunSeconds(3);
        // The rest height is the box's half height plus the ball's radius: 0.5 + 0.5 = 1.
        Assert.Equal(1f, ball.node.position.y, 1);
        Assert.Equal(0f, ball.node.position.x, 3);
        Assert.True(ball.body.velocity.magnitude < 0.05f);
        // Only the first entry is compared, so further hits from a small bounce would not fail the
        // test.
        Assert.Equal("hit:ground", ball.log.events[0]);
        Assert.Equal("hit:ball", ground.log.events[0]);
    }

    [Fact]
    public void Ball_without_gravity_stays_put()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var ball = AddBall(host, "ball", 1, 2, gravity: false);

        host.RunSeconds(1);

        Assert.Equal(new Vec3(1, 2, 0), ball.node.position);
        Assert.Equal(Vec2.zero, ball.body.velocity);
    }

    /// <summary>
    /// Each row gives push, mass, the velocity right after the call and the velocity after one step
    /// of 0.02 s. A force is divided by mass and spread over the step: 10 / 2 · 0.02 = 0.1. An
    /// impulse acts at once: 4 / 2 = 2. Acceleration leaves mass out: 3 · 0.02 = 0.06 for mass 1
    /// and 4 alike. A velocity change is added as it stands.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0f, 0.1f)]
    [InlineData(ForceMode.Force, 10f, 4f, 0f, 0.05f)]
    [InlineData(ForceMode.Impulse, 4f, 2f, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 4f, 4f, 1f, 1f)]
    [InlineData(ForceMode.Acceleration, 3f, 1f, 0f, 0.06f)]
    [InlineData(ForceMode.Acceleration, 3f, 4f, 0f, 0.06f)]
    [InlineData(ForceMode.VelocityChange, 3f, 4f, 3f, 3f)]
    public void Force_modes_change_velocity_as_their_names_say(ForceMode mode, float push, float mass, float velocityAtOnce, float velocityAfterStep)
    {
        // The frame is as long as the fixed step, so one frame runs exactly one step; the step
        // count is asserted below because the expected velocities depend on it.
        using var host = new HeadlessHost(1, FrameTime.fixedStep);
        var ball = AddBall(host, "ball", 0, 0, gravity: false, mass: mass);

        ball.body.AddForce(new Vec3(push, 0, 0), mode);
        Assert.Equal(velocityAtOnce, ball.body.velocity.x, 4);
        host.Frame();
        Assert.Equal(1, host.engine.time.stepCount);
        Assert.Equal(velocityAfterStep, ball.body.velocity.x, 4);
        // Continuous pushes last one step only.
        host.Frame();
        // A force that stayed on would have doubled the first row to 0.2 here.
        Assert.Equal(velocityAfterStep, ball.body.velocity.x, 4);
        Assert.Equal(0f, ball.body.velocity.y, 5);
    }

    [Fact]
    public void Forces_add_up_until_the_step()
    {
        using var host = new HeadlessHost(1, FrameTime.fixedStep);
        var ball = AddBall(host, "ball", 0, 0, gravity: false, mass: 2f);

        ball.body.AddForce(new Vec3(10, 0, 0));
        // The mode is passed as an int here and left out in the call above; both must land in the
        // same sum. That gives (10 + 10) / 2 · 0.02 = 0.2 along x and 5 / 2 · 0.02 = 0.05 along y.
        ball.body.AddForce(new Vec3(10, 5, 0), (int)ForceMode.Force);
        host.Frame();

        Assert.Equal(0.2f, ball.body.velocity.x, 4);
        Assert.Equal(0.05f, ball.body.velocity.y, 4);
    }

    [Fact]
    public void Trigger_reports_reach_both_parties_in_order()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var a = AddTrigger(host, "a", 0, 0);
        var b = AddTrigger(host, "b", 3, 0);
        var ball = AddBall(host, "ball", -3, 0);
        // Two radii of 0.5 touch within a distance of 1, so the ball overlaps a for x from -1 to 1
        // and b from 2 to 4. The gap between them fixes the order: a ends before b begins. In 1.2
        // s the ball travels 12 units and is clear of both.
        ball.body.velocity = new Vec2(10, 0);

        host.RunSeconds(1.2);

        Assert.Equal(new[] { "enter:a", "exit:a", "enter:b", "exit:b" }, ball.log.events);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, a.log.events);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, b.log.events);
    }

    [Fact]
    public void Handlers_may_clone_destroy_and_switch_volumes()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var gate = AddTrigger(host, "gate", 0, 0);
        // Kept 50 units away so that only its clone can meet the ball.
        var template = AddTrigger(host, "template", 0, 50);
        var blocker = AddTrigger(host, "blocker", 6, 0);
        var ball = AddBall(host, "ball", -3, 0);
        ball.body.velocity = new Vec2(10, 0);
        // Changes the scene from inside a report, while the engine is still handing reports out:
        // it clones, destroys the other party, switches off a volume further along the path and
        // writes the ball's own position.
        ball.log.onEnter = (own, other) =>
        {
            // The ball also enters the spawned clone, and without this guard that report would
            // spawn another one.
            if (other.node.name != "gate")
            {
                return;
            }
            var spawned = host.engine.Instantiate(template.node);
            spawned.name = "spawned";
            spawned.position = new Vec3(3, 0, 0);
            other.node.Destroy();
            blocker.volume.enabled = false;
            // Writes back the x the ball already has; the final check on x shows that such a write
            // does not stop its flight.
            own.node.position = new Vec3(own.node.position.x, 0, 0);
        };

        host.RunSeconds(1.2);

        // The ball still hears the end of its contact with the gate that was destroyed during the
        // begin, and the clone made in that report takes part in later steps like any other
        // volume.
        Assert.Equal(new[] { "enter:gate", "exit:gate", "enter:spawned", "exit:spawned" }, ball.log.events);
        Assert.True(gate.node.isDestroyed);
        Assert.Empty(blocker.log.events);
        Assert.Empty(template.log.events);
        Assert.True(ball.node.position.x > 7);
    }

    [Fact]
    public void Each_collision_names_its_other_party_and_a_clone_names_itself()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var floor = AddBox(host, "floor", 0, 0, 20, 1);
        var ball = AddBall(host, "ball", -2, 2, gravity: true);
        var other = AddBall(host, "other", 2, 2, gravity: true);
        var seen = new List<(string own, CollisionRecord record)>();
        // A second handler on the floor's node, next to its log. It keeps the whole record, so the
        // volume inside it can be checked and not just the name.
        var recorder = floor.node.AddComponent(new CollisionRecorder(seen));
        // The balls drop 1 unit, from y 2 to their rest height of 1, in about 0.45 s, so both have
        // landed before the clone is made.
        host.RunSeconds(1);
        var copy = host.engine.Instantiate(ball.node);
        copy.name = "copy";
        // Placed 2 units from either ball, more than the 1 at which two balls touch, so the clone
        // meets only the floor.
        copy.position = new Vec3(0, 2, 0);
        host.RunSeconds(1);

        // Repeated hits are folded and the names sorted, because neither the number of bounces nor
        // the landing order is under test.
        Assert.Equal(new[] { "ball", "copy", "other" }, seen.Select(s => s.record.otherNode.name).Distinct().Order());
        foreach (var (own, record) in seen)
        {
            Assert.Equal("floor", own);
            Assert.Same(record.otherNode.GetComponent<ContactVolume>(), record.other);
        }
        // A clone that still pointed at its template's volume would pass the name check but fail
        // here.
        Assert.NotSame(ball.volume, seen.Last(s => s.record.otherNode.name == "copy").record.other);
        Assert.Contains("hit:floor", ball.log.events);
        Assert.NotNull(recorder);
    }

    /// <summary>
    /// Stores the floor's name as text but keeps the record by reference, so the other node's name
    /// is read only when the test asserts.
    /// </summary>
    private sealed class CollisionRecorder(List<(string own, CollisionRecord record)> seen) : Component, IContactHandler
    {
        public void OnCollisionEnter(ContactVolume own, CollisionRecord collision) => seen.Add((own.node.name, collision));
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("disable")]
    public void Switched_off_volume_ends_its_contact_and_meets_again_when_back(string how)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var zone = AddTrigger(host, "zone", 0, 0);
        var ball = AddBall(host, "ball", 0, 0);
        host.Frames(3);
        Assert.Equal(new[] { "enter:zone" }, ball.log.events);
        Assert.Equal(new[] { "enter:ball" }, zone.log.events);

        // Turns the zone off or on by one of two routes: through its node, which silences the
        // handler on it as well, or through the volume alone, which leaves the handler listening.
        void Switch(bool on)
        {
            if (how == "hide")
            {
                zone.node.SetActive(on);
            }
            else
            {
                zone.volume.enabled = on;
            }
        }

        Switch(false);
        host.Frames(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, ball.log.events);
        // A hidden node hears nothing; a disabled volume's node is still awake and hears its contact end.
        var zoneAfterOff = how == "hide" ? new[] { "enter:ball" } : new[] { "enter:ball", "exit:ball" };
        Assert.Equal(zoneAfterOff, zone.log.events);

        // Nothing has moved, so the new begin comes from the switch alone.
        Switch(true);
        host.Frames(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone" }, ball.log.events);
        // In the hide case the zone hears two begins with no end between them, so a handler that
        // counts contacts cannot rely on strict pairs across a hide.
        Assert.Equal(zoneAfterOff.Append("enter:ball"), zone.log.events);
    }

    [Fact]
    public void Hiding_the_moving_party_ends_its_contacts_too()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var zone = AddTrigger(host, "zone", 0, 0);
        var ball = AddBall(host, "ball", 0, 0);
        host.Frames(2);

        // Mirror of the case above: now the party with the body goes away. The zone stays awake
        // and hears the end, while the hidden ball does not.
        ball.node.SetActive(false);
        host.Frames(3);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, zone.log.events);
        Assert.Equal(new[] { "enter:zone" }, ball.log.events);

        ball.node.SetActive(true);
        host.Frames(3);
        Assert.Equal(new[] { "enter:ball", "exit:ball", "enter:ball" }, zone.log.events);
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, ball.log.events);
    }

    [Fact]
    public void Hidden_volume_is_never_reported()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var hiddenZone = AddTrigger(host, "hidden", 0, 0);
        // Hidden before the first step, so no contact ever begins; the ball then flies from x -3
        // to 7, straight across it.
        hiddenZone.node.SetActive(false);
        var ball = AddBall(host, "ball", -3, 0);
        ball.body.velocity = new Vec2(10, 0);

        host.RunSeconds(1);

        Assert.Empty(ball.log.events);
        Assert.Empty(hiddenZone.log.events);
    }

    [Fact]
    public void A_volume_switched_off_by_one_report_meets_nothing_else_in_the_same_step()
    {
        // A shot and a line reach the ball in one step; the first report hides the ball (it split), so the line
        // must not hear of it: every begin a handler receives is from a live, active node.
        using var host = new HeadlessHost(1, 1f / 60f);
        var heard = new List<bool>();
        var shot = AddTrigger(host, "shot", 0, 0);
        var line = AddTrigger(host, "line", 0.2f, 0);
        var ball = AddBall(host, "ball", 0.1f, 0);
        void hide(ContactVolume own, ContactVolume other)
        {
            // The state is noted before the ball is hidden, so the first report notes true and a
            // later one in the same step would note false.
            heard.Add(other.node.activeInHierarchy && own.node.activeInHierarchy);
            ball.node.SetActive(false);
        }
        // All three logs share the handler because the test does not depend on which contact is
        // reported first. A single entry therefore means that even the second party of that first
        // contact was not told.
        shot.log.onEnter = hide;
        line.log.onEnter = hide;
        ball.log.onEnter = hide;

        host.Frames(3);
        Assert.NotEmpty(heard);
        Assert.All(heard, Assert.True);
        Assert.Single(heard);
    }

    [Fact]
    public void Layers_set_not_to_collide_never_meet()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var layers = host.engine.layers;
        layers.SetCollision("balls", "zones", false);
        var blocked = AddTrigger(host, "blocked", 0, 0);
        blocked.node.layer = layers.NameToLayer("zones");
        var open = AddTrigger(host, "open", 0, 0);
        open.node.layer = layers.NameToLayer("others");
        var ball = AddBall(host, "ball", 0, 0);
        // Layers are assigned after the volumes are added but before the first step, so the filter
        // is in place when pairs are first looked for.
        ball.node.layer = layers.NameToLayer("balls");

        host.Frames(5);
        Assert.Equal(new[] { "enter:open" }, ball.log.events);
        Assert.Empty(blocked.log.events);
        // Asks with the pair the other way round from how it was set: the setting has no
        // direction.
        Assert.False(layers.Collides(layers.NameToLayer("zones"), layers.NameToLayer("balls")));

        // The shapes have overlapped all along, so opening the filter must start the contact
        // without any movement.
        layers.SetCollision("balls", "zones", true);
        host.Frames(3);
        Assert.Equal(new[] { "enter:open", "enter:blocked" }, ball.log.events);
    }

    [Fact]
    public void Only_group_pairs_switched_on_are_reported()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var world = host.engine.physics;
        // Everything is closed first and then one pair is opened, so the wall and the volume with
        // no group name must both stay silent although they overlap the ball.
        world.SetAllGroupCollisions(false);
        world.SetGroupCollision("ballSensor", "zone", true);
        var zone = AddTrigger(host, "zone", 0, 0, group: "zone");
        var wall = AddTrigger(host, "wall", 0, 0, group: "wall");
        var common = AddTrigger(host, "common", 0, 0);
        // Built by hand because AddBall makes a solid volume and sets no group, whereas this one
        // must be a trigger in a named group.
        var ballNode = host.engine.CreateRoot("ball");
        ballNode.AddComponent(new PhysicsBody { useGravity = false });
        ballNode.AddComponent(new ContactVolume { radius = 0.5f, isTrigger = true, group = "ballSensor" });
        var log = ballNode.AddComponent(new ContactLog());

        host.Frames(5);

        Assert.Equal(new[] { "enter:zone" }, log.events);
        Assert.Empty(wall.log.events);
        Assert.Empty(common.log.events);
    }

    [Fact]
    public void Nodes_moved_by_code_move_their_volumes_before_the_next_step()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var holder = host.engine.CreateRoot("holder");
        var zone = AddTrigger(host, "zone", 0, 0, parent: holder);
        var ball = AddBall(host, "ball", 5, 0);
        host.Frames(3);
        Assert.Empty(ball.log.events);

        ball.node.position = new Vec3(0, 0, 0);
        host.Frame();
        Assert.Equal(new[] { "enter:zone" }, ball.log.events);
        // Compared exactly: a position written by code must come through the step unchanged.
        Assert.Equal(Vec3.zero, ball.node.position);

        // Only the parent moves. The zone goes along to y 10, away from the ball, and the contact
        // ends although neither party's own position was written.
        holder.position = new Vec3(0, 10, 0);
        host.Frame();
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, ball.log.events);

        ball.node.position = new Vec3(0, 10, 0);
        host.Frames(2);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone" }, ball.log.events);
        Assert.Equal(new Vec3(0, 10, 0), ball.node.position);
    }

    [Fact]
    public void Ball_under_a_moved_parent_follows_it()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var zone = AddTrigger(host, "zone", 0, 4);
        var rack = host.engine.CreateRoot("rack");
        var ball = AddBall(host, "ball", 0, 0, parent: rack);
        host.Frames(2);

        // The ball has a body of its own, yet the parent's move must carry it: it has to end at
        // exactly y 4, inside the zone, with one begin heard on each side.
        rack.position = new Vec3(0, 4, 0);
        host.Frames(2);

        Assert.Equal(new[] { "enter:zone" }, ball.log.events);
        Assert.Equal(new Vec3(0, 4, 0), ball.node.position);
        Assert.Equal(new[] { "enter:ball" }, zone.log.events);
    }

    [Fact]
    public void Scaled_node_resizes_its_circle()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var zone = AddTrigger(host, "zone", 0, 0);
        var ball = AddBall(host, "ball", 2, 0);
        host.Frames(3);
        Assert.Empty(ball.log.events);

        // At a distance of 2 the radii add up to only 0.5 + 0.5 = 1. Scaling one circle by 4 makes
        // it 2 + 0.5 = 2.5, which overlaps; scaling back ends the contact.
        ball.node.localScale = new Vec3(4, 4, 1);
        host.Frames(2);
        Assert.Equal(new[] { "enter:zone" }, ball.log.events);

        ball.node.localScale = Vec3.one;
        host.Frames(2);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, ball.log.events);

        zone.node.localScale = new Vec3(4, 4, 1);
        host.Frames(2);
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone" }, ball.log.events);
        // Overlapping a trigger and being rescaled must not push the ball.
        Assert.Equal(2f, ball.node.position.x, 4);
    }

    [Fact]
    public void Clone_of_a_live_trigger_has_its_own_volume()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = AddTrigger(host, "zone", 0, 0);
        // Cloning a component clones its node too and returns the matching component of the copy.
        // The rename and the move come before the first frame, so the reports already carry the
        // new name and place.
        var copy = host.engine.Instantiate(template.volume);
        copy.node.name = "copy";
        copy.node.position = new Vec3(0, 5, 0);
        var near = AddBall(host, "near", 0, 0);
        var far = AddBall(host, "far", 0, 5);

        host.Frames(3);

        Assert.Equal(new[] { "enter:zone" }, near.log.events);
        Assert.Equal(new[] { "enter:copy" }, far.log.events);

        // Only the near ball may hear an end; if the copy shared the template's volume, the far
        // ball's contact would end as well.
        template.node.Destroy();
        host.Frames(3);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, near.log.events);
        Assert.Equal(new[] { "enter:copy" }, far.log.events);
        Assert.True(copy.isLive);
    }

    [Fact]
    public void Clone_of_a_live_ball_falls_on_its_own()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var template = AddBall(host, "ball", 0, 0, gravity: false);
        var copy = host.engine.Instantiate(template.body);
        copy.node.position = new Vec3(3, 0, 0);
        // Set on the copy alone, so the template must stay exactly where it was. Half a second of
        // falling covers about 1.2 units, well past the 0.8 asked for.
        copy.useGravity = true;

        host.RunSeconds(0.5);

        Assert.Equal(new Vec3(0, 0, 0), template.node.position);
        Assert.Equal(3f, copy.node.position.x, 3);
        Assert.True(copy.node.position.y < -0.8f);
        Assert.True(copy.isLive);
        Assert.Equal(2, host.engine.physics.bodyCount);
    }

    [Fact]
    public void Point_queries_find_triggers_and_solids_with_their_tags()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var zone = AddTrigger(host, "zone", 0, 0, radius: 1f);
        zone.node.tag = "Zone";
        var wall = AddBox(host, "wall", 0, 0, 4, 4);
        wall.node.tag = "Wall";
        // Lies on the same spot as the zone, so the first query would return it if hidden volumes
        // were not left out.
        var hidden = AddTrigger(host, "hidden", 0, 0, radius: 1f);
        hidden.node.SetActive(false);
        AddBall(host, "ball", 10, 0);
        host.Frame();

        // Sorted by ordinal comparison, so the tests do not depend on the order in which a query
        // returns its volumes.
        static string[] Names(List<ContactVolume> found) => found.Select(v => v.node.name + "/" + v.node.tag).OrderBy(s => s, StringComparer.Ordinal).ToArray();

        var physics = host.engine.physics;
        Assert.Equal(new[] { "wall/Wall", "zone/Zone" }, Names(physics.QueryPoint(new Vec2(0.5f, 0))));
        // This point is about 2.12 from the centre, outside the circle of radius 1 but inside the
        // box, which reaches 2 each way.
        Assert.Equal(new[] { "wall/Wall" }, Names(physics.QueryPoint(new Vec2(1.5f, 1.5f))));
        Assert.Equal(new[] { "ball/Untagged" }, Names(physics.QueryPoint(new Vec2(10.2f, 0))));
        Assert.Empty(physics.QueryPoint(new Vec2(5, 5)));

        var camera = host.engine.camera;
        var screen = camera.WorldToScreenPoint(new Vec3(0.5f, 0, 0)).xy;
        // The world point (0.5, 0) is sent through the camera and back by the query, so it must
        // give the same answer as the first point query.
        Assert.Equal(new[] { "wall/Wall", "zone/Zone" }, Names(physics.QueryScreenPoint(screen)));
    }
}
