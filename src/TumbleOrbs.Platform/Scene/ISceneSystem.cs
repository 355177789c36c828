namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// A part of the engine that keeps its own state for some kinds of component (the physics for bodies and volumes).
/// The scene tells it when a component joins; from there the component's own activation hooks feed it.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Called when <paramref name="component"/> joins the scene (added to a node in it, or its node attached).</summary>
    void Joined(Component component);
}
