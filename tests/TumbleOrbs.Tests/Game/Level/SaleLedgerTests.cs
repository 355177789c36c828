using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>
/// The pending sale on the sell button is a ledger: every frame it equals the values of the balls that have passed
/// end line 1 and are not sold yet. A busy board (strong guns on every slot) is where a ball split in the same step
/// as it crosses the line would leave money behind.
/// </summary>
public class SaleLedgerTests
{
    /// <summary>The pending sale owed by the balls on the board, as the ledger should read it.</summary>
    internal static double Owed(GameHarness g)
    {
        double owed = 0;
        foreach (var b in g.Balls())
        {
            if (b.isDestroy && !b.node.isDestroyed && b.node.activeInHierarchy)
            {
                owed += b.getMoney();
            }
        }
        return owed;
    }

    [Theory]
    [InlineData(5, 11)]
    [InlineData(9, 12)]
    public void The_pending_sale_equals_the_balls_past_the_line_in_every_frame_of_a_busy_run(int gunLevel, int seed)
    {
        using var g = new GameHarness(seed: seed);
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 3, 3, 3, 3, 3, 3],
            gunsReceiveGuns = Enumerable.Repeat(gunLevel, 8).ToList(),
            gunsUI = [-1, -1, -1, -1, -1, -1],
            openBallReceiveCount = 8,
        };
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        g.Playing();
        var panel = g.mc.pm.panelLevel;
        var start = g.level.moneyTotal;
        for (var frame = 0; frame < 120 * 60; frame++)
        {
            g.host.Frame();
            var owed = Owed(g);
            if (Math.Abs(panel.sellMoney - owed) > 1e-6)
            {
                Assert.Fail($"frame {frame}: the sell button owes {panel.sellMoney}, the balls past the line are worth {owed}");
            }
        }
        var sold = g.level.moneyTotal - start;
        Assert.True(sold > 0, "the busy board sold nothing");
    }
}
