using System.Diagnostics;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop;

/// <summary>The desktop executable: parses the command line and hands over to the host, the screenshot check or a replay.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var started = Stopwatch.GetTimestamp();
        // Inside a macOS app the game's libraries are in Contents/Frameworks: say so before any of them loads.
        Packaging.BundleLayout.LoadNativesFromBundle();
        // First of all, before any culture look-up and before the game's own native libraries load.
        if (Packaging.SystemNeeds.Problem() is string missing)
        {
            Packaging.PlayerMessage.Show(missing);
            return Packaging.SystemNeeds.missingSystemLibraryExitCode;
        }
        if (args.Length == 1 && args[0] == BareWindow.option)
        {
            return BareWindow.Run();
        }
        Packaging.WindowsConsole.AttachForTextOptions(args);
        if (args.Length == 2 && args[0] == Packaging.IconFiles.option)
        {
            return Packaging.IconFiles.Write(args[1]);
        }
        return Options.Invoke(args, o =>
        {
            if (o.verifyScreenshot != null)
            {
                return Screenshot.Verify(o.verifyScreenshot);
            }
            if (o.boardColours != null)
            {
                return Screenshot.BoardColours(o.boardColours);
            }
            if (o.replay != null)
            {
                return Replay.ReplayHost.Run(o);
            }
            if (o.record != null && TumbleOrbs.Platform.Replay.ReplayRecorder.PathProblem(o.record) is string problem)
            {
                Console.Error.WriteLine(LogText.OneLine("TumbleOrbs: " + problem));
                return Options.badOptionExitCode;
            }
            return DesktopHost.Run(o, started);
        });
    }
}
