using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The tutorial hand: shows a new player the first three moves (buy a gun, open a board slot, drag a gun onto it)
/// and ends for good once all three are done, saving "isHelpControl" in the player's record. It has no frame work:
/// the level start, the buy button, a slot purchase and every drop on a board slot call <see cref="helpOpenControl"/>.
/// The hand's position point is its fingertip; the hints place it on their targets in screen points.
/// </summary>
public sealed class ZUHelp : Component
{
    /// <summary>Tap loop: the hand moves this far right and down and back, each way in <see cref="tapLeg"/> seconds.</summary>
    public const float tapStep = 20f, tapLeg = 0.5f;

    /// <summary>Drag loop: seconds to glide to the interface slot, then to the board slot.</summary>
    public const float dragToSlot = 0.7f, dragToBoard = 1.5f;

    public MainControl mc = null!;
    public bool isHelp;
    public bool control1;
    public bool control2;
    public bool control3;
    public UiRect? helpHand;

    public void firstSetting()
    {
        mc = node.GetComponent<MainControl>()!;
        isHelp = true;
        control1 = false;
        control2 = false;
        control3 = false;
        hideHand();
    }

    /// <summary>Checks the moves in order; a finished move checks again at once, so one call can end the tutorial.</summary>
    public void helpOpenControl()
    {
        var log = engine.services.log;
        log.Debug("open Control 1: Help : " + flags());
        if (isHelp)
        {
            var level = mc.levelControl.currentLevel;
            var receivers = level?.ballReceivePCs ?? [];
            if ((control1 && control2 && control3) || mc.zuPrefs.gameJson.isHelpControl > 0)
            {
                isHelp = false;
                mc.zuPrefs.gameJson.isHelpControl = 1;
                mc.zuPrefs.setGameJson();
                return;
            }
            if (!control1)
            {
                var owned = mc.pm.panelLevel.gunPCsList.Count(g => g != null) + receivers.Count(r => r.connecttedGun != null);
                if (owned > 0)
                {
                    moveDone(ref control1);
                    return;
                }
                animationStart(1);
            }
            else if (!control2)
            {
                if (receivers.Any(r => r.isOpened))
                {
                    moveDone(ref control2);
                    return;
                }
                animationStart(2);
            }
            else if (!control3)
            {
                if (receivers.Any(r => r.isConnected))
                {
                    moveDone(ref control3);
                    return;
                }
                animationStart(3);
            }
        }
        log.Debug("open Control 2: Help : " + flags());
    }

    private void moveDone(ref bool control)
    {
        hideHand();
        control = true;
        helpOpenControl();
    }

    private string flags() => tf(isHelp) + " --- " + tf(control1) + "," + tf(control2) + "," + tf(control3);

    private static string tf(bool b) => b ? "True" : "False";

    private void hideHand() => helpHand?.node.SetActive(false);

    private bool handShown => helpHand != null && !helpHand.isDestroyed && helpHand.node.activeSelfFlag;

    private void animationStart(int index)
    {
        var hand = helpHand;
        if (hand == null)
        {
            return;
        }
        hand.node.SetActive(true);
        engine.tweens.KillTarget(hand.node);
        var panel = mc.pm.panelLevel;
        var receivers = mc.levelControl.currentLevel?.ballReceivePCs ?? [];
        switch (index)
        {
            case 1:
                var point = panel.btnNewGun.node.FindChild("HandPoint") ?? panel.btnNewGun.node;
                var p = point.position;
                hand.node.position = new Vec3(p.x, p.y, 0);
                animation3(hand);
                break;
            case 2:
                if (receivers.Length > 2)
                {
                    var s = engine.camera.WorldToScreenPoint(receivers[2].node.position);
                    hand.node.position = new Vec3(s.x + 1, s.y - 2, 0);
                    animation3(hand);
                }
                break;
            case 3:
                UiImage? start = null;
                for (var i = 0; i < panel.gunPCsList.Count && i < panel.ballReceiver.Count; i++)
                {
                    if (panel.gunPCsList[i] != null)
                    {
                        start = panel.ballReceiver[i];
                        break;
                    }
                }
                var goal = receivers.LastOrDefault(r => r.isOpened && !r.isConnected);
                if (start == null || goal == null)
                {
                    // The hand stays where it is, shown and still.
                    return;
                }
                var g = engine.camera.WorldToScreenPoint(goal.node.position);
                var from = start.node.position;
                animation4(hand, new Vec2(g.x + 1, g.y - 2), new Vec2(from.x + 1, from.y - 2));
                break;
        }
    }

    /// <summary>The tap loop: right and down by <see cref="tapStep"/> and back, until the hand is hidden.</summary>
    private void animation3(UiRect animationRect)
    {
        var n = animationRect.node;
        var p = n.position;
        engine.tweens.Move(n, new Vec3(p.x + tapStep, p.y - tapStep, 0), tapLeg).OnComplete(() =>
            engine.tweens.Move(n, new Vec3(p.x, p.y, 0), tapLeg).OnComplete(() =>
            {
                if (handShown)
                {
                    animation3(animationRect);
                }
            }));
    }

    /// <summary>The drag loop: to the interface slot (<paramref name="vec2"/>), then to the board slot (<paramref name="vec1"/>).</summary>
    private void animation4(UiRect animationRect, Vec2 vec1, Vec2 vec2)
    {
        var n = animationRect.node;
        engine.tweens.Move(n, new Vec3(vec2.x, vec2.y, 0), dragToSlot).OnComplete(() =>
            engine.tweens.Move(n, new Vec3(vec1.x, vec1.y, 0), dragToBoard).OnComplete(() =>
            {
                if (handShown)
                {
                    animation4(animationRect, vec1, vec2);
                }
            }));
    }
}
