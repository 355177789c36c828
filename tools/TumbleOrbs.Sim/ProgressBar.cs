using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>One console line redrawn a few times a second: how much game time is done, and how fast it goes.</summary>
internal sealed class ProgressBar
{
    private const int width = 30;
    private readonly double total;
    private TimeSpan lastShown = TimeSpan.FromSeconds(-1);

    public ProgressBar(double totalGameSeconds) => total = Math.Max(1e-9, totalGameSeconds);

    /// <summary>Redraws at most every quarter second of wall time.</summary>
    public void Show(double gameSeconds, TimeSpan wall)
    {
        if (wall - lastShown < TimeSpan.FromSeconds(0.25))
        {
            return;
        }
        lastShown = wall;
        Console.Error.Write("\r" + Line(gameSeconds, wall));
    }

    public void Done(double gameSeconds, TimeSpan wall) => Console.Error.WriteLine("\r" + Line(gameSeconds, wall));

    /// <summary>"[#########.....................]  30%  18:00 of 60:00 game, 0:52 wall, ×20.8".</summary>
    public string Line(double gameSeconds, TimeSpan wall)
    {
        var f = Math.Clamp(gameSeconds / total, 0, 1);
        var filled = (int)(f * width);
        var speed = gameSeconds / Math.Max(1e-9, wall.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', width - filled)}] {f * 100,3:0}%  {Clock(gameSeconds)} of {Clock(total)} game, {Clock(wall.TotalSeconds)} wall, x{speed:0.0}");
    }

    private static string Clock(double seconds)
    {
        var s = (long)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
