using System.Globalization;

namespace TumbleOrbs.Reliability;

/// <summary>
/// The reliability suite's own runner. Each part prints one line per finding and a summary line, and exits 0 when
/// every case held:
/// <list type="bullet">
/// <item>"inspect DB": reads a save as the game would and prints what it holds (exit 3 if the record or snapshot is not valid);</item>
/// <item>"save-with-money DB AMOUNT": writes a fresh game's save whose level holds AMOUNT of money (for text checks);</item>
/// <item>"stores [--long]": damaged values and files under the game's keys, each played for 10 s of game time;</item>
/// <item>"replies [--count N]": generated replies to the opening report from a loopback server;</item>
/// <item>"network [--long]": servers that refuse, reset, fail with a big page, answer late or never.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            return Usage();
        }
        var rest = args[1..];
        var longForm = rest.Contains("--long");
        var count = Option(rest, "--count");
        var seed = Option(rest, "--seed") ?? 20261223;
        return args[0] switch
        {
            "inspect" when rest.Length >= 1 => SaveCheck.Run(rest[0]),
            "save-with-money" when rest.Length >= 2 => SaveCheck.SaveWithMoney(rest[0], double.Parse(rest[1], CultureInfo.InvariantCulture)),
            "stores" => HostileStores.Run(longForm, seed),
            "replies" => HostileReplies.Run(count ?? (longForm ? 10_000 : 400), seed),
            "network" => NetworkFaults.Run(longForm),
            _ => Usage(),
        };
    }

    private static int? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: TumbleOrbs.Reliability inspect DB | save-with-money DB AMOUNT | stores [--long] | replies [--count N] [--seed S] | network [--long]");
        return 2;
    }
}
