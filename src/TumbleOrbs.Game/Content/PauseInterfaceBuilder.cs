/*
 * Assembles the node tree of the pause menu and returns the one PanelPause that its buttons report
 * to. Build creates that component early, because each button is given it together with an index
 * constant that tells the presses apart, and then stores in its fields the nodes and labels it has
 * to reach later. Page and Button are the local helpers for a full-size page and a captioned
 * button. The top bar must exist before Build runs, and the rest of the canvas should be filled
 * first, since later children are drawn above earlier ones.
 */
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;
using static TumbleOrbs.Game.Content.SceneKit;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// The pause button on the top bar and the pause panel: a dimmed backdrop over everything (the last thing on the
/// interface, so it is drawn above every dialog) and a box with four pages: the settings, how to play, the
/// statistics and the reset confirmation. The box's title names the page; each other page has a way back.
/// </summary>
internal static class PauseInterfaceBuilder
{
    /// <summary>
    /// boxColour and soft hold the same values as in ServiceInterfaceBuilder; change them together
    /// or the dialogs stop matching.
    /// </summary>
    private static readonly Color boxColour = new(0.15f, 0.17f, 0.27f, 1);
    private static readonly Color soft = new(0.75f, 0.8f, 0.95f, 1);
    private static readonly Color plain = new(0.3f, 0.34f, 0.52f, 1);

