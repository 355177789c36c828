using System.Globalization;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The pause panel and the player's settings. Esc (when no gun is being dragged) or P pauses: the engine passes no
/// game time while paused, so balls, bullets, timers and gift countdowns stand still and nothing is saved as played;
/// a dimmed backdrop takes every press. The panel offers resume, sound on or off, the effects volume, fullscreen,
/// how to play, statistics, reset progress (behind a confirmation), quit, and the game's version. Each page has its
/// own title (<see cref="titleOf"/>). On the main page Esc, P or RESUME resumes; on another page (how to play,
/// statistics, the reset question) Esc goes back to the main page, as its BACK button does, while P still resumes at
/// once. Pausing is the player's key or click, so a recording replays it exactly.
/// <para>
/// On a machine without a sound device the sound button reads "SOUND: ON (NO DEVICE)" (or OFF), in a dimmed text:
/// the player learns why nothing is heard, and the button still toggles the saved choice, which keeps its meaning
/// (whether the game should sound), so the choice holds the day a device is there.
/// </para>
/// </summary>
public sealed class PanelPause : Component, IButtonPanel
{
    public const int buttonResume = 0, buttonSound = 1, buttonVolumeDown = 2, buttonVolumeUp = 3, buttonFullscreen = 4,
        buttonHowToPlay = 5, buttonStatistics = 6, buttonReset = 7, buttonQuit = 8, buttonBack = 9, buttonResetConfirm = 10,
        buttonPause = 11, buttonScreenShake = 12;

    /// <summary>How much one press of − or + moves the effects volume, percent.</summary>
    public const int volumeStep = 10;

    /// <summary>The backup key of the player record a progress reset replaced (older ones move on to "_2" … "_5").</summary>
    public const string keyRecordBackup = "gameStr_reset";

    /// <summary>The backup key of the level snapshot a progress reset replaced.</summary>
    public const string keyLevelBackup = "lastLevel_reset";

    /// <summary>The sound button's text while the machine has no sound device.</summary>
    private static readonly Color dimmed = new(0.62f, 0.66f, 0.8f, 1);

    public MainControl mc = null!;

    /// <summary>The whole overlay: backdrop and box; hidden while the game runs.</summary>
    public SceneNode panel = null!;
    public SceneNode pageMain = null!;
    public SceneNode pageHowTo = null!;
    public SceneNode pageStatistics = null!;
    public SceneNode pageReset = null!;
    public TextLabel? titleText;
    public TextLabel? soundText;
    public TextLabel? volumeText;
    public TextLabel? fullscreenText;
    public TextLabel? screenShakeText;
    public TextLabel? statisticsText;
    public TextLabel? aboutText;
    public TextLabel? howToText;

    /// <summary>The rules a player needs, as the panel shows them with the game's own goal (see <see cref="HowToPlay"/>).</summary>
    public const string howToPlay =
        "Balls drop through the pipe onto the board.\n" +
        "Guns on the board shoot them: a hit splits a ball\n" +
        "into 2-4 balls with higher numbers.\n" +
        "Balls that fall out at the bottom are sold.\n\n" +
        "BUY GUN puts a new gun in a free slot below.\n" +
        "Drag a gun onto an open board slot to use it.\n" +
        "Drop a gun on one of the same level to merge\n" +
        "them into a stronger gun (up to level 10).\n" +
        "Click a locked board slot to buy it.\n" +
        "SELL opens the door at once; a gift (the box)\n" +
        "gives balls or a gun for a while.\n" +
        "Earn $1M to move on to the NEXT MAP.\n\n" +
        "Esc or P: pause.   F11 or Alt+Enter: fullscreen.";

    /// <summary>The how-to-play text with the next-map goal of the economy playing ("Earn $4.40M …" on a $4.4M map).</summary>
    public static string HowToPlay(int nextMapGoal) =>
        howToPlay.Replace("Earn $1M", "Earn $" + ZuFunc.moneyToDecimal(nextMapGoal), StringComparison.Ordinal);

