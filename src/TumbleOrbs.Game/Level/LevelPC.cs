using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The board of one level: the stream of pipe balls, the receivers, the level's money, gun prices and gifts.
/// Cloned from the level template once per level; <see cref="firstSetting"/> sets it up, <see cref="playGame"/> starts it.
/// </summary>
public sealed partial class LevelPC : ZU_CatchReceiver
{
    public MainControl mc = null!;
    public SceneNode pointBallStart = null!;
    public SceneNode parentBall = null!;
    public float waitBallCreate;
    public float waitBallCreate2;
    public int ballIndex;
    public bool isPlay;
    public SceneNode forceBallPipe = null!;
    public List<BallPC> ballList = new();
    public SceneNode emptyObject = null!;
    public BallReceivePC[] ballReceivePCs = [];
    public int openBallReceiveCount;
    public int[] ballReceiveMoney = [];
    public SceneNode levelDownDoor = null!;
    public ZUCatch ZUCatchLevelEnd1 = null!;
    public double levelBallTotal;
    public double levelFireCountTotal;
    public double moneyTotal;
    public float[] ballSize = [];
    public float[] ballSize2 = [];
    public int gunsCreateLevels;
    public int gunsCreateLevelsEnd;
    public List<int> gunsCreateLevelsMoney = new();
    public int giftType;
    public float giftTime;
    public int gitGunAlindiktanSonraYeniGunSatinAlindimi;
    public List<EnumBallType> randomCreateBallTypeList = new();

    /// <summary>Balls of this board that exist now: every ball made counts until it is destroyed.</summary>
    public int liveBallCount { get; private set; }

    /// <summary>True while the economy's live-ball limit holds the pipe back.</summary>
    public bool pipeHeld => mc.economy.liveBallLimit > 0 && liveBallCount >= mc.economy.liveBallLimit;

    /// <summary>A ball was set up on this board (<see cref="BallPC.firstSetting"/>).</summary>
    internal void ballMade() => liveBallCount++;

    /// <summary>A ball of this board was destroyed (split, sold, or gone with the board).</summary>
    internal void ballGone() => liveBallCount--;

    public void firstSetting(MainControl mc_)
    {
        isPlay = false;
        ballList = new List<BallPC>();
        mc = mc_;
        var economy = mc.economy;
        waitBallCreate = economy.pipeInterval;
        if (mc.isVideoRecord)
        {
            waitBallCreate = 0.8f;
        }
        ballIndex = 0;
        parentBall = node;
        ballSize = [0.9f, 0.85f, 0.8f, 0.75f, 0.7f, 0.67f, 0.64f, 0.61f, 0.58f, 0.54f, 0.51f];
        ballSize2 = [0.7f, 0.8f, 0.9f, 1.0f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f, 2.0f];
        // One entry past the slots: the price shown once every slot is bought.
        ballReceiveMoney = [.. economy.slotPrices, 0];
        gunsCreateLevels = 0;
        // The list's last entry is never charged (the price grows from the one before it); it holds the first grown price.
        gunsCreateLevelsMoney = [.. economy.gunPrices, economy.NextGunPrice(economy.gunPrices[^1])];
        openBallReceiveCount = 0;
        levelBallTotal = 0;
        levelFireCountTotal = 0;
        randomCreateBallTypeList = new List<EnumBallType>();
        randomCreateBallTypes();
        setBallReceivePC_FirstSetting();
        mc.pm.panelLevel.setBestTextView(ZUCatchLevelEnd1.node.position);
    }

    public void playGame()
    {
        mc.pm.panelLevel.setCreateGunLevelButton();
        giftTime = mc.economy.firstGiftSeconds;
        waitBallCreate2 = waitBallCreate;
        isPlay = true;
    }

    protected override void Update(float dt)
    {
        if (!isPlay)
        {
            return;
        }
        waitBallCreate2 -= dt;
        if (waitBallCreate2 <= 0 && !pipeHeld)
        {
            releasePipeBall();
        }
        giftTime -= dt;
        if (giftTime < 0)
        {
            newGiftSetting(1, true);
        }
    }

