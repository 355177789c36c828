using System.Buffers;
// The scene names the engine only as the interface its components see it by (IEngineHost); the loop runs the scene.
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// The running scene: its roots, which components take frames and steps, the components waiting for their start,
/// and what is to be destroyed at the end of the frame. The engine owns one and drives it from its frame loop
/// (<see cref="RunStarts"/>, <see cref="RunFixedUpdates"/>, <see cref="RunUpdates"/>, <see cref="FlushDestruction"/>);
/// the graph itself knows nothing of time, physics or drawing.
/// <para>Systems that keep their own state per component (the physics' bodies and volumes) hear through
/// <see cref="ISceneSystem"/> when a component joins the scene, and keep their own maps from there.</para>
/// </summary>
public sealed class SceneGraph
{
    // A cache of what reflection says about each component type: the same for every scene, so shared.
    private readonly List<SceneNode> roots = new();
    // The components that take frames and steps, in the order they joined. Leaving does not search these lists: the
    // component's entry goes stale (its registration number moves on), the passes skip stale entries, and the end of
    // the frame drops them in one sweep that keeps the order, so a board that destroys hundreds of balls a second
    // costs nothing per ball here.
    private readonly List<Entry> updateList = new();
    private readonly List<Entry> fixedList = new();
    private int staleEntries;
    private int lastRegistration;
    private readonly List<Component> pendingStart = new();
    private readonly List<ISceneSystem> systems = new();
    private List<SceneNode> destroyNodes = new();
    private List<SceneNode> destroyingNodes = new();
    private List<Component> destroyComponents = new();
    private List<Component> destroyingComponents = new();

    /// <param name="host">What components of this scene see as their engine (see <see cref="Component.engine"/>).</param>
    public SceneGraph(IEngineHost host)
    {
        this.host = host;
    }

    /// <summary>The engine that runs this scene, as its components see it.</summary>
    public IEngineHost host { get; }

    public IReadOnlyList<SceneNode> rootNodes => roots;

    /// <summary>
    /// Counts changes to the scene's shape: a node shown or hidden, made, destroyed or moved, a component added or
    /// removed. The draw list keeps the board's drawables between frames while it stands still.
    /// </summary>
    internal int shape;

    /// <summary>Lets <paramref name="system"/> hear of every component that joins this scene from now on.</summary>
    public void AddSystem(ISceneSystem system) => systems.Add(system);

    // ------------------------------------------------------------------ roots

    /// <summary>Makes <paramref name="node"/> a root of the running scene.</summary>
    public SceneNode AddRoot(SceneNode node)
    {
        node.SetParent(null);
        roots.Add(node);
        shape++;
        node.AttachTo(this);
        node.SetRootActiveState();
        return node;
    }

    public SceneNode CreateRoot(string name) => AddRoot(new SceneNode(name));

    internal bool IsRoot(SceneNode node) => roots.Contains(node);

    internal void RemoveRoot(SceneNode node)
    {
        roots.Remove(node);
        shape++;
    }

    /// <summary>The first root-level node with that name, searching the whole tree depth first.</summary>
    public SceneNode? FindNode(string name)
    {
        foreach (var r in roots)
        {
            var f = r.FindDeep(name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var f = r.GetComponentInChildren<T>();
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ components

    internal void Register(Component c)
    {
        if (c.registered)
        {
            return;
        }
        c.registered = true;
        c.registration = ++lastRegistration;
        var (u, f) = OverridesOf(c.GetType());
        if (u)
        {
            updateList.Add(new Entry(c, c.registration));
        }
        if (f)
        {
            fixedList.Add(new Entry(c, c.registration));
        }
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].Joined(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        c.registration = ++lastRegistration;
        staleEntries++;
        // A destroyed component leaves the waiting starts at the next pass by itself; only a live one moving to
        // another scene is taken out now.
        if (!c.isDestroyed)
        {
            pendingStart.Remove(c);
        }
    }

    /// <summary>Drops the entries of components that left, keeping the order of the rest.</summary>
    private void DropStaleEntries()
    {
        if (staleEntries == 0)
        {
            return;
        }
        staleEntries = 0;
        updateList.RemoveAll(e => e.stale);
        fixedList.RemoveAll(e => e.stale);
    }

    /// <summary>A component in a frame list, with the registration it was listed under.</summary>
    private readonly record struct Entry(Component component, int registration)
    {
        public bool stale => component.registration != registration;
    }

    internal void EnsureCreated(Component c)
    {
        if (c.createdCalled || c.isDestroyed || !c.node.activeInHierarchy)
        {
            return;
        }
        c.createdCalled = true;
        c.Created();
        pendingStart.Add(c);
    }

    /// <summary>Whether the class overrides Update and FixedUpdate, as its build recorded (<see cref="ComponentTypes"/>).</summary>
    private static (bool, bool) OverridesOf(Type t)
    {
        var (_, update, fixedUpdate) = ComponentTypes.Of(t);
        return (update, fixedUpdate);
    }

    // ------------------------------------------------------------------ the frame's passes

    /// <summary>Starts the components waiting for it; starts may create further components, which start in the same pass.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (!c.startCalled && !c.isDestroyed && c.node.activeInHierarchy)
            {
                c.startCalled = true;
                c.Start();
            }
        }
        pendingStart.RemoveAll(c => c.startCalled || c.isDestroyed);
    }

    /// <summary>One physics step's fixed updates, of <paramref name="step"/> seconds, to every live component that has one.</summary>
    public void RunFixedUpdates(float step)
    {
        for (var i = 0; i < fixedList.Count; i++)
        {
            var e = fixedList[i];
            var c = e.component;
            if (!e.stale && !c.isDestroyed && c.node.activeInHierarchy)
            {
                c.FixedUpdate(step);
            }
        }
    }

    /// <summary>The frame's updates, of <paramref name="dt"/> seconds; a component made during the pass starts and updates in it.</summary>
    public void RunUpdates(float dt)
    {
        for (var i = 0; i < updateList.Count; i++)
        {
            var e = updateList[i];
            var c = e.component;
            if (!e.stale && !c.isDestroyed && c.node.activeInHierarchy)
            {
                if (!c.startCalled)
                {
                    c.startCalled = true;
                    c.Start();
                }
                c.Update(dt);
            }
        }
    }

    // ------------------------------------------------------------------ destruction

    internal void DestroyNode(SceneNode node)
    {
        if (node.destroyRequested || node.isDestroyed)
        {
            return;
        }
        node.destroyRequested = true;
        destroyNodes.Add(node);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.destroyRequested || c.isDestroyed)
        {
            return;
        }
        c.destroyRequested = true;
        destroyComponents.Add(c);
    }

