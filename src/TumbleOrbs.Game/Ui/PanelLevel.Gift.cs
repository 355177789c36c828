using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>The gift button: the offer's picture, its 15 s countdown fill and its pulse.</summary>
public sealed partial class PanelLevel
{
    /// <summary>Seconds a gift stays on offer.</summary>
    public const float giftOfferSeconds = 15f;

    private UiImage? giftBack() => btnGift?.node.FindChild("Back")?.GetComponent<UiImage>();

    /// <summary>Shows the gift on offer: a ball kind (up to 99) or 100 plus a gun level.</summary>
    public void newGiftSetting(int giftType)
    {
        engine.services.log.Debug("Btn Gift : " + giftType);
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