    public static PanelPause Build(SceneNode canvas, UiRect top)
    {
        // PanelPause sits on this holder, which stays active; the node that gets hidden is
        // PausePanel below it, so hiding the menu does not switch off the component that has to
        // open it again.
        var holder = Fill(canvas, "Pause");
        holder.node.AddComponent(new UiImage { color = Color.clear, raycastTarget = false });
        var pause = holder.node.AddComponent(new PanelPause());

        // The top bar's pause button: two bars, between the sound button and the next-map button.
        var b = Rect(top.node, "BtnPause", new Vec2(1, 0.5f), new Vec2(1, 0.5f), new Vec2(-228, 0), new Vec2(44, 48));
        Panel(b, new Color(0.2f, 0.23f, 0.36f, 1), 12);
        b.node.AddComponent(new UiButton { panel = pause, index = PanelPause.buttonPause });
        // Each bar is 7 wide and centred 7 from the middle, so the two cover -10.5 to -3.5 and 3.5
        // to 10.5, with a gap as wide as one bar.
        foreach (var x in new[] { -7f, 7f })
        {
            var bar = Rect(b.node, "Bar", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(x, 0), new Vec2(7, 22));
            Panel(bar, soft, 2, blocks: false);
        }

        var panel = Fill(holder.node, "PausePanel");
        Panel(panel, new Color(0, 0, 0, 0.68f));
        pause.panel = panel.node;
        var box = Rect(panel.node, "Box", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(480, 720));
        Panel(box, boxColour, 24);
        // The title and the about line hang on the box and not on a page, so they stay in view
        // whichever page is up.
        pause.titleText = Label(Rect(box.node, "Title", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -22), new Vec2(440, 48)), "PAUSED", 36, Color.white);
        pause.aboutText = Label(Rect(box.node, "About", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 14), new Vec2(440, 24)), "TumbleOrbs", 15, soft);

        var main = Page(box, "PageMain");
        pause.pageMain = main.node;
        // Height of a row's lower edge above the bottom of the 720-point box. The rows land at
        // 560, 482, 416, 350, 284, 218, 152 and 86: 54 points of button and a gap of 12 make the
        // step of 66, and the first step of 78 sets RESUME apart. Another row would land at 20, on
        // the about line, which covers 14 to 38.
        float y = 560;
        Button(main, "BtnResume", new Vec2(0, y), new Vec2(400, 62), new Color(0.2f, 0.66f, 0.38f, 1), "RESUME", 26, pause, PanelPause.buttonResume);
        y -= 78;
        pause.soundText = Button(main, "BtnSound", new Vec2(0, y), new Vec2(400, 54), plain, "SOUND: ON", 22, pause, PanelPause.buttonSound);
        y -= 66;
        Button(main, "BtnVolumeDown", new Vec2(-160, y), new Vec2(80, 54), plain, "-", 30, pause, PanelPause.buttonVolumeDown);
        pause.volumeText = Label(Rect(main.node, "Volume", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, y), new Vec2(220, 54)), "EFFECTS 80%", 22, Color.white);
        Button(main, "BtnVolumeUp", new Vec2(160, y), new Vec2(80, 54), plain, "+", 30, pause, PanelPause.buttonVolumeUp);
        y -= 66;
        // Two buttons share this row: 194 wide and centred at -103 and 103, they span -200 to -6
        // and 6 to 200, flush with the 400-point buttons.
        pause.fullscreenText = Button(main, "BtnFullscreen", new Vec2(-103, y), new Vec2(194, 54), plain, "FULLSCREEN", 22, pause, PanelPause.buttonFullscreen);
        pause.screenShakeText = Button(main, "BtnScreenShake", new Vec2(103, y), new Vec2(194, 54), plain, "SHAKE: ON", 22, pause, PanelPause.buttonScreenShake);
        y -= 66;
        Button(main, "BtnHowToPlay", new Vec2(0, y), new Vec2(400, 54), plain, "HOW TO PLAY", 22, pause, PanelPause.buttonHowToPlay);
        y -= 66;
        Button(main, "BtnStatistics", new Vec2(0, y), new Vec2(400, 54), plain, "STATISTICS", 22, pause, PanelPause.buttonStatistics);
        y -= 66;
        Button(main, "BtnReset", new Vec2(0, y), new Vec2(400, 54), new Color(0.45f, 0.24f, 0.3f, 1), "RESET PROGRESS", 22, pause, PanelPause.buttonReset);
        y -= 66;
        Button(main, "BtnQuit", new Vec2(0, y), new Vec2(400, 54), new Color(0.3f, 0.24f, 0.32f, 1), "QUIT", 22, pause, PanelPause.buttonQuit);

        var how = Page(box, "PageHowTo");
        pause.pageHowTo = how.node;
        pause.howToText = Label(Rect(how.node, "Text", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -80), new Vec2(450, 500)), PanelPause.howToPlay, 17, Color.white);
        Button(how, "BtnBack", new Vec2(0, 60), new Vec2(300, 58), plain, "BACK", 24, pause, PanelPause.buttonBack);

        var stats = Page(box, "PageStatistics");
        pause.pageStatistics = stats.node;
        pause.statisticsText = Label(Rect(stats.node, "Text", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -110), new Vec2(440, 300)), "", 22, Color.white);
        Button(stats, "BtnBack", new Vec2(0, 60), new Vec2(300, 58), plain, "BACK", 24, pause, PanelPause.buttonBack);

        var reset = Page(box, "PageReset");
        pause.pageReset = reset.node;
        Label(Rect(reset.node, "Text", new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0, -110), new Vec2(440, 150)),
            "The board, the guns and the money start again\nand the statistics are cleared.\nYour settings stay, and the old progress\nis kept in a backup in the save file.", 18, soft);
        Button(reset, "BtnResetConfirm", new Vec2(0, 220), new Vec2(400, 62), new Color(0.7f, 0.25f, 0.25f, 1), "RESET", 26, pause, PanelPause.buttonResetConfirm);
        // Cancelling sends the same index as BACK on the other pages, so a change to how that
        // index is handled reaches this button too.
        Button(reset, "BtnBack", new Vec2(0, 130), new Vec2(400, 58), plain, "KEEP MY PROGRESS", 22, pause, PanelPause.buttonBack);

        // Hides all four pages through their parent. The pages themselves stay active and lie on
        // top of one another, so showing the panel also means choosing one page.
        panel.node.SetActive(false);
        return pause;
    }

    private static UiRect Page(UiRect box, string name)
    {
        var page = Fill(box.node, name);
        return page;
    }

    /// <summary>
    /// Returns the caption, not the button, so that Build can keep the ones whose wording changes,
    /// such as SOUND and SHAKE.
    /// </summary>
    private static TextLabel Button(UiRect parent, string name, Vec2 pos, Vec2 size, Color colour, string title, float fontSize, IButtonPanel panel, int index)
    {
        var b = Rect(parent.node, name, new Vec2(0.5f, 0), new Vec2(0.5f, 0), pos, size);
        Panel(b, colour, 14);
        b.node.AddComponent(new UiButton { panel = panel, index = index });
        return Label(Fill(b.node, "Text"), title, fontSize, Color.white);
    }
}
