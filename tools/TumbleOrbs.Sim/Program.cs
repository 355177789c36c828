using System.Globalization;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Sim;

/// <summary>
/// The balance simulator: <c>run</c> plays one session with one strategy and writes its CSV, plots and summary;
/// <c>sweep</c> runs strategies × seeds in parallel processes and writes one HTML report over them.
/// </summary>
public static class Program
{
    private const string usage =
        "usage: TumbleOrbs.Sim run [--strategy greedy|saver] [--seed N] [--minutes M | --seconds S] [--frame-time S] [--out DIR] [--record FILE] [--no-plots] [--quiet]\n" +
        "       TumbleOrbs.Sim sweep [--strategies greedy,saver] [--seeds 1-4] [--minutes M] [--jobs N] [--frame-time S] [--out DIR]\n" +
        "       TumbleOrbs.Sim longplay [--seed N] [--minutes M]   (an hour of bot play watched for heap, working set and gen-2)";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                Console.WriteLine(usage);
                return 0;
            }
            var o = Parse(args.Skip(1).ToArray());
            return args[0] switch
            {
                "run" => RunOne(o),
                "sweep" => Sweep(o),
                "longplay" => LongPlay.Run(Int(o, "seed", 1), Seconds(o, 3600)),
                _ => throw new ArgumentException($"unknown command '{args[0]}' (run or sweep)"),
            };
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("TumbleOrbs.Sim: " + ex.Message);
            return 1;
        }
    }

    private static int RunOne(Dictionary<string, string> o)
    {
        var strategy = o.GetValueOrDefault("strategy", "greedy");
        Strategy.Create(strategy);
        var seed = Int(o, "seed", 1);
        var seconds = Seconds(o, 600);
        var quiet = o.ContainsKey("quiet");
        if (o.GetValueOrDefault("record") is string record && ReplayRecorder.PathProblem(record) is string problem)
        {
            throw new ArgumentException(problem);
        }
        var settings = new SimSettings
        {
            strategy = strategy,
            seed = seed,
            seconds = seconds,
            frameTime = FrameTime(o),
            outDir = o.GetValueOrDefault("out", Path.Combine("sim-out", $"{strategy}-seed{seed.ToString(CultureInfo.InvariantCulture)}")),
            recordPath = o.GetValueOrDefault("record"),
            plots = !o.ContainsKey("no-plots"),
            // A bar only where a person watches a run that takes a while.
            progress = !quiet && !Console.IsErrorRedirected && seconds >= 300,
        };
        var r = SimRun.Run(settings);
        var s = SimSummary.Of(r);
        var reached = r.nextMapReached is double t ? string.Create(CultureInfo.InvariantCulture, $"next map at {t / 60:0.0} min") : "next map not reached";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{strategy} seed {seed}: {reached}, money {s.finalMoney:N0} (stored {s.storedMoney:N0}), {s.purchases} bought, {s.merges} merged, top gun {s.maxGunLevel}, x{r.speed:0.0} real time (x{r.speedAtFullest:0.0} at {r.fullestBalls} balls)"));
        if (!quiet)
        {
            Console.WriteLine("out: " + Path.GetFullPath(settings.outDir!));
        }
        return 0;
    }

    private static int Sweep(Dictionary<string, string> o)
    {
        var strategies = o.GetValueOrDefault("strategies", string.Join(",", Strategy.names)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var s in strategies)
        {
            Strategy.Create(s);
        }
        var seeds = Seeds(o.GetValueOrDefault("seeds", "1-4"));
        var jobs = Int(o, "jobs", Environment.ProcessorCount);
        if (jobs < 1)
        {
            throw new ArgumentException("--jobs must be at least 1");
        }
        return SimSweep.Run(strategies, seeds, Seconds(o, 3600), FrameTime(o), o.GetValueOrDefault("out", "sim-out"), jobs);
    }

    private static Dictionary<string, string> Parse(string[] args)
    {
        var flags = new HashSet<string>(StringComparer.Ordinal) { "quiet", "no-plots" };
        var known = new HashSet<string>(StringComparer.Ordinal) { "strategy", "strategies", "seed", "seeds", "minutes", "seconds", "frame-time", "out", "record", "jobs" };
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"unexpected '{a}'");
            }
            var name = a[2..];
            if (flags.Contains(name))
            {
                o[name] = "";
            }
            else if (known.Contains(name))
            {
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                o[name] = args[++i];
            }
            else
            {
                throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    private static int Int(Dictionary<string, string> o, string name, int fallback)
    {
        if (!o.TryGetValue(name, out var v))
        {
            return fallback;
        }
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"--{name} takes a whole number, not '{v}'");
    }

    private static double Seconds(Dictionary<string, string> o, double fallback)
    {
        double Num(string name, string v) =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? d : throw new ArgumentException($"--{name} takes a positive number, not '{v}'");
        if (o.TryGetValue("seconds", out var s))
        {
            return Num("seconds", s);
        }
        return o.TryGetValue("minutes", out var m) ? Num("minutes", m) * 60 : fallback;
    }

    private static float FrameTime(Dictionary<string, string> o)
    {
        if (!o.TryGetValue("frame-time", out var v))
        {
            return 1f / 60f;
        }
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= 0.25f ? f : throw new ArgumentException($"--frame-time takes seconds between 0 and 0.25, not '{v}'");
    }

    /// <summary>"1-4" or "1,5,9".</summary>
    private static List<int> Seeds(string text)
    {
        var dash = text.IndexOf('-', 1);
        if (dash > 0 && int.TryParse(text[..dash], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) && int.TryParse(text[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b >= a)
        {
            return Enumerable.Range(a, b - a + 1).ToList();
        }
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            list.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"--seeds takes 1-4 or 1,2,3, not '{text}'"));
        }
        return list.Count > 0 ? list : throw new ArgumentException("--seeds names no seed");
    }
}
