using System.Buffers;
// Nodes name the engine only as the interface their components see it by (IEngineHost); the loop runs them.
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// A node of the scene hierarchy. Positions are world units on the board (x right, y up, z toward the viewer),
/// or screen points on the interface layer. Rotations are Euler angles in degrees; only z turns things in the
/// board's plane, so world rotation composes z alone (x and y are kept as values for look nodes).
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> children;
    private readonly List<Component> components;
    private SceneNode? parentNode;
    private bool activeSelf = true;
    private bool activeInTree;
    private Vec3 localPos;
    private Vec3 localEuler;
    private Vec3 localScl = Vec3.one;

    public SceneNode(string name = "Node")
        : this(name, 0, 0)
    {
    }

    /// <summary>A node with room for its components and children made in one go (a clone knows how many).</summary>
    internal SceneNode(string name, int componentCapacity, int childCapacity)
    {
        this.name = name;
        components = new List<Component>(componentCapacity);
        children = new List<SceneNode>(childCapacity);
    }

    public string name { get; set; }

    /// <summary>A free label that queries return with the node ("Gun", "GunReceive", …).</summary>
    public string tag { get; set; } = "Untagged";

    private int layerIndex;

    /// <summary>Physics layer index (see <see cref="IEngineHost.layers"/>); 0 is "Default". Volumes on the node refilter at once.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (layerIndex == value)
            {
                return;
            }
            layerIndex = value;
            watcher?.LayerChanged();
        }
    }

    /// <summary>The scene that holds this node, or null for a detached node.</summary>
    public SceneGraph? scene { get; private set; }

    /// <summary>The engine whose scene holds this node, or null for a detached node.</summary>
    public IEngineHost? engine => scene?.host;

    /// <summary>True once the node has been destroyed (from the end of that frame on).</summary>
    public bool isDestroyed { get; private set; }

    internal bool destroyRequested;

    /// <summary>Set by the physics while it keeps a body or volumes of this node, to hear of its moves; null otherwise.</summary>
    internal INodeWatcher? watcher;

    /// <summary>
    /// Kept by the engine's draw list: set when this node or one below it changed shape since the board's drawables
    /// were last listed (a new node has not been listed yet), and where the node's entry sat in that list. They sit
    /// on the node rather than in a map of the draw list's own because the list reads them for every node of the
    /// board on every frame that builds it; plain numbers, they tie the scene to nothing of the draw list's.
    /// </summary>
    internal bool drawShapeChanged = true;

    internal int drawEntry;
    internal int drawListing;

    public SceneNode? parent => parentNode;
    public IReadOnlyList<SceneNode> childNodes => children;
    public int childCount => children.Count;
    public SceneNode GetChild(int index) => children[index];
    public IReadOnlyList<Component> allComponents => components;

    /// <summary>The node's own active flag.</summary>
    public bool activeSelfFlag => activeSelf;

    /// <summary>True when this node and every ancestor are active and the node is in a running scene.</summary>
    public bool activeInHierarchy => activeInTree;

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the node under <paramref name="newParent"/> (null detaches it), keeping its local pose.</summary>
    public void SetParent(SceneNode? newParent) => SetParent(newParent, worldPositionStays: false);

    /// <summary>Moves the node under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/> its world pose is kept.</summary>
    public void SetParent(SceneNode? newParent, bool worldPositionStays)
    {
        if (newParent == parentNode)
        {
            return;
        }
        for (var p = newParent; p != null; p = p.parentNode)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A node cannot become its own descendant.");
            }
        }
        var worldPos = position;
        var worldRotZ = eulerAngles.z;
        if (parentNode == null && newParent != null)
        {
            scene?.RemoveRoot(this);
        }
        ShapeChanged();
        parentNode?.children.Remove(this);
        parentNode = newParent;
        newParent?.children.Add(this);
        AttachTo(newParent?.scene);
        ShapeChanged();
        if (worldPositionStays)
        {
            position = worldPos;
            var e = localEuler;
            localEulerAngles = new Vec3(e.x, e.y, worldRotZ - (parentNode?.eulerAngles.z ?? 0));
        }
        RefreshActive();
        MarkPoseChanged();
    }

    /// <summary>Puts this node and its subtree into <paramref name="target"/>'s scene (null: none).</summary>
    internal void AttachTo(SceneGraph? target)
    {
        if (scene == target)
        {
            return;
        }
        var old = scene;
        if (old != null)
        {
            old.shape++;
        }
        scene = target;
        ShapeChanged();
        foreach (var c in components)
        {
            old?.Unregister(c);
            target?.Register(c);
        }
        foreach (var child in children)
        {
            child.AttachTo(target);
        }
    }

    internal void SetRootActiveState() => RefreshActive();

    /// <summary>Shows or hides the node (and so its subtree).</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var parentActive = parentNode == null ? scene != null && scene.IsRoot(this) : parentNode.activeInTree;
        var now = activeSelf && parentActive && !isDestroyed;
        if (now == activeInTree)
        {
            return;
        }
        activeInTree = now;
        ShapeChanged();
        // A snapshot: a component reacting to activation may add components or children.
        var comps = ArrayPool<Component>.Shared.Rent(components.Count);
        var compCount = components.Count;
        components.CopyTo(comps);
        try
        {
            for (var i = 0; i < compCount; i++)
            {
                var c = comps[i];
                c.OnActiveChanged(now);
                if (now)
                {
                    scene?.EnsureCreated(c);
                }
            }
        }
        finally
        {
            Array.Clear(comps, 0, compCount);
            ArrayPool<Component>.Shared.Return(comps);
        }
        var kids = ArrayPool<SceneNode>.Shared.Rent(children.Count);
        var kidCount = children.Count;
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < kidCount; i++)
            {
                kids[i].RefreshActive();
            }
        }
        finally
        {
            Array.Clear(kids, 0, kidCount);
            ArrayPool<SceneNode>.Shared.Return(kids);
        }
    }

    /// <summary>The direct child called <paramref name="childName"/>, or null.</summary>
    public SceneNode? FindChild(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The descendant at a slash-separated path of names, such as "img/Text", or null.</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.FindChild(part);
            if (node == null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>The first descendant (depth first, this node included) with the given name, or null.</summary>
    public SceneNode? FindDeep(string nodeName)
    {
        if (name == nodeName)
        {
            return this;
        }
        foreach (var c in children)
        {
            var f = c.FindDeep(nodeName);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Adds a child node called <paramref name="childName"/> and returns it.</summary>
    public SceneNode AddChild(string childName)
    {
        var child = new SceneNode(childName);
        child.SetParent(this);
        return child;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component; in a running, active place it is created at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.node != null && component.node != this)
        {
            throw new InvalidOperationException("A component sits on one node only.");
        }
        component.node = this;
        components.Add(component);
        ShapeChanged();
        scene?.Register(component);
        if (activeInTree)
        {
            component.OnActiveChanged(true);
            scene?.EnsureCreated(component);
        }
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or below it (hidden nodes included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var c in children)
        {
            var f = c.GetComponentInChildren<T>();
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        components.Remove(c);
        ShapeChanged();
    }

    internal void DetachChildNow(SceneNode child)
    {
        children.Remove(child);
        ShapeChanged();
    }

    internal void MarkDestroyedNow()
    {
        isDestroyed = true;
        activeInTree = false;
        ShapeChanged();
    }

    /// <summary>Tells the engine that which nodes are shown, where they hang or what they carry has changed.</summary>
    private void ShapeChanged()
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            n.drawShapeChanged = true;
        }
        if (scene != null)
        {
            scene.shape++;
        }
    }

    // ---------------------------------------------------------------- pose

    public Vec3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkPoseChanged();
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vec3 localEulerAngles
    {
        get => localEuler;
        set
        {
            localEuler = value;
            MarkPoseChanged();
        }
    }

    public Vec3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkPoseChanged();
        }
    }

    /// <summary>World position.</summary>
    public Vec3 position
    {
        get => parentNode == null ? localPos : parentNode.TransformPoint(localPos);
        set
        {
            localPos = parentNode == null ? value : parentNode.InverseTransformPoint(value);
            MarkPoseChanged();
        }
    }

    /// <summary>World Euler angles in degrees (z composes along the parents; x and y are the local ones).</summary>
    public Vec3 eulerAngles
    {
        get => new(localEuler.x, localEuler.y, worldRotationZ);
        set
        {
            localEuler = new Vec3(value.x, value.y, value.z - (parentNode?.worldRotationZ ?? 0));
            MarkPoseChanged();
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float worldRotationZ => parentNode == null ? localEuler.z : parentNode.worldRotationZ + localEuler.z;

    /// <summary>World scale (the product of the local scales along the parents).</summary>
    public Vec3 lossyScale => parentNode == null ? localScl : Vec3.Scale(parentNode.lossyScale, localScl);

    public Vec3 up => Rotate(Vec3.up, worldRotationZ);
    public Vec3 right => Rotate(Vec3.right, worldRotationZ);
    /// <summary>The node's forward direction: nodes turn only about z, so it is always the world's forward.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "A direction of the node, read beside up and right.")]
    public Vec3 forward => Vec3.forward;

    /// <summary>Turns a point of this node's local space into world space.</summary>
    public Vec3 TransformPoint(Vec3 p)
    {
        var s = lossyScale;
        var scaled = new Vec3(p.x * s.x, p.y * s.y, p.z * s.z);
        return position + Rotate(scaled, worldRotationZ);
    }

    /// <summary>Turns a world point into this node's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var s = lossyScale;
        var d = Rotate(world - position, -worldRotationZ);
        return new Vec3(Div(d.x, s.x), Div(d.y, s.y), Div(d.z, s.z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    /// <summary>Rotates <paramref name="v"/> about z by <paramref name="degrees"/>.</summary>
    public static Vec3 Rotate(Vec3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var r = degrees * (MathF.PI / 180f);
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vec3(v.x * c - v.y * s, v.x * s + v.y * c, v.z);
    }

    /// <summary>Sets the world pose from the physics world without telling the physics again.</summary>
    internal void SetWorldPoseFromPhysics(float x, float y, float rotationDegrees)
    {
        if (parentNode == null)
        {
            localPos = new Vec3(x, y, localPos.z);
            localEuler = new Vec3(localEuler.x, localEuler.y, rotationDegrees);
            return;
        }
        // The parent's pose is read once; physics moves in the board's plane, so the local depth stays.
        var pp = parentNode.position;
        var ps = parentNode.lossyScale;
        var pr = parentNode.worldRotationZ;
        var d = Rotate(new Vec3(x - pp.x, y - pp.y, 0), -pr);
        localPos = new Vec3(Div(d.x, ps.x), Div(d.y, ps.y), localPos.z);
        localEuler = new Vec3(localEuler.x, localEuler.y, rotationDegrees - pr);
        // Nothing below needs telling: volumes on this body move with it, and bodies do not nest.
    }

    private void MarkPoseChanged()
    {
        watcher?.PoseChanged();
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkPoseChanged();
        }
    }

    /// <summary>Asks for the node and its subtree to be destroyed at the end of the frame.</summary>
    public void Destroy() => scene?.DestroyNode(this);

    public override string ToString() => $"SceneNode({name})";
}
