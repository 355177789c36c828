/*
 * Feeds input events to the engine's queue between frames of a HeadlessHost and checks what the
 * game and the UI see. Build sets up a button that reports to a ClickCounter and a Probe that
 * writes down the input state once per frame. Tests enqueue events, run frames and compare the
 * clicks or the Probe's lines. The queue spreads quick changes over several frames, so a test must
 * run enough frames to empty it.
 */
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Tests.Platform.Input;

/// <summary>Presses and releases that come between two frames, however short: every one counts, in order.</summary>
public sealed class InputEventQueueTests
{
    /// <summary>
    /// Keeps the indexes in the order they come, so a double click shows as two entries.
    /// </summary>
    private sealed class ClickCounter : IButtonPanel
    {
        public readonly List<int> clicks = new();

        public void buttonClickedIndex(int index) => clicks.Add(index);
    }

    /// <summary>What game code reads each frame: keys A and B and the pointer, as pressed (D), held (H) and released (U).</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> frames = new();

        /// <summary>
        /// Runs once in each frame, so the position in the list is the frame number. An idle frame
        /// reads "a b p", as each letter stands there without a state behind it.
        /// </summary>
        protected internal override void Update(float dt)
        {
            var input = engine.input;
            static string Of(bool down, bool held, bool up) => (down ? "D" : "") + (held ? "H" : "") + (up ? "U" : "");
            var a = Of(input.GetKeyDown(Key.A), input.GetKey(Key.A), input.GetKeyUp(Key.A));
            var b = Of(input.GetKeyDown(Key.B), input.GetKey(Key.B), input.GetKeyUp(Key.B));
            var p = Of(input.pointerPressed, input.pointerDown, input.pointerReleased);
            frames.Add($"a{a} b{b} p{p}");
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why the tests wrap it in a
    /// using block.
    /// </summary>
    private static (HeadlessHost host, ClickCounter panel, Probe probe) Build()
    {
        var host = new HeadlessHost();
        var panel = new ClickCounter();
        var button = host.engine.ui.root.AddChild("Button");
        var rect = button.AddComponent(new UiRect());
        rect.anchor = Vec2.zero;
        // The tests press at (100, 100) and (90, 110), which must hit this rectangle, and let go
        // at (300, 300), which must miss it.
        rect.sizeDelta = new Vec2(100, 100);
        rect.anchoredPosition = new Vec2(100, 100);
        button.AddComponent(new UiImage());
        button.AddComponent(new UiButton { panel = panel, index = 7 });
        var probe = host.engine.CreateRoot("Probe").AddComponent(new Probe());
        // One frame goes by before the test so that the new components are running; its line is
        // then cleared, and the first line a test sees belongs to its own first frame.
        host.Frame();
        probe.frames.Clear();
        return (host, panel, probe);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_the_button_once()
    {
        var (host, panel, _) = Build();
        using (host)
        {
            host.engine.input.Enqueue(InputEvent.PointerDown(new Vec2(100, 100)));
            host.engine.input.Enqueue(InputEvent.PointerUp(new Vec2(100, 100)));
            // The press takes the first frame and the release the second; the third would reveal a
            // click reported twice.
            host.Frames(3);

            Assert.Equal(new[] { 7 }, panel.clicks);
        }
    }

    [Fact]
    public void Two_quick_clicks_inside_one_frame_count_as_two()
    {
        var (host, panel, probe) = Build();
        using (host)
        {
            var input = host.engine.input;
            for (var i = 0; i < 2; i++)
            {
                input.Enqueue(InputEvent.PointerDown(new Vec2(90, 110)));
                input.Enqueue(InputEvent.PointerUp(new Vec2(90, 110)));
            }
            // Two presses and two releases need four frames, and the fifth shows the pointer at
            // rest again.
            host.Frames(5);

            Assert.Equal(new[] { 7, 7 }, panel.clicks);
            // The third word of each line is the pointer's part.
            Assert.Equal(new[] { "pDH", "pU", "pDH", "pU", "p" }, probe.frames.Select(f => f.Split(' ')[2]));
        }
    }

    [Fact]
    public void A_press_on_the_button_released_elsewhere_is_no_click_even_inside_one_frame()
    {
        var (host, panel, _) = Build();
        using (host)
        {
            var input = host.engine.input;
            input.Enqueue(InputEvent.PointerDown(new Vec2(100, 100)));
            // The move comes between press and release, so the click must be judged by where the
            // pointer is at each event, not by one position for the whole frame.
            input.Enqueue(InputEvent.PointerMove(new Vec2(300, 300)));
            input.Enqueue(InputEvent.PointerUp(new Vec2(300, 300)));
            host.Frames(3);

            Assert.Empty(panel.clicks);
        }
    }

    /// <summary>
    /// A key or the pointer changes at most once per frame. An event that would change it again
    /// waits for the next frame, and everything queued behind it waits too. In the row with A then
    /// B, A's release can't share the frame of its press, so B's press is held back to the second
    /// frame although B was free.
    /// </summary>
    public static TheoryData<InputEvent[], string[]> Sequences => new()
    {
        // A tap of A shorter than a frame: pressed and held, then released.
        { [InputEvent.KeyDown(Key.A), InputEvent.KeyUp(Key.A)], ["aDH b p", "aU b p", "a b p"] },
        // Two taps of A: four frames, one press each.
        { [InputEvent.KeyDown(Key.A), InputEvent.KeyUp(Key.A), InputEvent.KeyDown(Key.A), InputEvent.KeyUp(Key.A)], ["aDH b p", "aU b p", "aDH b p", "aU b p"] },
        // A then B, both tapped: B waits behind A's release, so the order holds.
        { [InputEvent.KeyDown(Key.A), InputEvent.KeyUp(Key.A), InputEvent.KeyDown(Key.B), InputEvent.KeyUp(Key.B)], ["aDH b p", "aU bDH p", "a bU p", "a b p"] },
        // Keys and the pointer together: both press in the first frame, both let go in the next.
        { [InputEvent.KeyDown(Key.A), InputEvent.PointerDown(new Vec2(5, 5)), InputEvent.KeyUp(Key.A), InputEvent.PointerUp(new Vec2(5, 5))], ["aDH b pDH", "aU b pU", "a b p"] },
        // A held key pressed again without a release in between is no new press.
        { [InputEvent.KeyDown(Key.A), InputEvent.KeyDown(Key.A)], ["aDH b p", "aH b p", "aH b p"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Events_between_two_frames_reach_the_game_in_order_one_change_per_frame(InputEvent[] events, string[] expected)
    {
        var (host, _, probe) = Build();
        using (host)
        {
            foreach (var e in events)
            {
                host.engine.input.Enqueue(e);
            }
            // One frame for each expected line, so the two lists can be compared as a whole.
            host.Frames(expected.Length);

            Assert.Equal(expected, probe.frames);
        }
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_gives_one_key_down()
    {
        var (host, _, _) = Build();
        using (host)
        {
            var input = host.engine.input;
            input.Enqueue(InputEvent.KeyDown(Key.Space));
            input.Enqueue(InputEvent.KeyUp(Key.Space));
            var downs = 0;
            var ups = 0;
            // Reads the state from outside after each frame, so the flags must stay set until the
            // next one begins. Two frames would be enough for one press and release; the other two
            // catch a repeat.
            for (var i = 0; i < 4; i++)
            {
                host.Frame();
                downs += input.GetKeyDown(Key.Space) ? 1 : 0;
                ups += input.GetKeyUp(Key.Space) ? 1 : 0;
            }

            Assert.Equal((1, 1), (downs, ups));
            // Nothing may be left in the queue, or it would turn up as input in a later frame.
            Assert.Equal(0, input.pendingEvents);
        }
    }
}
