using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Physics;

/// <summary>A collision between two solid volumes that has begun.</summary>
public sealed class CollisionRecord
{
    internal CollisionRecord(ContactVolume other) => this.other = other;

    /// <summary>The other party's volume.</summary>
    public ContactVolume other { get; }

    /// <summary>The node of the other party's body, or the node of its volume when it has no body of its own.</summary>
    public SceneNode otherNode => other.attachedBodyNode ?? other.node;
}
