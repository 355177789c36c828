/*
 * Plays the game headlessly with a bot and recomputes the sell button's amount from the balls
 * themselves after each frame. The strategy reads the board through BoardView and gives its moves
 * to Finger, which feeds them to the engine's input before the frame runs. The check follows the
 * frame, so it sees the state that frame left behind.
 */
using System.Globalization;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Sim;
using TumbleOrbs.Tests.Game;

namespace TumbleOrbs.Tests.Sim;

/// <summary>
/// The greedy bot plays through the pointer (purchases, slots, drags, merges, sells, gifts) while every frame the
/// pending sale must equal the balls past the end line. Two minutes here; set TUMBLEORBS_LEDGER_SECONDS for a
/// longer watch (7200 for two hours of game time).
/// </summary>
[Collection(WholeSessions.name)]
public class BotLedgerTests
{
    [Fact]
    public void The_pending_sale_holds_in_every_frame_of_a_bots_play()
    {
        // An unset, unreadable, zero or negative value falls back to 120 seconds. The invariant
        // culture keeps 0.5 readable whatever the machine's locale.
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("TUMBLEORBS_LEDGER_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 120;
        var log = new MemoryLog();
        var clock = new TumbleOrbs.Platform.Device.GameTimeClock(SimRun.clockStart, TimeSpan.Zero);
        using var store = PrefStore.InMemory(log);
        var engine = ReplaySession.CreateEngine(ReplaySession.Services(21, clock, store, log, new Dictionary<string, string>()));
        var mc = GameScene.Build(engine);
        var strategy = Strategy.Create("greedy");
        var view = new BoardView(mc);
        var finger = new Finger();
        var jitter = new Random(21);
        long frames = 0;
        double sold = 0;
        while (engine.time.time < seconds)
        {
            var now = engine.time.time;
            // A new decision waits until the finger has finished its last move and the board
            // exists.
            if (now >= 0.5 && !finger.busy && view.level != null)
            {
                strategy.Decide(view, finger, now);
            }
            finger.Feed(engine.input);
            // Frame length varies by up to 40 percent either way, from 0.010 to about 0.023 s, so
            // the balance is not tested at one steady step alone. The seeded generator repeats the
            // same lengths in each run.
            engine.RunFrame(1 / 60f * (1 + 0.4f * (2 * (float)jitter.NextDouble() - 1)));
            frames++;
            var level = mc.levelControl?.currentLevel;
            if (level == null)
            {
                continue;
            }
            double owed = 0;
            foreach (var b in level.node.GetComponentsInDescendants<BallPC>())
            {
                // A ball past the line stays in the tree with isDestroy set until it is sold; one
                // whose node is destroyed or inactive no longer counts.
                if (b.isDestroy && !b.node.isDestroyed && b.node.activeInHierarchy)
                {
                    owed += b.getMoney();
                }
            }
            var pending = mc.pm.panelLevel.sellMoney;
            // The tolerance absorbs rounding from adding the same doubles in a different order.
            if (Math.Abs(pending - owed) > 1e-6)
            {
                Assert.Fail($"at {engine.time.time:0.00} s (frame {frames}) the sell button owes {pending}, the balls past the line are worth {owed}");
            }
            // Holds the highest balance seen, not a sum of sales.
            sold = Math.Max(sold, level.moneyTotal);
        }
        // Guards against an empty pass: an idle bot would satisfy the check with zero owed on both
        // sides.
        Assert.True(strategy.counters.purchases > 0 && sold > 0, $"the bot bought {strategy.counters.purchases} guns and reached ${sold}");
    }
}
