/*
 * Tests the pause panel through the keys and clicks a player would use, against a full game from
 * GameHarness. The main method is comparison: a text snapshot of the moving state, or the stored
 * entries, is taken before an action and must be equal or different after it. Buttons are found by
 * page and name at the moment of the click, so a test has to open a page before pressing a button
 * on it. Other tests follow settings, statistics and the saved record through a restart with a new
 * build number and through a progress reset.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Ui;

public class PauseTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so the game sees a full press and a
    /// following Press of the same key counts as a new one.
    /// </summary>
    private static void Press(GameHarness g, Key k)
    {
        g.engine.input.SetKey(k, true);
        g.host.Frame();
        g.engine.input.SetKey(k, false);
        g.host.Frame();
    }

    /// <summary>
    /// Gives the button's current position for Pointer.Click. A wrong page or button name fails
    /// here with a null reference rather than as a missed click.
    /// </summary>
    private static Vec2 At(PanelPause p, string page, string button) =>
        p.panel.FindChild("Box")!.FindChild(page)!.FindChild(button)!.position.xy;

    /// <summary>A busy board: guns on four slots and balls in play, the gift on offer.</summary>
    private static GameHarness Busy()
    {
        // The fixed seed keeps the board repeatable from run to run.
        var g = new GameHarness(seed: 4);
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 3, 3, 1, 1, 1, 1],
            gunsReceiveGuns = [3, 3, 3, 3, -1, -1, -1, -1],
            gunsUI = [-1, -1, -1, -1, -1, -1],
            openBallReceiveCount = 4,
        };
        // The save must be in the store before Playing starts the game, because that start is what
        // loads it; the twenty seconds after it let the guns put balls into play.
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        g.Playing();
        g.host.RunSeconds(20);
        return g;
    }

    /// <summary>
    /// Puts every ball's index and position, the money, the timers and the engine clock into one
    /// string, so a single equality check shows that nothing moved, paid out or counted. A new
    /// value that must stand still during a pause belongs here too.
    /// </summary>
    private static string Snapshot(GameHarness g) =>
        string.Join(";", g.Balls().Select(b => $"{b.ballIndex}@{b.node.position.x:0.0000},{b.node.position.y:0.0000}")) +
        $"|{g.level.moneyTotal}|{g.mc.pm.panelLevel.sellMoney}|{g.levelControl.gameTime}|{g.level.giftTime}|{g.level.waitBallCreate}|{g.engine.time.time}";

    [Fact]
    public void Esc_pauses_everything_that_plays_and_saves_nothing_and_Esc_again_resumes()
    {
        using var g = Busy();
        var pause = g.mc.panelPause!;
        // Without balls in play the comparison below would hold even if the pause did not stop
        // them.
        Assert.NotEmpty(g.Balls());
        Press(g, Key.Escape);
        Assert.True(pause.isPaused);
        Assert.True(pause.panel.activeSelfFlag);
        var before = Snapshot(g);
        // Covers the whole store rather than chosen keys, so a write to any entry during the pause
        // shows up.
        var stored = string.Join(";", g.host.store.Entries());
        // Ten seconds of frames, with presses on the backdrop over the board and the test keys.
        for (var i = 0; i < 600; i++)
        {
            // Frames are counted because game time stands still while paused.
            g.host.Frame();
        }
        Pointer.Click(g, Pointer.Screen(g, g.level.ballReceivePCs[5].node.position));
        Press(g, Key.Alpha3);
        Press(g, Key.E);
        Assert.Equal(before, Snapshot(g));
        Assert.Equal(stored, string.Join(";", g.host.store.Entries()));

        Press(g, Key.Escape);
        Assert.False(pause.isPaused);
        Assert.False(pause.panel.activeSelfFlag);
        // The snapshot must change once play resumes, which also proves it is able to notice
        // movement.
        g.host.RunSeconds(1);
        Assert.NotEqual(before, Snapshot(g));

        // P does the same, and RESUME on the panel too.
        Press(g, Key.P);
        Assert.True(pause.isPaused);
        Pointer.Click(g, At(pause, "PageMain", "BtnResume"));
        Assert.False(pause.isPaused);
    }

    [Fact]
    public void Esc_during_a_drag_sends_the_gun_home_and_only_the_next_Esc_pauses()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        g.level.createGun(0, true);
        var slot = panel.ballReceiver[0].node.position.xy;
        // A drag needs a press on the slot in one frame and a move away from it in a later one;
        // both in the same frame would not show the pointer moving.
        g.engine.input.SetPointer(true, slot);
        g.host.Frame();
        g.engine.input.SetPointer(true, slot + new Vec2(0, 200));
        g.host.Frame();
        Assert.True(g.mc.pm.panelGame.isDragging);
        // The running drag uses up this Esc: the gun returns to slot 0 and the game goes on.
        Press(g, Key.Escape);
        Assert.False(g.mc.pm.panelGame.isDragging);
        Assert.False(g.mc.panelPause!.isPaused);
        Assert.NotNull(panel.gunPCsList[0]);
        // Lets go of the pointer first, so the next Esc meets no drag and can pause.
        g.engine.input.SetPointer(false, slot);
        g.host.Frame();
        Press(g, Key.Escape);
        Assert.True(g.mc.panelPause.isPaused);
    }

    [Fact]
    public void The_settings_survive_a_build_upgrade_and_the_panel_asks_the_window_for_fullscreen_and_quit()
    {
        // Both harnesses open this one file, which is how the second sees what the first stored;
        // the random part of the name keeps parallel runs apart.
        var path = Path.Combine(Path.GetTempPath(), "tumbleorbs-pause-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var g = new GameHarness(storePath: path).Playing())
            {
                var pause = g.mc.panelPause!;
                Press(g, Key.P);
                Pointer.Click(g, At(pause, "PageMain", "BtnSound"));
                for (var i = 0; i < 5; i++)
                {
                    Pointer.Click(g, At(pause, "PageMain", "BtnVolumeDown"));
                }
                Assert.Equal("SOUND: OFF", pause.soundText!.text);
                Assert.Equal("EFFECTS 30%", pause.volumeText!.text);
                Pointer.Click(g, At(pause, "PageMain", "BtnFullscreen"));
                // This window control only notes what it is asked, so fullscreen and quit can be
                // checked without a window and without ending the test run.
                var window = (NoWindowControl)g.engine.services.window;
                Assert.True(window.isFullscreen);
                Assert.Equal("WINDOW", pause.fullscreenText!.text);
                Pointer.Click(g, At(pause, "PageMain", "BtnQuit"));
                Assert.Equal(1, window.quitRequests);
                // Writes must reach the file before the second harness reads it.
                g.host.store.Flush();
            }
            // A higher build number makes the game start its record afresh, while sound and volume
            // sit under keys of their own and must outlive that.
            using (var g = new GameHarness(storePath: path, version: GameScene.buildVersion + 1).Playing())
            {
                // The record started afresh for the new build; the player's choices did not.
                Assert.Equal(GameScene.buildVersion + 1, g.mc.zuPrefs.gameJson.version);
                Assert.False(g.mc.zuSound!.isSound);
                Assert.Equal(0.3f, g.mc.zuSound.effectsVolume, 3);
                // The default of -1 tells a missing key from a stored 0, which here means sound
                // off.
                Assert.Equal(0, g.host.store.GetInt(PlayerSettings.keySound, -1));
                Assert.Equal(30, g.host.store.GetInt(PlayerSettings.keyEffectsVolume, -1));
                Assert.False(g.mc.zuSound.play(ZuSound.SoundType.Buttonclick));
            }
        }
        finally
        {
            // Runs after both harnesses are disposed, and also when an assertion fails, so no
            // database file is left behind.
            File.Delete(path);
        }
    }

    [Fact]
    public void Statistics_count_as_the_game_plays_and_a_reset_keeps_the_old_record_the_player_and_the_settings()
    {
        using var g = new GameHarness().Playing();
        var stats = g.mc.playStatistics!;
        var store = g.host.store;
        // Sets a volume of its own choosing, so that finding 40 after the reset shows the setting
        // was kept.
        PlayerSettings.setEffectsVolume(store, 40);
        g.level.moneyTotal = 1000;
        // Buys two guns of the lowest level from the 1000; dragging slot 0 onto slot 1 then merges
        // them, giving two purchases and one merge.
        g.levelControl.createNewGun(0);
        g.levelControl.createNewGun(0);
        var panel = g.mc.pm.panelLevel;
        Pointer.Drag(g, panel.ballReceiver[0].node.position.xy, panel.ballReceiver[1].node.position.xy);
        g.host.RunSeconds(30);
        var pause = g.mc.panelPause!;
        Press(g, Key.P);
        Assert.Equal(2, store.GetInt(PlayStatistics.keyGunsBought));
        Assert.Equal(1, store.GetInt(PlayStatistics.keyMerges));
        // Levels are stored counting from zero and shown counting from one: the merged gun is 1
        // here and "level 2" on the statistics page.
        Assert.Equal(1, store.GetInt(PlayStatistics.keyBestGunLevel));
        // The range leaves room for the frames spent on start-up and the drag besides the 30 s.
        Assert.InRange(store.GetFloat(PlayStatistics.keyTimePlayed), 29, 32);
        Pointer.Click(g, At(pause, "PageMain", "BtnStatistics"));
        Assert.Contains("Guns bought: 2", pause.statisticsText!.text);
        Assert.Contains("Best gun: level 2", pause.statisticsText.text);
        Pointer.Click(g, At(pause, "PageStatistics", "BtnBack"));

        var player = g.mc.zuPrefs.gameJson.userLocalID;
        // Read before the reset, because afterwards these exact texts are expected under the
        // backup keys.
        var oldRecord = store.GetString(ZuPrefs.keyRecord);
        var oldLevel = store.GetString(JsonLevelSave.key);
        Pointer.Click(g, At(pause, "PageMain", "BtnReset"));
        // Going back from the question must change nothing; only the confirm button resets.
        Pointer.Click(g, At(pause, "PageReset", "BtnBack"));
        Assert.Equal(oldLevel, store.GetString(JsonLevelSave.key));
        Pointer.Click(g, At(pause, "PageMain", "BtnReset"));
        Pointer.Click(g, At(pause, "PageReset", "BtnResetConfirm"));
        // Gives the restarted game time to run, and to begin counting again. That is why time
        // played and money earned are left out of the check for absent keys below.
        g.host.RunSeconds(0.5);

        Assert.False(pause.isPaused);
        Assert.Equal(oldRecord, store.GetString(PanelPause.keyRecordBackup));
        Assert.Equal(oldLevel, store.GetString(PanelPause.keyLevelBackup));
        Assert.Equal(player, g.mc.zuPrefs.gameJson.userLocalID);
        Assert.Equal(40, PlayerSettings.effectsVolume(store));
        Assert.All(PlayStatistics.keys.Where(k => k != PlayStatistics.keyTimePlayed && k != PlayStatistics.keyMoneyEarned), k => Assert.False(store.HasKey(k)));
        Assert.Equal(0, stats.gunsBought);
        Assert.Equal(0, g.level.moneyTotal);
        Assert.All(panel.gunPCsList, x => Assert.Null(x));
    }

    [Theory]
    [InlineData("BtnHowToPlay", "PageHowTo", "HOW TO PLAY")]
    [InlineData("BtnStatistics", "PageStatistics", "STATISTICS")]
    [InlineData("BtnReset", "PageReset", "RESET PROGRESS?")]
    public void Each_page_names_itself_and_Esc_on_it_goes_back_to_the_main_page_while_P_resumes(string open, string page, string title)
    {
        using var g = Busy();
        var pause = g.mc.panelPause!;
        var box = pause.panel.FindChild("Box")!;
        Press(g, Key.Escape);
        Assert.Equal("PAUSED", pause.titleText!.text);
        // Opening a page and returning from it must not let the game advance, so this is compared
        // again after the first Esc.
        var before = Snapshot(g);

        Pointer.Click(g, At(pause, "PageMain", open));
        Assert.Equal(title, pause.titleText.text);
        Assert.True(box.FindChild(page)!.activeSelfFlag);
        Assert.NotNull(box.FindChild(page)!.FindChild("BtnBack"));

        // Esc: back to the main page, still paused; Esc again resumes.
        Press(g, Key.Escape);
        Assert.True(pause.isPaused);
        Assert.True(box.FindChild("PageMain")!.activeSelfFlag);
        Assert.False(box.FindChild(page)!.activeSelfFlag);
        Assert.Equal("PAUSED", pause.titleText.text);
        Assert.Equal(before, Snapshot(g));
        Press(g, Key.Escape);
        Assert.False(pause.isPaused);

        // P on the page resumes at once, and the next pause opens on the main page.
        Press(g, Key.P);
        Pointer.Click(g, At(pause, "PageMain", open));
        // Esc steps back one page at a time, but P leaves the pause from any of these pages.
        Press(g, Key.P);
        Assert.False(pause.isPaused);
        Assert.False(pause.panel.activeSelfFlag);
        Press(g, Key.Escape);
        Assert.Equal("PAUSED", pause.titleText.text);
        Assert.True(box.FindChild("PageMain")!.activeSelfFlag);
    }

    [Fact]
    public void Without_a_sound_device_the_sound_button_says_so_and_still_toggles_the_saved_choice()
    {
        // The missing device changes the label and its colour only; the choice is still switched
        // and saved as 0 or 1.
        using (var g = new GameHarness(sound: new TumbleOrbs.Platform.Sound.SilentSoundPlayer(deviceMissing: true)).Playing())
        {
            var pause = g.mc.panelPause!;
            Press(g, Key.P);
            Assert.Equal("SOUND: ON (NO DEVICE)", pause.soundText!.text);
            Assert.NotEqual(Color.white, pause.soundText.color);
            Pointer.Click(g, At(pause, "PageMain", "BtnSound"));
            Assert.Equal("SOUND: OFF (NO DEVICE)", pause.soundText.text);
            Assert.Equal(0, g.host.store.GetInt(PlayerSettings.keySound, -1));
            Pointer.Click(g, At(pause, "PageMain", "BtnSound"));
            Assert.Equal(1, g.host.store.GetInt(PlayerSettings.keySound, -1));
        }
        // The same label with a device present: no suffix, and plain white.
        using (var g = new GameHarness().Playing())
        {
            Press(g, Key.P);
            Assert.Equal("SOUND: ON", g.mc.panelPause!.soundText!.text);
            Assert.Equal(Color.white, g.mc.panelPause.soundText.color);
        }
    }

    /// <summary>
    /// With null the game plays its built-in economy, whose goal is $1M. The other rows change only
    /// the goal, and the page must follow: 4,400,000 reads $4.40M and 250,000 reads $250K.
    /// </summary>
    [Theory]
    [InlineData(null, "Earn $1M to move")]
    [InlineData("""{"nextMapGoal": 4400000}""", "Earn $4.40M to move")]
    [InlineData("""{"nextMapGoal": 250000}""", "Earn $250K to move")]
    public void The_how_to_play_page_states_the_goal_of_the_economy_playing(string? json, string expected)
    {
        // A row that does not parse throws with the parser's message, so bad test data is not
        // mistaken for a wrong page.
        var economy = json == null ? null : Economy.TryParse(json, out var e, out var error) ? e : throw new InvalidOperationException(error);
        using var g = new GameHarness(economy: economy).Playing();
        var text = g.mc.panelPause!.howToText!.text;
        Assert.Contains(expected, text);
        // Splitting gives one piece more than there are matches; after skipping the first, a
        // single piece means the goal is stated exactly once.
        Assert.Single(text.Split("Earn $").Skip(1));
    }
}
