/*
 * Checks how a press or release made between frames shows up to code that reads the input state.
 * The tests set a key or the pointer by hand on a HeadlessHost, run frames, then compare what was
 * seen. The key test reads from inside Update through a probe component, while the pointer tests
 * read after Frame returns. Order matters: a state set before a frame is what that frame reports.
 */
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Platform.Input;

public sealed class InputTests
{
    /// <summary>Reads the keyboard the way game code does, inside the frame.</summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<string> frames = new();

        protected internal override void Update(float dt)
        {
            var input = engine.input;
            // Joins the flags that hold in this frame, so a press frame reads "DH", a held frame
            // "H" and the release frame "U".
            var s = (input.GetKeyDown(Key.Space) ? "D" : "") + (input.GetKey(Key.Space) ? "H" : "") + (input.GetKeyUp(Key.Space) ? "U" : "");
            frames.Add(s == "" ? "-" : s);
        }
    }

    [Fact]
    public void Key_down_and_up_last_exactly_one_frame_per_press()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var probe = host.engine.CreateRoot("probe").AddComponent(new KeyProbe());
        var input = host.engine.input;

        // Runs before any key is set, which gives the leading "-" in the expected list.
        host.Frame();
        input.SetKey(Key.Space, true);
        host.Frames(3);
        input.SetKey(Key.Space, false);
        host.Frames(2);
        input.SetKey(Key.Space, true);
        host.Frame();
        input.SetKey(Key.Space, false);
        host.Frame();

        // Eight frames ran (1 + 3 + 2 + 1 + 1), with one entry each. The second press gets its own
        // "DH" although it is held for a single frame.
        Assert.Equal(new[] { "-", "DH", "H", "H", "U", "-", "DH", "U" }, probe.frames);
    }

    [Fact]
    public void The_press_position_is_where_the_current_press_began_and_a_new_press_starts_its_own()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var input = host.engine.input;

        input.SetPointer(true, new Vec2(100, 200));
        host.Frame();
        input.SetPointer(true, new Vec2(130, 260));
        host.Frame();
        // The pointer moved to (130, 260) while held, and that must not move the start of the
        // press.
        Assert.Equal(new Vec2(100, 200), input.pointerPressPosition);

        // Without this release the next call would only drag the held pointer, and the press
        // position would stay at (100, 200).
        input.SetPointer(false, new Vec2(130, 260));
        host.Frame();
        input.SetPointer(true, new Vec2(400, 400));
        host.Frame();
        Assert.Equal(new Vec2(400, 400), input.pointerPressPosition);
    }

    [Fact]
    public void Pointer_press_and_release_are_seen_in_one_frame_each()
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var input = host.engine.input;
        var seen = new List<string>();

        input.SetPointer(true, new Vec2(5, 5));
        host.Frame();
        seen.Add($"{input.pointerPressed}/{input.pointerDown}/{input.pointerReleased}/{input.touchCount}");
        host.Frame();
        seen.Add($"{input.pointerPressed}/{input.pointerDown}/{input.pointerReleased}/{input.touchCount}");
        input.SetPointer(false, new Vec2(5, 5));
        host.Frame();
        seen.Add($"{input.pointerPressed}/{input.pointerDown}/{input.pointerReleased}/{input.touchCount}");
        host.Frame();
        seen.Add($"{input.pointerPressed}/{input.pointerDown}/{input.pointerReleased}/{input.touchCount}");

        // The release frame already reports the pointer as up with zero touches; only the released
        // flag marks it, and that is gone one frame later.
        Assert.Equal(new[] { "True/True/False/1", "False/True/False/1", "False/False/True/0", "False/False/False/0" }, seen);
    }
}
