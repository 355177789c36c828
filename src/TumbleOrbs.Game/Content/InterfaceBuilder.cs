using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;
using static TumbleOrbs.Game.Content.SceneKit;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// Builds the interface layer (540 × 960 points): the top bar with the money total, the bottom panel with the six
/// gun slots and the buy and sell buttons, the next-map confirmation, and the loading overlay shown at start.
/// </summary>
internal static class InterfaceBuilder
{
    // Opaque: the board's pipe runs up under the top bar, and nothing there may show through it.
    private static readonly Color barColour = new(0.08f, 0.09f, 0.15f, 1f);
    private static readonly Color gold = new(1f, 0.84f, 0.3f, 1);
    private static readonly Color soft = new(0.75f, 0.8f, 0.95f, 1);

    public static PanelMain Build(SceneNode canvas, GameLooks looks, ServiceLooks serviceLooks, out ServiceInterfaceBuilder.Parts services)
    {
        var mainRect = Fill(canvas, "PanelMain");
        var main = mainRect.node;
        var pm = main.AddComponent(new PanelMain());
        var panelLevel = main.AddComponent(new PanelLevel());
        var panelGame = main.AddComponent(new PanelGame());

        var top = Rect(main, "TopBar", new Vec2(0.5f, 1), new Vec2(0.5f, 1), Vec2.zero, new Vec2(540, 80));
        Panel(top, barColour, 0);
        pm.topUI = top;
        var moneyBox = Rect(top.node, "Money", new Vec2(0, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(40, 0), new Vec2(40, 40));
        var coin = Rect(moneyBox.node, "Image", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(40, 40));
        coin.node.AddComponent(new UiImage { picture = looks.coin, raycastTarget = false });
        var money = Rect(top.node, "MoneyTotal", new Vec2(0, 0.5f), new Vec2(0, 0.5f), new Vec2(70, 0), new Vec2(260, 60));
        panelLevel.textMoneyTotal = Label(money, "$0", 40, gold, TextAlign.Left, outline: true);

        var next = Rect(top.node, "BtnNextMap", new Vec2(1, 0.5f), new Vec2(1, 0.5f), new Vec2(-12, 0), new Vec2(170, 56));
        Panel(next, new Color(0.25f, 0.3f, 0.5f, 1), 14);
        next.node.AddComponent(new UiButton { panel = panelLevel, index = 20 });
        // How far the money is from the next map: a bar filling under the title and the amounts under it.
        var fill = Fill(next.node, "Progress");
        // A small corner: a rounded end would cut the first percents away.
        panelLevel.nextMapFill = fill.node.AddComponent(new UiImage { color = new Color(0.3f, 0.8f, 0.45f, 0.8f), fillMethod = FillMethod.Horizontal, fillAmount = 0, cornerRadius = 4, raycastTarget = false });
        var nextText = Rect(next.node, "Text", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -4), new Vec2(160, 24));
        Label(nextText, "NEXT MAP", 19, soft);
        var amounts = Rect(next.node, "Amounts", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 5), new Vec2(164, 22));
        panelLevel.nextMapProgress = Label(amounts, "$0 / $1M", 15, Color.white, outline: true);
        panelLevel.btnNextMap = next;

