using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Tweens;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// The engine as a component sees it (<see cref="Component.engine"/>): the services, game time, scheduling, tweens,
/// input, camera, the interface layer, the physics' queries, the layers, and the scene's own operations. Running
/// frames, building the draw list and profiling stay with the <see cref="Engine"/>'s owner (the host).
/// </summary>
public interface IEngineHost
{
    EngineServices services { get; }
    FrameTime time { get; }
    Scheduler scheduler { get; }
    TweenRunner tweens { get; }
    InputState input { get; }
    MainCamera camera { get; }
    UiCanvas ui { get; }
    /// <summary>The physics' point queries; its rules and stepping belong to the host (<see cref="Engine.physics"/>).</summary>
    IPhysicsQueries physics { get; }
    LayerTable layers { get; }

    /// <summary>While set, frames pass no game time (the game's pause).</summary>
    bool paused { get; set; }

    /// <summary>The scene the components live in.</summary>
    SceneGraph scene { get; }

    /// <summary>Particle arrays given back by destroyed emitters.</summary>
    internal ParticleArrays particleArrays { get; }

    SceneNode CreateRoot(string name);

    SceneNode AddRoot(SceneNode node);

    /// <summary>Clones <paramref name="template"/> with its whole subtree under <paramref name="parent"/> (null: a scene root).</summary>
    SceneNode Instantiate(SceneNode template, SceneNode? parent = null);

    /// <summary>Clones the node of a component and returns the copy's matching component.</summary>
    T Instantiate<T>(T templateComponent, SceneNode? parent = null) where T : Component;

    /// <summary>Destroys one component at the end of the frame.</summary>
    void Destroy(Component c);

    /// <summary>Destroys <paramref name="node"/> and its subtree at the end of the frame.</summary>
    void Destroy(SceneNode node);

    /// <summary>The first node with that name anywhere in the scene, depth first.</summary>
    SceneNode? FindNode(string name);

    /// <summary>The first live component of type <typeparamref name="T"/> anywhere in the scene.</summary>
    T? FindComponent<T>() where T : class;
}
