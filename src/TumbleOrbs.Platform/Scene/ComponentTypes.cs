using System.ComponentModel;

namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// What the engine knows of each component class without reflection: which of its own fields a clone remaps, and
/// whether it overrides <see cref="Component.Update"/> or <see cref="Component.FixedUpdate"/>. Every project's build
/// writes the registrations of its component classes (the TumbleOrbs.Platform.Generators source generator, run for
/// every project by Directory.Build.targets); they run when the project's assembly loads, before any of its
/// components exist. So the game can be trimmed and compiled ahead of time: no field or method is looked up by name.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class ComponentTypes
{
    /// <summary>Remaps the fields one class declares (not its base classes') on a fresh copy.</summary>
    public delegate void Remap(Component copy, CloneMap map);

    internal sealed record Entry(Remap? remap, bool update, bool fixedUpdate);

    private static readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, (Remap[] chain, bool update, bool fixedUpdate)> byType = new();
    private static readonly object gate = new();

    /// <summary>Called by the generated code: <paramref name="typeName"/> is the class's name with its assembly ("Ns.Outer+Inner, Asm").</summary>
    public static void Register(string typeName, Remap? remap, bool update, bool fixedUpdate)
    {
        lock (gate)
        {
            byName[typeName] = new Entry(remap, update, fixedUpdate);
        }
    }

    /// <summary>
    /// The remap steps of <paramref name="type"/> and its base classes (base first), and its overrides. A class whose
    /// assembly was built without the generator is a build fault: it fails here, at its first registration or clone.
    /// </summary>
    internal static (Remap[] chain, bool update, bool fixedUpdate) Of(Type type)
    {
        lock (gate)
        {
            if (byType.TryGetValue(type, out var known))
            {
                return known;
            }
            var entry = EntryOf(type);
            var chain = new List<Remap>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                if (EntryOf(t).remap is Remap r)
                {
                    chain.Insert(0, r);
                }
            }
            known = (chain.ToArray(), entry.update, entry.fixedUpdate);
            byType[type] = known;
            return known;
        }
    }

    private static Entry EntryOf(Type t) =>
        byName.TryGetValue(NameOf(t), out var e)
            ? e
            : throw new InvalidOperationException(
                $"the component class {t.FullName} has no generated description: its project must run the TumbleOrbs.Platform.Generators source generator (Directory.Build.targets does for every project of the solution)");

    internal static string NameOf(Type t) => t.FullName + ", " + t.Assembly.GetName().Name;
}

/// <summary>
/// The references of one clone: each part of the template (node or component) to its copy. The generated remap steps
/// call it for each field; references outside the template's subtree stay as they are.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="value"/> when it is part of the template; otherwise itself.</summary>
    public T? Reference<T>(T? value)
        where T : class => value != null && map.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A copy of the array with each entry that is part of the template replaced by its copy.</summary>
    public T[]? Array<T>(T[]? value)
        where T : class?
    {
        if (value == null)
        {
            return null;
        }
        var copy = (T[])value.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy[i] is { } e && map.TryGetValue(e, out var m))
            {
                copy[i] = (T)m;
            }
        }
        return copy;
    }

    /// <summary>A copy of an array of values or strings: copies never share an array.</summary>
    public static T[]? CopyOf<T>(T[]? value) => (T[]?)value?.Clone();

    /// <summary>A copy of an array of values in more than one dimension.</summary>
    public static object? CopyOf(object? value) => value is System.Array a ? a.Clone() : value;

    /// <summary>A new list with the entries of <paramref name="value"/>, each part of the template replaced by its copy.</summary>
    public List<T>? List<T>(List<T>? value)
    {
        if (value == null)
        {
            return null;
        }
        var copy = new List<T>(value.Count);
        foreach (var e in value)
        {
            copy.Add(e is { } o && map.TryGetValue(o, out var m) ? (T)m : e);
        }
        return copy;
    }

    /// <summary>A new list with the same values or strings (nothing in them can be part of the template).</summary>
    public static List<T>? CopyOf<T>(List<T>? value) => value == null ? null : new List<T>(value);

    internal void Clear() => map.Clear();

    internal bool TryGetValue(object key, out object value) => map.TryGetValue(key, out value!);

    internal object this[object key]
    {
        set => map[key] = value;
    }
}
