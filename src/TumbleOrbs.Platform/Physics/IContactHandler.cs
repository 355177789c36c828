namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// A component that takes the contact reports of the volumes on its node: after each physics step, in the order
/// they happened (see <see cref="PhysicsWorld"/>). Components that do not implement it are not asked.
/// </summary>
public interface IContactHandler
{
    /// <summary>A trigger volume and another volume began to overlap.</summary>
    void OnTriggerEnter(ContactVolume own, ContactVolume other)
    {
    }

    /// <summary>A trigger volume and another volume stopped overlapping.</summary>
    void OnTriggerExit(ContactVolume own, ContactVolume other)
    {
    }

    /// <summary>Two solid volumes began to touch.</summary>
    void OnCollisionEnter(ContactVolume own, CollisionRecord collision)
    {
    }
}
