using System.CommandLine;

using TumbleOrbs.Scenes;

namespace TumbleOrbs.DrawBench;

/// <summary>The drawing benchmark's command line.</summary>
public sealed class DrawOptions
{
    /// <summary>Ball counts of the numbered-ball boards.</summary>
    public IReadOnlyList<int> balls { get; init; } = [500, 1000, 2000];

    /// <summary>Timed frames per case.</summary>
    public int frames { get; init; } = 300;

    /// <summary>The table is also written here (markdown).</summary>
    public string? output { get; init; }

    /// <summary>On the numbered-ball boards, the effects of a busy moment shown over them (a merge, a big sale, hits and pops).</summary>
    public bool effects { get; init; }

    /// <summary>The stress scene at its peak instead of the numbered-ball boards.</summary>
    public bool stress { get; init; }

    /// <summary>With <see cref="stress"/>: the board, "stress" (eight top guns, the default economy) or "late".</summary>
    public string scene { get; init; } = "stress";

    /// <summary>Game time searched for the stress peak (default 600 s).</summary>
    public double? peakSeconds { get; init; }

    /// <summary>Window size in pixels; null is the game's 540x960.</summary>
    public (int width, int height)? window { get; init; }

    /// <summary>A PNG of one host frame of the first board, to look at what was timed.</summary>
    public string? screenshot { get; init; }

    public static int Invoke(string[] args, Func<DrawOptions, int> run)
    {
        var balls = new Option<string>("--balls") { Description = "Ball counts of the numbered-ball boards.", HelpName = "N,N,...", DefaultValueFactory = _ => "500,1000,2000" };
        var frames = new Option<int>("--frames") { Description = "Timed frames per case (at least 10).", HelpName = "N", DefaultValueFactory = _ => 300 };
        var output = new Option<string?>("--out") { Description = "Also write the table to FILE (markdown).", HelpName = "FILE" };
        var stress = new Option<bool>("--stress") { Description = "Time the host on the stress scene at its peak (eight top guns) against a bare loop drawing the same pictures." };
        var peak = new Option<int?>("--peak-seconds") { Description = "With --stress: game time searched for the peak (default 600).", HelpName = "S" };
        var effects = new Option<bool>("--effects") { Description = "Show the effects of a busy moment over the numbered-ball boards (a merge, a big sale, 40 hits and pops), held still." };
        var scene = new Option<string>("--scene") { Description = "With --stress: the board, stress (eight top guns, the default economy) or late (the late board of the first map's economy, restored from the simulator's save).", HelpName = "NAME", DefaultValueFactory = _ => "stress" };
        scene.AcceptOnlyFromAmong(SceneStart.names);
        var window = new Option<string?>("--window") { Description = "Window size in pixels, for example 540x960.", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of one host frame of the first board to FILE.", HelpName = "FILE" };
        balls.Validators.Add(r =>
        {
            if (CountList.Parse(r.GetValueOrDefault<string>()) == null)
            {
                r.AddError("--balls takes positive counts separated by commas, for example 500,1000,2000");
            }
        });
        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && TumbleOrbs.Desktop.Options.ParseSize(v) == null)
            {
                r.AddError("--window takes WIDTHxHEIGHT, for example 540x960");
            }
        });
        var root = new RootCommand("TumbleOrbs drawing benchmark: the desktop host's frame against a bare raylib loop, main-thread CPU and wall clock.");
        foreach (var o in new Option[] { balls, frames, output, effects, stress, scene, peak, window, screenshot })
        {
            root.Options.Add(o);
        }
        root.SetAction(p => run(new DrawOptions
        {
            balls = CountList.Parse(p.GetValue(balls)) ?? [500, 1000, 2000],
            frames = Math.Max(10, p.GetValue(frames)),
            output = p.GetValue(output),
            stress = p.GetValue(stress),
            effects = p.GetValue(effects),
            scene = p.GetValue(scene)!,
            peakSeconds = p.GetValue(peak) is int s && s > 0 ? s : null,
            window = TumbleOrbs.Desktop.Options.ParseSize(p.GetValue(window)),
            screenshot = p.GetValue(screenshot),
        }));
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine("draw benchmark: " + parsed.Errors[0].Message + " See --help.");
            return 1;
        }
        return parsed.Invoke();
    }
}
