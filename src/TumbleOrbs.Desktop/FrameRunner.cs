using TumbleOrbs.Desktop.Input;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Desktop;

/// <summary>One frame of the desktop host: input into the engine, the engine's frame, the scene drawn and presented.</summary>
public sealed class FrameRunner
{
    private readonly Engine engine;
    private readonly SceneRenderer renderer;
    private readonly RaylibInput input;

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
        engine.RunFrame(seconds);
        BeginDrawing();
        renderer.Draw(engine, screen);
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        EndDrawing();
    }
}
