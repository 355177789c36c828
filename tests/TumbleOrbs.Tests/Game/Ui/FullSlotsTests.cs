using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>
/// With all six interface slots taken, nothing that needs a slot is spent for nothing: a gun gift waits (and says
/// what it needs) and the buy button says why it buys nothing.
/// </summary>
public class FullSlotsTests
{
    private static GameHarness SixGuns() => GameHarness.QuietBoard(6);

    [Fact]
    public void A_gun_gift_with_no_free_slot_stays_on_offer_says_so_and_arrives_once_a_slot_frees()
    {
        using var g = SixGuns();
        var panel = g.mc.pm.panelLevel;
        g.level.giftType = TumbleOrbs.Game.Level.LevelPC.giftGunBase + 2;
        panel.newGiftSetting(g.level.giftType);
        g.host.Frame();
        Assert.Contains("needs a free slot", panel.giftOffer!.text);

        Pointer.Click(g, panel.btnGift!.node.position.xy);
        g.host.RunSeconds(1);
        Assert.True(panel.btnGift.node.activeSelfFlag);
        Assert.Equal(TumbleOrbs.Game.Level.LevelPC.giftGunBase + 2, g.level.giftType);
        Assert.All(panel.gunPCsList, x => Assert.Equal(0, x!.gunLevel));

        // A slot frees while the offer waits (the gun in it goes onto the board): the gift can be taken now.
        var gun = panel.gunPCsList[5]!;
        gun.imgGun!.node.SetParent(null);
        panel.gunPCsList[5] = null;
        g.host.Frame();
        Assert.DoesNotContain("needs a free slot", panel.giftOffer.text);
        Pointer.Click(g, panel.btnGift.node.position.xy);
        g.host.RunSeconds(1);
        Assert.False(panel.btnGift.node.activeSelfFlag);
        Assert.Equal(2, panel.gunPCsList[5]!.gunLevel);
    }

    [Theory]
    [InlineData(1_000_000, false)]
    [InlineData(0, true)]
    public void The_buy_button_says_slots_full_while_no_slot_is_free_and_keeps_its_cover_for_short_money(double money, bool covered)
    {
        using var g = SixGuns();
        var panel = g.mc.pm.panelLevel;
        var buy = panel.btnNewGun.node;
        g.level.gunsCreateLevels = 3;
        g.level.moneyTotal = money;
        panel.setViewMoney();
        g.host.Frame();
        Assert.True(buy.FindChild("Full")!.activeSelfFlag);
        Assert.Equal("SLOTS FULL", buy.FindChild("Full")!.FindChild("Text")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(covered, buy.FindChild("Close")!.activeSelfFlag);
        panel.gunPCsList[0] = null;
        g.host.Frame();
        Assert.False(buy.FindChild("Full")!.activeSelfFlag);
    }
}
