/*
 * Checks how a level is written to the preference store under lastLevel and rebuilt from it at the
 * next start. Stored reads the snapshot back as a record, while Save and WithSnapshot build one
 * and put it in the store before the game starts, since restoring happens during the start. The
 * tests cover whole, ill-fitting and unreadable snapshots, a real close and reopen on a database
 * file, and the rule that several saves within one frame are stored as one.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Level;

public class LevelSnapshotTests
{
    /// <summary>
    /// Fails the calling test with the parser's error if the stored text is missing or not a valid
    /// snapshot.
    /// </summary>
    private static JsonLevelSave Stored(GameHarness g)
    {
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString("lastLevel"), out var s, out var e), e);
        return s;
    }

    /// <summary>
    /// The order matters: a snapshot stored after Started would not be read by this game.
    /// </summary>
    private static GameHarness WithSnapshot(JsonLevelSave save)
    {
        var g = new GameHarness();
        g.host.store.SetString("lastLevel", JsonRecordCodec.ToJson(save));
        return g.Started();
    }

    /// <summary>
    /// Status 1 is a closed receiver, 2 an open one and 3 an open one holding a gun. The purchase
    /// counters are left out and keep the record's own defaults.
    /// </summary>
    private static JsonLevelSave Save(int[] statuses, int[] boardGuns, int[] uiGuns, int time = 0, double money = 0, int opened = 0) => new()
    {
        levelNumber = 1,
        gunReceiveStatus = statuses.ToList(),
        gunsReceiveGuns = boardGuns.ToList(),
        gunsUI = uiGuns.ToList(),
        gameTime = time,
        moneyTotal = money,
        openBallReceiveCount = opened,
    };

    private static readonly int[] closed8 = [1, 1, 1, 1, 1, 1, 1, 1];
    /// <summary>
    /// -1 marks a place without a gun; there are eight receivers on the board and six slots in the
    /// interface.
    /// </summary>
    private static readonly int[] none8 = [-1, -1, -1, -1, -1, -1, -1, -1];
    private static readonly int[] none6 = [-1, -1, -1, -1, -1, -1];

    [Fact]
    public void First_start_writes_a_fresh_snapshot_at_once()
    {
        using var g = new GameHarness().Started();
        var s = Stored(g);
        Assert.Equal(closed8, s.gunReceiveStatus);
        Assert.Equal(none8, s.gunsReceiveGuns);
        Assert.Equal(none6, s.gunsUI);
        Assert.Equal(0, s.gameTime);
        Assert.Equal(g.level.moneyTotal, s.moneyTotal);
        Assert.Contains("kayıtlı level yok", g.host.log.lines);
        var keys = System.Text.Json.JsonDocument.Parse(g.host.store.GetString("lastLevel")).RootElement.EnumerateObject().Select(p => p.Name);
        // Both the names and the order of the keys are fixed here, so renaming or moving a member
        // of the record fails this test.
        Assert.Equal(["levelNumber", "gunReceiveStatus", "gunsReceiveGuns", "gunsUI", "gameTime", "gunsCreateLevels", "gunsCreateLevelsEnd", "openBallReceiveCount", "moneyTotal"], keys);
    }

    [Fact]
    public void Restores_board_gun_open_slot_and_closed_receivers()
    {
        // With two receivers open, the six closed ones must ask the third price, 200.
        using var g = WithSnapshot(Save([3, 2, 1, 1, 1, 1, 1, 1], [2, -1, -1, -1, -1, -1, -1, -1], none6, opened: 2));
        var r = g.level.ballReceivePCs;
        Assert.True(r[0].isConnected);
        Assert.Equal(3, r[0].status);
        var gun = r[0].connecttedGun!;
        Assert.Equal(2, gun.gunLevel);
        Assert.Equal(3, gun.score);
        Assert.Equal(EnumGunState.GameGround, gun.gunState);
        Assert.Equal(0, gun.lastIndex_UIorGameGround);
        Assert.True(gun.node.activeInHierarchy);
        Assert.Equal(r[0].node.position, gun.node.position);
        Assert.Equal(2, r[1].status);
        Assert.True(r[1].isOpened && !r[1].isConnected);
        Assert.All(r.Skip(2), x => Assert.Equal(1, x.status));
        Assert.All(r.Skip(2), x => Assert.Equal(200, x.money));
        Assert.Equal([3, 2, 1, 1, 1, 1, 1, 1], Stored(g).gunReceiveStatus);
        Assert.Equal(2, Stored(g).gunsReceiveGuns[0]);
    }

    [Fact]
    public void Restores_interface_guns_into_their_slots()
    {
        using var g = WithSnapshot(Save(closed8, none8, [-1, 0, -1, -1, 3, -1]));
        var slots = g.mc.pm.panelLevel.gunPCsList;
        Assert.Equal(6, slots.Count);
        Assert.Equal(0, slots[1]!.gunLevel);
        Assert.Equal(3, slots[4]!.gunLevel);
        Assert.Equal(4, slots[4]!.lastIndex_UIorGameGround);
        Assert.Equal(EnumGunState.UI, slots[4]!.gunState);
        // A gun in the interface is shown by its image under the slot's button, while its board
        // node stays inactive. On the board it is the node that is active.
        Assert.False(slots[4]!.node.activeInHierarchy);
        Assert.True(slots[4]!.imgGun!.node.activeInHierarchy);
        Assert.Equal(g.mc.pm.panelLevel.ballReceiver[4].node, slots[4]!.imgGun!.node.parent);
        Assert.Equal(4, slots.Count(s => s == null));
        Assert.Equal([-1, 0, -1, -1, 3, -1], Stored(g).gunsUI);
    }

    [Fact]
    public void Game_time_is_stored_in_whole_seconds_and_money_exactly()
    {
        using var g = new GameHarness().Started();
        g.levelControl.gameTime = 59.9f;
        g.level.moneyTotal = 12.5;
        g.levelControl.saveJsonLevel();
        var text = g.host.store.GetString("lastLevel");
        // The fraction is dropped, not rounded: 59.9 is stored as 59.
        Assert.Equal(59, Stored(g).gameTime);
        Assert.Equal(12.5, Stored(g).moneyTotal);
        g.levelControl.saveJsonLevel();
        Assert.Equal(text, g.host.store.GetString("lastLevel"));

        using var again = WithSnapshot(Stored(g));
        Assert.Equal(12.5, again.level.moneyTotal);
        // The start itself may let a little time pass, so the restored time is given a small
        // range.
        Assert.InRange(again.levelControl.gameTime, 59f, 59.1f);
    }

    [Fact]
    public void A_snapshot_that_does_not_fit_restores_what_fits()
    {
        // Two board guns for one receiver of status 3, an unknown status, a level out of range, short lists.
        using var g = WithSnapshot(Save([3, 7, 2], [4, 12, 5], [0, 99, -1, -1, -1, -1, 1, 2]));
        var r = g.level.ballReceivePCs;
        // The first gun goes to the only receiver of status 3. Level 12 is left out, and so is the
        // 5, whose receiver has status 2 and stays open without a gun.
        Assert.Equal(4, r[0].connecttedGun!.gunLevel);
        // An unknown status such as 7 counts as closed, and so do the receivers missing from the
        // short list.
        Assert.Equal(1, r[1].status);
        Assert.Equal(2, r[2].status);
        Assert.All(r.Skip(3), x => Assert.Equal(1, x.status));
        Assert.Equal(1, r.Count(x => x.isConnected));
        var slots = g.mc.pm.panelLevel.gunPCsList;
        Assert.Equal(0, slots[0]!.gunLevel);
        // Level 99 does not exist, so its slot stays empty. The last two of the eight entries have
        // no slot at all.
        Assert.Null(slots[1]);
        Assert.Contains(g.host.log.lines, l => l.StartsWith("level snapshot:", StringComparison.Ordinal));
        // The snapshot written after restoring has its full length again.
        Assert.Equal(8, Stored(g).gunReceiveStatus.Count);
    }

    [Fact]
    public void Unreadable_snapshot_starts_fresh_and_keeps_the_text()
    {
        using var g = new GameHarness();
        // The text breaks off and has a string where a number belongs. It must be copied to its
        // own key before the fresh snapshot takes its place.
        g.host.store.SetString("lastLevel", "{\"levelNumber\": \"oops\"");
        g.Started();
        Assert.True(g.level.isPlay);
        Assert.Equal("{\"levelNumber\": \"oops\"", g.host.store.GetString("lastLevel_unreadable"));
        Assert.Equal(closed8, Stored(g).gunReceiveStatus);
    }

    [Fact]
    public void Clearing_removes_the_snapshot()
    {
        using var g = new GameHarness().Started();
        Assert.True(JsonLevelSave.isSaveLevel(g.host.store));
        JsonLevelSave.clearJSON(g.host.store);
        Assert.False(JsonLevelSave.isSaveLevel(g.host.store));
    }

    [Fact]
    public void Closing_and_reopening_restores_money_and_receivers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tumbleorbs-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "prefs.db");
        try
        {
            // The inner block closes the first game before the second one opens the same database
            // file.
            using (var g = new GameHarness(storePath: db).Started())
            {
                g.level.moneyTotal = 300;
                g.level.openControl_BallReceive(g.level.ballReceivePCs[0]);
                g.level.openControl_BallReceive(g.level.ballReceivePCs[3]);
                g.host.Frame();
            }
            using var again = new GameHarness(storePath: db).Started();
            // The first opening is free and the second costs 50, whichever receivers are chosen,
            // so 300 becomes 250 and the closed ones ask 200.
            Assert.Equal(250, again.level.moneyTotal);
            Assert.Equal(2, again.level.openBallReceiveCount);
            Assert.Equal([2, 1, 1, 2, 1, 1, 1, 1], again.level.ballReceivePCs.Select(r => r.status));
            Assert.All(again.level.ballReceivePCs.Where(r => r.status == 1), r => Assert.Equal(200, r.money));
        }
        finally
        {
            // The second game is disposed at the end of the try block, before this line, so its
            // database is closed when the directory is deleted.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_frame_of_many_sales_stores_one_snapshot_of_its_last_state_and_posts_every_sale()
    {
        var http = new RecordingHttpClient();
        using var g = new GameHarness(http: http, settings: RecordingHttpClient.settings).Started();
        // No pipe balls: only the five sales below reach the door.
        g.level.isPlay = false;
        var savedBefore = g.host.log.lines.Count(l => l == "Level Kaydedildi ");
        var salesBefore = http.LevelEvents().Count(e => e.type == 21);

        // Five balls open the door in one frame: their saves and reports all fall due in one later frame.
        for (var i = 0; i < 5; i++)
        {
            // Each opening saves and reports 2 seconds later, so all five fall due together within
            // the 2.1 seconds run below.
            g.level.sellBall_OpenDownDoor(LevelPC.doorWaitAutomatic, true);
        }
        // Set after the openings, so the stored 1234 shows that the snapshot is taken when the
        // saves fall due and not when the door opened.
        g.level.moneyTotal = 1234;
        g.host.RunSeconds(2.1);

        Assert.Equal(5, http.LevelEvents().Count(e => e.type == 21) - salesBefore);
        // The log gets one such line for each snapshot stored, which makes it a count of the
        // writes.
        Assert.Equal(1, g.host.log.lines.Count(l => l == "Level Kaydedildi ") - savedBefore);
        Assert.Equal(1234, Stored(g).moneyTotal);
    }

    [Fact]
    public void Saves_of_one_frame_store_the_state_the_last_of_them_saw()
    {
        using var g = new GameHarness().Started();
        g.level.moneyTotal = 10;
        g.levelControl.saveJsonLevel();
        g.level.moneyTotal = 20;
        g.levelControl.saveJsonLevel();
        Assert.Equal(20, Stored(g).moneyTotal);
        // Read within the frame, the text was made for the reader; a later save in the same frame makes it again.
        g.level.moneyTotal = 30;
        g.levelControl.saveJsonLevel();
        g.level.moneyTotal = 40;
        g.host.Frame();
        // The 40 came after the last save and is not stored: a save keeps the state at the moment
        // of its call, even if the text is written later in the frame.
        Assert.Equal(30, Stored(g).moneyTotal);
    }
}
