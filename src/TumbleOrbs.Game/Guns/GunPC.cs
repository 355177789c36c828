using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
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
    /// <summary>Firing interval by level, seconds.</summary>
    public static readonly float[] fireWaitByLevel = [1.5f, 1.3f, 1.1f, 1.0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f];

    /// <summary>Reach scale by level: the local scale of the reach sensor's node and of the ring.</summary>
    public static readonly float[] reachByLevel = [120, 130, 140, 150, 160, 170, 180, 190, 200, 210];

    public SceneNode? burayabbakarlar;
    public LevelPC levelPC = null!;
    public ZUCatch zUCatch = null!;
    public ZUCatch? zUCatchHit;
    public SceneNode? pointBulletStart;
    public int gunLevel;
    public SceneNode? circleGM;
    public SceneNode[] gunsTransforms = [];
    public Picture[] gunsSprites = [];
    public SceneNode? gunTrf;
    public List<BallPC> connectedBalls = new();
    public SceneNode? target;
    public UiImage? imgGun;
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

    /// <summary>The shot countdown, seconds.</summary>
    public float fireCountdown => fireWait2;

    public bool canFire => isPlay;

    public void firstSetting(LevelPC levelPC_, EnumGunState enumGunState_, int gunLevel_)
    {
        levelPC = levelPC_;
        score = gunLevel_ + 1;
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
            ring.material.color = levelPC.mc.zUColour.getColor(EnumColorType.GunCircle, 0, gunLevel);
        }
        var caption = imgGun?.node.FindChild("Text")?.GetComponent<TextLabel>();
        if (caption != null)
        {
            caption.text = "Lvl. " + (gunLevel + 1);
        }
        var i = Math.Clamp(gunLevel, 0, 9);
        fireWait = fireWaitByLevel[i];
        var s = reachByLevel[i];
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
