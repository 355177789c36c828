using System.Collections;
using System.Reflection;
using TumbleOrbs.Platform.Loop;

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

    public static SceneNode Clone(Engine engine, SceneNode template, SceneNode? parent) => Clone(engine, template, parent, out _);

    public static SceneNode Clone(Engine engine, SceneNode template, SceneNode? parent, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        var root = CopyNodes(template, map, pairs);
        foreach (var (original, copy) in pairs)
        {
            Remap(copy, map);
        }
        foreach (var (original, copy) in pairs)
        {
            copy.OnCloned(original);
        }
        if (parent != null)
        {
            root.SetParent(parent);
        }
        else
        {
            engine.AddRoot(root);
        }
        return root;
    }

    private static SceneNode CopyNodes(SceneNode source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneNode(source.name)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.localPosition = source.localPosition;
        copy.localEulerAngles = source.localEulerAngles;
        copy.localScale = source.localScale;
        copy.SetActive(source.activeSelfFlag);
        map[source] = copy;
        foreach (var c in source.allComponents)
        {
            if (c.isDestroyed)
            {
                continue;
            }
            var cc = c.ShallowCopy();
            map[c] = cc;
            pairs.Add((c, cc));
            copy.AddComponent(cc);
        }
        foreach (var child in source.childNodes)
        {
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
