using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Sim;

/// <summary>
/// The bot's one finger: gestures become pointer events, one step per frame, handed to the engine's input exactly as
/// the desktop host hands over the mouse. A press is held for a frame, so it counts as a player's press does.
/// </summary>
internal sealed class Finger
{
    private readonly Queue<InputEvent[]> steps = new();
    private readonly Queue<(int afterSteps, Action check)> checks = new();
    private int stepsTaken;
    private int stepsQueued;

    /// <summary>True while a gesture is still being played.</summary>
    public bool busy => steps.Count > 0 || checks.Count > 0;

    public void Click(Vec2 at)
    {
        Step(InputEvent.PointerMove(at));
        Step(InputEvent.PointerDown(at));
        Step(InputEvent.PointerUp(at));
    }

    /// <summary>Presses at <paramref name="at"/>, rests <paramref name="frames"/> frames, lets go.</summary>
    public void Hold(Vec2 at, int frames)
    {
        Step(InputEvent.PointerMove(at));
        Step(InputEvent.PointerDown(at));
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
        Step(InputEvent.PointerUp(at));
    }

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> in <paramref name="moves"/> frames, rests a frame, lets go.</summary>
    public void Drag(Vec2 from, Vec2 to, int moves = 20)
    {
        Step(InputEvent.PointerMove(from));
        Step(InputEvent.PointerDown(from));
        for (var i = 1; i <= moves; i++)
        {
            Step(InputEvent.PointerMove(Vec2.Lerp(from, to, i / (float)moves)));
        }
        Step();
        Step(InputEvent.PointerUp(to));
    }

    /// <summary>Does nothing for <paramref name="frames"/> frames, as a player's hand does between two gestures.</summary>
    public void Rest(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames (the developer keys: money, gifts of balls).</summary>
    public void Key(Key key, int frames)
    {
        Step(InputEvent.KeyDown(key));
        for (var i = 1; i < frames; i++)
        {
            Step();
        }
        Step(InputEvent.KeyUp(key));
    }

    /// <summary>Runs <paramref name="check"/> one frame after the gestures queued so far have been played (the game has seen them).</summary>
    public void Then(Action check)
    {
        Step();
        checks.Enqueue((stepsQueued, check));
    }

    /// <summary>Before a frame: hands the next step's events to the input and runs the checks that are due.</summary>
    public void Feed(InputState input)
    {
        while (checks.Count > 0 && checks.Peek().afterSteps <= stepsTaken)
        {
            checks.Dequeue().check();
        }
        if (steps.Count == 0)
        {
            return;
        }
        foreach (var e in steps.Dequeue())
        {
            input.Enqueue(e);
        }
        stepsTaken++;
    }

    private void Step(params InputEvent[] events)
    {
        steps.Enqueue(events);
        stepsQueued++;
    }
}
