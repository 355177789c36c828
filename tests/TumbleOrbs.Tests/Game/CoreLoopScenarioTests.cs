using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game;

public class CoreLoopScenarioTests
{
    /// <summary>A game whose stored level has guns of the given levels standing on the first receivers.</summary>
    internal static GameHarness WithBoardGuns(params int[] levels) => WithBoardGuns(null, levels);

    /// <summary>A started game whose board holds guns of <paramref name="levels"/> in its first slots, played by <paramref name="economy"/> (null: the defaults).</summary>
    internal static GameHarness WithBoardGuns(TumbleOrbs.Balance.Economy? economy, params int[] levels)
    {
        var g = new GameHarness(economy: economy);
        var statuses = Enumerable.Range(0, 8).Select(i => i < levels.Length ? 3 : 1).ToList();
        var guns = Enumerable.Range(0, 8).Select(i => i < levels.Length ? levels[i] : -1).ToList();
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = statuses,
            gunsReceiveGuns = guns,
            gunsUI = [-1, -1, -1, -1, -1, -1],
            openBallReceiveCount = levels.Length,
        };
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        return g.Started();
    }

    [Fact]
    public void Two_minutes_with_guns_split_balls_and_sell_them_for_exactly_their_value()
    {
        using var g = WithBoardGuns(0, 1, 2, 3);
        var level = g.level;
        var startMoney = level.moneyTotal;
        var last = new Dictionary<BallPC, (float y, int money)>();
        var soldValue = 0L;
        var maxScore = 0;
        var bulletsSeen = 0;
        var end = g.engine.time.time + 120;
        while (g.engine.time.time < end)
        {
            g.host.Frame();
            var live = g.Balls();
            var liveSet = live.ToHashSet();
            foreach (var (ball, state) in last)
            {
                // Gone below the door: sold. Gone anywhere else: replaced by its split balls.
                if (!liveSet.Contains(ball) && state.y < -4.0f)
                {
                    // The ball has left the level by now, so its worth comes from the sample taken
                    // one frame earlier.
                    soldValue += state.money;
                }
            }
            last.Clear();
            foreach (var b in live)
            {
                last[b] = (b.node.position.y, b.getMoney());
                maxScore = Math.Max(maxScore, b.score);
            }
            bulletsSeen = Math.Max(bulletsSeen, level.node.GetComponentsInDescendants<BulletPC>().Count);
        }
        Assert.True(level.levelFireCountTotal > 50, $"hits: {level.levelFireCountTotal}");
        Assert.True(level.levelBallTotal > 170, $"balls made: {level.levelBallTotal}");
        Assert.True(maxScore >= 4, $"highest number: {maxScore}");
        Assert.True(bulletsSeen > 0);
        Assert.True(soldValue > 100, $"sold: {soldValue}");
        // Holds only if nothing but sales moves the total; clearing the samples each frame keeps a
        // vanished ball from being counted twice.
        Assert.Equal(startMoney + soldValue, level.moneyTotal);
        // Sales save the level 2 s after the door opened: the stored total has grown with them.
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var stored, out _));
        Assert.True(stored.moneyTotal > startMoney);
    }
}
