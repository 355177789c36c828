/*
 * Checks the level controller: its reports, the step to the next map, the game clock, and the test
 * keys with the setting that turns them off. Tests start a GameHarness, set controller fields or
 * hold keys through the engine's input, and run frames so that the game reacts. WithServer adds a
 * recording HTTP client for tests that read reports. A key acts only when a frame runs, so each
 * press is followed by at least one.
 */
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Tests.Game.Level;

public class LevelControlTests
{
    /// <summary>
    /// The caller disposes the returned harness; the client comes back through the out parameter so
    /// that its recorded events can be read.
    /// </summary>
    private static GameHarness WithServer(out RecordingHttpClient http)
    {
        http = new RecordingHttpClient();
        return new GameHarness(http: http, settings: RecordingHttpClient.settings).Started();
    }

    [Fact]
    public void Level_start_is_reported_with_status_zero()
    {
        using var g = WithServer(out var http);
        Assert.Contains((0, 0, 0, "Game Başladı, GameTime: 0"), http.LevelEvents());
        Assert.True(g.levelControl.isPlay);
        Assert.Contains("çalış", g.host.log.lines);
    }

    [Fact]
    public void Report_text_rounds_the_game_time_while_next_map_cuts_it()
    {
        using var g = WithServer(out var http);
        g.levelControl.gameTime = 12.6f;
        g.levelControl.sendToServer(21, 5, 6, "Para Geldi Otomatik");
        Assert.Equal((21, 5, 6, "Para Geldi Otomatik, GameTime: 13"), http.LevelEvents()[^1]);

        // Exactly 1,000,000 is not enough: the map changes only above it, so there is no 151
        // report and the startup count stays at 1.
        g.level.moneyTotal = 1000000;
        g.levelControl.nextMap();
        Assert.DoesNotContain(http.LevelEvents(), e => e.type == 151);
        Assert.Equal(1, g.mc.startupCount);

        g.level.moneyTotal = 1000000.5;
        g.levelControl.gameTime = 12.6f;
        g.levelControl.nextMap();
        var next = http.LevelEvents().Single(e => e.type == 151);
        // Both values lose their fraction: 12.6 becomes 12, where the report text above rounds to
        // 13, and 1000000.5 becomes 1000000.
        Assert.Equal((151, 12, 1000000), (next.type, next.v1, next.v2));
        Assert.Equal(2, g.mc.startupCount);
        g.host.Frames(2);
        // The fresh map starts from zero with a fresh snapshot.
        Assert.Equal(0, g.level.moneyTotal);
        Assert.True(JsonLevelSave.isSaveLevel(g.host.store));
    }

    [Fact]
    public void New_game_from_index_five_changes_nothing()
    {
        using var g = new GameHarness().Started();
        var board = g.level;
        g.levelControl.newGame(5);
        // A frame is run first so that a board replaced or destroyed with a delay would show up in
        // the checks.
        g.host.Frame();
        Assert.Same(board, g.level);
        Assert.False(board.isDestroyed);
    }

    [Fact]
    public void Game_time_runs_only_while_playing()
    {
        using var g = new GameHarness().Started();
        var t0 = g.levelControl.gameTime;
        g.host.RunSeconds(2);
        // Time advances in whole frames, so the two seconds are checked with 0.05 s to spare on
        // either side.
        Assert.InRange(g.levelControl.gameTime - t0, 1.95f, 2.05f);
        g.levelControl.isPlay = false;
        var t1 = g.levelControl.gameTime;
        g.host.RunSeconds(1);
        Assert.Equal(t1, g.levelControl.gameTime);
    }

    [Fact]
    public void Test_keys_add_money_open_a_receiver_and_wipe_the_store()
    {
        using var g = new GameHarness().Started();
        var input = g.engine.input;
        input.SetKey(Key.W, true);
        // W pays on each frame it is held: three frames give 30, so 10 a frame. E adds 100 on its
        // single frame, which makes 130.
        g.host.Frames(3);
        input.SetKey(Key.W, false);
        Assert.Equal(30, g.level.moneyTotal);
        input.SetKey(Key.E, true);
        g.host.Frame();
        input.SetKey(Key.E, false);
        g.host.Frame();
        Assert.Equal(130, g.level.moneyTotal);
        Assert.Equal("$130", g.mc.pm.panelLevel.textMoneyTotal.text);

        // The first receiver is free, so opening it here leaves the money at 130 and makes the
        // second one the next for Q to open.
        g.level.openControl_BallReceive(g.level.ballReceivePCs[0]);
        input.SetKey(Key.Q, true);
        g.host.Frame();
        input.SetKey(Key.Q, false);
        g.host.Frame();
        // The second receiver costs 50: Q pays it in and out again.
        Assert.Equal(130, g.level.moneyTotal);
        Assert.True(g.level.ballReceivePCs[1].isOpened);
        Assert.Equal(2, g.level.openBallReceiveCount);

        input.SetKey(Key.C, true);
        g.host.Frame();
        input.SetKey(Key.C, false);
        Assert.False(g.host.store.HasKey("isMyPrefs"));
        Assert.False(g.host.store.HasKey("lastLevel"));
        // Wiping the store does not stop the running level, and the next save writes the snapshot
        // again.
        Assert.True(g.level.isPlay);
        g.levelControl.saveJsonLevel();
        Assert.True(g.host.store.HasKey("lastLevel"));
    }

    /// <summary>
    /// The setting is compared without regard to case or surrounding spaces, as " OFF " shows.
    /// </summary>
    [Theory]
    [InlineData("off")]
    [InlineData(" OFF ")]
    [InlineData("false")]
    [InlineData("0")]
    public void With_the_test_keys_off_no_key_gives_money_guns_or_gifts_or_wipes_the_store(string value)
    {
        using var g = new GameHarness(settings: new Dictionary<string, string> { [TestKeys.setting] = value }).Started();
        var input = g.engine.input;
        var money = g.level.moneyTotal;
        var opened = g.level.openBallReceiveCount;
        var guns = g.mc.pm.panelLevel.gunPCsList.Count(x => x != null);
        Key[] keys = [Key.W, Key.E, Key.Q, Key.C, Key.F, Key.G, Key.H, Key.J, Key.T, Key.Alpha1, Key.Alpha2];
        foreach (var key in keys)
        {
            input.SetKey(key, true);
            // Two frames down cover keys that act on the press as well as those that act while
            // held, like W.
            g.host.Frames(2);
            input.SetKey(key, false);
            g.host.Frame();
        }
        Assert.Equal(money, g.level.moneyTotal);
        Assert.Equal(opened, g.level.openBallReceiveCount);
        Assert.True(g.host.store.HasKey("isMyPrefs"));
        Assert.True(g.host.store.HasKey("lastLevel"));
        // A gift gun needs about half a second to reach its slot, so the guns are counted only
        // after a full second.
        g.host.RunSeconds(1);
        Assert.Equal(guns, g.mc.pm.panelLevel.gunPCsList.Count(x => x != null));
        Assert.DoesNotContain(g.host.log.lines, l => l.StartsWith("C:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keys are off only for a value that says so. A missing setting (null adds no entry) leaves
    /// them on, as do "on" and "yes".
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("on", true)]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    public void Test_keys_are_on_unless_the_setting_turns_them_off(string? value, bool on)
    {
        var settings = new Dictionary<string, string>();
        if (value != null)
        {
            settings[TestKeys.setting] = value;
        }
        Assert.Equal(on, TestKeys.enabled(settings));
    }
}
