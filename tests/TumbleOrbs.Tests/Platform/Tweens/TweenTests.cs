/*
 * Steps tweens in a headless engine with a fixed frame time, and checks their values and
 * completions at exact frames. A test creates a node, starts tweens through host.engine.tweens,
 * advances with Frame or Frames, then compares the driven value and a count or list of
 * completions. The expected frame counts are durations divided by the frame time, so a change to
 * either constant means working them out again. Each test that steps frames makes its own host, so
 * no tween carries over to another.
 */
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Tweens;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Platform.Tweens;

public sealed class TweenTests
{
    // 1/16 s frames add up exactly: a 0.5 s tween ends in the 8th frame.
    private const float frame = 0.0625f;

    // Half a frame: 1/32 s also adds up exactly and stays under the longest frame the loop accepts (0.06 s).
    private const float halfFrame = 0.03125f;

    /// <summary>Starts one kind of tween toward its end value; returns it and a reader of the driven value's distance to the end.</summary>
    private static (Tween tween, Func<float> distance) StartKind(HeadlessHost host, string kind, float duration)
    {
        // The returned reader looks at the live node or image on each call, so it follows the
        // tween and reaches 0 at the target.
        var node = host.engine.CreateRoot("n");
        switch (kind)
        {
            case "move":
                {
                    var to = new Vec3(4, -2, 0);
                    return (host.engine.tweens.Move(node, to, duration), () => Vec3.Distance(node.position, to));
                }
            case "scale":
                {
                    var to = new Vec3(3, 3, 1);
                    return (host.engine.tweens.Scale(node, to, duration), () => Vec3.Distance(node.localScale, to));
                }
            default:
                {
                    var image = node.AddComponent(new UiImage { fillAmount = 0 });
                    return (host.engine.tweens.FillAmount(image, 0.75f, duration), () => MathF.Abs(image.fillAmount - 0.75f));
                }
        }
    }

    [Theory]
    [InlineData("move", halfFrame, 16)]
    [InlineData("scale", halfFrame, 16)]
    [InlineData("fill", halfFrame, 16)]
    [InlineData("move", 1f / 60f, 30)]
    [InlineData("fill", 1f / 50f, 25)]
    public void Tween_reaches_its_target_at_the_duration_and_completes_once(string kind, float frameTime, int framesForHalfSecond)
    {
        using var host = new HeadlessHost(1, frameTime);
        var (tween, distance) = StartKind(host, kind, 0.5f);
        var completions = 0;
        tween.SetEase(Ease.Linear).OnComplete(() => completions++);
        var start = distance();

        // With 16 frames this is exactly half the time. With 25 it is 12 frames, or 0.24 s, which
        // leaves 52 % of the way; hence the range of 40 to 60 %.
        host.Frames(framesForHalfSecond / 2);
        Assert.InRange(distance(), start * 0.4f, start * 0.6f);
        // Stops one frame short of the end: 8 + 7 = 15 of 16, or 12 + 12 = 24 of 25. The tween
        // must still be under way.
        host.Frames(framesForHalfSecond - 1 - framesForHalfSecond / 2);
        Assert.True(distance() > 1e-4f);
        Assert.Equal(0, completions);

        // 1/60 and 1/50 are not exact in binary, so their sum may land slightly beside 0.5; the
        // tween must end in this frame all the same.
        host.Frame();
        Assert.Equal(0f, distance(), 4);
        Assert.Equal(1, completions);
        Assert.False(tween.isActive);

        // Further frames must not complete it again, and the runner must have let go of it.
        host.Frames(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.engine.tweens.count);
    }

