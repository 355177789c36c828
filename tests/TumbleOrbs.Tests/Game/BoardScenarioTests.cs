/*
 * Plays sixty seconds of game time frame by frame on a started game, noting when each ball first
 * appears and whether any strays outside the board, then checks release rhythm, containment and
 * sales.
 */
using TumbleOrbs.Balance;

namespace TumbleOrbs.Tests.Game;

public class BoardScenarioTests
{
    [Fact]
    public void A_minute_of_play_streams_balls_that_leave_through_the_door_and_are_sold()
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
                // Add is true only the first time an index appears, so each ball's release is
                // timed once, to the frame it was first seen in.
                if (seen.Add(b.ballIndex))
                {
                    releasedAt.Add(g.engine.time.time);
                }
                var p = b.node.position;
                if (MathF.Abs(p.x) > 4.7f || p.y > 8.5f || p.y < -6f)
                {
                    leftThroughWall++;
                }
            }
        }
        Assert.InRange(releasedAt.Count, 59, 61);
        for (var i = 1; i < releasedAt.Count; i++)
        {
            // Frame-grained times make the one-second gap waver slightly, hence the tolerance.
            Assert.InRange(releasedAt[i] - releasedAt[i - 1], 0.98, 1.04);
        }
        Assert.Equal(0, leftThroughWall);
        var balls = g.Balls().OrderBy(b => b.ballIndex).ToList();
        Assert.All(balls.Where(b => b.ballIndex < 10), b => Assert.Equal(EnumBallType.BallNormal, b.ballType));
        // Without guns every ball keeps its 1 and is sold for it times its kind's factor: all but those still on
        // their way are gone.
        Assert.True(g.level.moneyTotal >= releasedAt.Count - 12, $"money {g.level.moneyTotal}");
        // With 60 released, fewer than 12 may remain, matching the money floor of 48 above.
        Assert.True(balls.Count < 12, $"{balls.Count} balls still on the board");
    }
}
