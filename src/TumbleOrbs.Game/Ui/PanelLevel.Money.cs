using System.Globalization;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The money effects: the label that rises from a ball at the end line (its rise in PanelLevel.RisingLabels), the
/// best-result marker and its blink, and the stream of coins that flies from the sell button to the money total.
/// </summary>
public sealed partial class PanelLevel
{
    /// <summary>How far under the end line the best-result marker sits, screen points.</summary>
    public const float bestBelowLine = 22f;

    /// <summary>A sale pending at least this much plays the coin stream.</summary>
    public const int coinStreamMinimum = 100;

    /// <summary>Coins in one sale's stream.</summary>
    public const int coinStreamCount = 30;

    private static readonly Color bestColour = ZuFunc.stringToColor("D8F8D4");
    private static readonly Color blinkColour = new(1, 0, 0, 1);
    private int blinkRun;

    /// <summary>A ball crossed the end line: its value rises from it as a label and joins the pending sale.</summary>
    public void createSampleMoney(int money, SceneNode gameGroundTrf, int fireCount)
    {
        if (sampleMoney != null)
        {
            // Above the ball, clear of its number and of the best marker under the line.
            risingLabel(money, engine.camera.WorldToScreenPoint(gameGroundTrf.position).xy + new Vec2(0, risingLabelLift));
        }
        setMoneySell(money);
        var record = false;
        if (money > bestMoney)
        {
            bestMoney = money;
            record = true;
        }
        if (fireCount > bestFireCount)
        {
            bestFireCount = fireCount;
            record = true;
        }
        if (!record || textBest == null)
        {
            return;
        }
        textBest.text = bestText(bestMoney, bestFireCount);
        if (bestMoney < 2)
        {
            return;
        }
        // The old blink jumps to its end; its chain stops there, so only the new one runs on.
        blinkRun++;
        engine.tweens.KillTarget(textBest, complete: true);
        blink(6, blinkRun);
    }

    /// <summary>The best-result marker's text.</summary>
    public static string bestText(int bestMoney, int bestFireCount) => bestFireCount <= 0
        ? "Best  $" + bestMoney.ToString(CultureInfo.InvariantCulture)
        : "Best Fire : " + bestFireCount.ToString(CultureInfo.InvariantCulture) + ", Money $" + bestMoney.ToString(CultureInfo.InvariantCulture);

    /// <summary>Red and back, <paramref name="steps"/> steps of 0.2 s each, ending on the marker's own colour.</summary>
    private void blink(int steps, int run)
    {
        if (steps <= 0 || textBest == null || run != blinkRun)
        {
            return;
        }
        var to = steps % 2 == 0 ? blinkColour : bestColour;
        engine.tweens.Color(textBest, to, 0.2f).OnComplete(() => blink(steps - 1, run));
    }

    /// <summary>The coin stream of a sale: 30 coins rise from the sell amount to the money icon, swinging past it.</summary>
    public void moneySellAnimation()
    {
        if (sellMoney < coinStreamMinimum || sampleMoney2 == null || btnSell_Text == null || pm.topUI == null)
        {
            return;
        }
        var icon = pm.topUI.node.Find("Money/Image");
        if (icon == null)
        {
            return;
        }
        var vec1 = btnSell_Text.node.position.xy;
        var vec2 = icon.position.xy;
        var vec3 = new Vec2(vec2.x + 30, vec2.y);
        var template = sampleMoney2.node;
        for (var i = 0; i < coinStreamCount; i++)
        {
            var coin = engine.Instantiate(template, template.parent);
            coin.localScale = Vec3.one;
            engine.tweens.MoveX(coin, 0, i * 0.01f + 0.01f).OnComplete(() =>
            {
                coin.position = new Vec3(vec1.x, vec1.y, 0);
                coin.SetActive(true);
                engine.tweens.MoveY(coin, vec2.y, 0.61f).OnComplete(coin.Destroy);
                engine.tweens.MoveX(coin, vec3.x, 0.3f).OnComplete(() => engine.tweens.MoveX(coin, vec2.x, 0.3f));
                engine.tweens.Scale(coin, new Vec3(1.5f, 1.5f, 0), 0.3f).OnComplete(() => engine.tweens.Scale(coin, new Vec3(1, 1, 0), 0.3f));
            });
        }
    }

    /// <summary>
    /// Places the best-result marker at the end line's screen height (a world position) and, when the line lies
    /// below the progress bar's reference point, lowers the progress bar and the buttons to it.
    /// </summary>
    public void setBestTextView(Vec3 pos)
    {
        var s = engine.camera.WorldToScreenPoint(pos);
        if (textBest != null)
        {
            // Just under the end line, where balls only fall and no slot or gun stands; its right edge inside the wall.
            textBest.node.SetParent(node, worldPositionStays: true);
            textBest.node.position = new Vec3(textBest.node.position.x, s.y - bestBelowLine, 0);
            textBest.text = "";
        }
        var reference = pm.progressUI?.node.FindChild("PositionControl");
        if (reference == null)
        {
            return;
        }
        var log = engine.services.log;
        log.Debug("Pos Control 1: " + s);
        log.Debug("Pos Control 2: " + reference.position);
        if (s.y < reference.position.y)
        {
            var d = s.y - reference.position.y;
            foreach (var n in new[] { pm.progressUI!.node, btnNewGun.node, btnSell.node, btnGift?.node })
            {
                if (n != null)
                {
                    var p = n.position;
                    n.position = new Vec3(p.x, p.y + d, 0);
                }
            }
        }
    }
}
