/*
 * Drives the level panel inside a real running game: each test starts a GameHarness, calls the
 * panel directly or through its button indices, lets game time pass with RunSeconds, and then
 * reads labels, colours, scales and the log. Most waits sit just before or just after a moment
 * when a timed effect must change, so the durations belong to the expectation. Copies the panel
 * spawns at run time are found by node name through one shared helper.
 */
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Game.Ui;

public class PanelLevelTests
{
    /// <summary>
    /// Searches the panel's children and grandchildren only; a copy parented any deeper is not
    /// found. Inactive and destroyed nodes are left out, so an empty result means that nothing of
    /// that name is showing. ToList fixes the result, which lets a test hold a label and ask later
    /// whether it has been destroyed.
    /// </summary>
    private static List<SceneNode> Clones(PanelLevel panel, string name) =>
        panel.node.childNodes.Concat(panel.node.childNodes.SelectMany(c => c.childNodes))
            .Where(n => n.name == name && n.activeInHierarchy && !n.isDestroyed).ToList();

    [Theory]
    [InlineData(999_999, false)]
    [InlineData(1_000_000, true)]
    public void The_next_map_panel_opens_from_the_goal_on(double money, bool opens)
    {
        using var g = new GameHarness().Started();
        g.level.moneyTotal = money;
        var panel = g.mc.pm.panelLevel;
        // Index 20 asks for the next map and 21 closes its panel again; below the goal the panel
        // was never opened, and closing it must still do no harm.
        panel.buttonClickedIndex(20);
        Assert.Equal(opens, panel.levelRestartControlPanel!.node.activeSelfFlag);
        panel.buttonClickedIndex(21);
        Assert.False(panel.levelRestartControlPanel.node.activeSelfFlag);
        Assert.Contains("Botton Clicked index: 21", g.host.log.lines);
    }

    [Fact]
    public void A_gift_offer_counts_down_fifteen_seconds_and_a_new_offer_starts_it_again()
    {
        using var g = new GameHarness().Started();
        var panel = g.mc.pm.panelLevel;
        var gift = panel.btnGift!.node;
        panel.newGiftSetting(103);
        Assert.True(gift.activeSelfFlag);
        Assert.Equal("Lvl 4", gift.Find("img/Text")!.GetComponent<TextLabel>()!.text);
        // Ten of the fifteen seconds are gone, so the ring should stand at 5 / 15 = 0.33.
        g.host.RunSeconds(10);
        var back = gift.FindChild("Back")!.GetComponent<TumbleOrbs.Platform.Ui.UiImage>()!;
        Assert.InRange(back.fillAmount, 0.3f, 0.37f);
        panel.newGiftSetting(5);
        Assert.Equal("", gift.Find("img/Text")!.GetComponent<TextLabel>()!.text);
        // The second offer came with 5 s left on the first. Still being there after 14.5 s shows
        // the old countdown was dropped; 14.5 + 0.6 = 15.1 s then passes the new end.
        g.host.RunSeconds(14.5);
        Assert.True(gift.activeSelfFlag);
        g.host.RunSeconds(0.6);
        Assert.False(gift.activeSelfFlag);
    }

    [Fact]
    public void Clicking_the_gift_stops_countdown_and_pulse_at_once()
    {
        using var g = new GameHarness().Started();
        var panel = g.mc.pm.panelLevel;
        g.level.giftType = 4;
        panel.newGiftSetting(4);
        // Stops partway through the offer, so countdown and pulse are both running when the click
        // arrives.
        g.host.RunSeconds(0.7);
        panel.buttonClickedIndex(13);
        var gift = panel.btnGift!.node;
        // Taken after the click: a pulse that was still running would move the scale away from
        // this value during the next second.
        var scale = gift.localScale;
        g.host.RunSeconds(1);
        Assert.False(gift.activeSelfFlag);
        Assert.Equal(scale, gift.localScale);
        Assert.Contains("gifti verelim artık", g.host.log.lines);
    }

    /// <summary>
    /// With no fire record the text shows money alone, with two spaces after "Best"; otherwise both
    /// records appear.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Best  $1")]
    [InlineData(30, 4, "Best Fire : 4, Money $30")]
    public void The_best_marker_shows_the_records(int money, int fire, string text) =>
        Assert.Equal(text, PanelLevel.bestText(money, fire));

