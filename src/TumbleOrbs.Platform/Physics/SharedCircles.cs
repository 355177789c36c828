using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// One circle, two groups: a trigger circle whose centre and radius are those of a solid circle of the same body
/// (a ball's sensor) rides on the solid's fixture instead of adding one of its own. The fixture carries both volumes'
/// contact classes, so the pair finder and the overlap tests see one shape, and each contact is reported to whichever
/// of the two volumes its class rules say it concerns, with the same begins and ends two fixtures would give. That
/// holds while the trigger meets only triggers and the solid only solids (then every contact of the shared fixture
/// is either a sensor contact of the trigger or a solid contact of the solid, never both); a volume that breaks it
/// (a solid joining a class the trigger meets) makes the trigger take a fixture of its own again before the next step.
/// <para>The world keeps one; a sharing trigger's <see cref="ContactVolume.host"/> is the solid it rides on, and the
/// solid's <see cref="ContactVolume.rider"/> the trigger.</para>
/// </summary>
internal sealed class SharedCircles
{
    /// <summary>
    /// Aether's own note that fixtures were added, which makes the next step look for new pairs at its start (as it
    /// does for a new fixture) rather than after it. A trigger joining a shared fixture needs that too, and the
    /// library keeps the flag to itself; <c>PhysicsLibraryTests</c> fails if a new version renames or retypes it.
    /// </summary>
    internal static readonly System.Reflection.FieldInfo? newFixtureFlag =
        typeof(World).GetField("_worldHasNewFixture", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    private static readonly object boxedTrue = true;

    private readonly PhysicsWorld owner;
    private readonly World aether;
    private readonly List<ContactVolume> riders = new();
    private readonly List<ContactVolume> ridersToCheck = new();
    private readonly Stack<List<ContactVolume>> freeTouchLists = new();

    public SharedCircles(PhysicsWorld owner, World aether)
    {
        this.owner = owner;
        this.aether = aether;
    }

    /// <summary>Triggers now sharing a solid's fixture.</summary>
    public int count => riders.Count;

    /// <summary>Set when a class changed in a way that may end some sharing: <see cref="CheckRiders"/> before the next step.</summary>
    public bool checkNeeded;

    /// <summary>A destroyed volume is no longer among the sharing triggers; its list of touching volumes is kept for the next.</summary>
    public void Forget(ContactVolume v)
    {
        riders.Remove(v);
        if (v.riderTouching is { } list)
        {
            list.Clear();
            v.riderTouching = null;
            freeTouchLists.Push(list);
        }
    }

    /// <summary>Whether trigger <paramref name="r"/> may share the solid <paramref name="h"/>'s fixture as things stand.</summary>
    public bool MayShare(ContactVolume r, ContactVolume h) =>
        !owner.classesOverflow && r.classIndex >= 0 && h.classIndex >= 0
        && (r.classMask & (owner.solidClasses | 1 << r.classIndex | 1 << h.classIndex)) == 0
        && (h.classMask & (owner.triggerClasses | 1 << r.classIndex)) == 0;

    /// <summary>
    /// Lets trigger <paramref name="v"/> share a solid circle of its body with the same centre and radius, if there is
    /// one free; its contacts are then taken from that fixture's.
    /// </summary>
    public bool TryRide(ContactVolume v, PhysicsBody pb)
    {
        if (!owner.shareCircles || owner.classesOverflow || v.shape != VolumeShape.Circle || pb.body == null || owner.VolumesOn(pb.node) is not { } bodyVolumes)
        {
            return false;
        }
        ContactVolume? h = null;
        foreach (var candidate in bodyVolumes)
        {
            if (!candidate.isTrigger && candidate.rider == null && candidate.shape == VolumeShape.Circle
                && candidate.fixture?.Shape is CircleShape && candidate.attachedBody == pb)
            {
                h = candidate;
                break;
            }
        }
        if (h == null)
        {
            return false;
        }
        var circle = (CircleShape)h.fixture!.Shape;
        var (scale, local, offset, radius) = PhysicsWorld.Placement(v, pb.node);
        if (MathF.Abs(circle.Radius - radius) > 1e-6f || (circle.Position - offset).LengthSquared() > 1e-12f)
        {
            return false;
        }
        // The class the trigger would have, without filtering any fixture yet.
        var index = owner.classes.IndexOf((v.node.layer, v.groupIndex));
        if (index < 0)
        {
            if (owner.classes.Count >= PhysicsWorld.maxClasses)
            {
                return false;
            }
            owner.classes.Add((v.node.layer, v.groupIndex));
            owner.RefilterAll();
            index = owner.classes.Count - 1;
        }
        v.classIndex = index;
        v.classMask = owner.ClassMask(v.node.layer, v.groupIndex);
        if (!MayShare(v, h))
        {
            return false;
        }
        v.host = h;
        h.rider = v;
        v.fixture = h.fixture;
        v.builtScale = scale;
        v.builtOffset = local;
        v.shapeDirty = false;
        (v.riderTouching ??= freeTouchLists.Count > 0 ? freeTouchLists.Pop() : new List<ContactVolume>()).Clear();
        riders.Add(v);
        owner.ApplyFilter(v, h.fixture);
        Retouch(v);
        return true;
    }

    /// <summary>
    /// A trigger that joins a shared fixture begins its contacts as a new fixture would: pairs are looked for at the
    /// next step, and sensor contacts already touching are made to begin again then.
    /// </summary>
    private void Retouch(ContactVolume r)
    {
        newFixtureFlag?.SetValue(aether, boxedTrue);
        Untouch(r.host!);
    }

    /// <summary>
    /// Marks the shared fixture's touching sensor contacts, which only its trigger has, as not touching: one that goes
    /// on is begun anew at the next step, one the filter then drops ends silently (its end was reported already).
    /// </summary>
    private void Untouch(ContactVolume h)
    {
        var f = h.fixture!;
        owner.UntouchTriggers(h, f);
        for (var e = f.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            var other = c.FixtureA == f ? c.FixtureB : c.FixtureB == f ? c.FixtureA : null;
            if (other != null && c.IsTouching && other.IsSensor && other.Tag is ContactVolume q && !PhysicsWorld.Meets(h, q))
            {
                c.IsTouching = false;
            }
        }
    }

    /// <summary>Takes a sharing trigger off its fixture: its ongoing contacts end (reported after the next step).</summary>
    public void Unride(ContactVolume r)
    {
        var h = r.host!;
        var touching = r.riderTouching!;
        for (var i = 0; i < touching.Count; i++)
        {
            owner.reports.Report(r, touching[i], begin: false, trigger: true);
        }
        var f = h.fixture;
        if (f != null)
        {
            Untouch(h);
        }
        Unlink(r);
        if (f != null)
        {
            owner.ApplyFilter(h, f);
        }
    }

    public void Unlink(ContactVolume r)
    {
        if (r.host != null)
        {
            r.host.rider = null;
        }
        r.host = null;
        r.fixture = null;
        r.riderTouching?.Clear();
        riders.Remove(r);
    }

    /// <summary>Before a step: triggers whose sharing no longer holds take a fixture of their own.</summary>
    public void CheckRiders()
    {
        checkNeeded = false;
        ridersToCheck.Clear();
        foreach (var r in riders)
        {
            if (!MayShare(r, r.host!))
            {
                ridersToCheck.Add(r);
            }
        }
        foreach (var r in ridersToCheck)
        {
            Unride(r);
            owner.UpdateVolume(r);
        }
        ridersToCheck.Clear();
    }

    public void RecordShared(ContactVolume r, ContactVolume other, bool begin)
    {
        var touching = r.riderTouching!;
        if (begin)
        {
            if (PhysicsWorld.Meets(r, other) && !touching.Contains(other))
            {
                touching.Add(other);
                owner.reports.Report(r, other, begin: true, trigger: true);
            }
        }
        else if (touching.Remove(other))
        {
            owner.reports.Report(r, other, begin: false, trigger: true);
        }
    }
}
