/*
 * Plays a game on a store file, closes it with a sale pending, then starts a second game on the
 * same file, which must show the credited total.
 */
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>Closing the game never costs money already shown as earned: the pending sale joins the total before the last save.</summary>
public class ClosingTests
{
    [Fact]
    public void A_clean_close_credits_the_pending_sale_to_the_saved_total_and_the_next_start_shows_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "tumbleorbs-closing-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The inner block ends the first game before the second opens the same file.
            using (var g = new GameHarness(storePath: path).Playing())
            {
                g.level.waitBallCreate = 1e6f;
                g.level.moneyTotal = 120;
                g.mc.pm.panelLevel.setMoneySell(345);
                // Closing moves the pending 345 onto the 120 already held, so 465 is saved and the
                // pending sum drops to 0.
                g.mc.closing();
                Assert.Equal(0, g.mc.pm.panelLevel.sellMoney);
                g.host.store.Flush();
                Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var s, out _));
                Assert.Equal(465, s.moneyTotal);
                Assert.Equal("345", g.host.store.GetString(PlayStatistics.keyMoneyEarned));
            }
            using var again = new GameHarness(storePath: path).Playing();
            Assert.Equal(465, again.level.moneyTotal);
        }
        finally
        {
            // The wildcard also takes files that SQLite may leave beside the database, whose names
            // begin with its own.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
            {
                File.Delete(f);
            }
        }
    }
}
