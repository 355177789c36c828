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
        engine.RunFrame(seconds);
        ShowCursor(engine.input.cursor);
        BeginDrawing();
        renderer.Draw(engine, screen);
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        EndDrawing();
    }

    /// <summary>Runs a recorded frame: its events instead of the mouse and keyboard, its frame time, then draws it.</summary>
    public void RunRecorded(TumbleOrbs.Platform.Replay.ReplayFrame frame)
    {
        var screen = new ScreenTransform(engine.camera.screenSize, GetRenderWidth(), GetRenderHeight());
        TumbleOrbs.Platform.Replay.ReplaySession.Play(engine, frame);
        ShowCursor(engine.input.cursor);
        BeginDrawing();
        renderer.Draw(engine, screen);
        EndDrawing();
    }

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
