using System.Diagnostics;
using System.Buffers;
using System.Reflection;
using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Tweens;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// The game's host engine: the scene, the frame loop with its fixed physics step, scheduling, tweens, input,
/// camera and interface layer. One thread; <see cref="RunFrame"/> is the whole loop body, driven by the desktop
/// host with the real frame time or by the headless test host with a fixed one.
/// <para>One frame: interface clicks → physics steps (fixed updates, step, contact reports) → starts and updates →
/// delayed calls and routines → tweens → destruction → store flush.</para>
/// </summary>
public sealed class Engine
{
    // A cache of what reflection says about each component type: the same for every engine, so shared.
    private static readonly Dictionary<Type, (bool update, bool fixedUpdate)> overrides = new();
    private readonly List<SceneNode> roots = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> pendingStart = new();
    private List<SceneNode> destroyNodes = new();
    private List<SceneNode> destroyingNodes = new();
    private List<Component> destroyComponents = new();
    private List<Component> destroyingComponents = new();
    private double accumulator;

    public Engine(EngineServices services)
    {
        this.services = services;
        time = new FrameTime();
        layers = new LayerTable();
        scheduler = new Scheduler(time);
        tweens = new TweenRunner();
        input = new InputState();
        camera = new MainCamera();
        physics = new PhysicsWorld(layers, camera);
        ui = new UiCanvas(CreateRoot("Canvas"), camera.screenSize, input, time);
    }

    public EngineServices services { get; }
    public FrameTime time { get; }
    public LayerTable layers { get; }
    public Scheduler scheduler { get; }
    public TweenRunner tweens { get; }
    public InputState input { get; }
    public MainCamera camera { get; }
    public PhysicsWorld physics { get; }
    public UiCanvas ui { get; }

    /// <summary>Particle arrays given back by destroyed emitters.</summary>
    internal ParticleArrays particleArrays { get; } = new();

    public IReadOnlyList<SceneNode> rootNodes => roots;

    /// <summary>What the player sees, as of the last <see cref="BuildDrawList"/>.</summary>
    public DrawList drawList { get; } = new();

    /// <summary>
    /// Rebuilds <see cref="drawList"/> from the scene as it stands: the desktop host after every frame, tests
    /// whenever they look. Building changes nothing in the scene.
    /// </summary>
    public DrawList BuildDrawList()
    {
        drawList.Build(camera, time.interpolation, ui.root, roots, sceneShape);
        return drawList;
    }

    /// <summary>
    /// Counts changes to the scene's shape: a node shown or hidden, made, destroyed or moved, a component added or
    /// removed. The draw list keeps the board's drawables between frames while it stands still.
    /// </summary>
    internal int sceneShape;

    /// <summary>Makes <paramref name="node"/> a root of the running scene.</summary>
    public SceneNode AddRoot(SceneNode node)
    {
        node.SetParent(null);
        roots.Add(node);
        sceneShape++;
        node.AttachTo(this);
        node.SetRootActiveState();
        return node;
    }

    public SceneNode CreateRoot(string name) => AddRoot(new SceneNode(name));

    internal bool IsRoot(SceneNode node) => roots.Contains(node);

    internal void RemoveRoot(SceneNode node)
    {
        roots.Remove(node);
        sceneShape++;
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
        var (u, f) = OverridesOf(c.GetType());
        if (u)
        {
            updateList.Add(c);
        }
        if (f)
        {
            fixedList.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        updateList.Remove(c);
        fixedList.Remove(c);
        pendingStart.Remove(c);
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

    private static (bool, bool) OverridesOf(Type t)
    {
        lock (overrides)
        {
            if (!overrides.TryGetValue(t, out var o))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                var u = t.GetMethod("Update", flags, [typeof(float)])?.DeclaringType != typeof(Component);
                var f = t.GetMethod("FixedUpdate", flags, [typeof(float)])?.DeclaringType != typeof(Component);
                o = (u, f);
                overrides[t] = o;
            }
            return o;
        }
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped to 0…<see cref="FrameTime.maxFrame"/>).</summary>
    public void RunFrame(float frameSeconds)
    {
        input.recorder?.Frame(frameSeconds);
        var p = profile;
        var t = p == null ? 0 : Stopwatch.GetTimestamp();
        var dt = Math.Clamp(float.IsFinite(frameSeconds) ? frameSeconds : 0, 0, FrameTime.maxFrame);
        time.realTime += float.IsFinite(frameSeconds) && frameSeconds > 0 ? frameSeconds : 0;
        // Paused, the frame still reads input, runs the updates (with no time passing) and clicks buttons, but no
        // game time goes by: no physics step, no tween, no delayed call, no countdown moves.
        if (paused)
        {
            dt = 0;
        }
        time.deltaTime = dt;
        time.frameCount++;
        time.time += dt;
        input.BeginFrame();

        RunPendingStarts();
        ui.ProcessPointer();
        t = Mark(p, FrameProfile.Phase.Input, t);

        accumulator += dt;
        while (accumulator >= FrameTime.fixedStep - 1e-7)
        {
            accumulator -= FrameTime.fixedStep;
            time.stepCount++;
            for (var i = 0; i < fixedList.Count; i++)
            {
                var c = fixedList[i];
                if (!c.isDestroyed && c.node.activeInHierarchy)
                {
                    c.FixedUpdate(FrameTime.fixedStep);
                }
            }
            t = Mark(p, FrameProfile.Phase.FixedUpdates, t);
            physics.Step(FrameTime.fixedStep, p);
            t = p == null ? 0 : Stopwatch.GetTimestamp();
        }
        if (accumulator < 0)
        {
            accumulator = 0;
        }
        time.interpolation = (float)(accumulator / FrameTime.fixedStep);

        RunPendingStarts();
        for (var i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (!c.isDestroyed && c.node.activeInHierarchy)
            {
                if (!c.startCalled)
                {
                    c.startCalled = true;
                    c.Start();
                }
                c.Update(dt);
            }
        }
        t = Mark(p, FrameProfile.Phase.Updates, t);
        scheduler.Tick();
        t = Mark(p, FrameProfile.Phase.Scheduler, t);
        tweens.Tick(dt);
        t = Mark(p, FrameProfile.Phase.Tweens, t);
        FlushDestruction();
        services.store.Flush();
        Mark(p, FrameProfile.Phase.Destruction, t);
        if (p != null)
        {
            p.frames++;
        }
    }

    /// <summary>
    /// While set, frames pass no game time (see <see cref="RunFrame"/>). The game sets it from its own input, so a
    /// recording replays a pause exactly.
    /// </summary>
    public bool paused { get; set; }

    /// <summary>Time the engine spends in each phase of its frames, while set (benchmarks); null: not measured.</summary>
    public FrameProfile? profile { get; set; }

    private static long Mark(FrameProfile? p, FrameProfile.Phase phase, long start) => FrameProfile.Mark(p, phase, start);

    private void RunPendingStarts()
    {
        // Starts may create further components; those start in the same pass.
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

    private void FlushDestruction()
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
                    sceneShape++;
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
