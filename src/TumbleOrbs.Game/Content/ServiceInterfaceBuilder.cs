/*
 * Builds the service widgets in two places: the sound button and the admin opener go on the
 * existing top bar, the rest on a new full-size Overlay node. Each Build method adds the component
 * that handles the presses, gives it to its buttons with an index, and fills its fields with the
 * nodes it switches. InterfaceBuilder calls Build once its main panel is laid out, then uses the
 * returned Parts to add the next-map question to the same overlay. Order of creation is drawing
 * order here, so moving a call changes what covers what.
 */
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;
using static TumbleOrbs.Game.Content.SceneKit;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// The interface of the services: the sound button on the top bar, the tutorial hand, the rate-us dialog and the
/// hidden admin panel (opened by the coin at the top left). The hand and the panels sit on an overlay after the main
/// panel, so the labels and coins the level adds to the main panel at play never show through them. All of them are
/// hidden while the loading overlay is up.
/// </summary>
internal static class ServiceInterfaceBuilder
{
    private static readonly Color boxColour = new(0.15f, 0.17f, 0.27f, 1);
    private static readonly Color soft = new(0.75f, 0.8f, 0.95f, 1);

    /// <summary>
    /// The pieces the caller goes on working with. The hand also serves as the way to the overlay:
    /// InterfaceBuilder takes its parent node, so it must stay a direct child of Overlay.
    /// </summary>
    public sealed record Parts(SoundToggle soundToggle, UiRect hand, ZURateUs rateUs, PanelAdmin admin);

    public static Parts Build(SceneNode canvas, UiRect top, ServiceLooks looks)
    {
        var toggle = BuildSoundToggle(top, looks);
        var main = Fill(canvas, "Overlay").node;
        // The pivot is the fingertip and not the middle of the picture, so placing the hand at a
        // point puts the finger on that point.
        var hand = Rect(main, "HelpHand", new Vec2(0.5f, 0.5f), ServiceLooks.handFingertip, Vec2.zero, new Vec2(92, 92));
        hand.node.AddComponent(new UiImage { picture = looks.hand, raycastTarget = false });
        hand.node.SetActive(false);
        var rateUs = BuildRateUs(main, looks);
        var admin = BuildAdmin(main, top);
        return new Parts(toggle, hand, rateUs, admin);
    }

    private static SoundToggle BuildSoundToggle(UiRect top, ServiceLooks looks)
    {
        var b = Rect(top.node, "BtnSound", new Vec2(1, 0.5f), new Vec2(1, 0.5f), new Vec2(-176, 0), new Vec2(48, 48));
        Panel(b, new Color(0.2f, 0.23f, 0.36f, 1), 12);
        var toggle = b.node.AddComponent(new SoundToggle());
        // This is the toggle's single button, so index 0 has nothing to be told apart from.
        b.node.AddComponent(new UiButton { panel = toggle, index = 0 });
        var on = Rect(b.node, "On", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(36, 36));
        on.node.AddComponent(new UiImage { picture = looks.soundOn, color = soft, raycastTarget = false });
        var off = Rect(b.node, "Off", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(36, 36));
        off.node.AddComponent(new UiImage { picture = looks.soundOff, color = soft, raycastTarget = false });
        // Both icons share one spot, so just one may be active at a time; the tree starts with the
        // "on" icon showing.
        off.node.SetActive(false);
        toggle.iconOn = on.node;
        toggle.iconOff = off.node;
        return toggle;
    }