    [Fact]
    public void Delayed_tween_reads_its_start_when_the_delay_ends()
    {
        using var host = new HeadlessHost(1, halfFrame);
        var node = host.engine.CreateRoot("n");
        var done = 0;
        // At 1/32 s a frame, the delay takes 8 frames and the move 16, so it ends in frame 24.
        host.engine.tweens.MoveX(node, 10, 0.5f).SetDelay(0.25f).SetEase(Ease.Linear).OnComplete(() => done++);

        host.Frames(6);
        Assert.Equal(0f, node.position.x);
        // Moved by the game while the tween waits: the tween starts from here.
        node.position = new Vec3(2, 0, 0);
        // Frame 16 is 8 frames into the move, which is half of it: from 2 toward 10 gives 2 + 8 *
        // 0.5 = 6. A start read at creation would give 5.
        host.Frames(10);
        Assert.Equal(2 + 8 * 0.5f, node.position.x, 4);
        // Frame 23, the last one before the end.
        host.Frames(7);
        Assert.Equal(0, done);
        host.Frame();
        Assert.Equal(10f, node.position.x, 4);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_the_tween_and_completes_only_when_asked(bool complete)
    {
        using var host = new HeadlessHost(1, frame);
        var node = host.engine.CreateRoot("n");
        var done = 0;
        var tween = host.engine.tweens.MoveY(node, 8, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Four frames are 0.25 s of 0.5 s, so y is about 4 of 8 when the tween is killed.
        host.Frames(4);
        var halfway = node.position.y;

        tween.Kill(complete);
        // A second kill must change nothing; with complete set, done would otherwise reach 2.
        tween.Kill(complete);
        host.Frames(10);

        Assert.Equal(complete ? 8f : halfway, node.position.y, 4);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Kill_target_stops_every_tween_of_that_target_only()
    {
        using var host = new HeadlessHost(1, frame);
        var a = host.engine.CreateRoot("a");
        var b = host.engine.CreateRoot("b");
        var done = new List<string>();
        host.engine.tweens.MoveX(a, 5, 0.5f).OnComplete(() => done.Add("a-move"));
        host.engine.tweens.Scale(a, new Vec3(2, 2, 2), 0.5f).OnComplete(() => done.Add("a-scale"));
        host.engine.tweens.MoveX(b, 5, 0.5f).OnComplete(() => done.Add("b-move"));
        host.Frame();

        // The result counts the tweens ended. Completing them puts a at its end values at once and
        // runs the callbacks in the order the tweens were started.
        Assert.Equal(2, host.engine.tweens.KillTarget(a, complete: true));
        Assert.Equal(new Vec3(5, 0, 0), a.position);
        Assert.Equal(new Vec3(2, 2, 2), a.localScale);
        Assert.Equal(new[] { "a-move", "a-scale" }, done);
        Assert.Equal(0, host.engine.tweens.KillTarget(a));

        // The tween of b was spared and ends by itself, as 11 frames in total exceed the 8 it
        // needs.
        host.Frames(10);
        Assert.Equal(new[] { "a-move", "a-scale", "b-move" }, done);
    }

    /// <summary>
    /// The pose tweens follow the plain formula frame by frame, bit for bit: a node driven by the runner's tween and
    /// a twin driven by a callback tween of the same formula, both under a parent that moves and turns meanwhile
    /// (and with the other coordinates of x and y moves changed by hand each frame).
    /// </summary>
    [Theory]
    [InlineData("Move")]
    [InlineData("MoveX")]
    [InlineData("MoveY")]
    [InlineData("LocalMove")]
    [InlineData("Rotate")]
    [InlineData("LocalRotate")]
    [InlineData("Scale")]
    public void Pose_tweens_follow_their_formula_exactly(string kind)
    {
        using var host = new HeadlessHost(1, frame);
        var tweens = host.engine.tweens;
        var parentA = host.engine.CreateRoot("pa");
        var parentB = host.engine.CreateRoot("pb");
        var a = parentA.AddChild("a");
        var b = parentB.AddChild("b");
        // Both nodes start alike, with uneven scales and an angle of 350, so that a turn to 2 has
        // to cross 360.
        foreach (var n in new[] { a, b })
        {
            n.localPosition = new Vec3(1, 2, 3);
            n.localEulerAngles = new Vec3(10, 20, 350);
            n.localScale = new Vec3(1, 2, 1);
        }
        var to = new Vec3(-3, 5, 2);
        // Filled by the twin's start callback, so the twin too takes its start from the pose at
        // the end of the delay.
        var from = Vec3.zero;
        Tween runner = kind switch
        {
            "Move" => tweens.Move(a, to, 0.5f),
            "MoveX" => tweens.MoveX(a, to.x, 0.5f),
            "MoveY" => tweens.MoveY(a, to.y, 0.5f),
            "LocalMove" => tweens.LocalMove(a, to, 0.5f),
            "Rotate" => tweens.Rotate(a, to, 0.5f),
            "LocalRotate" => tweens.LocalRotate(a, to, 0.5f),
            _ => tweens.Scale(a, to, 0.5f),
        };
        // Turns the shorter way round. From 350 to 2 the difference is -348; adding 540 gives 192,
        // and 192 - 180 = 12, so the angle runs from 350 up to 362 and not back through 180.
        static float Angle(float x, float y, float k) => x + ((((y - x) % 360) + 540) % 360 - 180) * k;
        static Vec3 Angles(Vec3 x, Vec3 y, float k) => new(Angle(x.x, y.x, k), Angle(x.y, y.y, k), Angle(x.z, y.z, k));
        // The twins of MoveX and MoveY read the other coordinates anew in each step, so changes
        // made by hand to those survive, while Move overwrites all three.
        Tween twin = kind switch
        {
            "Move" => tweens.To(b, 0.5f, () => from = b.position, k => b.position = Vec3.Lerp(from, to, k)),
            "MoveX" => tweens.To(b, 0.5f, () => from = b.position, k => b.position = new Vec3(from.x + (to.x - from.x) * k, b.position.y, b.position.z)),
            "MoveY" => tweens.To(b, 0.5f, () => from = b.position, k => b.position = new Vec3(b.position.x, from.y + (to.y - from.y) * k, b.position.z)),
            "LocalMove" => tweens.To(b, 0.5f, () => from = b.localPosition, k => b.localPosition = Vec3.Lerp(from, to, k)),
            "Rotate" => tweens.To(b, 0.5f, () => from = b.eulerAngles, k => b.eulerAngles = Angles(from, to, k)),
            "LocalRotate" => tweens.To(b, 0.5f, () => from = b.localEulerAngles, k => b.localEulerAngles = Angles(from, to, k)),
            _ => tweens.To(b, 0.5f, () => from = b.localScale, k => b.localScale = Vec3.Lerp(from, to, k)),
        };
        runner.SetDelay(0.125f).SetEase(Ease.InOutQuad);
        twin.SetDelay(0.125f).SetEase(Ease.InOutQuad);
        // The delay takes 2 frames and the tween 8, so the last 4 of the 14 frames check that
        // neither side writes after its end.
        for (var i = 0; i < 14; i++)
        {
            // Both pairs get the same change before the frame. The moving parent means that a
            // world target needs another local pose each time, and the nudge shows which
            // coordinates a tween leaves alone.
            foreach (var (p, n) in new[] { (parentA, a), (parentB, b) })
            {
                p.localPosition = new Vec3(0.5f * i, -0.25f * i, 0);
                p.localEulerAngles = new Vec3(0, 0, 7.5f * i);
                var q = n.position;
                n.position = new Vec3(q.x + 0.1f, q.y - 0.2f, q.z);
            }
            host.Frame();
            // Compared without a tolerance, so even a different order of the arithmetic in the
            // runner can fail here.
            Assert.Equal((a.localPosition, a.localEulerAngles, a.localScale), (b.localPosition, b.localEulerAngles, b.localScale));
        }
        Assert.False(runner.isActive);
        Assert.False(twin.isActive);
    }

    [Fact]
    public void Kill_target_ends_the_tweens_there_were_and_spares_one_a_completion_starts()
    {
        using var host = new HeadlessHost(1, frame);
        var a = host.engine.CreateRoot("a");
        var done = new List<string>();
        Tween? followUp = null;
        // This callback runs inside KillTarget and adds a tween to the very target being cleared.
        host.engine.tweens.MoveX(a, 5, 0.5f).OnComplete(() =>
        {
            done.Add("running");
            followUp = host.engine.tweens.MoveY(a, 3, 0.5f).OnComplete(() => done.Add("follow-up"));
        });
        host.Frame();
        // Started this frame, not yet stepped: it is killed as well.
        host.engine.tweens.Scale(a, new Vec3(2, 2, 2), 0.5f).OnComplete(() => done.Add("new"));

        // Counts the move and the scale only; the follow-up began during the call and is not among
        // them.
        Assert.Equal(2, host.engine.tweens.KillTarget(a, complete: true));

        Assert.Equal(new[] { "running", "new" }, done);
        Assert.True(followUp!.isActive);
        // 40 frames are 2.5 s, ample for the 0.5 s follow-up to end.
        host.Frames(40);
        Assert.Equal(new[] { "running", "new", "follow-up" }, done);
        Assert.Equal(3f, a.position.y, 4);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_stops_silently()
    {
        using var host = new HeadlessHost(1, frame);
        var node = host.engine.CreateRoot("n");
        var image = host.engine.CreateRoot("img").AddComponent(new UiImage { fillAmount = 0 });
        var done = 0;
        host.engine.tweens.MoveX(node, 5, 0.5f).OnComplete(() => done++);
        host.engine.tweens.FillAmount(image, 1, 0.5f).OnComplete(() => done++);
        host.Frames(2);

        node.Destroy();
        image.node.Destroy();
        // One frame passes before the values are read, so that the runner can meet the destroyed
        // targets; from then on nothing may change.
        host.Frame();
        var x = node.position.x;
        var fill = image.fillAmount;
        // 1.25 s, well past the time at which both tweens would have completed.
        host.Frames(20);

        Assert.Equal(0, done);
        Assert.Equal(x, node.position.x);
        Assert.Equal(fill, image.fillAmount);
        Assert.Equal(0, host.engine.tweens.count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutCubic)]
    public void Every_ease_runs_from_zero_to_one(Ease ease)
    {
        // Only the ends are checked, since OutBack overshoots 1 on the way.
        Assert.Equal(0f, Tween.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1), 5);
    }
}
