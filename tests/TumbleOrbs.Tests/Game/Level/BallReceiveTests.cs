/*
 * Drives the eight ball receivers through a started level, from their closed look to open,
 * connected and hidden, and checks the flags and child nodes that go with each status. Every test
 * builds its own harness, so no receiver state carries over. Statuses are applied in sequence on
 * the same receiver because the opened and connected flags persist from one status to the next.
 */
namespace TumbleOrbs.Tests.Game.Level;

public class BallReceiveTests
{
    [Fact]
    public void Receivers_start_closed_with_the_first_price_and_no_currency_sign()
    {
        using var g = new GameHarness().Started();
        var r = g.level.ballReceivePCs;
        Assert.Equal(8, r.Length);
        Assert.Equal(Enumerable.Range(0, 8), r.Select(x => x.receiveIndex));
        Assert.All(r, x => Assert.Equal((1, 0, "0"), (x.status, x.money, x.text.text)));
        Assert.All(r, x => Assert.True(x.background1.activeSelfFlag && x.text.node.activeSelfFlag && !x.background2.activeSelfFlag));
        g.level.openControl_BallReceive(r[0]);
        Assert.All(r.Skip(1), x => Assert.Equal("50", x.text.text));
        r[0].setMoney(1500);
        Assert.Equal("1.50K", r[0].text.text);
    }

    [Fact]
    public void View_statuses_switch_looks_and_flags()
    {
        using var g = new GameHarness().Started();
        var r = g.level.ballReceivePCs[0];
        r.setViewStatus(2);
        Assert.True(r.isOpened && !r.isConnected && r.background2.activeSelfFlag && !r.background1.activeSelfFlag);
        r.setViewStatus(3);
        Assert.True(r.isOpened && r.isConnected);
        Assert.False(r.background1.activeSelfFlag || r.background2.activeSelfFlag || r.text.node.activeSelfFlag);
        // Status 0 hides the nodes but leaves both flags as status 3 set them, so the flags cannot
        // be read as a sign that the receiver is visible.
        r.setViewStatus(0);
        Assert.True(r.isOpened && r.isConnected);
        Assert.False(r.background1.activeSelfFlag || r.background2.activeSelfFlag || r.circleGM.activeSelfFlag || r.text.node.activeSelfFlag);
        Assert.Equal(0, r.status);
    }

    [Fact]
    public void Turning_circle_shows_only_on_open_empty_receivers_unless_forced()
    {
        using var g = new GameHarness().Started();
        var r = g.level.ballReceivePCs;
        r[1].setViewStatus(2);
        // Receiver 2 is opened and then connected, which makes it open but not empty. Receiver 0
        // stays closed, so the three cover the cases that decide whether the circle turns.
        r[2].setViewStatus(2);
        r[2].setViewStatus(3);
        g.level.setGunDragDrop(true);
        Assert.False(r[0].isTurn || r[0].circleGM.activeSelfFlag);
        Assert.True(r[1].isTurn && r[1].circleGM.activeSelfFlag);
        Assert.False(r[2].isTurn || r[2].circleGM.activeSelfFlag);
        var z0 = r[1].circleGM.localEulerAngles.z;
        g.host.RunSeconds(1);
        // The circle turns about 45 degrees in one second, with 2 degrees of slack for frame
        // steps.
        Assert.InRange(r[1].circleGM.localEulerAngles.z - z0, 43f, 47f);
        g.level.setGunDragDrop(false);
        Assert.False(r[1].isTurn || r[1].circleGM.activeSelfFlag);

        r[2].setTurn(true, true);
        Assert.True(r[2].isTurn && r[2].circleGM.activeSelfFlag && r[2].background2.activeSelfFlag);
    }
}
