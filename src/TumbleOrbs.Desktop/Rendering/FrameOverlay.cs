using System.Globalization;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// A small overlay in the window's top-left corner, shown and hidden with F3: frames per second, the last frame's
/// work in milliseconds and the live balls, bullets and particles. Its text is remade twice a second, not per frame.
/// </summary>
public sealed class FrameOverlay
{
    public const KeyboardKey toggleKey = KeyboardKey.F3;

    private const double refreshSeconds = 0.5;
    private const int fontSize = 16;

    private string firstLine = "";
    private string secondLine = "";
    private double lastRefresh = double.NegativeInfinity;
    private readonly FrameRateCounter rate = new();

    public bool visible { get; set; }

    /// <summary>
    /// Flips the overlay when <paramref name="toggle"/> (F3 was pressed), and while shown draws it into the current
    /// frame (between BeginDrawing and EndDrawing).
    /// </summary>
    public void Draw(Engine engine, double frameMs, bool toggle)
    {
        // Counted from the frames this host presents, on its own clock: raylib's figure does not see the frame cap's wait.
        var now = GetTime();
        rate.Frame(now);
        if (toggle)
        {
            visible = !visible;
            lastRefresh = double.NegativeInfinity;
        }
        if (!visible)
        {
            return;
        }
        if (now - lastRefresh >= refreshSeconds)
        {
            lastRefresh = now;
            var c = SceneCensus.Of(engine);
            firstLine = string.Create(CultureInfo.InvariantCulture, $"{rate.PerSecond(now):0} fps  {frameMs:0.0} ms");
            secondLine = string.Create(CultureInfo.InvariantCulture, $"balls {c.balls}  bullets {c.bullets}  particles {c.particles}");
        }
        var width = Math.Max(MeasureText(firstLine, fontSize), MeasureText(secondLine, fontSize)) + 12;
        DrawRectangle(4, 4, width, 2 * fontSize + 16, new Color(0, 0, 0, 170));
        DrawText(firstLine, 10, 10, fontSize, Color.White);
        DrawText(secondLine, 10, 14 + fontSize, fontSize, Color.White);
    }
}