    private static ZURateUs BuildRateUs(SceneNode main, ServiceLooks looks)
    {
        var holder = Fill(main, "RateUs");
        // The component goes on the holder and the visible part on Dialog below it, so hiding the
        // dialog leaves ZURateUs active.
        var rate = holder.node.AddComponent(new ZURateUs());
        var dialog = Fill(holder.node, "Dialog");
        rate.gm = dialog.node;
        rate.backGround = Panel(dialog, new Color(0, 0, 0, 0.62f));
        var box = Rect(dialog.node, "Box", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 20), new Vec2(460, 420));
        Panel(box, boxColour, 24);
        Label(Rect(box.node, "Title", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -26), new Vec2(440, 44)), "Enjoying TumbleOrbs?", 32, Color.white);
        Label(Rect(box.node, "Info", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -76), new Vec2(420, 30)), "Click a star to rate the game.", 19, soft);

        var row = Rect(box.node, "Stars", new Vec2(0.5f, 1), new Vec2(0.5f, 0.5f), new Vec2(0, -160), new Vec2(400, 76));
        var stars = new UiRect[5];
        // The stars report to a panel of their own, so their indices 0 to 4 cannot be mistaken for
        // the ZURateUs button constants used further down.
        var starPanel = rate.starButtons;
        for (var i = 0; i < 5; i++)
        {
            // Centres the row on the middle star: i = 0 gives -156, i = 2 gives 0 and i = 4 gives
            // 156. At 70 wide and 78 apart, the stars leave gaps of 8 and fit the 400-point row.
            var s = Rect(row.node, "Star" + i, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2((i - 2) * 78, 0), new Vec2(70, 70));
            s.node.AddComponent(new UiImage { picture = looks.starEmpty });
            s.node.AddComponent(new UiButton { panel = starPanel, index = i });
            // The lit star lies exactly over the empty one, so switching this child on or off is
            // enough to change the look. The position in the stars array equals the button index.
            var lit = Rect(s.node, "Image", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(70, 70));
            lit.node.AddComponent(new UiImage { picture = looks.starLit, raycastTarget = false });
            lit.node.SetActive(false);
            stars[i] = s;
        }
        rate.stars = stars;

        rate.button_Like = Button(box.node, "BtnRate", new Vec2(0, 132), new Vec2(300, 62), new Color(0.2f, 0.66f, 0.38f, 1), "RATE", 26, rate, ZURateUs.buttonRate);
        rate.button_MaybeLater = Button(box.node, "BtnMaybeLater", new Vec2(-108, 50), new Vec2(200, 52), new Color(0.35f, 0.38f, 0.5f, 1), "MAYBE LATER", 18, rate, ZURateUs.buttonMaybeLater);
        rate.button_DontAskAgain = Button(box.node, "BtnDontAskAgain", new Vec2(108, 50), new Vec2(200, 52), new Color(0.3f, 0.24f, 0.32f, 1), "DON'T ASK AGAIN", 18, rate, ZURateUs.buttonDontAskAgain);
        dialog.node.SetActive(false);
        return rate;
    }

    private static PanelAdmin BuildAdmin(SceneNode main, UiRect top)
    {
        var holder = Fill(main, "Admin");
        holder.node.AddComponent(new UiImage { color = Color.clear, raycastTarget = false });
        var admin = holder.node.AddComponent(new PanelAdmin());
        // The opener is the coin of the money display: an invisible button over it, no mark of its own.
        var opener = Rect(top.node, "AdminOpener", new Vec2(0, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(40, 0), new Vec2(52, 52));
        // Unlike the holder's clear image, this one keeps raycastTarget at its default, as it is
        // the surface that takes the press. The opener's centre repeats the position of the Money
        // box in InterfaceBuilder, 40 points from the left, so the two must move together.
        opener.node.AddComponent(new UiImage { color = Color.clear });
        opener.node.AddComponent(new UiButton { panel = admin, index = PanelAdmin.buttonToggle });

        var open = Fill(holder.node, "PanelOpen");
        Panel(open, new Color(0, 0, 0, 0.55f));
        var box = Rect(open.node, "Box", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(420, 320));
        Panel(box, boxColour, 20);
        Label(Rect(box.node, "Title", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -22), new Vec2(400, 40)), "Admin", 30, Color.white);
        Button(box.node, "BtnEdit", new Vec2(-100, 40), new Vec2(170, 56), new Color(0.25f, 0.3f, 0.5f, 1), "EDIT", 22, admin, PanelAdmin.buttonEdit);
        // CLOSE sends the same index as the opener, so one toggle case serves both directions.
        Button(box.node, "BtnClose", new Vec2(100, 40), new Vec2(170, 56), new Color(0.35f, 0.38f, 0.5f, 1), "CLOSE", 22, admin, PanelAdmin.buttonToggle);
        // Covers 130 to 250 points above the bottom of the box, between the buttons, which end at
        // 68, and the title, which starts at 258.
        var edit = Rect(box.node, "EditPanel", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 30), new Vec2(380, 120));
        Panel(edit, new Color(0.1f, 0.12f, 0.2f, 1), 14);
        Label(Fill(edit.node, "Text"), "Edit: nothing to change in this build.", 18, soft);
        edit.node.SetActive(false);
        admin.panelOpen = open.node;
        admin.duzenlePanel = edit.node;
        return admin;
    }

    /// <summary>
    /// The pivot is the button's centre, so pos.y is the height of its middle above the parent's
    /// bottom edge, whereas the helper in PauseInterfaceBuilder measures to the lower edge. BtnRate
    /// at 132 and 62 tall therefore spans 101 to 163. The UiButton is returned because ZURateUs
    /// keeps references to its three.
    /// </summary>
    private static UiButton Button(SceneNode parent, string name, Vec2 pos, Vec2 size, Color colour, string title, float fontSize, IButtonPanel panel, int index)
    {
        var b = Rect(parent, name, new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f), pos, size);
        Panel(b, colour, 14);
        var button = b.node.AddComponent(new UiButton { panel = panel, index = index });
        Label(Fill(b.node, "Text"), title, fontSize, Color.white);
        return button;
    }
}
