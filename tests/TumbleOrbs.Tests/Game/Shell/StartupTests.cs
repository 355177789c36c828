using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Game.Shell;

public sealed class StartupTests
{
    /// <summary>Runs one action in the update pass of the frame in which it is armed, so a test can act inside a frame.</summary>
    private sealed class InFrame : Component
    {
        public Action? next;

        protected internal override void Update(float dt)
        {
            var a = next;
            next = null;
            a?.Invoke();
        }
    }

    /// <summary>Where each of <paramref name="starts"/> first begins a line of <paramref name="lines"/>; -1 when none does.</summary>
    private static int[] FirstLines(IReadOnlyList<string> lines, params string[] starts) =>
        starts.Select(s => lines.ToList().FindIndex(l => l.StartsWith(s, StringComparison.Ordinal))).ToArray();

    [Fact]
    public void Start_up_loads_the_record_first_and_starts_the_level_before_recording_the_device_and_closing_the_overlay()
    {
        using var g = new GameHarness().Started();

        // The record was loaded (its "dt:" line) and the statistics started before the level looked for a stored snapshot.
        var lines = g.host.log.lines.ToList();
        var steps = FirstLines(lines, "dt:", "FennoWire : GameStart", "kayıtlı level yok");
        Assert.True(steps[0] >= 0 && steps[0] < steps[1] && steps[1] < steps[2], string.Join(" | ", lines));
        Assert.True(g.levelControl.isPlay);
        Assert.Equal(TumbleOrbs.Game.Shell.EnumDeviceType.Desktop, g.mc.enumDeviceType);

        // A restart repeats the whole sequence, and now finds the level the first start stored.
        g.mc.firstSetting();
        var again = g.host.log.lines.Skip(lines.Count).ToList();
        var stepsAgain = FirstLines(again, "dt:", "FennoWire : GameStart", "kayıtlı level var");
        Assert.True(stepsAgain[0] >= 0 && stepsAgain[0] < stepsAgain[1] && stepsAgain[1] < stepsAgain[2], string.Join(" | ", again));
        Assert.True(g.levelControl.isPlay);
    }

    [Fact]
    public void Start_up_runs_a_tenth_of_a_second_after_the_first_frame_and_the_overlay_closes_a_tenth_after_that()
    {
        using var g = new GameHarness(frameTime: 0.03f);
        g.host.device.SleepTimeout = 30;
        var overlay = g.mc.pm.loadingUI.node;
        Assert.True(overlay.activeSelfFlag);
        Assert.Equal(0, g.mc.startupCount);

        g.host.Frame();
        var firstFrame = g.engine.time.time;
        Assert.Equal(-1, g.host.device.SleepTimeout);
        Assert.Equal(0, g.mc.startupCount);

        double? startedAt = null;
        double? closedAt = null;
        for (var i = 0; i < 40; i++)
        {
            g.host.Frame();
            var now = g.engine.time.time;
            if (startedAt == null && g.mc.startupCount > 0)
            {
                startedAt = now;
                Assert.True(overlay.activeSelfFlag, "the overlay stays up while the level starts");
            }
            if (closedAt == null && !overlay.activeSelfFlag)
            {
                closedAt = now;
            }
        }

        Assert.NotNull(startedAt);
        Assert.NotNull(closedAt);
        // Frames are 0.03 s apart: the first one at or past each due time is the one that acts.
        Assert.InRange(startedAt!.Value - firstFrame, 0.1, 0.1 + 0.031);
        Assert.InRange(closedAt!.Value - startedAt.Value, 0.1 - 0.031, 0.1 + 0.031);
        Assert.Equal(1, g.mc.startupCount);
    }

    [Fact]
    public void A_restart_does_not_show_the_overlay_again()
    {
        using var g = new GameHarness().Started();
        g.host.RunSeconds(0.2);
        var overlay = g.mc.pm.loadingUI.node;
        Assert.False(overlay.activeSelfFlag);

        g.mc.firstSetting();
        g.host.RunSeconds(0.2);

        Assert.False(overlay.activeSelfFlag);
        Assert.Equal(2, g.mc.startupCount);
    }

    /// <summary>
    /// The game calls it from a frame (a bullet's hit, a ball's update): the call frame's time counts first, and the
    /// node goes in the first frame whose check finds the sum at or past the wait. The engine shortens frames to three
    /// physics steps (0.06 s), so 0.15 s frames count as 0.06 s and 0.2 s takes four of them, as at 0.06 s.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.2f, 4)]
    [InlineData(0.06f, 0.2f, 4)]
    [InlineData(0.06f, 0.25f, 5)]
    [InlineData(0.06f, 0f, 0)]
    [InlineData(0.06f, -1f, 0)]
    public void Delayed_destroy_called_in_a_frame_goes_once_the_frame_times_reach_the_wait(float frameTime, float wait, int framesAfterCall)
    {
        using var g = new GameHarness(frameTime: frameTime).Started();
        var spent = g.engine.CreateRoot("Spent");
        var caller = g.engine.CreateRoot("Caller").AddComponent(new InFrame());
        g.host.Frame();
        caller.next = () => g.mc.zuDestroyObject(spent, wait);

        g.host.Frame();
        Assert.Null(caller.next);
        var frames = 0;
        while (!spent.isDestroyed && frames < 20)
        {
            g.host.Frame();
            frames++;
        }

        Assert.Equal(framesAfterCall, frames);
    }

    [Theory]
    [InlineData(0.06f, 0.2f, 4)]
    [InlineData(0.15f, 0.2f, 4)]
    [InlineData(0.06f, 0f, 1)]
    public void Delayed_destroy_called_between_frames_counts_from_the_last_frame(float frameTime, float wait, int framesUntilGone)
    {
        using var g = new GameHarness(frameTime: frameTime).Started();
        var spent = g.engine.CreateRoot("Spent");

        g.mc.zuDestroyObject(spent, wait);

        var frames = 0;
        while (!spent.isDestroyed && frames < 20)
        {
            g.host.Frame();
            frames++;
        }
        // A destroy asked for between frames lands at the end of the next frame.
        Assert.Equal(framesUntilGone, frames);
    }

    [Fact]
    public void Delayed_destroys_running_at_once_each_keep_their_own_count()
    {
        using var g = new GameHarness(frameTime: 0.06f).Started();
        var early = g.engine.CreateRoot("Early");
        var late = g.engine.CreateRoot("Late");

        g.mc.zuDestroyObject(late, 0.5f);
        g.host.Frame();
        g.mc.zuDestroyObject(early, 0.2f);
        g.host.Frames(4);

        Assert.True(early.isDestroyed);
        Assert.False(late.isDestroyed);
        g.host.Frames(3);
        Assert.False(late.isDestroyed);
        g.host.Frame();
        Assert.True(late.isDestroyed);
    }
}
