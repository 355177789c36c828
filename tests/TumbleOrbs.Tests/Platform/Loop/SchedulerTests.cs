/*
 * Checks when the scheduler runs delayed calls and routines, and when it drops them. The tests
 * build a HeadlessHost with a fixed frame length, start work on its scheduler, step frames by hand
 * and compare counts or times with exact numbers. A routine's first step runs inside StartRoutine
 * and later ones come with the frames, so the counts include one step before the first frame. What
 * a routine yields decides when it goes on: null, a wait or an HTTP request.
 */
using System.Collections;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Loop;

public sealed class SchedulerTests
{
    // A frame of 1/16 s adds up exactly, so due times fall on known frames.
    private const float frame = 0.0625f;

    // Half of it adds up exactly too, and stays under the longest frame the loop accepts (0.06 s), so time-driven
    // checks see every second pass whole.
    private const float halfFrame = 0.03125f;

    private sealed class Owner : Component
    {
    }

    /// <summary>Starts a routine from inside its first Update, as game code does.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Holds the frame number of each step, and its count also ends the routine after three.
        /// </summary>
        public readonly List<long> steps = new();
        private bool started;

        protected internal override void Update(float dt)
        {
            // Update runs again in later frames, and without this guard each would start another
            // routine.
            if (started)
            {
                return;
            }
            started = true;
            engine.scheduler.StartRoutine(this, Body());
        }

        private IEnumerator Body()
        {
            while (steps.Count < 3)
            {
                steps.Add(engine.time.frameCount);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Each call makes a separate node, so destroying one owner leaves the others alone.
    /// </summary>
    private static Owner NewOwner(HeadlessHost host) => host.engine.CreateRoot("owner").AddComponent(new Owner());

    [Fact]
    public void Routine_started_during_a_frame_resumes_in_the_next_frame()
    {
        using var host = new HeadlessHost(1, frame);
        var starter = host.engine.CreateRoot("starter").AddComponent(new Starter());

        host.Frames(5);

        // The first step falls in frame 1, inside Update. A routine resumed again within the frame
        // that started it would give 1 twice.
        Assert.Equal(new long[] { 1, 2, 3 }, starter.steps);
    }

    [Fact]
    public void Invoke_runs_once_the_delay_has_passed()
    {
        using var host = new HeadlessHost(1, halfFrame);
        var owner = NewOwner(host);
        var calls = new List<double>();

        host.engine.scheduler.Invoke(owner, "late", () => calls.Add(host.engine.time.time), 0.5f);
        host.engine.scheduler.Invoke(owner, "now", () => calls.Add(-1), 0f);
        // 15 frames of 0.03125 s make 0.46875 s, just short of the 0.5 s delay. Only the call with
        // no delay has run, although it was added second.
        host.Frames(15);
        Assert.Equal(new double[] { -1 }, calls);

        // The 16th frame brings the time to exactly 0.5 s, and a call is due as soon as its delay
        // is reached.
        host.Frame();
        Assert.Equal(new[] { -1, 0.5 }, calls);
        Assert.Equal(0, host.engine.scheduler.pendingCalls);
    }

    [Fact]
    public void Routine_runs_its_first_step_at_once_then_one_step_per_frame()
    {
        using var host = new HeadlessHost(1, frame);
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("a");
            yield return null;
            steps.Add("b");
            yield return null;
            steps.Add("c");
        }

        var routine = host.engine.scheduler.StartRoutine(NewOwner(host), Body());

        // No frame has run yet, so "a" can only come from StartRoutine itself.
        Assert.Equal(new[] { "a" }, steps);
        host.Frame();
        Assert.Equal(new[] { "a", "b" }, steps);
        // One frame is enough for "c" and the end of the body; the other two show that a finished
        // routine does nothing more.
        host.Frames(3);
        Assert.Equal(new[] { "a", "b", "c" }, steps);
        Assert.False(routine.isRunning);
        Assert.Equal(0, host.engine.scheduler.runningRoutines);
    }

    [Fact]
    public void Wait_for_seconds_and_wait_until_hold_the_routine()
    {
        using var host = new HeadlessHost(1, halfFrame);
        var resumedAt = new List<double>();
        var gate = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.5f);
            resumedAt.Add(host.engine.time.time);
            yield return new WaitUntil(() => gate);
            resumedAt.Add(host.engine.time.time);
        }

        host.engine.scheduler.StartRoutine(NewOwner(host), Body());
        // Stops at 0.46875 s, one frame before the wait ends.
        host.Frames(15);
        Assert.Empty(resumedAt);
        host.Frame();
        Assert.Equal(new[] { 0.5 }, resumedAt);

        // Brings the count to 27 frames, or 0.84375 s, with the gate still shut. Opened now, it is
        // noticed in frame 28, at 0.875 s.
        host.Frames(11);
        Assert.Single(resumedAt);
        gate = true;
        host.Frame();
        Assert.Equal(new[] { 0.5, 0.875 }, resumedAt);
    }

    [Fact]
    public void Yielded_post_resumes_only_after_it_completes()
    {
        using var host = new HeadlessHost(1, frame);
        // The test plays the network's part: it calls Complete by hand, and the address uses the
        // reserved .invalid domain.
        var request = new HttpFormRequest("http://example.invalid/post");
        string? reply = null;
        IEnumerator Body()
        {
            yield return request;
            reply = request.text;
        }

        host.engine.scheduler.StartRoutine(NewOwner(host), Body());
        host.Frames(20);
        Assert.Null(reply);

        request.Complete(HttpResultKind.Success, "ok", "", 200);
        // The routine picks up the reply in a frame after Complete, which the text read back
        // confirms.
        host.Frame();
        Assert.Equal("ok", reply);
    }

    [Fact]
    public void Calls_and_routines_of_a_destroyed_owner_stop()
    {
        using var host = new HeadlessHost(1, frame);
        var owner = NewOwner(host);
        var other = NewOwner(host);
        var ticks = 0;
        var otherTicks = 0;
        var called = false;
        IEnumerator Loop(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }

        host.engine.scheduler.StartRoutine(owner, Loop(() => ticks++));
        host.engine.scheduler.StartRoutine(other, Loop(() => otherTicks++));
        host.engine.scheduler.Invoke(owner, "later", () => called = true, 1f);
        host.Frames(2);
        owner.node.Destroy();
        host.Frame();
        // Read one frame after Destroy, so the test does not depend on whether the routine still
        // gets a step in the frame of the destruction.
        var ticksAtDestruction = ticks;
        host.Frames(20);

        Assert.Equal(ticksAtDestruction, ticks);
        // The call was due after 1 s. Even at the loop's longest frame of 0.06 s, the 23 frames
        // come to 1.38 s, so it would have run had it been kept.
        Assert.False(called);
        // One step at the start plus 2 + 1 + 20 frames: the surviving owner's routine missed none.
        Assert.Equal(24, otherTicks);
        Assert.Equal(1, host.engine.scheduler.runningRoutines);
        Assert.Equal(0, host.engine.scheduler.pendingCalls);
    }

    [Fact]
    public void Stopped_routine_does_not_resume()
    {
        using var host = new HeadlessHost(1, frame);
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        // A routine may be started with no owner; it then runs until it ends or is stopped by its
        // handle.
        var routine = host.engine.scheduler.StartRoutine(null, Body());
        host.Frames(2);
        routine.Stop();
        host.Frames(5);

        // One step at the start and two from the frames before Stop; the five frames after it add
        // nothing.
        Assert.Equal(3, steps);
        Assert.False(routine.isRunning);
    }
}
