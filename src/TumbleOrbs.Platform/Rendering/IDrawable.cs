namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A component the player can see. Each frame the draw list asks every such component on a shown node for its
/// items with the node's final pose, so a new kind of visual needs no change in any host.
/// </summary>
public interface IDrawable
{
    /// <summary>Adds this component's items to <paramref name="list"/>; nothing when it shows nothing now.</summary>
    void AddDrawItems(DrawList list, in DrawPose pose);
}
