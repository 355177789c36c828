using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// A turret with a level from 0 to 9. On a board slot it shows its model and reach; in an interface slot it is only
/// a picture. Its level sets its model, picture, ring colour, caption ("Lvl. " and level + 1), firing interval and reach.
/// </summary>
public sealed class GunPC : ZU_CatchReceiver
{
    /// <summary>The default firing interval by level, seconds (a gun on a board takes its board's economy).</summary>
    public static IReadOnlyList<float> fireWaitByLevel => Economy.Defaults.fireIntervals;

    /// <summary>The default reach scale by level: the local scale of the reach sensor's node and of the ring.</summary>
    public static IReadOnlyList<float> reachByLevel => Economy.Defaults.reaches;

    public SceneNode? burayabbakarlar;
    public LevelPC levelPC = null!;
    public ZUCatch zUCatch = null!;
    public ZUCatch? zUCatchHit;
    public BulletPC sampleBullet = null!;
    public SceneNode? pointBulletStart;
    public int gunLevel;
    public SceneNode? circleGM;

    /// <summary>How strongly the reach ring shows while guns are dragged (0 to 1).</summary>
    public const float reachRingAlpha = 0.32f;
    public SceneNode[] gunsTransforms = [];
    public Picture[] gunsSprites = [];
    public SceneNode? gunTrf;
    public List<BallPC> connectedBalls = new();
    public SceneNode? target;
    public UiImage? imgGun;

    /// <summary>The level badge on the board model: the level as a number (1 to 10), upright over the gun's body.</summary>
    public TextLabel? levelBadge;
    public bool isConnectedBall;
    public float fireWait;
    public int score;
    public Vec3 lastPosition;
    public EnumGunState gunState;
    public int lastIndex_UIorGameGround;
    private float fireWait2;
    public bool isDrag;
    public float turnSpeed;
    private SceneNode? turnTransform;
    private bool isPlay;

    /// <summary>The numbers of the game this gun plays by: its board's, or the defaults before it has one.</summary>
    private Economy economy => levelPC?.mc?.economy ?? Economy.Defaults;

    /// <summary>The shot countdown, seconds.</summary>
    public float fireCountdown => fireWait2;

    public bool canFire => isPlay;

    public void firstSetting(LevelPC levelPC_, EnumGunState enumGunState_, int gunLevel_)
    {
        levelPC = levelPC_;
        score = economy.bulletValues[Math.Clamp(gunLevel_, 0, Economy.levelCount - 1)];
        isConnectedBall = false;
        connectedBalls = new List<BallPC>();
        fireWait = 0.8f;
        fireWait2 = 0.8f;
        gunState = enumGunState_;
        setGunLevel(gunLevel_);
    }

