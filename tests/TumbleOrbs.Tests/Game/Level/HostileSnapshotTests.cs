/*
 * Puts damaged level snapshots into the store before the game starts and checks that it still
 * starts, plays and holds values in range. Snapshot builds the JSON for a level with all receivers
 * closed and no guns, and each OutOfRange row spoils one or two of its values. The theory also
 * reads back what the game has stored since. The last two tests cover guns and receiver states
 * that do not fit together.
 */
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>Stored snapshots no build of the game writes: each must still let the game start and play.</summary>
public class HostileSnapshotTests
{
    /// <summary>
    /// The lists need one entry per receiver (8) or interface slot (6). Status 1 is a closed
    /// receiver and -1 means no gun.
    /// </summary>
    private static readonly int[] closed8 = [1, 1, 1, 1, 1, 1, 1, 1];
    private static readonly int[] none8 = [-1, -1, -1, -1, -1, -1, -1, -1];
    private static readonly int[] none6 = [-1, -1, -1, -1, -1, -1];

    /// <summary>
    /// The defaults are all in range, so a row fails only through the values it names. ToList gives
    /// each snapshot lists of its own, leaving the shared arrays untouched.
    /// </summary>
    private static string Snapshot(
        int gunsCreateLevels = 0, int gunsCreateLevelsEnd = 1000, int opened = 0, double money = 100, int time = 5,
        int levelNumber = 1) =>
        JsonRecordCodec.ToJson(new JsonLevelSave
        {
            levelNumber = levelNumber,
            gunReceiveStatus = closed8.ToList(),
            gunsReceiveGuns = none8.ToList(),
            gunsUI = none6.ToList(),
            gameTime = time,
            gunsCreateLevels = gunsCreateLevels,
            gunsCreateLevelsEnd = gunsCreateLevelsEnd,
            openBallReceiveCount = opened,
            moneyTotal = money,
        });

    /// <summary>
    /// The first string only names the case in test output and failure messages; the second is what
    /// goes into the store.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "bought -1", Snapshot(gunsCreateLevels: -1) },
        { "bought int.MinValue", Snapshot(gunsCreateLevels: int.MinValue) },
        { "end price negative", Snapshot(gunsCreateLevels: 50, gunsCreateLevelsEnd: -7) },
        { "end price int.MinValue", Snapshot(gunsCreateLevels: int.MaxValue, gunsCreateLevelsEnd: int.MinValue) },
        { "opened negative", Snapshot(opened: -3) },
        { "opened beyond the price table", Snapshot(opened: int.MaxValue) },
        { "money negative", Snapshot(money: -1e9) },
        { "money NaN", Snapshot(money: double.NaN) },
        { "money infinite", Snapshot(money: double.PositiveInfinity) },
        { "time negative", Snapshot(time: int.MinValue) },
        { "level number negative", Snapshot(levelNumber: -4) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_is_brought_into_it_and_the_game_plays(string name, string text)
    {
        using var g = new GameHarness();
        // The text must be stored before Started(), because the snapshot is read during the start.
        g.host.store.SetString("lastLevel", text);
        g.Started();
        g.host.RunSeconds(2);

        Assert.True(g.levelControl.isPlay, name);
        var level = g.level;
        Assert.InRange(level.gunsCreateLevels, 0, int.MaxValue);
        Assert.InRange(level.gunsCreateLevelsEnd, 0, int.MaxValue);
        Assert.InRange(level.newGunLevelMoney(), 0, int.MaxValue);
        // The upper bound is the last index, not the length, since this count is used as an index
        // into the price table for the next receiver.
        Assert.InRange(level.openBallReceiveCount, 0, level.ballReceiveMoney.Length - 1);
        // The IsFinite test is needed because positive infinity would pass the check for zero or
        // more.
        Assert.True(double.IsFinite(level.moneyTotal) && level.moneyTotal >= 0, name);
        Assert.True(g.levelControl.gameTime >= 0, name);
        Assert.True(g.levelControl.levelNumber >= 1, name);
        Assert.Contains(g.host.log.lines, l => l.StartsWith("level snapshot:", StringComparison.Ordinal));

        // The mended snapshot is what is stored now, and the next start reads it as it is.
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString("lastLevel"), out var stored, out _));
        Assert.InRange(stored.gunsCreateLevels, 0, int.MaxValue);
        Assert.True(double.IsFinite(stored.moneyTotal) && stored.moneyTotal >= 0);
    }

    /// <summary>
    /// Both receivers are stored with status 3, a gun attached, but 42 is no usable gun level.
    /// Receiver 0 loses its gun and falls back to status 2, open without a gun. The level 2 gun
    /// must stay at receiver 1; handing guns out in order to whichever receiver is free would put
    /// it at receiver 0.
    /// </summary>
    [Fact]
    public void Each_board_gun_returns_to_its_own_receiver_when_another_is_dropped()
    {
        using var g = new GameHarness();
        g.host.store.SetString("lastLevel", JsonRecordCodec.ToJson(new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 1, 1, 1, 1, 1, 1],
            gunsReceiveGuns = [42, 2, -1, -1, -1, -1, -1, -1],
            gunsUI = none6.ToList(),
            openBallReceiveCount = 2,
        }));
        g.Started();

        var r = g.level.ballReceivePCs;
        Assert.False(r[0].isConnected);
        Assert.Equal(2, r[0].status);
        Assert.True(r[1].isConnected);
        Assert.Equal(2, r[1].connecttedGun!.gunLevel);
        Assert.Equal(1, r[1].connecttedGun!.lastIndex_UIorGameGround);
    }

    /// <summary>
    /// The two lists contradict each other: receiver 0 has a gun but status 2, and receiver 1 has
    /// status 3 but no gun. Neither is connected, the level 5 gun does not move over to receiver 1,
    /// and that receiver drops to status 2.
    /// </summary>
    [Fact]
    public void A_board_gun_stored_at_a_receiver_without_a_gun_status_is_not_moved_elsewhere()
    {
        using var g = new GameHarness();
        g.host.store.SetString("lastLevel", JsonRecordCodec.ToJson(new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [2, 3, 1, 1, 1, 1, 1, 1],
            gunsReceiveGuns = [5, -1, -1, -1, -1, -1, -1, -1],
            gunsUI = none6.ToList(),
            openBallReceiveCount = 2,
        }));
        g.Started();

        var r = g.level.ballReceivePCs;
        Assert.All(r, x => Assert.False(x.isConnected));
        Assert.Equal(2, r[1].status);
    }
}