    private void releasePipeBall()
    {
        var kind = randomCreateBallTypeList[0];
        randomCreateBallTypeList.RemoveAt(0);
        randomCreateBallTypes();
        var ball = createBall(0, 1, kind, true);
        var ballLayer = engine.layers.NameToLayer("ball");
        ball.node.layer = ballLayer;
        ball.zUCatch.node.layer = ballLayer;
        ball.zUCatch.catchType = EnumCatchType.BallStart;
        var r = engine.services.random.Range(0f, 500f);
        ball.physicsBody?.AddForce(-forceBallPipe.up * r, ForceMode.Acceleration);
    }

    /// <summary>The ball that owns the other party's sensor, if it is a ball.</summary>
    private static BallPC? OtherBall(ContactVolume other)
    {
        var owner = other.node.GetComponent<ZUCatch>()?.zU_CatchReceiver;
        return owner == null || owner.isDestroyed ? null : owner.node.GetComponent<BallPC>();
    }

    /// <summary>
    /// Refills the queue of coming pipe-ball kinds: ten normal balls when empty, ten random draws while ≤ 50.
    /// Each draw picks an index in [0, 16) from a pool of ten normal balls and the five special kinds; that pool has
    /// fifteen entries, so the sixteenth index also gives a normal ball (each special kind keeps its chance of 1/16).
    /// </summary>
    public void randomCreateBallTypes()
    {
        if (randomCreateBallTypeList.Count > 50)
        {
            return;
        }
        if (randomCreateBallTypeList.Count == 0)
        {
            for (var i = 0; i < 10; i++)
            {
                randomCreateBallTypeList.Add(EnumBallType.BallNormal);
            }
            return;
        }
        var pool = new List<EnumBallType>();
        for (var i = 0; i < 10; i++)
        {
            pool.Add(EnumBallType.BallNormal);
        }
        pool.Add(EnumBallType.BallSplit3);
        pool.Add(EnumBallType.BallSplit4);
        pool.Add(EnumBallType.BallGems);
        pool.Add(EnumBallType.BallSmile);
        pool.Add(EnumBallType.BallGold);
        pool.Add(EnumBallType.BallNormal);
        for (var i = 0; i < 10; i++)
        {
            randomCreateBallTypeList.Add(pool[engine.services.random.Range(0, 16)]);
        }
    }

    /// <summary>Makes one ball at the pipe's start point; every ball made restarts the pipe countdown.</summary>
    public BallPC createBall(int ballLevel_, int score, EnumBallType ballType_, bool ballActive)
    {
        levelBallTotal += 1;
        var s = ballSize[0];
        if (ballType_ == EnumBallType.BallIncresase)
        {
            s = ballSize2[0];
        }
        else if (ballType_ is EnumBallType.BallGems or EnumBallType.BallSmile or EnumBallType.BallGold)
        {
            s = 0.8f;
        }
        var ball = engine.Instantiate(mc.levelControl.sampleBall);
        ball.firstSetting(this, ballIndex, ballLevel_, score, ballType_);
        if (ballType_ is not (EnumBallType.BallSmile or EnumBallType.BallGold) && ball.mesh != null)
        {
            var c = mc.zUColour.getColorBall(ball.ballType, ball.ballLevel);
            ball.mesh.material.color = new Color(c.r, c.g, c.b, 0.95f);
        }
        ball.node.SetParent(parentBall);
        ball.node.localPosition = pointBallStart.localPosition;
        ball.node.localScale = new Vec3(s, s, s);
        ball.node.SetActive(ballActive);
        waitBallCreate2 = waitBallCreate;
        ballIndex += 1;
        return ball;
    }

    private void setBallReceivePC_FirstSetting()
    {
        for (var i = 0; i < ballReceivePCs.Length; i++)
        {
            var r = ballReceivePCs[i];
            r.receiveIndex = i;
            r.setMoney(ballReceiveMoney[openBallReceiveCount]);
            r.setViewStatus(1);
        }
    }

    /// <summary>Switches the drag highlight of open empty receivers and of the guns standing on receivers.</summary>
    public void setGunDragDrop(bool isTurn_)
    {
        foreach (var r in ballReceivePCs)
        {
            r.setTurn(isTurn_, false);
            if (r.isConnected && r.connecttedGun != null)
            {
                r.connecttedGun.isDrag = isTurn_;
                r.connecttedGun.turnSpeed = 50;
                r.connecttedGun.circleGM?.SetActive(isTurn_);
            }
        }
    }
}
