using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// A contact sensor on the node of a contact volume. Each contact the engine reports on that node is forwarded to
/// the owner with this sensor's kind and the kind found on the other party (<see cref="EnumCatchType.Blank"/> when
/// the other party has no sensor). Kinds are read at the moment of delivery; without a live owner the contact is dropped.
/// </summary>
public sealed class ZUCatch : Component, IContactHandler
{
    public EnumCatchType catchType;
    private EnumCatchType catchTypeOther;
    public ZU_CatchReceiver? zU_CatchReceiver;
    public int catchIndex;

    /// <summary>The kind found on the other party at the latest delivery.</summary>
    public EnumCatchType lastCatchTypeOther => catchTypeOther;

    /// <summary>Shows the sensor's node: its volume takes part in contacts again.</summary>
    public void open() => node.SetActive(true);

    /// <summary>Hides the sensor's node.</summary>
    public void close() => node.SetActive(false);

    void IContactHandler.OnTriggerEnter(ContactVolume own, ContactVolume other)
    {
        ReadOther(other.node);
        var owner = LiveOwner();
        owner?.zuOnTriggerEnter(this, other, catchType, catchTypeOther);
    }

    void IContactHandler.OnTriggerExit(ContactVolume own, ContactVolume other)
    {
        ReadOther(other.node);
        var owner = LiveOwner();
        owner?.zuOnTriggerExit(this, other, catchType, catchTypeOther);
    }

    void IContactHandler.OnCollisionEnter(ContactVolume own, CollisionRecord collision)
    {
        ReadOther(collision.otherNode);
        var owner = LiveOwner();
        owner?.zuOnCollisionEnter(collision, catchType, catchTypeOther);
    }

    /// <summary>Particles of the emitter on <paramref name="emitter"/> hit this sensor.</summary>
    public void OnParticleCollision(SceneNode emitter)
    {
        ReadOther(emitter);
        var owner = LiveOwner();
        owner?.zuOnParticleColllision(emitter, catchType, catchTypeOther);
    }

    /// <summary>A particle trigger event on this sensor; there is no other party.</summary>
    public void OnParticleTrigger()
    {
        catchTypeOther = EnumCatchType.Blank;
        var owner = LiveOwner();
        owner?.zuOnParticleTrigger(null, catchType, EnumCatchType.Blank);
    }

    private void ReadOther(SceneNode? otherNode)
    {
        catchTypeOther = EnumCatchType.Blank;
        var sensor = otherNode?.GetComponent<ZUCatch>();
        if (sensor != null)
        {
            catchTypeOther = sensor.catchType;
        }
    }

    private ZU_CatchReceiver? LiveOwner() =>
        zU_CatchReceiver != null && !zU_CatchReceiver.isDestroyed ? zU_CatchReceiver : null;
}
