using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The board's moments as the player sees and hears them answered: what each action asks of
/// <see cref="ActionEffects"/> and of the sound. Looks only: every call reads positions and levels and changes
/// nothing of play.
/// </summary>
public sealed partial class LevelPC
{
    /// <summary>A door opening that brings at least this share of the money there was before it, and at least <see cref="bigSaleMinimum"/>, is celebrated.</summary>
    public const double bigSaleShare = 0.25;

    public const int bigSaleMinimum = 500;

    private ActionEffects? effects => mc.pm.effects;

    private Vec2 screenOf(SceneNode n) => engine.camera.WorldToScreenPoint(n.position).xy;

    private float pointsOf(SceneNode n) => n.lossyScale.x * engine.camera.pointsPerUnit;

    /// <summary>Where a gun shows: its picture in an interface slot, or its body on the board.</summary>
    private (Vec2 at, float size) gunPlace(GunPC gun) => gun.gunState == EnumGunState.UI && gun.imgGun != null
        ? (gun.imgGun.node.position.xy, 78f)
        : (screenOf(gun.node), MathF.Max(40, pointsOf(gun.node)));

    private void mergeLooks(GunPC standing, GunPC dragged)
    {
        mc.zuSound?.play(Services.ZuSound.SoundType.Merge);
        if (effects is not { } fx)
        {
            return;
        }
        var newLevel = dragged.gunLevel + 1;
        var first = newLevel > (mc.playStatistics?.bestGunLevel ?? 9);
        var (at, size) = gunPlace(standing);
        var pictures = mc.levelControl.sampleGun.gunsSprites;
        fx.merged(at, size, GameLooks.GunColour(newLevel), newLevel < pictures.Length ? pictures[newLevel] : null, first, newLevel);
        if (first)
        {
            // The first gun of a level is a moment: its banner sounds as a finished map does.
            mc.zuSound?.play(Services.ZuSound.SoundType.Fireworks);
        }
    }

    private void hitLooks(BallPC ball)
    {
        if (effects is { } fx && ball.mesh != null)
        {
            fx.hit(screenOf(ball.node), pointsOf(ball.node), ball.mesh.material.color);
        }
    }

    private void popLooks(BallPC ball)
    {
        if (effects is { } fx && ball.mesh != null)
        {
            fx.popped(screenOf(ball.node), pointsOf(ball.node), ball.mesh.material.color);
        }
    }

    /// <summary>A coin leaves the door for the counter, a few at most per frame, so a flood of balls stays a stream.</summary>
    private void saleCoinLooks()
    {
        if (effects is not { } fx || coinsThisFrame == engine.time.frameCount)
        {
            return;
        }
        coinsThisFrame = engine.time.frameCount;
        fx.coinToCounter(screenOf(levelDownDoor), 0);
    }

    private long coinsThisFrame = -1;

    private void saleLooks(int before, int after)
    {
        var gain = after - before;
        if (effects is { } fx && gain >= bigSaleMinimum && gain >= before * bigSaleShare)
        {
            fx.bigSale(screenOf(levelDownDoor), "BIG SALE! +$" + Shell.ZuFunc.moneyToDecimal(gain));
        }
    }

    private void gunArrivedLooks(GunPC gun, int slot)
    {
        mc.zuSound?.play(Services.ZuSound.SoundType.GunArrived);
        var panel = mc.pm.panelLevel;
        if (effects is { } fx && slot >= 0 && slot < panel.ballReceiver.Count)
        {
            fx.gunArrived(panel.ballReceiver[slot].node.position.xy, 78, gun.imgGun?.picture, GameLooks.GunColour(gun.gunLevel));
        }
    }

    private void slotOpenedLooks(BallReceivePC slot)
    {
        mc.zuSound?.play(Services.ZuSound.SoundType.SlotOpen);
        effects?.slotOpened(screenOf(slot.node), MathF.Max(50, pointsOf(slot.node)));
    }
}