    /// <summary>Destroys <paramref name="node"/> and its subtree at the end of the frame.</summary>
    public void Destroy(SceneNode node) => DestroyNode(node);

    /// <summary>Carries out the destruction asked for during the frame (the engine calls it at the frame's end).</summary>
    public void FlushDestruction()
    {
        // Destroy handlers may ask for more destruction; loop until the lists stay empty.
        // Each pass takes the current list and leaves an empty one for what the handlers ask.
        while (destroyNodes.Count > 0 || destroyComponents.Count > 0)
        {
            (destroyNodes, destroyingNodes) = (destroyingNodes, destroyNodes);
            foreach (var n in destroyingNodes)
            {
                if (!n.isDestroyed)
                {
                    n.SetActive(false);
                    n.parent?.DetachChildNow(n);
                    roots.Remove(n);
                    shape++;
                    DestroySubtree(n);
                }
            }
            destroyingNodes.Clear();
            (destroyComponents, destroyingComponents) = (destroyingComponents, destroyComponents);
            foreach (var c in destroyingComponents)
            {
                if (!c.isDestroyed)
                {
                    c.OnActiveChanged(false);
                    DestroyOne(c);
                    c.node.RemoveComponentNow(c);
                }
            }
            destroyingComponents.Clear();
        }
        DropStaleEntries();
    }

    private void DestroySubtree(SceneNode n)
    {
        // Snapshots: destroy handlers may change the lists.
        var children = n.childNodes;
        var kids = ArrayPool<SceneNode>.Shared.Rent(children.Count);
        var kidCount = children.Count;
        for (var i = 0; i < kidCount; i++)
        {
            kids[i] = children[i];
        }
        for (var i = 0; i < kidCount; i++)
        {
            DestroySubtree(kids[i]);
        }
        Array.Clear(kids, 0, kidCount);
        ArrayPool<SceneNode>.Shared.Return(kids);
        var components = n.allComponents;
        var comps = ArrayPool<Component>.Shared.Rent(components.Count);
        var compCount = components.Count;
        for (var i = 0; i < compCount; i++)
        {
            comps[i] = components[i];
        }
        for (var i = 0; i < compCount; i++)
        {
            DestroyOne(comps[i]);
        }
        Array.Clear(comps, 0, compCount);
        ArrayPool<Component>.Shared.Return(comps);
        n.MarkDestroyedNow();
    }

    private void DestroyOne(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        c.isDestroyed = true;
        Unregister(c);
        c.OnDestroyed();
    }

    // ------------------------------------------------------------------ cloning

    /// <summary>Clones <paramref name="template"/> with its whole subtree under <paramref name="parent"/> (null: a scene root).</summary>
    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null) => Cloner.Clone(this, template, parent);

    /// <summary>Clones the node of a component and returns the copy's matching component.</summary>
    public T Instantiate<T>(T templateComponent, SceneNode? parent = null) where T : Component
    {
        Cloner.Clone(this, templateComponent.node, parent, templateComponent, out var copy);
        return copy ?? throw new InvalidOperationException("The template component is destroyed.");
    }
}
