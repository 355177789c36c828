using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The board between the pipe and the sale: pipe pushes, bullet hits (splits and growth), the end lines, the bottom
/// door and the money of sold balls.
/// </summary>
public sealed partial class LevelPC
{
    /// <summary>Seconds the door stays open when a ball at the second end line opens it by itself.</summary>
    public const float doorWaitAutomatic = 0.82f;

    /// <summary>Seconds the door stays open when the player presses the sell button.</summary>
    public const float doorWaitSellButton = 1.4f;

    /// <summary>A bullet hit a board ball: it splits into two to four balls with a higher number, or a growing ball grows.</summary>
    public void hitBall(BallPC ballOld, BulletPC bullet)
    {
        levelFireCountTotal += 1;
        mc.zuSound?.play(ZuSound.SoundType.BallBomb);
        var f = ballOld.fireCount + 1;
        var s0 = ballOld.score;
        var b = bullet.score;
        bullet.closed();
        var u = bullet.node.up;
        var r = bullet.node.right;
        var economy = mc.economy;
        if (ballOld.ballType == EnumBallType.BallIncresase)
        {
            ballOld.ballLevel += 1;
            ballOld.fireCount = f;
            // A growing ball's number rises with every hit: it stops at the int limit instead of wrapping.
            ballOld.score = NumberRules.addSaturated(ballOld.score, NumberRules.multiplySaturated(economy.growScoreFactor, b));
            ballOld.physicsBody?.AddForce(u * economy.growPush, ForceMode.Impulse);
            var g = ballSize2[Math.Min(ballOld.ballLevel + 1, 13)];
            ballOld.node.localScale = new Vec3(g, g, g);
            ballOld.levelSetting();
            hitLooks(ballOld);
            return;
        }
        hitLooks(ballOld);
        ballOld.node.SetActive(false);
        ballOld.node.Destroy();
        var n = economy.splitCounts.Of(ballOld.ballType, 2);
        var pushes = economy.splitSidePushes[n - 2];
        var s = NumberRules.addSaturated(s0, b);
        var level = ballOld.ballLevel + 1;
        var kind = ballOld.ballType;
        var place = ballOld.node.localPosition;
        for (var i = 0; i < n; i++)
        {
            var side = i == 1 ? -r : r;
            var e = pushes[i];
            var child = createBall(level, s, kind, false);
            var scale = kind is EnumBallType.BallGems or EnumBallType.BallSmile or EnumBallType.BallGold
                ? 0.8f
                : ballSize[Math.Min(child.ballLevel + 1, 10)];
            child.node.SetParent(parentBall);
            child.node.localPosition = place;
            child.node.localScale = new Vec3(scale, scale, scale);
            child.node.SetActive(true);
            child.score = s;
            child.fireCount = f;
            var body = child.physicsBody;
            body?.AddForce(u * economy.splitPush, ForceMode.Impulse);
            body?.AddForce(side * e, ForceMode.Impulse);
            body?.AddTorque(u, ForceMode.Impulse);
            body?.AddTorque(side * (e / 3), ForceMode.Impulse);
            popLooks(child);
        }
        ballOld.isDestroy = true;
        bullet.node.SetActive(false);
    }

    public override void zuOnTriggerEnter(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        var ball = OtherBall(other);
        if (ball == null)
        {
            return;
        }
        switch (catchType)
        {
            case EnumCatchType.ForceBallPipe when catchTypeOther == EnumCatchType.BallStart:
                var r = engine.services.random.Range(100f, 400f);
                ball.physicsBody?.AddForce(forceBallPipe.right * r, ForceMode.Acceleration);
                break;
            case EnumCatchType.GameEndLine1 when catchTypeOther == EnumCatchType.Ball:
                endLine1(ball);
                break;
            case EnumCatchType.GameEndLine2 when catchTypeOther == EnumCatchType.BallEnd:
                sellBall_OpenDownDoor(doorWaitAutomatic, true);
                break;
            case EnumCatchType.GameEndBallDestroy when catchTypeOther is EnumCatchType.Ball or EnumCatchType.BallEnd:
                addMoneyPrepeareToTotal(ball.getMoney());
                ball.node.Destroy();
                break;
        }
    }

