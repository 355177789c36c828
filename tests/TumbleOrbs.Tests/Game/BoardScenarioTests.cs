using TumbleOrbs.Game.Level;

namespace TumbleOrbs.Tests.Game;

public class BoardScenarioTests
{
    [Fact]
    public void A_minute_of_play_streams_balls_that_gather_on_the_closed_door()
    {
        using var g = new GameHarness().Started();
        var releasedAt = new List<double>();
        var seen = new HashSet<int>();
        var leftThroughWall = 0;
        var end = g.engine.time.time + 60;
        while (g.engine.time.time < end)
        {
            g.host.Frame();
            foreach (var b in g.Balls())
            {
                if (seen.Add(b.ballIndex))
                {
                    releasedAt.Add(g.engine.time.time);
                }
                var p = b.node.position;
                if (MathF.Abs(p.x) > 4.7f || p.y > 8.5f || p.y < -4.2f)
                {
                    leftThroughWall++;
                }
            }
        }
        Assert.InRange(releasedAt.Count, 59, 61);
        for (var i = 1; i < releasedAt.Count; i++)
        {
            Assert.InRange(releasedAt[i] - releasedAt[i - 1], 0.98, 1.04);
        }
        Assert.Equal(0, leftThroughWall);
        var balls = g.Balls().OrderBy(b => b.ballIndex).ToList();
        Assert.Equal(10, balls.Take(10).Count(b => b.ballType == EnumBallType.BallNormal));
        // Everything released more than ten seconds ago lies in the pile on the closed door.
        var settled = balls.Where(b => b.ballIndex < balls.Count - 10).ToList();
        Assert.All(settled, b => Assert.True(b.node.position.y < 2.5f && b.physicsBody!.velocity.magnitude < 1.5f, $"ball {b.ballIndex} at {b.node.position} moving {b.physicsBody!.velocity}"));
        var lowest = balls.Min(b => b.node.position.y);
        Assert.InRange(lowest, -3.35f, -2.8f);
    }
}
