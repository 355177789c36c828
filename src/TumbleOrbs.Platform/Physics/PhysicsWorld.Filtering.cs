using nkast.Aether.Physics2D.Dynamics;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// Which volumes may meet: the layer rules (<see cref="LayerTable"/>) and the contact groups, folded into contact
/// classes. Each (layer, group) pair in use is a class with a category bit of its own, and a fixture's mask holds the
/// classes it may meet under both rules, so Aether rejects every other pair with one bit test. Past 31 classes the
/// group rules fall back to a filter callback.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int maxGroups = 32;
    internal const int maxClasses = 31;
    private readonly List<string> groupNames = new() { "" };
    private readonly bool[,] groupRules = new bool[maxGroups, maxGroups];
    private bool anyGroupRule;
    internal readonly List<(int layer, int group)> classes = new();
    internal bool classesOverflow;

    // Classes that hold solid volumes (or sharing triggers, whose fixture is solid) and classes that hold triggers.
    internal int solidClasses;
    internal int triggerClasses;

    /// <summary>Switches the testing of two contact groups on or off (every pair is tested unless switched off).</summary>
    public void SetGroupCollision(string a, string b, bool collide)
    {
        var ga = GroupIndex(a);
        var gb = GroupIndex(b);
        groupRules[ga, gb] = collide;
        groupRules[gb, ga] = collide;
        anyGroupRule = true;
        RefilterAll();
    }

    /// <summary>Sets every pair of groups at once; with false, only pairs switched on afterwards are tested.</summary>
    public void SetAllGroupCollisions(bool collide)
    {
        for (var i = 0; i < maxGroups; i++)
        {
            for (var j = 0; j < maxGroups; j++)
            {
                groupRules[i, j] = collide;
            }
        }
        // The common group always meets itself, so volumes that name no group behave as usual.
        groupRules[0, 0] = true;
        anyGroupRule = true;
        RefilterAll();
    }

    internal int GroupIndex(string name)
    {
        var i = groupNames.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        if (groupNames.Count >= maxGroups)
        {
            throw new InvalidOperationException("Too many contact groups.");
        }
        groupNames.Add(name);
        return groupNames.Count - 1;
    }

    private bool GroupFilter(Fixture a, Fixture b)
    {
        if (!anyGroupRule)
        {
            return true;
        }
        var va = (ContactVolume)a.Tag;
        var vb = (ContactVolume)b.Tag;
        return groupRules[va.groupIndex, vb.groupIndex];
    }

    internal void ApplyFilter(ContactVolume v, Fixture f)
    {
        var layer = v.node.layer;
        if (!classesOverflow)
        {
            var index = classes.IndexOf((layer, v.groupIndex));
            if (index < 0 && classes.Count < maxClasses)
            {
                classes.Add((layer, v.groupIndex));
                // Every mask may now include the new class.
                RefilterAll();
                return;
            }
            if (index >= 0)
            {
                var mask = ClassMask(layer, v.groupIndex);
                if (v.host != null && (v.classIndex != index || v.classMask != mask))
                {
                    shared.checkNeeded = true;
                }
                v.classIndex = index;
                v.classMask = mask;
                NoteClass(v);
                if (v.rider != null)
                {
                    ApplyFilter(v.rider, f); // sets the shared fixture once the trigger's class is known too
                    return;
                }
                // A shared fixture carries its solid's classes and its trigger's.
                var owner = v.host ?? v;
                var r = owner.rider;
                SetFilter(f, (Category)(1 << owner.classIndex | (r == null ? 0 : 1 << r.classIndex)), (Category)(owner.classMask | (r?.classMask ?? 0)));
                return;
            }
            classesOverflow = true;
            shared.checkNeeded = true;
            world.ContactManager.ContactFilter = GroupFilter;
            RefilterAll();
            return;
        }
        SetFilter(f, (Category)(1 << layer), (Category)layers.MaskOf(layer));
    }

    /// <summary>Sets a fixture's filter; when it changes, the fixture's trigger pairs are checked again at the next step, as Aether does with its contacts.</summary>
    private void SetFilter(Fixture f, Category categories, Category collidesWith)
    {
        if (f.CollisionCategories != categories || f.CollidesWith != collidesWith)
        {
            triggers.Refiltered(f);
        }
        f.CollisionCategories = categories;
        f.CollidesWith = collidesWith;
    }

    /// <summary>Notes whether a class holds solids or triggers; a class gaining a new kind may end some sharing.</summary>
    private void NoteClass(ContactVolume v)
    {
        var bit = 1 << v.classIndex;
        var solid = !v.isTrigger || v.host != null;
        if (solid && (solidClasses & bit) == 0)
        {
            solidClasses |= bit;
            shared.checkNeeded = shared.count > 0;
        }
        if (v.isTrigger && (triggerClasses & bit) == 0)
        {
            triggerClasses |= bit;
            shared.checkNeeded = shared.count > 0;
        }
    }

    /// <summary>True when the two volumes' classes let them meet.</summary>
    internal static bool Meets(ContactVolume a, ContactVolume b) =>
        a.classIndex >= 0 && b.classIndex >= 0 && (a.classMask & (1 << b.classIndex)) != 0 && (b.classMask & (1 << a.classIndex)) != 0;

    internal int ClassMask(int layer, int group)
    {
        var mask = 0;
        for (var i = 0; i < classes.Count; i++)
        {
            var (l, g) = classes[i];
            if (layers.Collides(layer, l) && groupRules[group, g])
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    internal void Refilter(ContactVolume v)
    {
        if (v.fixture != null)
        {
            ApplyFilter(v, v.fixture);
        }
    }

    internal void RefilterAll()
    {
        foreach (var b in world.BodyList)
        {
            foreach (var f in b.FixtureList)
            {
                if (f.Tag is ContactVolume v)
                {
                    ApplyFilter(v, f);
                }
            }
        }
    }
}
