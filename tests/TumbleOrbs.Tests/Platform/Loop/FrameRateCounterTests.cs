/*
 * Feeds FrameRateCounter computed timestamps through Frame and checks what PerSecond reports, so
 * no real time passes.
 */
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Tests.Platform.Loop;

public class FrameRateCounterTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(10, 10)]
    public void Counts_the_frames_presented_per_second_of_the_hosts_clock(int presentedPerSecond, double expected)
    {
        var c = new FrameRateCounter();
        var t = 0.0;
        for (var i = 0; i < presentedPerSecond * 3; i++)
        {
            t = i / (double)presentedPerSecond;
            c.Frame(t);
        }
        Assert.Equal(expected, c.PerSecond(t), 1);
    }

    [Fact]
    public void A_stall_shows_at_once_and_nothing_presented_reads_zero()
    {
        var c = new FrameRateCounter();
        for (var i = 0; i <= 60; i++)
        {
            c.Frame(i / 60.0);
        }
        // Half a second without a frame, then frames again: the last second holds the stall.
        c.Frame(1.5);
        // The last second holds about 31 frames from 0.5 to 1.0 plus the one at 1.5; at 10 the
        // newest frame is 8.5 seconds old.
        Assert.InRange(c.PerSecond(1.5), 20, 40);
        Assert.Equal(0, new FrameRateCounter().PerSecond(5));
        Assert.Equal(0, c.PerSecond(10));
    }
}
