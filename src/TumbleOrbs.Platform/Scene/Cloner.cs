
namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// Copies a template's subtree with its components. References that point into the template's subtree are
/// turned into references to the copy's own parts; references outside it keep pointing where they did.
/// Arrays and lists held by components are copied (with their entries remapped), so copies never share them;
/// other helper objects are shared unless the component copies them in <see cref="Component.OnCloned"/>.
/// Which fields those are is written at build time for each component class (<see cref="ComponentTypes"/>): no
/// reflection over the components' fields.
/// </summary>
internal static class Cloner
{
    // The map and the pairs of one clone, kept for the next one (cleared after each): cloning is the busiest
    // allocation path of play, and a clone started from inside another's OnCloned takes fresh ones.
    [ThreadStatic]
    private static Scratch? spare;

    public static SceneNode Clone(SceneGraph scene, SceneNode template, SceneNode? parent) => Clone<Component>(scene, template, parent, null, out _);

    /// <summary>Clones <paramref name="template"/>; <paramref name="copyOf"/> is the copy of <paramref name="templateComponent"/> (null if none).</summary>
    public static SceneNode Clone<T>(SceneGraph scene, SceneNode template, SceneNode? parent, T? templateComponent, out T? copyOf)
        where T : Component
    {
        var scratch = spare ?? new Scratch();
        spare = null;
        var map = scratch.map;
        var pairs = scratch.pairs;
        SceneNode root;
        try
        {
            root = CopyNodes(template, map, pairs);
            for (var i = 0; i < pairs.Count; i++)
            {
                Remap(pairs[i].copy, map);
            }
            copyOf = templateComponent != null && map.TryGetValue(templateComponent, out var c) ? (T)c : null;
            for (var i = 0; i < pairs.Count; i++)
            {
                pairs[i].copy.OnCloned(pairs[i].original);
            }
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spare = scratch;
        }
        if (parent != null)
        {
            root.SetParent(parent);
        }
        else
        {
            scene.AddRoot(root);
        }
        return root;
    }

    private static SceneNode CopyNodes(SceneNode source, CloneMap map, List<(Component original, Component copy)> pairs)
    {
        var components = source.allComponents;
        var children = source.childNodes;
        var copy = new SceneNode(source.name, components.Count, children.Count)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.localPosition = source.localPosition;
        copy.localEulerAngles = source.localEulerAngles;
        copy.localScale = source.localScale;
        copy.SetActive(source.activeSelfFlag);
        map[source] = copy;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed)
            {
                continue;
            }
            var cc = c.ShallowCopy();
            map[c] = cc;
            pairs.Add((c, cc));
            copy.AddComponent(cc);
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.isDestroyed)
            {
                continue;
            }
            var childCopy = CopyNodes(child, map, pairs);
            childCopy.SetParent(copy);
        }
        return copy;
    }

    private static void Remap(Component copy, CloneMap map)
    {
        foreach (var remap in ComponentTypes.Of(copy.GetType()).chain)
        {
            remap(copy, map);
        }
    }

    private sealed class Scratch
    {
        public readonly CloneMap map = new();
        public readonly List<(Component original, Component copy)> pairs = new();
    }
}
