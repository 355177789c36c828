namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A component the player can see. Each frame the draw list walks the active scene and asks every such component
/// for its items with its node's final pose, so a new kind of visual needs no change in any host.
/// </summary>
public interface IDrawable
{
    /// <summary>Adds this component's items to <paramref name="list"/>; nothing when it shows nothing now.</summary>
    void AddDrawItems(DrawList list, in DrawPose pose);
}
