using System.Collections;
using System.Reflection;

namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// Copies a template's subtree with its components. References that point into the template's subtree are
/// turned into references to the copy's own parts; references outside it keep pointing where they did.
/// Arrays and lists held by components are copied (with their entries remapped), so copies never share them;
/// other helper objects are shared unless the component copies them in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    private enum FieldKind
    {
        Reference,
        Array,
        List,
    }

    // A cache of what reflection says about each component type: the same for every engine, so shared.
    private static readonly Dictionary<Type, (FieldInfo field, FieldKind kind)[]> fieldCache = new();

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

    private static SceneNode CopyNodes(SceneNode source, Dictionary<object, object> map, List<(Component original, Component copy)> pairs)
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

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var (field, kind) in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value == null)
            {
                continue;
            }
            switch (kind)
            {
                case FieldKind.Reference:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }
                    break;
                case FieldKind.Array:
                    {
                        var arr = (Array)((Array)value).Clone();
                        for (var i = 0; i < arr.Length; i++)
                        {
                            var e = arr.GetValue(i);
                            if (e != null && map.TryGetValue(e, out var m))
                            {
                                arr.SetValue(m, i);
                            }
                        }
                        field.SetValue(copy, arr);
                        break;
                    }
                case FieldKind.List:
                    {
                        var src = (IList)value;
                        var list = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var e in src)
                        {
                            list.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                        }
                        field.SetValue(copy, list);
                        break;
                    }
            }
        }
    }

    private sealed class Scratch
    {
        public readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component original, Component copy)> pairs = new();
    }

    private static (FieldInfo, FieldKind)[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var list = new List<(FieldInfo, FieldKind)>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string))
                    {
                        continue;
                    }
                    if (ft.IsArray)
                    {
                        list.Add((f, FieldKind.Array));
                    }
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    {
                        list.Add((f, FieldKind.List));
                    }
                    else if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(SceneNode) || ft == typeof(object) || ft.IsInterface || ft.IsAbstract)
                    {
                        list.Add((f, FieldKind.Reference));
                    }
                }
            }
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }
}
