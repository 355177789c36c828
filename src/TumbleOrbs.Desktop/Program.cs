using System.Diagnostics;
using TumbleOrbs.Desktop.Bench;

namespace TumbleOrbs.Desktop;

/// <summary>The desktop executable: parses the command line and hands over to the host, the screenshot check or the draw benchmark.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var started = Stopwatch.GetTimestamp();
        return Options.Invoke(args, o =>
        {
            if (o.verifyScreenshot != null)
            {
                return Screenshot.Verify(o.verifyScreenshot);
            }
            if (o.benchDraw)
            {
                return o.benchStress ? StressDrawBenchmark.Run(o) : DrawBenchmark.Run(o);
            }
            return DesktopHost.Run(o, started);
        });
    }
}
