// A component names the engine only as the interface it sees (IEngineHost); the loop runs the component.
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// Base class of everything that sits on a <see cref="SceneNode"/>: the game's components and the engine's own
/// (bodies, volumes, renderers, interface elements).
/// <para>Life cycle, in the order the engine calls it:</para>
/// <list type="number">
/// <item><see cref="Created"/> — once, as soon as the component is in the running scene on a node that is active in
/// the hierarchy (at once when added or cloned into an active place, else when its node is first shown).</item>
/// <item><see cref="Start"/> — once, before its first physics step or <see cref="Update"/> (a component made during the
/// update pass starts, and updates, later in that same pass).</item>
/// <item><see cref="FixedUpdate"/> — each physics step (0.02 s), before the world steps.</item>
/// <item>Contact reports — after each physics step, in the order they happened, to the components on the node of the
/// volume concerned that take them (<see cref="Physics.IContactHandler"/>).</item>
/// <item><see cref="Update"/> — each frame, after the physics steps of that frame.</item>
/// <item>Delayed calls, waiting routines and tweens advance after all updates.</item>
/// <item><see cref="OnDestroyed"/> — at the end of the frame in which the component or its node was destroyed.</item>
/// </list>
/// A component whose node is hidden (not active in the hierarchy) gets no frames, steps or contacts.
/// </summary>
public abstract class Component
{
    internal bool createdCalled;
    internal bool startCalled;
    internal bool registered;
    internal bool destroyRequested;

    // Which registration the scene's frame lists hold this component by: an entry of an older one is stale.
    internal int registration;

    /// <summary>A field-by-field copy for cloning; the cloner remaps references and resets the engine state.</summary>
    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c.createdCalled = false;
        c.startCalled = false;
        c.registered = false;
        c.destroyRequested = false;
        c.isDestroyed = false;
        c.node = null!;
        return c;
    }

    /// <summary>The node this component sits on.</summary>
    public SceneNode node { get; internal set; } = null!;

    /// <summary>The engine that runs the scene, as components see it; it throws while the node is outside any scene.</summary>
    public IEngineHost engine => node.engine ?? throw new InvalidOperationException($"Node '{node.name}' is not in a running scene.");

    /// <summary>True once the component, or its node, has been destroyed (from the end of that frame on).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True while the component takes part in the frame: not destroyed and its node active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !isDestroyed && node.activeInHierarchy;

    /// <summary>Shortcut to the node's first component of type <typeparamref name="T"/>.</summary>
    public T? GetComponent<T>() where T : class => node.GetComponent<T>();

    protected internal virtual void Created()
    {
    }

    protected internal virtual void Start()
    {
    }

    /// <summary>Each frame; <paramref name="dt"/> is the frame time in seconds.</summary>
    protected internal virtual void Update(float dt)
    {
    }

    /// <summary>Each physics step; <paramref name="dt"/> is the step time in seconds (0.02).</summary>
    protected internal virtual void FixedUpdate(float dt)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the node's active-in-hierarchy state changes (engine components use it to join or leave the world).</summary>
    internal virtual void OnActiveChanged(bool active)
    {
    }

    /// <summary>
    /// Called on the copy right after a clone, once every reference into the cloned subtree has been remapped.
    /// Components that own mutable helper objects (materials, fixtures) make their own copies here.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }
}
