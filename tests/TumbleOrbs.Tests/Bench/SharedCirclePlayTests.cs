using TumbleOrbs.Scenes;

namespace TumbleOrbs.Tests.Bench;

/// <summary>The busiest board the game makes takes the shared-circle path for every ball. Nothing here measures time.</summary>
public sealed class SharedCirclePlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_ball_in_play_shares_its_circle_only_when_sharing_is_on(bool share)
    {
        using var scene = StressScene.AtFrame(150 * 60, share);
        var balls = scene.Count().balls;
        Assert.True(balls > 40, $"{balls} balls");
        Assert.Equal(share ? balls : 0, scene.engine.physics.sharedVolumeCount);
        // One fixture per ball when shared, two when not; the board's other volumes are the same either way.
        var fixtures = scene.engine.physics.fixtureCount;
        var others = fixtures - balls * (share ? 1 : 2);
        Assert.InRange(others, 1, 200);
    }
}
