using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The board's economy: gun prices and purchases with their random level, making gun objects, merge reports,
/// timed gifts of balls or a gun, and buying receivers.
/// </summary>
public sealed partial class LevelPC
{
    /// <summary>The gift kind of a gun gift: 100 plus the gun's level.</summary>
    public const int giftGunBase = 100;

    /// <summary>
    /// The current gun price: the one the economy now playing gives for the purchases made so far. It never comes from
    /// a stored price, so a save made under another economy (an experiment that ended, a file since removed) asks
    /// this economy's price; <see cref="gunsCreateLevelsEnd"/> is still kept for saves read by older builds.
    /// </summary>
    public int newGunLevelMoney() => mc.economy.GunPriceAt(gunsCreateLevels);

    /// <summary>Brings the stored price after the list in line with the economy now playing (as older builds read it).</summary>
    internal void syncGunPriceEnd()
    {
        if (gunsCreateLevels >= mc.economy.gunPrices.Count)
        {
            gunsCreateLevelsEnd = mc.economy.GunPriceAt(gunsCreateLevels);
        }
    }

    /// <summary>
    /// Makes a gun into the first free interface slot (or into <paramref name="intoSlot"/>, a slot a gift reserved):
    /// bought at the current price (unless a gift), at <paramref name="level_"/> or, with −1, at a random level below
    /// the best gun's. Without a free slot nothing is made, charged or reported.
    /// </summary>
    public void createGun(int level_, bool isGift, int intoSlot = -1)
    {
        var log = engine.services.log;
        var price = newGunLevelMoney();
        var panel = mc.pm.panelLevel;
        var slot = intoSlot >= 0 && intoSlot < panel.gunPCsList.Count && panel.gunPCsList[intoSlot] == null ? intoSlot : panel.firstEmptySlot();
        if ((moneyTotal < price && !isGift) || slot < 0)
        {
            return;
        }
        if (level_ == -1)
        {
            var m = getGunsMaxLevel();
            log.Debug("maxsimum gun level : " + m);
            level_ = 0;
            var list = mc.economy.PurchaseLevelList(m);
            if (list.Count > 0)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    log.Debug("level : " + i + " - " + list[i]);
                }
                level_ = list[engine.services.random.Range(0, list.Count)];
            }
            mc.levelControl.sendToServer(31, level_, price, "Gun Satın Alındı");
        }
        gitGunAlindiktanSonraYeniGunSatinAlindimi = NumberRules.addSaturated(gitGunAlindiktanSonraYeniGunSatinAlindimi, 1);
        if (isGift)
        {
            mc.levelControl.sendToServer(32, level_, 0, "Hediye Gun Alındı");
        }
        else
        {
            gunsCreateLevels = (int)Math.Clamp(gunsCreateLevels + 1L, 0, Economy.maxPurchases);
            syncGunPriceEnd();
            moneyTotal -= price;
            mc.pm.panelLevel.setViewMoney();
        }
        var gun = createGun2(level_);
        gun.setGunState(EnumGunState.UI);
        if (isGift)
        {
            mc.playStatistics?.gunGiven(level_);
        }
        else
        {
            mc.playStatistics?.gunBought(level_);
        }
        log.Debug("iiii : " + slot);
        panel.setGunUI(slot, gun);
        gunArrivedLooks(gun, slot);
    }

    /// <summary>The levels a bought gun can draw under the default economy when the best gun is at <paramref name="maxLevel"/> (3 or more): low levels weigh most.</summary>
    public static List<int> randomLevelList(int maxLevel) => Economy.Defaults.PurchaseLevelList(maxLevel);

    /// <summary>Makes a gun object of a level, hidden, with its own interface picture.</summary>
    public GunPC createGun2(int level_)
    {
        var template = mc.levelControl.sampleGun;
        var gun = engine.Instantiate(template);
        gun.firstSetting(this, EnumGunState.UI, level_);
        gun.node.SetParent(node);
        gun.node.eulerAngles = template.node.eulerAngles;
        gun.node.localPosition = template.node.position;
        gun.node.SetActive(true);
        gun.node.SetActive(false);
        var panelGame = mc.pm.panelGame;
        var img = engine.Instantiate(panelGame.sampleImgGun, panelGame.sampleImgGun.node.parent);
        if (level_ >= 0 && level_ < gun.gunsSprites.Length)
        {
            img.picture = gun.gunsSprites[level_];
        }
        gun.imgGun = img;
        var caption = img.node.FindChild("Text")?.GetComponent<TextLabel>();
        if (caption != null)
        {
            caption.text = "Lvl. " + (level_ + 1);
        }
        return gun;
    }

    /// <summary>The highest level among the guns on receivers and in the interface slots; 0 when there is none.</summary>
    public int getGunsMaxLevel()
    {
        var max = 0;
        foreach (var r in ballReceivePCs)
        {
            if (r.isConnected && r.connecttedGun != null)
            {
                max = Math.Max(max, r.connecttedGun.gunLevel);
            }
        }
        foreach (var g in mc.pm.panelLevel.gunPCsList)
        {
            if (g != null)
            {
                max = Math.Max(max, g.gunLevel);
            }
        }
        return max;
    }

    /// <summary>The report code of a merge by where the two guns stood.</summary>
    public static int mergeCode(EnumGunState gunBaslangic, EnumGunState gunBitis) => (gunBaslangic, gunBitis) switch
    {
        (EnumGunState.UI, EnumGunState.UI) => 101,
        (EnumGunState.GameGround, EnumGunState.UI) => 102,
        (EnumGunState.UI, EnumGunState.GameGround) => 103,
        (EnumGunState.GameGround, EnumGunState.GameGround) => 104,
        _ => 0,
    };

    /// <summary>
    /// Reports a merge: <paramref name="gunBaslangic"/> stood where <paramref name="gunBitis"/> was dropped; the dragged
    /// gun survives and is raised afterwards.
    /// </summary>
    public void mergeYapildi(GunPC gunBaslangic, GunPC gunBitis)
    {
        mc.zuStatics.levelStart(1);
        mergeLooks(gunBaslangic, gunBitis);
        var code = mergeCode(gunBaslangic.gunState, gunBitis.gunState);
        if (gunBaslangic.gunLevel >= 2 && !mc.isVideoRecord)
        {
            mc.zURateUs.setRateUs();
        }
        mc.levelControl.sendToServer(41, gunBitis.gunLevel, code, "Gun Merge Yapıldı");
        mc.playStatistics?.merged(gunBitis.gunLevel + 1);
    }

    /// <summary>Gifts: <paramref name="index"/> 1 draws and offers the next gift, 2 gives the one on offer.</summary>
    public void newGiftSetting(int index, bool isAnimation)
    {
        if (index == 1)
        {
            offerGift();
        }
        else if (index == 2)
        {
            claimGift(isAnimation);
        }
    }

    private void offerGift()
    {
        var random = engine.services.random;
        var panel = mc.pm.panelLevel;
        var economy = mc.economy;
        giftTime = random.Range(economy.giftIntervalMin, economy.giftIntervalMax + 1);
        giftType = 1;
        var r = -1;
        if (panel.firstEmptySlot() >= 0 && gitGunAlindiktanSonraYeniGunSatinAlindimi >= 1)
        {
            r = random.Range(0, economy.giftBallWeight + economy.giftGunWeight);
            giftType = r < economy.giftBallWeight ? 1 : giftGunBase;
        }
        engine.services.log.Debug("gifti verelim artık rnd: " + r + "--- oooo : " + gitGunAlindiktanSonraYeniGunSatinAlindimi);
        if (giftType == giftGunBase)
        {
            var max = getGunsMaxLevel();
            giftType = giftGunBase + (max > 0 ? random.Range(0, max) : 0);
        }
        else
        {
            giftType = (int)economy.DrawGiftBallKind(random.Range(0, economy.giftBallKindTotal));
        }
        panel.newGiftSetting(giftType);
    }

    private void claimGift(bool isAnimation)
    {
        engine.services.log.Debug("gifti verelim artık");
        var panel = mc.pm.panelLevel;
        var giftImg = panel.btnGift?.node.FindChild("img");
        var screenStart = mc.pm.node;
        if (giftType < giftGunBase)
        {
            var n = engine.services.random.Range(mc.economy.giftBallsMin, mc.economy.giftBallsMax + 1);
            if (giftImg != null)
            {
                var target = engine.camera.WorldToScreenPoint(pointBallStart.position);
                for (var i = 0; i < n; i++)
                {
                    var clone = flyingPicture(giftImg, screenStart);
                    clone.FindChild("Text")?.SetActive(false);
                    if (!isAnimation)
                    {
                        clone.SetActive(false);
                    }
                    engine.tweens.Move(clone, new Vec3(target.x, target.y, 0), 1f).SetDelay(0.1f * i).OnComplete(clone.Destroy);
                }
            }
            var kind = (EnumBallType)giftType;
            for (var i = 0; i < n; i++)
            {
                randomCreateBallTypeList.Insert(0, kind);
            }
            mc.levelControl.sendToServer(51, giftType, n, "Hediye Ball Alındı");
            return;
        }
        var picture = giftImg != null ? flyingPicture(giftImg, screenStart) : null;
        giftType -= giftGunBase;
        var caption = picture?.FindChild("Text")?.GetComponent<TextLabel>();
        if (caption != null)
        {
            caption.text = "Lvl " + (giftType + 1);
        }
        var slot = panel.firstEmptySlot();
        if (slot < 0)
        {
            picture?.Destroy();
            return;
        }
        // The slot is the gift's from now on: a purchase or a drop during the flight cannot take it.
        panel.reservedSlot = slot;
        var level = giftType;
        void deliver()
        {
            if (panel.reservedSlot == slot)
            {
                panel.reservedSlot = -1;
            }
            createGun(level, true, slot);
            gitGunAlindiktanSonraYeniGunSatinAlindimi = 0;
            picture?.Destroy();
            mc.levelControl.saveJsonLevel();
        }
        if (picture == null)
        {
            deliver();
            return;
        }
        var to = panel.ballReceiver[slot].node.position;
        engine.tweens.Move(picture, new Vec3(to.x, to.y, 0), 0.5f).SetDelay(0.01f).OnComplete(deliver);
    }

    /// <summary>A copy of the gift button's picture that flies over the interface from the button's place.</summary>
    private SceneNode flyingPicture(SceneNode giftImg, SceneNode parent)
    {
        var clone = engine.Instantiate(giftImg, parent);
        clone.localScale = Vec3.one;
        var p = giftImg.position;
        clone.position = new Vec3(p.x, p.y, 0);
        clone.SetActive(true);
        return clone;
    }

    /// <summary>Buys a closed receiver when the money covers its price (short money says no); the level is saved either way.</summary>
    public void openControl_BallReceive(BallReceivePC ballReceive)
    {
        if (!ballReceive.isOpened && moneyTotal < ballReceive.money)
        {
            mc.zuSound?.play(Services.ZuSound.SoundType.GoldNo);
        }
        if (!ballReceive.isOpened && moneyTotal >= ballReceive.money)
        {
            moneyTotal -= ballReceive.money;
            mc.pm.panelLevel.setMoneyTotal();
            ballReceive.setViewStatus(2);
            openBallReceiveCount += 1;
            ballReceivesViewUptades();
            slotOpenedLooks(ballReceive);
        }
        mc.levelControl.saveJsonLevel();
        mc.pm.panelLevel.setViewMoney();
        mc.zUHelp.helpOpenControl();
    }

    /// <summary>Every receiver shows the next receiver's price and its own status again.</summary>
    public void ballReceivesViewUptades()
    {
        foreach (var r in ballReceivePCs)
        {
            r.setMoney(ballReceiveMoney[Math.Min(openBallReceiveCount, ballReceiveMoney.Length - 1)]);
            r.setViewStatus(r.status);
        }
    }
}
