using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// One numbered ball. It wears the look of its kind, dressed by its level, pulls itself down with an extra force
/// each physics step, and hands bullet hits to its board. Its number is <see cref="score"/>.
/// </summary>
public sealed class BallPC : ZU_CatchReceiver
{
    private LevelPC? levelPC;
    public ZUCatch zUCatch = null!;
    public ShapeRenderer? mesh;
    public int ballIndex;
    public int ballLevel;
    public bool isDestroy;
    public int score;
    public TextLabel textScore = null!;
    public GunPC? connectedGun;
    public EnumBallType ballType;
    public bool shootDown;
    public int money;
    public int fireCount;
    public float addForceDown;

    /// <summary>
    /// The looks by kind (index = the kind's value; entry 0 is never used). On the template they are the look
    /// templates, kept outside the ball; a ball made from it puts a copy of its own kind's look on itself in
    /// <see cref="firstSetting"/> and holds that copy at its kind's index (the other entries stay the templates).
    /// </summary>
    public SceneNode[] ballsTransforms = [];

    private PhysicsBody? body;

    /// <summary>The board that made the ball.</summary>
    public LevelPC? board => levelPC;

    public PhysicsBody? physicsBody => body ??= node.GetComponent<PhysicsBody>();

    public void firstSetting(LevelPC levelPC_, int ballIndex_, int ballLevel_, int score_, EnumBallType enumBallType_)
    {
        if (!counted)
        {
            levelPC_.ballMade();
        }
        else if (levelPC != levelPC_)
        {
            levelPC?.ballGone();
            levelPC_.ballMade();
        }
        levelPC = levelPC_;
        counted = true;
        ballIndex = ballIndex_;
        ballLevel = ballLevel_;
        score = score_;
        isDestroy = false;
        shootDown = false;
        ballType = enumBallType_;
        fireCount = 0;
        var look = (int)ballType;
        if (look > 0 && look < ballsTransforms.Length)
        {
            var own = ballsTransforms[look];
            if (own.parent != node)
            {
                own = engine.Instantiate(own, node);
                ballsTransforms[look] = own;
            }
            mesh = own.GetComponent<ShapeRenderer>();
            own.SetActive(true);
        }
        setScore();
        levelSetting();
        money = 1;
    }

    public void levelSetting()
    {
        var l = (float)ballLevel;
        switch (ballType)
        {
            case EnumBallType.BallNormal:
                addForceDown = 0.4f * l + 4;
                break;
            case EnumBallType.BallSplit3:
                addForceDown = 0.8f * l + 6;
                break;
            case EnumBallType.BallSplit4:
                addForceDown = 0.8f * l + 8;
                break;
            case EnumBallType.BallGems:
                addForceDown = 0.7f * l + 4;
                break;
            case EnumBallType.BallSmile:
            case EnumBallType.BallGold:
                addForceDown = 0.5f * l + 5;
                break;
            case EnumBallType.BallIncresase:
                addForceDown = l + 5;
                break;
        }
        if (ballType == EnumBallType.BallGold)
        {
            var look = ballsTransforms[(int)EnumBallType.BallGold];
            var faceText = (ballLevel + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
            foreach (var faceName in new[] { "Text1", "Text2" })
            {
                var label = look.FindDeep(faceName)?.GetComponent<TextLabel>();
                if (label != null)
                {
                    label.text = faceText;
                }
            }
        }
        setBallGemsLevelSetting();
    }

    private void setBallGemsLevelSetting()
    {
        var control = levelPC?.mc?.levelControl;
        if (control == null || mesh == null)
        {
            return;
        }
        if (ballType == EnumBallType.BallSmile && control.ballSmileTextures.Length > 0)
        {
            var i = ballLevel;
            while (i >= control.ballSmileTextures.Length)
            {
                i -= control.ballSmileTextures.Length;
            }
            mesh.material.mainTexture = control.ballSmileTextures[Math.Max(0, i)];
        }
        else if (ballType == EnumBallType.BallGems && control.gemsTransform.Length > 0)
        {
            var i = Math.Max(0, ballLevel) % control.gemsTransform.Length;
            var shape = control.gemsTransform[i].GetComponent<ShapeRenderer>();
            if (shape != null)
            {
                mesh.mesh = shape.mesh;
            }
        }
    }

    public void setScore() => textScore.text = score.ToString(System.Globalization.CultureInfo.CurrentCulture);

    public override void zuOnTriggerEnter(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        if (catchType != EnumCatchType.Ball || catchTypeOther != EnumCatchType.Bullet)
        {
            return;
        }
        var bulletNode = other.node;
        // A bullet that touches two balls in one step is spent on the first: it is already hidden for the second.
        if (!bulletNode.activeInHierarchy || levelPC == null)
        {
            return;
        }
        var bullet = bulletNode.GetComponent<BulletPC>();
        if (bullet == null)
        {
            return;
        }
        bulletNode.SetActive(false);
        bullet.bulletBomb(other);
        levelPC.hitBall(this, bullet);
        var mc = levelPC.mc;
        if (bullet.bulletActivePC != null)
        {
            mc.zuDestroyObject(bullet.bulletActivePC.node, 0.2f);
        }
        mc.zuDestroyObject(bulletNode, 0.2f);
    }

    public void setConnectedGun(GunPC gun)
    {
    }

    /// <summary>The ball's money value: its number times the factor of its kind in its board's economy.</summary>
    public int getMoney() => NumberRules.multiplySaturated(score, (levelPC?.mc?.economy ?? Economy.Defaults).moneyFactors.Of(ballType, 1));

    protected override void OnDestroyed()
    {
        // The board counts its live balls for the economy's live-ball limit.
        if (!counted)
        {
            return;
        }
        counted = false;
        levelPC?.ballGone();
    }

    /// <summary>True while the board counts this ball among its live balls (from its set-up to its destruction).</summary>
    private bool counted;

    protected override void FixedUpdate(float dt)
    {
        var b = physicsBody;
        if (b == null)
        {
            return;
        }
        // World up × dt, then world down × addForceDown × dt, as one impulse: the same net pull.
        b.AddForce(Vec3.up * dt + Vec3.down * addForceDown * dt, ForceMode.Impulse);
    }
}