    public void setGunLevel(int gunLevel_)
    {
        gunLevel = gunLevel_;
        foreach (var t in gunsTransforms)
        {
            t.SetActive(false);
        }
        if (gunLevel >= 0 && gunLevel < gunsTransforms.Length)
        {
            gunTrf = gunsTransforms[gunLevel];
            gunTrf.SetActive(true);
        }
        if (pointBulletStart != null && gunTrf?.parent != null)
        {
            pointBulletStart.SetParent(gunTrf.parent, worldPositionStays: true);
        }
        if (imgGun != null && gunLevel >= 0 && gunLevel < gunsSprites.Length)
        {
            imgGun.picture = gunsSprites[gunLevel];
        }
        turnTransform = node;
        var ring = circleGM?.GetComponent<ShapeRenderer>();
        if (ring != null && levelPC?.mc != null)
        {
            // The level's colour, faint: a dragged gun's reach is a hint, and the board stays readable under it.
            ring.material.color = levelPC.mc.zUColour.getColor(EnumColorType.GunCircle, 0, gunLevel).WithAlpha(reachRingAlpha);
        }
        var caption = imgGun?.node.FindChild("Text")?.GetComponent<TextLabel>();
        if (caption != null)
        {
            caption.text = "Lvl. " + (gunLevel + 1);
        }
        if (levelBadge != null)
        {
            levelBadge.text = (gunLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var i = Math.Clamp(gunLevel, 0, 9);
        fireWait = economy.fireIntervals[i];
        var s = economy.reaches[i];
        if (levelPC?.mc != null && levelPC.mc.isVideoRecord)
        {
            s *= 1.3f;
            if (s < 160)
            {
                s *= 1.2f;
            }
        }
        zUCatch.node.localScale = new Vec3(s, s, 200);
        if (circleGM != null)
        {
            circleGM.localScale = new Vec3(s, s, 200);
        }
    }

    /// <summary>Applies the look of a state: which of picture, ring, model, sensors and gun node show.</summary>
    public void setGunState(EnumGunState gunState_)
    {
        switch (gunState_)
        {
            case EnumGunState.GameGround:
                Look(picture: false, ring: false, model: true, reach: true, hit: true, gun: true, play: true);
                break;
            case EnumGunState.UI:
                Look(picture: true, ring: false, model: false, reach: false, hit: false, gun: false, play: false);
                break;
            case EnumGunState.Drag:
                Look(picture: true, ring: true, model: false, reach: true, hit: false, gun: true, play: true);
                break;
        }
    }

    public void setDrag(bool isDrag_)
    {
        if (isDrag_)
        {
            turnSpeed = 200;
            setGunState(EnumGunState.Drag);
        }
        else
        {
            setGunState(gunState);
        }
        isDrag = isDrag_;
    }

    public override void zuOnTriggerEnter(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        if (catchType == EnumCatchType.Gun && catchTypeOther == EnumCatchType.Ball && OtherBall(other) is { } ball)
        {
            ballArrived(ball, true);
        }
    }

    public override void zuOnTriggerExit(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        if (catchType == EnumCatchType.Gun && catchTypeOther == EnumCatchType.Ball && OtherBall(other) is { } ball)
        {
            ballArrived(ball, false);
        }
    }

    private static BallPC? OtherBall(ContactVolume other) =>
        other.node.GetComponent<ZUCatch>()?.zU_CatchReceiver?.node.GetComponent<BallPC>();

    /// <summary>Adds a ball that entered the reach (duplicates allowed) or removes the first entry of one that left.</summary>
    private void ballArrived(BallPC ballPC, bool isAdd)
    {
        if (!isAdd)
        {
            connectedBalls.Remove(ballPC);
            if (connectedBalls.Count == 0)
            {
                isConnectedBall = false;
            }
            return;
        }
        connectedBalls.Add(ballPC);
        dropGoneFromFront();
        if (connectedBalls.Count > 0)
        {
            target = connectedBalls[0].node;
            isConnectedBall = true;
        }
    }

    private void dropGoneFromFront()
    {
        while (connectedBalls.Count > 0 && isGone(connectedBalls[0]))
        {
            connectedBalls.RemoveAt(0);
        }
    }

    private static bool isGone(BallPC b) => b == goneBall || b == goneMarkedBall || b.isDestroyed || b.node.isDestroyed;

    // Stand-ins for balls that have gone while still on the reach list. A gone ball leaves the list only by the
    // list's own rules (from the front, or with the balls on their way out when the gun fires), and its entry still
    // counts until then; a stand-in keeps all of that (gone, and whether it was on its way out) without keeping the
    // ball's node, looks and body alive for as long as the entry waits.
    private static readonly BallPC goneBall = new();
    private static readonly BallPC goneMarkedBall = new() { isDestroy = true };

    /// <summary>Swaps the entries of balls that have gone for stand-ins; what the gun does with the list stays the same.</summary>
    private void forgetGoneBalls()
    {
        for (var i = 0; i < connectedBalls.Count; i++)
        {
            var b = connectedBalls[i];
            if (b != goneBall && b != goneMarkedBall && (b.isDestroyed || b.node.isDestroyed))
            {
                connectedBalls[i] = b.isDestroy ? goneMarkedBall : goneBall;
            }
        }
        if (target != null && target.isDestroyed)
        {
            // A gone target and none wait alike.
            target = null;
        }
    }

    protected override void OnDestroyed()
    {
        // Nothing reads the list of a gun that has gone (its tweens and contacts end with it); a slot may still
        // name the gun, so the list lets go of the balls here.
        connectedBalls.Clear();
        target = null;
    }

    /// <summary>The world angle (degrees, 0…360) that points the gun's up at <paramref name="t"/>.</summary>
    private float aimAngle(Vec3 t)
    {
        var p = node.position;
        return MathF.Atan2(p.x - t.x, p.y - t.y) * -57.29578f + 180;
    }

    protected override void FixedUpdate(float dt)
    {
        forgetGoneBalls();
        if (isConnectedBall && levelPC.isPlay)
        {
            if (target == null || target.isDestroyed)
            {
                return;
            }
            var angle = aimAngle(target.position);
            var e = node.eulerAngles;
            node.eulerAngles = new Vec3(e.x + (0 - e.x) * 0.8f, e.y + (0 - e.y) * 0.8f, e.z + (angle - e.z) * 0.8f);
            fireWait2 -= dt;
            if (fireWait2 <= 0 && isPlay)
            {
                shootTheBall();
            }
        }
        else if (fireWait2 > 0)
        {
            fireWait2 -= dt;
        }
        if (isDrag && circleGM != null)
        {
            var r = circleGM.localEulerAngles;
            circleGM.localEulerAngles = new Vec3(r.x, r.y, r.z + 200 * dt * 0.9f);
        }
    }

    /// <summary>
    /// Fires at the first ball of the reach list. Balls on their way out are dropped first; when the front one was
    /// among them the gun turns to the next over 0.1 s and fires from there.
    /// </summary>
    private void shootTheBall()
    {
        fireWait2 = fireWait;
        if (connectedBalls.Count == 0)
        {
            return;
        }
        var frontRemoved = false;
        var i = 0;
        do
        {
            if (connectedBalls[i].isDestroy)
            {
                connectedBalls.RemoveAt(i);
                if (i == 0)
                {
                    frontRemoved = true;
                }
            }
            else
            {
                i++;
            }
        }
        while (i + 1 < connectedBalls.Count);
        dropGoneFromFront();
        if (connectedBalls.Count == 0)
        {
            return;
        }
        var first = connectedBalls[0];
        var angle = aimAngle(first.node.position);
        if (frontRemoved)
        {
            engine.tweens.Rotate(node, new Vec3(0, 0, angle), 0.1f).OnComplete(shootTheBall);
            return;
        }
        node.eulerAngles = new Vec3(0, 0, angle);
        var bullet = engine.Instantiate(sampleBullet);
        bullet.node.SetParent(node, worldPositionStays: true);
        bullet.node.eulerAngles = node.eulerAngles;
        bullet.node.localPosition = pointBulletStart?.localPosition ?? Vec3.zero;
        bullet.node.SetParent(levelPC.node, worldPositionStays: true);
        bullet.score = score;
        bullet.gun = this;
        bullet.bulletShoot(gunLevel);
        ballArrived(first, false);
    }

    private void Look(bool picture, bool ring, bool model, bool reach, bool hit, bool gun, bool play)
    {
        imgGun?.node.SetActive(picture);
        circleGM?.SetActive(ring);
        gunTrf?.SetActive(model);
        zUCatch.node.SetActive(reach);
        zUCatchHit?.node.SetActive(hit);
        node.SetActive(gun);
        isPlay = play;
    }
}
