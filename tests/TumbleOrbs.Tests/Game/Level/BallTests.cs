/*
 * Checks what a single ball derives from its kind, level and score: the face or mesh it wears, the
 * money it is worth and the extra force that pulls it down. Each test makes balls through the
 * level's createBall in a fresh harness, so the values come from the same path the game uses, and
 * the last test lets the physics run to see the force act.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Level;

public class BallTests
{
    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "4")]
    public void Gold_balls_show_level_plus_one_on_both_faces(int level, string face)
    {
        using var g = new GameHarness().Started();
        var ball = g.level.createBall(level, 1, EnumBallType.BallGold, true);
        var look = ball.ballsTransforms[(int)EnumBallType.BallGold];
        Assert.Equal(face, look.FindDeep("Text1")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(face, look.FindDeep("Text2")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void Gems_and_smiles_are_dressed_by_level_with_wrap_around()
    {
        using var g = new GameHarness().Started();
        var lc = g.levelControl;
        Assert.Equal(5, lc.gemsTransform.Length);
        // There are five gem meshes, so level 7 wraps to index 7 mod 5 = 2.
        var gem = g.level.createBall(7, 1, EnumBallType.BallGems, true);
        Assert.Same(lc.gemsTransform[2].GetComponent<ShapeRenderer>()!.mesh, gem.mesh!.mesh);

        // Cutting the list to four textures makes low levels wrap: level 4 takes index 0 and level
        // 6 takes index 2. It also shows that the wrap follows the array's length.
        lc.ballSmileTextures = lc.ballSmileTextures.Take(4).ToArray();
        var smile = g.level.createBall(4, 1, EnumBallType.BallSmile, true);
        Assert.Same(lc.ballSmileTextures[0], smile.mesh!.material.mainTexture);
        var smile6 = g.level.createBall(6, 1, EnumBallType.BallSmile, true);
        Assert.Same(lc.ballSmileTextures[2], smile6.mesh!.material.mainTexture);
    }

    /// <summary>
    /// A split-3 ball of 40 pays 40 × 6 = 240, gems and smiles pay three times their score, gold
    /// five times, and the remaining kinds pay the score itself.
    /// </summary>
    [Theory]
    [InlineData(EnumBallType.BallSplit4, 40, 40)]
    [InlineData(EnumBallType.BallSplit3, 40, 240)]
    [InlineData(EnumBallType.BallGems, 10, 30)]
    [InlineData(EnumBallType.BallSmile, 10, 30)]
    [InlineData(EnumBallType.BallGold, 10, 50)]
    [InlineData(EnumBallType.BallNormal, 10, 10)]
    [InlineData(EnumBallType.BallIncresase, 10, 10)]
    public void Money_is_the_number_times_the_kind_factor(EnumBallType kind, int score, int money)
    {
        using var g = new GameHarness().Started();
        Assert.Equal(money, g.level.createBall(0, score, kind, true).getMoney());
    }

    /// <summary>
    /// Normal balls gain 2.0 over five levels, or 0.4 a level on average. The other kinds are
    /// pinned at one level each.
    /// </summary>
    [Theory]
    [InlineData(EnumBallType.BallNormal, 0, 4.0f)]
    [InlineData(EnumBallType.BallNormal, 5, 6.0f)]
    [InlineData(EnumBallType.BallSplit3, 1, 6.8f)]
    [InlineData(EnumBallType.BallSplit4, 1, 8.8f)]
    [InlineData(EnumBallType.BallGems, 2, 5.4f)]
    [InlineData(EnumBallType.BallSmile, 2, 6.0f)]
    [InlineData(EnumBallType.BallIncresase, 3, 8.0f)]
    public void Extra_downward_force_grows_with_level(EnumBallType kind, int level, float force)
    {
        using var g = new GameHarness().Started();
        Assert.Equal(force, g.level.createBall(level, 1, kind, true).addForceDown, 4);
    }

    [Fact]
    public void The_extra_force_pulls_a_ball_down_by_its_strength_minus_one()
    {
        using var g = new GameHarness().Started();
        g.level.isPlay = false;
        var ball = g.level.createBall(5, 1, EnumBallType.BallNormal, true);
        ball.node.position = new TumbleOrbs.Platform.Mathematics.Vec3(0, 3, 0);
        ball.physicsBody!.linearDrag = 0;
        // World gravity is removed so that the ball's own extra force is the pull being measured.
        // For a normal ball of level 5 that force is 6.0.
        g.engine.physics.gravity = new TumbleOrbs.Platform.Mathematics.Vec2(0, 0);
        var body = ball.physicsBody;
        g.host.frameTime = 0.02f;
        // One frame runs before the speed is read, so the measurement spans just the ten frames
        // after it, 10 × 0.02 s = 0.2 s.
        g.host.Frame();
        var v0 = body.velocity.y;
        g.host.Frames(10);
        // Mass 1 and damping from the template (0.4/s): close to (6 − 1) × 0.2 s = 1 unit/s faster downwards.
        Assert.InRange(v0 - body.velocity.y, 0.9f, 1.01f);
    }
}
