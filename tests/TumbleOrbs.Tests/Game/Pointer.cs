using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game;

/// <summary>A scripted finger on the headless host: presses, moves in steps, releases, a frame at each step.</summary>
internal static class Pointer
{
    /// <summary>The screen point of a world point through the main camera.</summary>
    public static Vec2 Screen(GameHarness g, Vec3 world) => g.engine.camera.WorldToScreenPoint(world).xy;

    public static void Click(GameHarness g, Vec2 at)
    {
        g.engine.input.SetPointer(true, at);
        g.host.Frame();
        g.engine.input.SetPointer(false, at);
        g.host.Frame();
    }

    /// <summary>Presses at <paramref name="at"/>, holds for <paramref name="restFrames"/>, then releases there.</summary>
    public static void Hold(GameHarness g, Vec2 at, int restFrames)
    {
        g.engine.input.SetPointer(true, at);
        g.host.Frames(restFrames);
        g.engine.input.SetPointer(false, at);
        g.host.Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> in <paramref name="steps"/> frames, rests a frame, releases.</summary>
    public static void Drag(GameHarness g, Vec2 from, Vec2 to, int steps = 40)
    {
        var input = g.engine.input;
        input.SetPointer(true, from);
        g.host.Frame();
        for (var i = 1; i <= steps; i++)
        {
            input.SetPointer(true, Vec2.Lerp(from, to, i / (float)steps));
            g.host.Frame();
        }
        g.host.Frame();
        input.SetPointer(false, to);
        g.host.Frame();
    }
}
