using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// The visible projectile of a bullet: a glowing look on a body of its own that flies beside the bullet, with the
/// muzzle flash it leaves at launch and the burst it leaves where it strikes. One template per gun level.
/// </summary>
public sealed class BulletActivePC : Component
{
    public ProjectileEffect? projectileComponent;
    public BulletPC? bulletPC;

    public void firstSetting(BulletPC bulletPC_)
    {
        bulletPC = bulletPC_;
        projectileComponent = node.GetComponent<ProjectileEffect>();
    }

    /// <summary>Shows the muzzle flash, if this look has one.</summary>
    public void shoot()
    {
        var flash = projectileComponent?.flashTemplate;
        if (flash == null)
        {
            return;
        }
        var clone = engine.Instantiate(flash, node.parent);
        clone.position = node.position;
        clone.eulerAngles = Vec3.zero;
        Play(clone);
    }

    /// <summary>The strike: the burst plays where the effect is, turned to the world's up, and the effect goes.</summary>
    public void bomb(ContactVolume other)
    {
        var hit = projectileComponent?.hitTemplate;
        if (hit != null)
        {
            var clone = engine.Instantiate(hit, node.parent);
            clone.position = node.position;
            // The turn that brings the bullet's up onto the world's up, applied to an unturned clone.
            clone.eulerAngles = new Vec3(0, 0, -other.node.worldRotationZ);
            Play(clone);
        }
        node.Destroy();
    }

    private void Play(SceneNode clone)
    {
        clone.SetActive(true);
        var emitter = ProjectileEffect.FindEmitter(clone);
        var duration = emitter?.duration ?? 0f;
        emitter?.Play();
        var mc = bulletPC?.firingGun?.levelPC.mc;
        if (mc != null)
        {
            mc.zuDestroyObject(clone, duration);
        }
        else
        {
            clone.Destroy();
        }
    }
}
