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
/// The game's host engine: the frame loop with its fixed physics step over the scene it owns (<see cref="scene"/>),
/// scheduling, tweens, input, camera and interface layer. One thread; <see cref="RunFrame"/> is the whole loop body,
/// driven by the desktop host with the real frame time or by the headless test host with a fixed one. Components see
/// it through <see cref="IEngineHost"/>.
/// <para>One frame: interface clicks → physics steps (fixed updates, step, contact reports) → starts and updates →
/// delayed calls and routines → tweens → destruction → store flush.</para>
/// </summary>
public sealed class Engine : IEngineHost
{
    private double accumulator;

    public Engine(EngineServices services)
    {
        this.services = services;
        scene = new SceneGraph(this);
        time = new FrameTime();
        layers = new LayerTable();
        scheduler = new Scheduler(time);
        tweens = new TweenRunner();
        input = new InputState();
        camera = new MainCamera();
        physics = new PhysicsWorld(scene, layers, camera);
        ui = new UiCanvas(CreateRoot("Canvas"), camera.screenSize, input, time);
    }

    public EngineServices services { get; }

    /// <summary>The scene the loop runs: its roots, components, and what is to be destroyed.</summary>
    public SceneGraph scene { get; }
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

    ParticleArrays IEngineHost.particleArrays => particleArrays;

    IPhysicsQueries IEngineHost.physics => physics;

    public IReadOnlyList<SceneNode> rootNodes => scene.rootNodes;

    /// <summary>What the player sees, as of the last <see cref="BuildDrawList"/>.</summary>
    public DrawList drawList { get; } = new();

    /// <summary>
    /// Rebuilds <see cref="drawList"/> from the scene as it stands: the desktop host after every frame, tests
    /// whenever they look. Building changes nothing in the scene.
    /// </summary>
    public DrawList BuildDrawList()
    {
        drawList.Build(camera, time.interpolation, ui.root, scene.rootNodes, scene.shape);
        return drawList;
    }

    /// <inheritdoc cref="SceneGraph.AddRoot"/>
    public SceneNode AddRoot(SceneNode node) => scene.AddRoot(node);

    public SceneNode CreateRoot(string name) => scene.CreateRoot(name);

    /// <inheritdoc cref="SceneGraph.FindNode"/>
    public SceneNode? FindNode(string name) => scene.FindNode(name);

    /// <inheritdoc cref="SceneGraph.FindComponent"/>
    public T? FindComponent<T>() where T : class => scene.FindComponent<T>();

    /// <inheritdoc cref="SceneGraph.Destroy(Component)"/>
    public void Destroy(Component c) => scene.Destroy(c);

    /// <inheritdoc cref="SceneGraph.Destroy(SceneNode)"/>
    public void Destroy(SceneNode node) => scene.Destroy(node);

    /// <inheritdoc cref="SceneGraph.Instantiate(SceneNode, SceneNode?)"/>
    public SceneNode Instantiate(SceneNode template, SceneNode? parent = null) => scene.Instantiate(template, parent);

    /// <inheritdoc cref="SceneGraph.Instantiate{T}(T, SceneNode?)"/>
    public T Instantiate<T>(T templateComponent, SceneNode? parent = null) where T : Component => scene.Instantiate(templateComponent, parent);

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped to 0…<see cref="FrameTime.maxFrame"/>).</summary>
    public void RunFrame(float frameSeconds)
    {
        input.recorder?.Frame(frameSeconds);
        var p = profile;
        var t = FrameProfile.Start(p);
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

        scene.RunStarts();
        ui.ProcessPointer();
        t = Mark(p, FrameProfile.Phase.Input, t);

        accumulator += dt;
        while (accumulator >= FrameTime.fixedStep - 1e-7)
        {
            accumulator -= FrameTime.fixedStep;
            time.stepCount++;
            scene.RunFixedUpdates(FrameTime.fixedStep);
            t = Mark(p, FrameProfile.Phase.FixedUpdates, t);
            physics.Step(FrameTime.fixedStep, p);
            t = FrameProfile.Start(p);
        }
        if (accumulator < 0)
        {
            accumulator = 0;
        }
        time.interpolation = (float)(accumulator / FrameTime.fixedStep);

        scene.RunStarts();
        scene.RunUpdates(dt);
        t = Mark(p, FrameProfile.Phase.Updates, t);
        scheduler.Tick();
        t = Mark(p, FrameProfile.Phase.Scheduler, t);
        tweens.Tick(dt);
        t = Mark(p, FrameProfile.Phase.Tweens, t);
        scene.FlushDestruction();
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
}