    public bool isPaused => engine.paused;

    /// <summary>The page the panel shows.</summary>
    public SceneNode? currentPage { get; private set; }

    /// <summary>The panel's title over <paramref name="page"/>.</summary>
    public string titleOf(SceneNode page) =>
        page == pageHowTo ? "HOW TO PLAY" : page == pageStatistics ? "STATISTICS" : page == pageReset ? "RESET PROGRESS?" : "PAUSED";

    public void firstSetting(MainControl mc_)
    {
        mc = mc_;
        if (engine.paused)
        {
            engine.paused = false;
        }
        panel.SetActive(false);
        if (howToText != null)
        {
            howToText.text = HowToPlay(mc.economy.nextMapGoal);
        }
        if (aboutText != null)
        {
            aboutText.text = "TumbleOrbs " + ReleaseVersion.Current + " (build " + mc.version.ToString(CultureInfo.InvariantCulture) + ")";
        }
    }

    protected override void Update(float dt)
    {
        if (mc == null || mc.levelControl?.currentLevel == null || mc.pm.loadingUI.node.activeSelfFlag)
        {
            return;
        }
        var input = engine.input;
        var game = mc.pm.panelGame;
        // Esc first belongs to a drag: it sends the gun home (this frame or, if the drag saw it first, already did).
        if (input.GetKeyDown(Key.Escape) && !game.isDragging && game.cancelFrame != engine.time.frameCount)
        {
            if (engine.paused && currentPage != pageMain)
            {
                showPage(pageMain);
                refresh();
            }
            else
            {
                toggle();
            }
        }
        else if (input.GetKeyDown(Key.P))
        {
            if (game.isDragging)
            {
                game.cancelDrag();
            }
            toggle();
        }
    }

    private void toggle()
    {
        if (engine.paused)
        {
            resume();
        }
        else
        {
            pause();
        }
    }

    public void pause()
    {
        if (engine.paused)
        {
            return;
        }
        engine.paused = true;
        mc.playStatistics?.write();
        panel.SetActive(true);
        showPage(pageMain);
        refresh();
        engine.services.log.Debug("pause: on");
    }

    public void resume()
    {
        if (!engine.paused)
        {
            return;
        }
        engine.paused = false;
        panel.SetActive(false);
        mc.pm.dialogClosed();
        engine.services.log.Debug("pause: off");
    }

    public void buttonClickedIndex(int index)
    {
        var store = engine.services.store;
        var window = engine.services.window;
        if (index != buttonPause)
        {
            mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
        }
        switch (index)
        {
            case buttonPause:
                pause();
                break;
            case buttonResume:
                resume();
                break;
            case buttonSound:
                if (mc.soundToggle != null)
                {
                    mc.soundToggle.set(!(mc.zuSound?.isSound ?? true));
                }
                break;
            case buttonVolumeDown:
            case buttonVolumeUp:
                var v = PlayerSettings.effectsVolume(store) + (index == buttonVolumeUp ? volumeStep : -volumeStep);
                PlayerSettings.setEffectsVolume(store, v);
                if (mc.zuSound != null)
                {
                    mc.zuSound.effectsVolume = PlayerSettings.effectsVolume(store) / 100f;
                    mc.zuSound.play(ZuSound.SoundType.Buttonclick);
                }
                break;
            case buttonFullscreen:
                window.ToggleFullscreen();
                break;
            case buttonScreenShake:
                PlayerSettings.setScreenShakeOn(store, !PlayerSettings.screenShakeOn(store));
                if (mc.pm.effects != null)
                {
                    mc.pm.effects.shakeEnabled = PlayerSettings.screenShakeOn(store);
                }
                break;
            case buttonHowToPlay:
                showPage(pageHowTo);
                break;
            case buttonStatistics:
                mc.playStatistics?.write();
                showPage(pageStatistics);
                break;
            case buttonReset:
                showPage(pageReset);
                break;
            case buttonResetConfirm:
                resetProgress();
                return;
            case buttonQuit:
                mc.playStatistics?.write();
                window.RequestQuit();
                break;
            case buttonBack:
                showPage(pageMain);
                break;
        }
        refresh();
    }

