using System.Diagnostics;
using TumbleOrbs.Desktop.Input;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Desktop;

/// <summary>One frame of the desktop host: input into the engine, the engine's frame, the scene drawn and presented.</summary>
public sealed class FrameRunner
{
    private readonly Engine engine;
    private readonly SceneRenderer renderer;
    private readonly RaylibInput input;
    private PointerCursor shownCursor;

    public FrameRunner(Engine engine, SceneRenderer renderer)
    {
        this.engine = engine;
        this.renderer = renderer;
        input = new RaylibInput(engine.services.log);
    }

    /// <summary>Runs a frame of <paramref name="seconds"/>; with <paramref name="screenshotPath"/> the frame is also saved as a PNG.</summary>
    public void Run(float seconds, string? screenshotPath = null)
    {
        var screen = new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight());
        input.Apply(engine.input, screen);
        // A right click, or the pointer leaving the window, cancels a drag: the gun goes home.
        if (IsMouseButtonPressed(MouseButton.Right) || !IsCursorOnScreen())
        {
            engine.input.RequestCancel();
        }
        if (input.TakeFullscreenToggle())
        {
            engine.services.window.ToggleFullscreen();
        }
        var started = Stopwatch.GetTimestamp();
        engine.RunFrame(seconds);
        var ran = Stopwatch.GetTimestamp();
        ShowCursor(engine.input.cursor);
        BeginDrawing();
        renderer.Draw(engine, screen);
        overlay?.Draw(engine, (lastEngineTicks + lastDrawTicks) * 1000.0 / Stopwatch.Frequency, input.TakeOverlayToggle());
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        var drawn = Stopwatch.GetTimestamp();
        EndDrawing();
        lastEngineTicks = ran - started;
        lastDrawTicks = drawn - ran;
        lastPresentTicks = Stopwatch.GetTimestamp() - drawn;
        if (thinParticlesWhenLate)
        {
            ThinParticles(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Whether late frames draw fewer particles and leave out the faintest quads (the game's window and its
    /// replays); off, everything is drawn whatever the frame time (the draw benchmarks, which compare full frames against a bare loop).
    /// </summary>
    public bool thinParticlesWhenLate { get; init; }

    /// <summary>A frame's own time (engine, drawing, present) above which the next frames draw fewer particles, ms.</summary>
    public const double lateFrameMs = 1000.0 / 60;

    /// <summary>Below this the particles come back, ms.</summary>
    public const double easyFrameMs = 1000.0 / 90;

    /// <summary>
    /// Particles are the first thing a late frame gives up: each late frame halves the share drawn (down to one in
    /// <see cref="Platform.Rendering.DrawList.maxParticleStride"/>), each easy one doubles it back. Only the drawing
    /// thins: the emitters run as before, so play is the same on any machine.
    /// </summary>
    private void ThinParticles(double frameMs)
    {
        var list = engine.drawList;
        if (frameMs > lateFrameMs)
        {
            list.particleStride *= 2;
        }
        else if (frameMs < easyFrameMs && list.particleStride > 1)
        {
            list.particleStride /= 2;
        }
        renderer.faintCutoff = FaintCutoff(list.particleStride);
    }

    /// <summary>
    /// The overdraw a late frame gives up with its particles: the faintest quads, more of them the later the frames
    /// run (at one particle in eight, everything under a fifth of full alpha: on the late board about a ninth of the
    /// board's painted area).
    /// </summary>
    public static float FaintCutoff(int particleStride) => particleStride switch
    {
        <= 1 => 0,
        2 => 0.05f,
        4 => 0.1f,
        _ => 0.2f,
    };

    /// <summary>Runs a recorded frame: its events instead of the mouse and keyboard, its frame time, then draws it.</summary>
    public void RunRecorded(TumbleOrbs.Platform.Replay.ReplayFrame frame, string? screenshotPath = null)
    {
        var screen = new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight());
        TumbleOrbs.Platform.Replay.ReplaySession.Play(engine, frame);
        ShowCursor(engine.input.cursor);
        BeginDrawing();
        renderer.Draw(engine, screen);
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        EndDrawing();
    }

    /// <summary>The game window's control, when the engine has the desktop's (quit requests end the loop).</summary>
    public WindowControl? window => engine.services.window as WindowControl;

    /// <summary>The F3 overlay (frame rate and live counts), drawn over the scene; null: none.</summary>
    public FrameOverlay? overlay { get; set; }

    /// <summary>Stopwatch ticks of the last frame's engine frame (input to destruction).</summary>
    public long lastEngineTicks { get; private set; }

    /// <summary>
    /// Stopwatch ticks of the last frame's drawing on this thread: the draw list built and its raylib calls issued
    /// (batched; the rasteriser mostly runs at the present).
    /// </summary>
    public long lastDrawTicks { get; private set; }

    /// <summary>Stopwatch ticks of the last frame's present: the batch handed to the rasteriser and the buffers swapped (waits for the frame cap too).</summary>
    public long lastPresentTicks { get; private set; }

    private void ShowCursor(PointerCursor cursor)
    {
        if (cursor == shownCursor)
        {
            return;
        }
        shownCursor = cursor;
        SetMouseCursor(cursor == PointerCursor.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
