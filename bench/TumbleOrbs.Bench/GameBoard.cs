using TumbleOrbs.Balance;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace TumbleOrbs.Bench;

/// <summary>
/// The whole game on the headless host with <see cref="ballCount"/> balls piled on the board. The board holds
/// about 150 balls of the first size, so the bench raises its side walls (same layer, group and friction as the
/// game's walls) and the extra balls pile on the roof between them.
/// </summary>
public sealed class GameBoard : IDisposable
{
    /// <summary>Height of the bench's wall extension above the board's walls, world units.</summary>
    public const float extensionHeight = 400f;

    private const float gridLeft = -4.05f;
    private const float gridStep = 0.92f;
    private const int columns = 10;
    private const float rowStep = 1.0f;
    // The first row lies above the first end line: a ball made below it would count as passed and be sold.
    private const float firstRowY = BoardLayout.endLine1Y + 0.6f;

    // The kinds a pipe ball is drawn from, sixteen entries as the board's own draw uses.
    private static readonly EnumBallType[] kindCycle =
    [
        EnumBallType.BallNormal, EnumBallType.BallNormal, EnumBallType.BallSplit3, EnumBallType.BallNormal,
        EnumBallType.BallNormal, EnumBallType.BallSplit4, EnumBallType.BallNormal, EnumBallType.BallGems,
        EnumBallType.BallNormal, EnumBallType.BallNormal, EnumBallType.BallSmile, EnumBallType.BallNormal,
        EnumBallType.BallGold, EnumBallType.BallNormal, EnumBallType.BallNormal, EnumBallType.BallNormal,
    ];

    private readonly HeadlessHost host;

    /// <param name="beforeBalls">Called with the game's physics world once the board stands, before the first
    /// ball is made (a twin world starts following the game from there).</param>
    public GameBoard(int ballCount, Action<World>? beforeBalls = null)
    {
        this.ballCount = ballCount;
        host = new HeadlessHost(seed: 7, frameTime: FrameTime.fixedStep);
        mc = GameScene.Build(host.engine);
        if (!host.RunUntil(() => mc.startupCount > 0, 200))
        {
            throw new InvalidOperationException("The game did not start.");
        }
        host.Frame();
        level = mc.levelControl.currentLevel ?? throw new InvalidOperationException("No level after start-up.");
        // A fixed ball count: the pipe stream would add a ball every second.
        level.isPlay = false;
        RaiseWalls();
        world = level.node.FindDeep("WallLeft")?.GetComponent<ContactVolume>()?.fixture?.Body?.World
            ?? throw new InvalidOperationException("The walls have no physics body.");
        beforeBalls?.Invoke(world);
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        PlaceBalls();
        bytesPerBall = (double)(GC.GetAllocatedBytesForCurrentThread() - a0) / ballCount;
    }

    public int ballCount { get; }
    public MainControl mc { get; }
    public LevelPC level { get; }
    public Engine engine => host.engine;
    public List<BallPC> balls { get; } = new();

    /// <summary>The game's physics world (reached through a wall's fixture; read-only use).</summary>
    public World world { get; }

    /// <summary>Bytes the game allocated per ball made (scene objects, components, body and fixtures).</summary>
    public double bytesPerBall { get; }

    /// <summary>One frame of 0.02 s: exactly one physics step with its fixed updates and contact reports.</summary>
    public void Frame() => host.engine.RunFrame(FrameTime.fixedStep);

    /// <summary>Balls whose centre is between the walls and above the door.</summary>
    public int BallsOnBoard()
    {
        var n = 0;
        foreach (var b in balls)
        {
            var p = b.node.position;
            if (!b.isDestroyed && MathF.Abs(p.x) < 4.6f && p.y > -3.3f)
            {
                n++;
            }
        }
        return n;
    }

    private void RaiseWalls()
    {
        var walls = engine.layers.NameToLayer("Walls");
        var wallLeft = level.node.FindDeep("WallLeft") ?? throw new InvalidOperationException("No WallLeft.");
        var wallRight = level.node.FindDeep("WallRight") ?? throw new InvalidOperationException("No WallRight.");
        var template = wallLeft.GetComponent<ContactVolume>()!;
        var wallTop = wallLeft.position.y + template.size.y / 2;
        foreach (var side in new[] { wallLeft, wallRight })
        {
            var n = level.node.AddChild("BenchWall" + side.name);
            n.layer = walls;
            n.position = new Vec3(side.position.x, wallTop + extensionHeight / 2, 0);
            n.AddComponent(new ContactVolume
            {
                shape = VolumeShape.Box,
                size = new Vec2(template.size.x, extensionHeight),
                isTrigger = false,
                group = template.group,
                friction = template.friction,
                restitution = template.restitution,
            });
        }
    }

    private void PlaceBalls()
    {
        var physics = engine.physics;
        var placed = 0;
        for (var row = 0; placed < ballCount; row++)
        {
            var y = firstRowY + row * rowStep;
            for (var col = 0; col < columns && placed < ballCount; col++)
            {
                // Odd rows shift by half a step so the pile does not start as columns.
                var x = gridLeft + col * gridStep + (row % 2 == 1 ? gridStep / 2 : 0);
                if (x > 4.15f || Blocked(physics, x, y))
                {
                    continue;
                }
                var kind = kindCycle[placed % kindCycle.Length];
                // As play makes a ball that enters somewhere other than the pipe (a split): made inactive, put in
                // place, then shown, so its body is created where it lies. Made active at the pipe's start and moved
                // afterwards, every ball would first meet every earlier one there and the world would keep contacts
                // for all those pairs (N(N-1)/2), a history play never has.
                var ball = level.createBall(0, 1, kind, false);
                ball.node.position = new Vec3(x, y, 0);
                ball.node.SetActive(true);
                balls.Add(ball);
                placed++;
            }
        }
    }

    // A cell is skipped when a solid board volume lies under its centre or its rim.
    private static bool Blocked(PhysicsWorld physics, float x, float y)
    {
        const float r = 0.5f;
        for (var i = 0; i <= 8; i++)
        {
            var a = i * MathF.PI / 4;
            var p = i == 8 ? new Vec2(x, y) : new Vec2(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            foreach (var v in physics.QueryPoint(p))
            {
                // Only the board's own volumes count (balls may overlap a little and settle).
                if (!v.isTrigger && v.body == null)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public void Dispose() => host.Dispose();
}