    private void showPage(SceneNode page)
    {
        foreach (var p in new[] { pageMain, pageHowTo, pageStatistics, pageReset })
        {
            p.SetActive(p == page);
        }
        currentPage = page;
        if (titleText != null)
        {
            titleText.text = titleOf(page);
        }
    }

    /// <summary>The panel's texts follow the settings and statistics as they now stand.</summary>
    public void refresh()
    {
        var store = engine.services.store;
        if (soundText != null)
        {
            var missing = engine.services.sound.deviceMissing;
            soundText.text = ((mc.zuSound?.isSound ?? true) ? "SOUND: ON" : "SOUND: OFF") + (missing ? " (NO DEVICE)" : "");
            soundText.color = missing ? dimmed : Color.white;
        }
        if (volumeText != null)
        {
            volumeText.text = "EFFECTS " + PlayerSettings.effectsVolume(store).ToString(CultureInfo.CurrentCulture) + "%";
        }
        if (screenShakeText != null)
        {
            screenShakeText.text = PlayerSettings.screenShakeOn(store) ? "SHAKE: ON" : "SHAKE: OFF";
        }
        if (fullscreenText != null)
        {
            fullscreenText.text = engine.services.window.isFullscreen ? "WINDOW" : "FULLSCREEN";
        }
        if (statisticsText != null && mc.playStatistics is { } s)
        {
            var best = s.bestGunLevel;
            statisticsText.text =
                "Time played: " + PlayStatistics.durationText(s.secondsPlayed) + "\n" +
                "Guns bought: " + s.gunsBought.ToString(CultureInfo.CurrentCulture) + "\n" +
                "Merges: " + s.merges.ToString(CultureInfo.CurrentCulture) + "\n" +
                "Best gun: " + (best < 0 ? "none yet" : "level " + (best + 1).ToString(CultureInfo.CurrentCulture)) + "\n" +
                "Money earned: $" + ZuFunc.moneyToDecimal(s.money) + "\n" +
                "Maps finished: " + s.mapsFinished.ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>
    /// Starts the game afresh: the player record and the level snapshot are kept under backup keys first, then a new
    /// record with the same player identifier (and first version) replaces the old one; the settings and the rate-us
    /// answers stay, the statistics start again, and the start-up runs as for a new map.
    /// </summary>
    private void resetProgress()
    {
        var store = engine.services.store;
        var log = engine.services.log;
        var old = mc.zuPrefs.gameJson;
        store.KeepBackup(ZuPrefs.keyRecord, keyRecordBackup);
        store.KeepBackup(JsonLevelSave.key, keyLevelBackup);
        var fresh = new GameJson();
        fresh.firstSettings(engine.services.clock, engine.services.random);
        fresh.version = mc.version;
        fresh.firstVersion = old.firstVersion;
        fresh.userLocalID = old.userLocalID;
        fresh.isSound = old.isSound;
        fresh.settingNumber = Math.Max(fresh.settingNumber, old.settingNumber);
        fresh.reklamOyunSonuCikmaYuzdesi = old.reklamOyunSonuCikmaYuzdesi;
        fresh.isPublishertatics = old.isPublishertatics;
        mc.zuPrefs.gameJson = fresh;
        mc.zuPrefs.setGameJson();
        JsonLevelSave.clearJSON(store);
        mc.playStatistics?.clear();
        log.Debug($"progress reset: the old record kept under \"{keyRecordBackup}\", the level under \"{keyLevelBackup}\"");
        resume();
        mc.firstSetting();
    }
}
