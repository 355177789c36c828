using System.Collections;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Loop;

/// <summary>
/// Delayed calls and waiting routines, run on the main thread after the frame's updates.
/// A routine yields null (next frame), a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/> or an
/// <see cref="HttpFormRequest"/> (resume once the post is done). Both stop for good when their owner is destroyed.
/// </summary>
public sealed class Scheduler
{
    private readonly List<DelayedCall> calls = new();
    private readonly List<Routine> routines = new();
    private readonly FrameTime time;

    internal Scheduler(FrameTime time) => this.time = time;

    public int pendingCalls => calls.Count;
    public int runningRoutines => routines.Count;

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Invoke(Component? owner, string name, Action action, float delay)
    {
        calls.Add(new DelayedCall(owner, name, action, time.time + Math.Max(0, delay)));
    }

    /// <summary>Starts a routine: it runs to its first yield at once, then resumes each frame as its yields say.</summary>
    public Routine StartRoutine(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { startFrame = time.frameCount };
        if (r.Step(time))
        {
            routines.Add(r);
        }
        return r;
    }

    /// <summary>Called once per frame by the engine.</summary>
    internal void Tick()
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.owner != null && c.owner.isDestroyed)
            {
                calls.RemoveAt(i--);
                continue;
            }
            if (time.time + 1e-9 >= c.due)
            {
                calls.RemoveAt(i--);
                c.action();
            }
        }
        // Routines started during this pass wait for the next frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            // A routine started in this frame has already run its first step: its next one is next frame.
            if (r.startFrame == time.frameCount && !r.finished)
            {
                continue;
            }
            if (r.finished || (r.owner != null && r.owner.isDestroyed) || !r.Step(time))
            {
                r.finished = true;
            }
        }
        routines.RemoveAll(r => r.finished);
    }

    private sealed record DelayedCall(Component? owner, string name, Action action, double due);

    /// <summary>A running routine; <see cref="Stop"/> ends it.</summary>
    public sealed class Routine
    {
        private readonly IEnumerator body;
        private object? waitingOn;
        private double resumeAt;

        internal Routine(Component? owner, IEnumerator body)
        {
            this.owner = owner;
            this.body = body;
        }

        internal Component? owner { get; }

        internal long startFrame;

        internal bool finished;

        public bool isRunning => !finished;

        public void Stop() => finished = true;

        /// <summary>Advances the routine if its wait is over; false once it has ended.</summary>
        internal bool Step(FrameTime time)
        {
            if (finished)
            {
                return false;
            }
            switch (waitingOn)
            {
                case WaitForSeconds when time.time + 1e-9 < resumeAt:
                case WaitUntil w when !w.condition():
                case HttpFormRequest h when !h.isDone:
                    return true;
            }
            if (!body.MoveNext())
            {
                finished = true;
                return false;
            }
            waitingOn = body.Current;
            if (waitingOn is WaitForSeconds s)
            {
                resumeAt = time.time + s.seconds;
            }
            return true;
        }
    }
}
