using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Physics;

/// <summary>What a component may ask the physics: which volumes lie under a point. The world's rules and stepping stay with the host.</summary>
public interface IPhysicsQueries
{
    /// <summary>Every live volume (triggers included) that contains the world point, in the order the world finds them.</summary>
    List<ContactVolume> QueryPoint(Vec2 worldPoint);

    /// <summary>Every live volume under a screen point, through the main camera.</summary>
    List<ContactVolume> QueryScreenPoint(Vec2 screenPoint);
}
