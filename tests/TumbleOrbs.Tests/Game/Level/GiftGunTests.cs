/*
 * Follows a gun given to or bought by a player whose interface slots are nearly or completely
 * full. Game fills the slots and stops the pipe, so that money, guns and reports change only
 * through what a test does. One test grants a gift with a single slot left and looks at it during
 * the flight and after landing; the other tries every way to get a gun with no slot left.
 */
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>A gun that is given or bought lands in a free interface slot, or nothing happens at all.</summary>
public class GiftGunTests
{
    private static readonly Dictionary<string, string> server = new() { ["server.baseUrl"] = "http://127.0.0.1:9/" };

    /// <summary>
    /// The huge waits keep pipe balls from being sold and changing the money. The filler guns are
    /// level 0 gifts, so they are reported too, and tests must count events from a baseline.
    /// </summary>
    private static (GameHarness g, RecordingHttpClient http) Game(int freeSlots)
    {
        var http = new RecordingHttpClient();
        var g = new GameHarness(http: http, settings: server).Playing();
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        g.level.moneyTotal = 100000;
        for (var i = 0; i < 6 - freeSlots; i++)
        {
            g.level.createGun(0, true);
        }
        return (g, http);
    }

    /// <summary>
    /// Counts guns anywhere under the level, in a slot or not, so a gun made without a place would
    /// show up here.
    /// </summary>
    private static int Guns(GameHarness g) => g.level.node.GetComponentsInDescendants<GunPC>().Count(x => !x.node.isDestroyed);

    [Fact]
    public void A_gift_gun_keeps_its_slot_through_the_flight_and_the_level_is_saved_when_it_lands()
    {
        var (g, http) = Game(freeSlots: 1);
        using var _g = g;
        var panel = g.mc.pm.panelLevel;
        var money = g.level.moneyTotal;
        var given = http.LevelEvents().Count(e => e.type == 32);
        // A gun gift is coded as the base plus the gun's level, here level 2.
        g.level.giftType = LevelPC.giftGunBase + 2;
        g.level.newGiftSetting(2, true);
        // During the flight the only free slot is the gift's: a purchase takes nothing.
        g.host.Frames(5);
        panel.buttonClickedIndex(TumbleOrbs.Game.Ui.PanelLevel.buttonBuyGun);
        Assert.Equal(money, g.level.moneyTotal);
        // The slot is reserved but still empty in the list, so checking the list for null is not
        // enough to know that it is free.
        Assert.Null(panel.gunPCsList[5]);
        g.host.RunSeconds(0.6);
        Assert.Equal(2, panel.gunPCsList[5]!.gunLevel);
        // -1 means that no slot is reserved. If the reservation outlived the landing, it would go
        // on blocking a slot.
        Assert.Equal(-1, panel.reservedSlot);
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var s, out _));
        Assert.Equal(2, s.gunsUI[5]);
        Assert.Equal(given + 1, http.LevelEvents().Count(e => e.type == 32));
    }

    [Fact]
    public void Without_a_free_slot_a_gift_gun_a_bought_gun_and_the_test_keys_make_nothing_charge_nothing_report_nothing()
    {
        var (g, http) = Game(freeSlots: 0);
        using var _g = g;
        var guns = Guns(g);
        var money = g.level.moneyTotal;
        var price = g.level.newGunLevelMoney();
        var bought = g.level.gunsCreateLevels;
        var reports = http.LevelEvents().Count;

        g.level.giftType = LevelPC.giftGunBase + 1;
        g.level.newGiftSetting(2, true);
        g.host.RunSeconds(0.6);
        g.level.createGun(-1, false);
        // Each key is held for one frame and released for one, so that the game sees three
        // separate presses.
        foreach (var k in new[] { Key.Alpha1, Key.Alpha5, Key.Alpha0 })
        {
            g.engine.input.SetKey(k, true);
            g.host.Frame();
            g.engine.input.SetKey(k, false);
            g.host.Frame();
        }

        Assert.Equal(guns, Guns(g));
        Assert.Equal(money, g.level.moneyTotal);
        Assert.Equal(price, g.level.newGunLevelMoney());
        Assert.Equal(bought, g.level.gunsCreateLevels);
        Assert.Equal(reports, http.LevelEvents().Count);
    }
}
