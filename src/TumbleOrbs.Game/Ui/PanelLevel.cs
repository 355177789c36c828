using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The heads-up panel of a running level: the money total, the pending sale on the sell button, the next gun's price,
/// the six interface slots where guns wait off the board, and the next-map confirmation. All its buttons report to
/// <see cref="buttonClickedIndex"/>.
/// </summary>
public sealed partial class PanelLevel : Component, IButtonPanel
{
    public PanelMain pm = null!;
    public UiImage sampleBallReceiver = null!;
    public List<UiImage> ballReceiver = new();
    public List<GunPC?> gunPCsList = new();
    public TextLabel textMoneyTotal = null!;
    public UiImage? sampleMoney;
    public UiImage? sampleMoney2;
    public UiButton btnSell = null!;
    public TextLabel? btnSell_Text;
    public UiButton btnNewGun = null!;
    public UiRect? btnGift;
    public UiRect? btnNextMap;
    public TextLabel? textBest;

    /// <summary>The next-map button's progress: the bar's fill and the amounts ("$16.0K / $1.00M").</summary>
    public UiImage? nextMapFill;
    public TextLabel? nextMapProgress;

    /// <summary>From this share of the goal the progress bar shows at least <see cref="nextMapSliver"/> of its width.</summary>
    public const double nextMapSliverFrom = 0.01, nextMapSliver = 0.05;

    /// <summary>A short message under the top bar; <see cref="showNotice"/> shows it for a few seconds.</summary>
    public TextLabel? notice;

    /// <summary>Seconds a notice stays up.</summary>
    public const float noticeSeconds = 2.5f;
    public double sellMoney;
    public int bestMoney;
    public int bestFireCount;
    public UiRect? levelRestartControlPanel;

    /// <summary>The buy button's "SLOTS FULL" caption, shown while no interface slot is free.</summary>
    public SceneNode? buyFullCaption;

    /// <summary>The interface slot a gift gun is flying to (−1: none); it counts as taken until the gun lands.</summary>
    public int reservedSlot = -1;

    public void firstSetting()
    {
        pm = node.GetComponent<PanelMain>()!;
        ballReceiver = new List<UiImage>();
        gunPCsList = new List<GunPC?>();
        sampleMoney?.node.SetActive(false);
        sampleMoney2?.node.SetActive(false);
        btnGift?.node.SetActive(false);
        sellMoney = 0;
        btnSell_Text = btnSell.node.FindChild("TextMoney")?.GetComponent<TextLabel>();
        if (btnSell_Text != null)
        {
            btnSell_Text.text = "$0";
        }
        bestMoney = 0;
        bestFireCount = 0;
        levelRestartControlPanel?.node.SetActive(false);
        notice?.node.parent?.SetActive(false);
        reservedSlot = -1;
    }

    /// <summary>Builds the six interface slots: two rows of three, stepping by the template's size.</summary>
    public void createGameUI()
    {
        if (pm.mc.isVideoRecord)
        {
            videoRecordLayout();
        }
        setMoneyTotal();
        var template = sampleBallReceiver.node;
        var rect = template.GetComponent<UiRect>()!;
        var size = rect.size;
        var y = template.localPosition.y;
        var x = template.localPosition.x;
        template.SetActive(false);
        var container = template.parent!.FindChild("Parent")!;
        ZuFunc.zuDestroyAllChiledObjects(container);
        for (var i = 0; i < 6; i++)
        {
            if (i == 0 || i == 3)
            {
                x = template.localPosition.x;
            }
            if (i == 3)
            {
                y -= size.y;
            }
            var slot = engine.Instantiate(sampleBallReceiver, container);
            slot.node.localScale = Vec3.one;
            slot.node.localPosition = new Vec3(x, y, 0);
            slot.node.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ballReceiver.Add(slot);
            gunPCsList.Add(null);
            slot.node.SetActive(true);
            x += size.x;
        }
    }

    /// <summary>The button indices the scene binds to the panel's controls.</summary>
    public const int buttonBuyGun = 11, buttonSell = 12, buttonGift = 13, buttonNextMap = 20, buttonNextMapCancel = 21, buttonNextMapConfirm = 22;

