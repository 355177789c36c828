/*
 * Checks the texts that tell the player how far the next map is and what a gift contains. Money is
 * set on the level and pushed to the panel with setMoneyTotal, while gifts are offered directly
 * with newGiftSetting and then watched as game time runs.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Ui;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>The next map's progress and the gift's offer say what they mean.</summary>
public class ProgressAndOfferTests
{
    [Fact]
    public void The_next_map_button_shows_the_way_to_the_goal_and_a_press_below_it_says_what_is_missing()
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        g.level.moneyTotal = 250_000;
        panel.setMoneyTotal();
        Assert.Equal("$250K / $1M", panel.nextMapProgress!.text);
        Assert.Equal(0.25f, panel.nextMapFill!.fillAmount, 3);

        Pointer.Click(g, panel.btnNextMap!.node.position.xy);
        Assert.False(panel.levelRestartControlPanel!.node.activeSelfFlag);
        Assert.True(panel.notice!.node.parent!.activeSelfFlag);
        // The missing sum is the goal less the money held: 1,000,000 - 250,000 = 750,000.
        Assert.Equal("Earn $750K more to open the next map", panel.notice.text);
        g.host.RunSeconds(PanelLevel.noticeSeconds + 0.2);
        Assert.False(panel.notice.node.parent.activeSelfFlag);

        // One dollar over the goal: the fill stays at 1 and the same button now opens the panel.
        g.level.moneyTotal = 1_000_001;
        panel.setMoneyTotal();
        Assert.Equal("READY!", panel.nextMapProgress.text);
        Assert.Equal(1f, panel.nextMapFill.fillAmount);
        Pointer.Click(g, panel.btnNextMap.node.position.xy);
        Assert.True(panel.levelRestartControlPanel.node.activeSelfFlag);
    }

    [Theory]
    [InlineData((int)EnumBallType.BallGold, "Free: 3-4 gold balls")]
    [InlineData((int)EnumBallType.BallSplit4, "Free: 3-4 quad-split balls")]
    [InlineData(LevelPC.giftGunBase + 4, "Free: a level 5 gun")]
    public void A_gift_on_offer_says_what_it_gives_and_counts_its_seconds_down_but_not_while_paused(int giftType, string what)
    {
        using var g = new GameHarness().Playing();
        var panel = g.mc.pm.panelLevel;
        panel.newGiftSetting(giftType);
        // One frame refreshes the text. Slightly under 15 s remain by then, so the seconds shown
        // are rounded up.
        g.host.Frame();
        Assert.Equal(what + "\n15 s left", panel.giftOffer!.text);
        g.host.RunSeconds(5);
        Assert.Equal(what + "\n10 s left", panel.giftOffer.text);
        g.mc.panelPause!.pause();
        // Paused, frames pass no game time: five seconds of them by count.
        g.host.Frames(300);
        Assert.Equal(what + "\n10 s left", panel.giftOffer.text);
        g.mc.panelPause.resume();
        // Just under 10 s were left when the pause began, so 10.5 s of play outlasts the offer.
        g.host.RunSeconds(10.5);
        Assert.False(panel.btnGift!.node.activeSelfFlag);
    }
}