    [Fact]
    public void A_record_blinks_the_marker_and_ends_on_its_colour_a_ball_without_one_still_rises()
    {
        using var g = new GameHarness().Started();
        var panel = g.mc.pm.panelLevel;
        var ball = g.level.createBall(0, 1, TumbleOrbs.Balance.EnumBallType.BallNormal, true);
        ball.node.position = new Vec3(1, 0, 0);
        // The first sale sets a record without a blink, so the colour must hold still afterwards.
        panel.createSampleMoney(1, ball.node, 0);
        Assert.Equal("Best  $1", panel.textBest!.text);
        var before = panel.textBest.color;
        g.host.RunSeconds(0.1);
        Assert.Equal(before, panel.textBest.color);
        panel.createSampleMoney(7, ball.node, 2);
        g.host.RunSeconds(0.3);
        // A new record 0.3 s into the blink must not leave the marker on a half-blended colour;
        // 1.4 s after this call it has to rest on its fixed end colour.
        panel.createSampleMoney(9, ball.node, 3);
        g.host.RunSeconds(0.1);
        Assert.True(panel.textBest.color.g < 0.9f, "blinking red");
        g.host.RunSeconds(1.3);
        Assert.Equal(TumbleOrbs.Game.Shell.ZuFunc.stringToColor("D8F8D4"), panel.textBest.color);
        // $2 and fire 1 beat neither record, so the marker keeps 3 and $9, yet the sale still
        // counts: 1 + 7 + 9 + 2 = 19.
        panel.createSampleMoney(2, ball.node, 1);
        Assert.Equal("Best Fire : 3, Money $9", panel.textBest.text);
        Assert.Equal(19, panel.sellMoney);
        // Each ball's label rises 50 points in 1.5 s from just above its screen place (clear of its number), then goes.
        var labels = Clones(panel, "SampleMoney");
        Assert.NotEmpty(labels);
        // The $9 label, 1.4 s old, may still be up, so the last one in child order is taken as the
        // newest.
        var label = labels[^1];
        var start = g.engine.camera.WorldToScreenPoint(ball.node.position) + new Vec3(0, PanelLevel.risingLabelLift, 0);
        Assert.Equal("$2", label.FindChild("Text")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(start.x, label.position.x, 1);
        // At 1.45 of 1.5 s the label is nearly at the top of its 50 points; 0.1 s more takes it
        // past its end.
        g.host.RunSeconds(1.45);
        Assert.InRange(label.position.y - start.y, 45, 50.01f);
        g.host.RunSeconds(0.1);
        Assert.True(label.isDestroyed);
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 30)]
    public void A_sale_of_a_hundred_or_more_streams_thirty_coins(int pending, int coins)
    {
        using var g = new GameHarness().Started();
        var panel = g.mc.pm.panelLevel;
        panel.setMoneySell(pending);
        panel.buttonClickedIndex(12);
        // At 0.35 s all thirty coins are out and none has gone yet; by 1.05 s all have. A pending
        // sum of 99 starts no stream.
        g.host.RunSeconds(0.35);
        Assert.Equal(coins, Clones(panel, "SampleCoin").Count);
        g.host.RunSeconds(0.7);
        Assert.Empty(Clones(panel, "SampleCoin"));
    }

    [Fact]
    public void In_video_record_mode_the_slots_are_larger_and_fainter()
    {
        using var g = new GameHarness().Started();
        var panel = g.mc.pm.panelLevel;
        g.mc.isVideoRecord = true;
        // The game was started with the flag off, so the panel has to be set up and built again
        // for the flag to show in its sizes.
        panel.firstSetting();
        panel.createGameUI();
        Assert.Equal(6, panel.ballReceiver.Count);
        Assert.All(panel.ballReceiver, slot =>
        {
            Assert.Equal(new Vec2(154, 150), slot.node.GetComponent<TumbleOrbs.Platform.Ui.UiRect>()!.size);
            Assert.Equal(0.3f, slot.color.a, 3);
        });
        Assert.Equal(0.85f, panel.btnSell.node.localScale.x, 3);
    }
}