    /// <summary>For recording videos: larger, fainter slots and smaller buttons lifted up a little.</summary>
    private void videoRecordLayout()
    {
        void lift(SceneNode n, float dy)
        {
            var p = n.position;
            n.position = new Vec3(p.x, p.y + dy, 0);
        }
        lift(sampleBallReceiver.node, 30);
        lift(btnNewGun.node, 60);
        lift(btnSell.node, 80);
        var rect = sampleBallReceiver.node.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.sizeDelta = new Vec2(154, 150);
        }
        sampleBallReceiver.color = sampleBallReceiver.color.WithAlpha(0.3f);
        var small = new Vec3(0.85f, 0.85f, 0.85f);
        foreach (var n in new[] { btnNewGun.node, btnNextMap?.node, btnSell.node, btnGift?.node })
        {
            if (n != null)
            {
                n.localScale = small;
            }
        }
    }

    public void buttonClickedIndex(int index)
    {
        engine.services.log.Debug("Botton Clicked index: " + index);
        var control = pm.mc.levelControl;
        // A press that will be refused (no money or no free slot for a gun, a gun gift with no slot) says no.
        var refused = (index == buttonBuyGun && !canBuyGun()) || (index == buttonGift && giftNeedsSlot());
        pm.mc.zuSound?.play(refused ? ZuSound.SoundType.GoldNo : ZuSound.SoundType.Buttonclick);
        switch (index)
        {
            case buttonBuyGun:
                var slot = firstEmptySlot();
                engine.services.log.Debug("iiii : " + slot);
                if (slot >= 0)
                {
                    control.createNewGun(-1);
                }
                pm.mc.zUHelp.helpOpenControl();
                break;
            case buttonSell:
                if (control.currentLevel != null)
                {
                    control.currentLevel.sellBall_OpenDownDoor(LevelPC.doorWaitSellButton, false);
                    moneySellAnimation();
                }
                break;
            case buttonGift:
                if (giftNeedsSlot())
                {
                    // A gun gift with every slot taken would be spent for nothing: the offer stays, and says why.
                    showNotice("Free a slot to take the gift gun");
                    break;
                }
                if (btnGift != null)
                {
                    engine.tweens.KillTarget(btnGift.node);
                    var back = giftBack();
                    if (back != null)
                    {
                        engine.tweens.KillTarget(back);
                    }
                    btnGift.node.SetActive(false);
                }
                control.currentLevel?.newGiftSetting(2, true);
                break;
            case buttonNextMap:
                if (control.currentLevel != null && control.currentLevel.moneyTotal >= control.nextLevelMoney)
                {
                    levelRestartControlPanel?.node.SetActive(true);
                }
                else if (control.currentLevel != null)
                {
                    // Not silently nothing: the player learns what is missing.
                    var missing = Math.Max(1, control.nextLevelMoney - control.currentLevel.moneyTotal);
                    showNotice("Earn $" + ZuFunc.moneyToDecimal(missing) + " more to open the next map");
                }
                break;
            case buttonNextMapCancel:
                levelRestartControlPanel?.node.SetActive(false);
                pm.dialogClosed();
                break;
            case buttonNextMapConfirm:
                levelRestartControlPanel?.node.SetActive(false);
                pm.dialogClosed();
                control.nextMap();
                break;
        }
    }

    /// <summary>True when a slot is free and the money covers the next gun (the buy button's sound says which).</summary>
    private bool canBuyGun()
    {
        var level = pm.mc.levelControl.currentLevel;
        return level != null && firstEmptySlot() >= 0 && level.moneyTotal >= level.newGunLevelMoney();
    }

    /// <summary>The lowest interface slot without a gun, or −1 when all six are taken.</summary>
    public int firstEmptySlot()
    {
        for (var i = 0; i < gunPCsList.Count; i++)
        {
            if (gunPCsList[i] == null && i != reservedSlot)
            {
                return i;
            }
        }
        return -1;
    }

    public void setMoneyTotal()
    {
        var level = pm.mc.levelControl.currentLevel;
        textMoneyTotal.text = "$" + ZuFunc.moneyToDecimal(level?.moneyTotal ?? 0);
        setNextMapProgress();
    }

    /// <summary>The next-map button shows how far the money is from the goal.</summary>
    public void setNextMapProgress()
    {
        var control = pm.mc.levelControl;
        var money = Math.Max(0, control.currentLevel?.moneyTotal ?? 0);
        var goal = Math.Max(1, control.nextLevelMoney);
        if (nextMapFill != null)
        {
            // From the first percent the bar shows at least a sliver, so early progress is seen at all.
            var f = Math.Clamp(money / goal, 0, 1);
            nextMapFill.fillAmount = (float)(f >= nextMapSliverFrom ? Math.Max(f, nextMapSliver) : f);
        }
        if (nextMapProgress != null)
        {
            nextMapProgress.text = money >= goal ? "READY!" : "$" + ZuFunc.moneyToDecimal(money) + " / $" + ZuFunc.moneyToDecimal(goal);
        }
    }

    /// <summary>Shows <paramref name="text"/> under the top bar for <see cref="noticeSeconds"/> seconds of game time.</summary>
    public void showNotice(string text)
    {
        if (notice == null)
        {
            return;
        }
        var box = notice.node.parent ?? notice.node;
        notice.text = text;
        box.SetActive(true);
        engine.tweens.KillTarget(box);
        engine.tweens.Scale(box, box.localScale, noticeSeconds).OnComplete(() => box.SetActive(false));
    }

    public void setCreateGunLevelButton()
    {
        var level = pm.mc.levelControl.currentLevel;
        if (level == null)
        {
            return;
        }
        var price = level.newGunLevelMoney();
        var label = btnNewGun.node.FindChild("TextMoney")?.GetComponent<TextLabel>();
        if (label != null)
        {
            label.text = "$" + ZuFunc.moneyToDecimal(price);
        }
        btnNewGun.node.FindChild("Close")?.SetActive(level.moneyTotal < price);
    }

    public void setViewMoney()
    {
        setMoneyTotal();
        setCreateGunLevelButton();
    }

    public void setMoneySell(int mny)
    {
        sellMoney += mny;
        if (btnSell_Text != null)
        {
            btnSell_Text.text = "$" + ZuFunc.moneyToDecimal(sellMoney);
        }
    }

    /// <summary>Puts a gun's picture into interface slot <paramref name="index_"/>.</summary>
    public void setGunUI(int index_, GunPC gun)
    {
        if (gun.imgGun != null)
        {
            gun.imgGun.node.SetParent(ballReceiver[index_].node);
            gun.imgGun.node.localScale = Vec3.one;
            gun.imgGun.node.localPosition = Vec3.zero;
        }
        gunPCsList[index_] = gun;
        gun.lastIndex_UIorGameGround = index_;
    }
}
