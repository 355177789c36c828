using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Bench;

namespace TumbleOrbs.Tests.Bench;

/// <summary>
/// The physics benchmark's set-up in a short form: what they time must be what they claim to time.
/// Nothing here measures time.
/// </summary>
public sealed class PhysicsHarnessTests
{
    private const int balls = 60;

    [Fact]
    public void The_fresh_raw_copy_holds_the_game_worlds_bodies_in_the_same_state()
    {
        using var game = new GameBoard(balls);
        for (var i = 0; i < 30; i++)
        {
            game.Frame();
        }
        var raw = RawBoard.CopyOf(game);
        var a = game.world.BodyList;
        var b = raw.world.BodyList;
        Assert.Equal(a.Count, b.Count);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].BodyType, b[i].BodyType);
            Assert.Equal(a[i].Enabled, b[i].Enabled);
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Rotation, b[i].Rotation);
            Assert.Equal(a[i].LinearVelocity, b[i].LinearVelocity);
            Assert.Equal(a[i].AngularVelocity, b[i].AngularVelocity);
            Assert.Equal(a[i].FixtureList.Count, b[i].FixtureList.Count);
            if (a[i].BodyType == BodyType.Dynamic && a[i].FixtureList.Count > 0)
            {
                Assert.Equal(a[i].Mass, b[i].Mass);
            }
            for (var f = 0; f < a[i].FixtureList.Count; f++)
            {
                var fa = a[i].FixtureList[f];
                var fb = b[i].FixtureList[f];
                Assert.Equal(fa.IsSensor, fb.IsSensor);
                Assert.Equal(fa.Shape.ShapeType, fb.Shape.ShapeType);
                Assert.Equal(fa.Shape.Radius, fb.Shape.Radius);
                Assert.Equal(fa.Friction, fb.Friction);
            }
        }
        // Every ball pushes as the game's ball does.
        Assert.Equal(game.balls.Count(x => !x.isDestroyed && x.physicsBody?.body != null), raw.pushedBodies);
    }

    [Fact]
    public void The_bench_pile_carries_no_pairwise_contact_history()
    {
        // Balls made where they lie touch a few neighbours each; made at one spot and moved, every pair would meet.
        using var game = new GameBoard(balls);
        game.Frame();
        Assert.InRange(game.world.ContactManager.ContactCount, 1, balls * 8);
        Assert.True(game.world.ContactManager.ContactCount < balls * (balls - 1) / 2);
    }
}