    /// <summary>A ball crossed the first end line: it stops being a target, falls, and its value goes to the pending sale.</summary>
    private void endLine1(BallPC ball)
    {
        ball.zUCatch.catchType = EnumCatchType.BallEnd;
        ball.isDestroy = true;
        if (ball.physicsBody != null)
        {
            ball.physicsBody.useGravity = true;
        }
        mc.pm.panelLevel.createSampleMoney(ball.getMoney(), ball.node, ball.fireCount);
        mc.zuSound?.play(ZuSound.SoundType.BallPassed);
        engine.tweens.LocalRotate(ball.node, Vec3.zero, 0.8f).OnComplete(() =>
        {
            if (ball.isDestroyed || ball.node.isDestroyed)
            {
                return;
            }
            // A ball still resting above the line (on the pile) asks for the door itself.
            if (ball.node.position.y > ZUCatchLevelEnd1.node.position.y)
            {
                sellBall_OpenDownDoor(doorWaitAutomatic, true);
            }
        });
    }

    public override void zuOnTriggerExit(ZUCatch zUCatch, ContactVolume other, EnumCatchType catchType, EnumCatchType catchTypeOther)
    {
        if (catchType != EnumCatchType.ForceBallPipe || catchTypeOther != EnumCatchType.BallStart)
        {
            return;
        }
        var ball = OtherBall(other);
        if (ball == null)
        {
            return;
        }
        var r = engine.services.random.Range(100f, 200f);
        ball.physicsBody?.AddForce(forceBallPipe.up * r, ForceMode.Force);
        var timer = engine.tweens.MoveX(emptyObject, 0, 0.5f);
        timer.OnComplete(() =>
        {
            if (ball.isDestroyed)
            {
                return;
            }
            var defaultLayer = engine.layers.NameToLayer("Default");
            ball.node.layer = defaultLayer;
            ball.zUCatch.node.layer = defaultLayer;
            ball.zUCatch.catchType = EnumCatchType.Ball;
            ball.zUCatch.node.SetActive(false);
            ball.zUCatch.node.SetActive(true);
        });
    }

    /// <summary>
    /// Opens the bottom door for <paramref name="wait"/> seconds; 2 s after the call the level is saved and the sale
    /// reported. Overlapping openings close the door when the first of them ends.
    /// </summary>
    public void sellBall_OpenDownDoor(float wait, bool isAutomatic)
    {
        var oldMoney = NumberRules.toInt(moneyTotal);
        var volume = levelDownDoor.GetComponent<ContactVolume>();
        if (volume != null)
        {
            volume.enabled = false;
        }
        showDoorOpen(true);
        engine.tweens.MoveX(levelDownDoor, 0, wait).OnComplete(() =>
        {
            if (volume != null)
            {
                volume.enabled = true;
            }
            showDoorOpen(false);
            mc.pm.panelLevel.setViewMoney();
        });
        engine.tweens.MoveX(emptyObject, 1, 2).OnComplete(() =>
        {
            mc.levelControl.saveJsonLevel();
            mc.pm.panelLevel.setViewMoney();
            var m = NumberRules.toInt(moneyTotal);
            if (m > oldMoney)
            {
                mc.zuSound?.play(ZuSound.SoundType.GoldInscrease);
                saleLooks(oldMoney, m);
            }
            if (isAutomatic)
            {
                mc.levelControl.sendToServer(21, m, NumberRules.subtractSaturated(m, oldMoney), "Para Geldi Otomatik");
            }
            else
            {
                mc.levelControl.sendToServer(22, m, NumberRules.subtractSaturated(m, oldMoney), "Para Geldi, Sell Butonuna Tıklandı");
            }
        });
    }

    /// <summary>The door's look follows its volume: faded while balls fall through.</summary>
    private void showDoorOpen(bool open)
    {
        var look = levelDownDoor.GetComponent<ShapeRenderer>();
        if (look != null)
        {
            look.material.color = look.material.color.WithAlpha(open ? 0.25f : 1f);
        }
        levelDownDoor.FindChild("Stripes")?.SetActive(!open);
    }

    /// <summary>A sold ball's value leaves the pending sale and joins the money total (a coin flies, a clink sounds); a sale never lowers the money.</summary>
    public void addMoneyPrepeareToTotal(int money)
    {
        money = Math.Max(money, 0);
        var panel = mc.pm.panelLevel;
        panel.setMoneySell(-money);
        moneyTotal += money;
        mc.playStatistics?.earned(money);
        mc.pacingRewards?.earned(money);
        panel.setMoneyTotal();
        saleCoinLooks();
        // A coin's clink, one a frame however many balls go through the door together.
        mc.zuSound?.play(ZuSound.SoundType.Sale);
    }
}
