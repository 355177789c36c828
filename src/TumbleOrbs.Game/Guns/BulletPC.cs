using TumbleOrbs.Platform.Physics;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// A fired bullet: a sensor of kind <see cref="EnumCatchType.Bullet"/> on a simulated body, flying beside its visible
/// effect (<see cref="BulletActivePC"/>). It ends on a hit (the ball drives it), when it leaves its own gun's bullet
/// boundary, or after 5 s of flight.
/// </summary>
public sealed class BulletPC : ZU_CatchReceiver
{
    /// <summary>Seconds a bullet may fly before it is dropped.</summary>
    public const float lifetime = 5.0f;

    /// <summary>The value the bullet adds to the number of the balls its hit makes.</summary>
    public int score;

    public BulletActivePC? bulletActivePC;

    internal GunPC? gun;

    /// <summary>Strength of the launch impulse along the gun's aim (set on the template).</summary>
    public float bulletAnimationSpeed;

    private float deleteTime;

    /// <summary>Seconds the bullet has been shown.</summary>
    public float flightTime => deleteTime;

    /// <summary>The gun that fired the bullet.</summary>
    public GunPC? firingGun => gun;

    public void firstSetting(GunPC gun_) => gun = gun_;

    /// <summary>Launches the bullet and its effect, whose look is chosen by <paramref name="bulletAnimationIndex"/> (the gun's level).</summary>
    public void bulletShoot(int bulletAnimationIndex)
    {
        if (gun == null)
        {
            return;
        }
        var templates = gun.levelPC.mc.levelControl.sampleBulletActivePCs;
        if (bulletAnimationIndex < 0 || bulletAnimationIndex >= templates.Length)
        {
            return;
        }
        var template = templates[bulletAnimationIndex];
        var effect = engine.Instantiate(template);
        bulletActivePC = effect;
        effect.node.SetParent(node.parent, worldPositionStays: true);
        effect.node.position = node.position;
        effect.node.localEulerAngles = template.node.localEulerAngles;
        node.SetActive(true);
        effect.node.SetActive(true);
        effect.firstSetting(this);
        var impulse = gun.node.up * bulletAnimationSpeed;
        node.GetComponent<PhysicsBody>()?.AddForce(impulse, ForceMode.Impulse);
        effect.node.GetComponent<PhysicsBody>()?.AddForce(impulse, ForceMode.Impulse);
        effect.shoot();
    }

    /// <summary>The bullet hit a ball: it hides and its effect bursts.</summary>
    public void bulletBomb(ContactVolume other)
    {
        node.SetActive(false);
        bulletActivePC?.bomb(other);
    }

    /// <summary>Switches the bullet's contact volume off, so one bullet hits one ball.</summary>
    public void closed()
    {
        var v = node.GetComponent<ContactVolume>();
        if (v != null)
        {
            v.enabled = false;
        }
    }

    /// <summary>Drops a bullet that left its gun's boundary: both parts hide at once and go 0.2 s later.</summary>
    public void bulletDelete()
    {
        node.SetActive(false);
        bulletActivePC?.node.SetActive(false);
        var mc = gun?.levelPC.mc;
        if (mc == null)
        {
            return;
        }
        if (bulletActivePC != null)
        {
            mc.zuDestroyObject(bulletActivePC.node, 0.2f);
        }
        mc.zuDestroyObject(node, 0.2f);
    }

    public override void zuOnTriggerExit(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        if (catchType != EnumCatchType.Bullet || catchTypeOther != EnumCatchType.GunEnd)
        {
            return;
        }
        var owner = other.node.GetComponent<ZUCatch>()?.zU_CatchReceiver;
        var boundaryGun = owner?.node.GetComponent<GunPC>();
        if (boundaryGun != null && boundaryGun == gun)
        {
            bulletDelete();
        }
    }

    protected override void Update(float dt)
    {
        deleteTime += dt;
        if (deleteTime > lifetime)
        {
            bulletActivePC?.node.Destroy();
            node.Destroy();
        }
    }
}
