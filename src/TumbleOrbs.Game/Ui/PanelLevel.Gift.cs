using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>The gift button: the offer's picture, its 15 s countdown fill and its pulse.</summary>
public sealed partial class PanelLevel
{
    /// <summary>Seconds a gift stays on offer.</summary>
    public const float giftOfferSeconds = 15f;

    private UiImage? giftBack() => btnGift?.node.FindChild("Back")?.GetComponent<UiImage>();

    /// <summary>The offer's words in their box beside the gift button: what it gives, and the seconds left.</summary>
    public TextLabel? giftOffer;

    /// <summary>The box the offer's words sit in; on show while the gift button is.</summary>
    private SceneNode? giftOfferBox => giftOffer?.node.parent;

    private string giftOfferWhat = "";
    private int giftOfferShownSeconds = -1;

    /// <summary>What a gift of <paramref name="giftType"/> gives, in the player's words.</summary>
    public static string giftText(int giftType) => giftType >= LevelPC.giftGunBase
        ? "a level " + (giftType - LevelPC.giftGunBase + 1) + " gun"
        : "3-4 " + ballKindName((EnumBallType)giftType) + " balls";

    private static string ballKindName(EnumBallType kind) => kind switch
    {
        EnumBallType.BallSplit3 => "triple-split",
        EnumBallType.BallSplit4 => "quad-split",
        EnumBallType.BallGems => "gem",
        EnumBallType.BallSmile => "smile",
        EnumBallType.BallGold => "gold",
        EnumBallType.BallIncresase => "growing",
        _ => "extra",
    };

    /// <summary>True while the gift on offer is a gun and no interface slot is free to take it.</summary>
    public bool giftNeedsSlot() =>
        pm?.mc?.levelControl?.currentLevel is { } level && level.giftType >= LevelPC.giftGunBase && firstEmptySlot() < 0;

    private bool giftOfferShownBlocked;

    /// <summary>The seconds left on the offer, from its countdown fill (1 when offered, 0 when it ends).</summary>
    public float giftSecondsLeft => btnGift != null && btnGift.node.activeSelfFlag && giftBack() is { } b ? b.fillAmount * giftOfferSeconds : 0;

    protected override void Update(float dt)
    {
        riseLabels(dt);
        if (buyFullCaption != null && gunPCsList.Count > 0)
        {
            var full = firstEmptySlot() < 0;
            if (buyFullCaption.activeSelfFlag != full)
            {
                buyFullCaption.SetActive(full);
            }
        }
        var offered = btnGift != null && btnGift.node.activeSelfFlag;
        if (giftOfferBox is { } box && box.activeSelfFlag != offered)
        {
            box.SetActive(offered);
        }
        if (giftOffer == null || !offered)
        {
            return;
        }
        // Remade only when the whole second changes: no text is built per frame.
        var left = (int)MathF.Ceiling(giftSecondsLeft);
        var blocked = giftNeedsSlot();
        if (left != giftOfferShownSeconds || blocked != giftOfferShownBlocked)
        {
            giftOfferShownSeconds = left;
            giftOfferShownBlocked = blocked;
            giftOffer.text = "Free: " + giftOfferWhat + "\n" + (blocked
                ? "needs a free slot"
                : left.ToString(System.Globalization.CultureInfo.CurrentCulture) + " s left");
        }
    }

    /// <summary>Shows the gift on offer: a ball kind (up to 99) or 100 plus a gun level.</summary>
    public void newGiftSetting(int giftType)
    {
        engine.services.log.Debug("Btn Gift : " + giftType);
        giftOfferWhat = giftText(giftType);
        giftOfferShownSeconds = -1;
        var img = btnGift?.node.FindChild("img");
        var picture = img?.GetComponent<UiImage>();
        var caption = img?.FindChild("Text")?.GetComponent<TextLabel>();
        var control = pm.mc.levelControl;
        if (giftType <= 99)
        {
            if (picture != null && giftType >= 0 && giftType < control.ballTypeTSprites.Length)
            {
                picture.picture = control.ballTypeTSprites[giftType];
            }
            if (caption != null)
            {
                caption.text = "";
            }
        }
        else
        {
            var n = giftType - LevelPC.giftGunBase;
            var sprites = control.sampleGun.gunsSprites;
            if (picture != null && n >= 0 && n < sprites.Length)
            {
                picture.picture = sprites[n];
            }
            if (caption != null)
            {
                caption.text = "Lvl " + (n + 1);
            }
        }
        btnGiftAnimation();
    }

    private void btnGiftAnimation()
    {
        if (btnGift == null)
        {
            return;
        }
        var back = giftBack();
        if (back != null)
        {
            back.fillAmount = 1;
        }
        btnGift.node.SetActive(true);
        engine.tweens.KillTarget(btnGift.node);
        if (back != null)
        {
            engine.tweens.KillTarget(back);
            engine.tweens.FillAmount(back, 0, pm?.mc?.economy.giftOfferSeconds ?? giftOfferSeconds).SetEase(Platform.Tweens.Ease.Linear).OnComplete(() => btnGift.node.SetActive(false));
        }
        btnGiftAnimation2();
    }

    private void btnGiftAnimation2()
    {
        if (btnGift == null)
        {
            return;
        }
        var n = btnGift.node;
        engine.tweens.Scale(n, new Vec3(1.1f, 1.1f, 0), 0.5f).OnComplete(() =>
            engine.tweens.Scale(n, new Vec3(1, 1, 0), 0.5f).OnComplete(() =>
            {
                if (n.activeSelfFlag)
                {
                    btnGiftAnimation2();
                }
            }));
    }
}