        // A short word to the player under the top bar (what is missing for the next map, for one).
        var notice = Rect(main, "Notice", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -92), new Vec2(440, 40));
        Panel(notice, new Color(0.05f, 0.06f, 0.1f, 0.85f), 12, blocks: false);
        panelLevel.notice = Label(Fill(notice.node, "Text"), "", 18, Color.white);
        notice.node.SetActive(false);

        // Right-aligned against the board's right wall (its inner edge lies some 40 points from the screen's).
        var best = Rect(main, "Best", new Vec2(1, 0), new Vec2(1, 0.5f), new Vec2(-48, 0), new Vec2(300, 30));
        panelLevel.textBest = Label(best, "", 18, gold, TextAlign.Right, outline: true);

        var bottom = Rect(main, "BottomPanel", new Vec2(0.5f, 0), new Vec2(0.5f, 0), Vec2.zero, new Vec2(540, 262));
        Panel(bottom, barColour, 0);

        var slots = Rect(bottom.node, "Slots", Vec2.zero, Vec2.zero, new Vec2(14, 22), new Vec2(276, 200));
        var sample = Rect(slots.node, "SampleSlot", Vec2.zero, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(90, 90));
        sample.node.localPosition = new Vec3(46, 148, 0);
        sample.node.tag = "uiBall";
        var slotImage = sample.node.AddComponent(new UiImage { picture = looks.receiverOpen, color = new Color(0.75f, 0.8f, 1f, 0.55f) });
        panelLevel.sampleBallReceiver = slotImage;
        Rect(slots.node, "Parent", Vec2.zero, Vec2.zero, Vec2.zero, new Vec2(276, 200));

        var gunPicture = Rect(slots.node, "SampleImgGun", Vec2.zero, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(78, 78));
        gunPicture.node.SetActive(false);
        panelGame.sampleImgGun = gunPicture.node.AddComponent(new UiImage { picture = looks.gunIcons[0], raycastTarget = false });
        var caption = Rect(gunPicture.node, "Text", new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f), new Vec2(0, 4), new Vec2(78, 22));
        Label(caption, "Lvl. 1", 16, Color.white, TextAlign.Center, outline: true);

        var buy = Button(bottom.node, "BtnNewGun", new Vec2(-20, 152), new Color(0.2f, 0.66f, 0.38f, 1), "BUY GUN", panelLevel, 11);
        var close = Fill(buy.node, "Close");
        Panel(close, new Color(0.05f, 0.05f, 0.08f, 0.55f), 16, blocks: false);
        close.node.SetActive(false);
        panelLevel.btnNewGun = buy.node.GetComponent<UiButton>()!;
        // Over the price while all six slots hold a gun: the button says why a press buys nothing.
        var full = Rect(buy.node, "Full", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 8), new Vec2(200, 44));
        Panel(full, new Color(0.12f, 0.14f, 0.2f, 0.92f), 12, blocks: false);
        Label(Fill(full.node, "Text"), "SLOTS FULL", 24, new Color(1f, 0.86f, 0.5f, 1), outline: true);
        full.node.SetActive(false);
        panelLevel.buyFullCaption = full.node;
        // Where the tutorial hand taps: the middle of the price.
        Rect(buy.node, "HandPoint", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(6, -14), new Vec2(4, 4));
        var sell = Button(bottom.node, "BtnSell", new Vec2(-20, 56), new Color(0.93f, 0.52f, 0.16f, 1), "SELL", panelLevel, 12);
        panelLevel.btnSell = sell.node.GetComponent<UiButton>()!;

        var gift = Rect(main, "BtnGift", new Vec2(0, 0), new Vec2(0.5f, 0.5f), new Vec2(60, 330), new Vec2(84, 84));
        Panel(gift, new Color(0.6f, 0.35f, 0.85f, 1), 20);
        gift.node.AddComponent(new UiButton { panel = panelLevel, index = 13 });
        var giftBack = Fill(gift.node, "Back");
        giftBack.node.AddComponent(new UiImage { color = new Color(1, 1, 1, 0.25f), fillMethod = FillMethod.Radial360, cornerRadius = 20, raycastTarget = false });
        var giftImg = Rect(gift.node, "img", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(60, 60));
        giftImg.node.AddComponent(new UiImage { raycastTarget = false });
        Label(Rect(giftImg.node, "Text", new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(80, 20)), "", 14, Color.white, outline: true);
        panelLevel.btnGift = gift;
        // What the gift gives and how long it stays: a box of its own beside the button, inside the board (the
        // button's right edge lies at 102 points, the board's floor at 262), not under the button's pulse. It is
        // shown and hidden with the button.
        var offer = Rect(main, "GiftOffer", new Vec2(0, 0), new Vec2(0, 0.5f), new Vec2(110, 326), new Vec2(210, 46));
        Panel(offer, new Color(0.05f, 0.06f, 0.1f, 1f), 10, blocks: false);
        panelLevel.giftOffer = Label(Rect(offer.node, "Text", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(196, 40)), "", 15, Color.white);
        offer.node.SetActive(false);

        // The rising money label and the sale's coin: hidden templates the panel clones, on a layer of their own
        // under the dialogs built after it.
        var effects = Fill(main, "Effects");
        var risingMoney = Rect(effects.node, "SampleMoney", Vec2.zero, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(120, 36));
        panelLevel.sampleMoney = risingMoney.node.AddComponent(new UiImage { color = Color.clear, raycastTarget = false });
        Label(Fill(risingMoney.node, "Text"), "$0", 26, new Color(0.55f, 1f, 0.55f, 1), outline: true);
        risingMoney.node.SetActive(false);
        var coinTemplate = Rect(effects.node, "SampleCoin", Vec2.zero, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(26, 26));
        panelLevel.sampleMoney2 = coinTemplate.node.AddComponent(new UiImage { picture = looks.coin, raycastTarget = false });
        coinTemplate.node.SetActive(false);
        pm.effects = BuildEffects(effects.node, looks, moneyBox.node.FindChild("Image")!, money.node);

        services = ServiceInterfaceBuilder.Build(canvas, top, serviceLooks);
        // The next-map question goes on the services' overlay after the tutorial hand, so the hand never points
        // over it at a button the question covers.
        panelLevel.levelRestartControlPanel = BuildRestartPanel(services.hand.node.parent!, panelLevel);
        pm.loadingUI = BuildLoading(main, looks);
        return pm;
    }

    /// <summary>The effects layer: every flash, coin and banner, over the board and the panels, under the dialogs.</summary>
    private static ActionEffects BuildEffects(SceneNode layer, GameLooks looks, SceneNode coinTarget, SceneNode counter)
    {
        var holder = Fill(layer, "ActionEffects");
        var fx = holder.node.AddComponent(new ActionEffects
        {
            glow = looks.glow,
            ring = looks.ring,
            spark = looks.spark,
            coin = looks.coin,
            confetti = looks.roundTile,
            coinTarget = coinTarget,
            counterLabel = counter,
        });
        var banner = Rect(holder.node, "Banner", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 150), new Vec2(500, 70));
        fx.banner = Label(banner, "", 46, gold, outline: true);
        banner.node.SetActive(false);
        return fx;
    }

    private static UiRect Button(SceneNode parent, string name, Vec2 pos, Color colour, string title, IButtonPanel panel, int index)
    {
        var b = Rect(parent, name, new Vec2(1, 0), new Vec2(1, 0.5f), pos, new Vec2(214, 82));
        Panel(b, colour, 16);
        b.node.AddComponent(new UiButton { panel = panel, index = index });
        var t = Rect(b.node, "Title", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -6), new Vec2(200, 26));
        Label(t, title, 18, new Color(1, 1, 1, 0.85f));
        var m = Rect(b.node, "TextMoney", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 8), new Vec2(200, 44));
        Label(m, "$0", 34, Color.white, outline: true);
        return b;
    }

    private static UiRect BuildRestartPanel(SceneNode main, PanelLevel panelLevel)
    {
        var shade = Fill(main, "LevelRestartPanel");
        Panel(shade, new Color(0, 0, 0, 0.6f));
        var box = Rect(shade.node, "Box", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(420, 260));
        Panel(box, new Color(0.15f, 0.17f, 0.27f, 1), 24);
        Label(Rect(box.node, "Title", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -24), new Vec2(400, 40)), "Next map?", 32, Color.white);
        Label(Rect(box.node, "Info", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -74), new Vec2(380, 60)), "A fresh board with new guns to earn.", 18, soft);
        var yes = Rect(box.node, "BtnConfirm", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(95, 24), new Vec2(170, 64));
        Panel(yes, new Color(0.2f, 0.66f, 0.38f, 1), 16);
        yes.node.AddComponent(new UiButton { panel = panelLevel, index = 22 });
        Label(Fill(yes.node, "Text"), "GO", 26, Color.white);
        var no = Rect(box.node, "BtnCancel", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(-95, 24), new Vec2(170, 64));
        Panel(no, new Color(0.35f, 0.38f, 0.5f, 1), 16);
        no.node.AddComponent(new UiButton { panel = panelLevel, index = 21 });
        Label(Fill(no.node, "Text"), "STAY", 26, Color.white);
        return shade;
    }

    private static UiRect BuildLoading(SceneNode main, GameLooks looks)
    {
        var overlay = Fill(main, "Loading");
        Panel(overlay, new Color(0.07f, 0.08f, 0.14f, 1));
        Label(Rect(overlay.node, "Title", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 120), new Vec2(500, 80)), "TumbleOrbs", 60, gold, outline: true);
        var spin = Rect(overlay.node, "Spinner", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -20), new Vec2(84, 84));
        spin.node.AddComponent(new UiImage { picture = looks.spinner, color = soft, raycastTarget = false });
        spin.node.AddComponent(new ZuLoadingCircle { rotateSpeed = 200, rotateDirection = -1 });
        Label(Rect(overlay.node, "Hint", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -110), new Vec2(400, 30)), "Loading…", 20, soft);
        return overlay;
    }
}
