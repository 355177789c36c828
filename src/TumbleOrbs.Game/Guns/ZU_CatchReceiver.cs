using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// Base of every contact owner. Its sensors (<see cref="ZUCatch"/>) forward contacts here with both kinds; owners
/// dispatch on the pair (own kind, other kind). Every handler does nothing unless overridden.
/// </summary>
public abstract class ZU_CatchReceiver : Component
{
    public virtual void zuOnTriggerEnter(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
    }

    public virtual void zuOnTriggerExit(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
    }

    public virtual void zuOnCollisionEnter(CollisionRecord collision, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
    }

    public virtual void zuOnParticleColllision(SceneNode? other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
    }

    public virtual void zuOnParticleTrigger(SceneNode? other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
    }
}
