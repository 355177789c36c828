using System.Globalization;
using System.Text;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Bench;

/// <summary>
/// Steady memory on the plain board: the game as a new player starts it (no stored level: the pipe drops a ball a
/// second, balls pass the end line and are sold), headless at 1/60 s frames for ten minutes of game time. Reports the
/// bytes allocated per frame from the first minute on and the collections of each generation after start-up.
/// </summary>
public static class SteadyBench
{
    public static int Run(SteadyOptions o)
    {
        var (seconds, collect, outPath) = (o.seconds, o.collectAfterStartup, o.output);
        var inv = CultureInfo.InvariantCulture;
        using var host = new HeadlessHost(seed: 7, frameTime: StressScene.frameTime);
        var mc = GameScene.Build(host.engine);
        if (!host.RunUntil(() => mc.startupCount > 0, 200))
        {
            Console.Error.WriteLine("the game did not start");
            return 1;
        }
        if (collect)
        {
            GC.Collect(2, GCCollectionMode.Forced, true, true);
        }
        var gen = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var frames = (int)Math.Round(seconds / StressScene.frameTime);
        var warm = (int)Math.Round(60 / StressScene.frameTime);
        var bytes = new long[Math.Max(0, frames - warm)];
        var maxBalls = 0;
        for (var f = 0; f < frames; f++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - a;
            if (f >= warm)
            {
                bytes[f - warm] = used;
            }
            if (f % 60 == 0)
            {
                host.log.lines.Clear();
                maxBalls = Math.Max(maxBalls, SceneCensus.Of(host.engine).balls);
            }
        }
        var after = new[] { GC.CollectionCount(0) - gen[0], GC.CollectionCount(1) - gen[1], GC.CollectionCount(2) - gen[2] };
        var sorted = (long[])bytes.Clone();
        Array.Sort(sorted);
        var n = Math.Max(1, sorted.Length);
        var t = new StringBuilder();
        t.AppendLine("## Steady memory on the plain board");
        t.AppendLine();
        t.AppendLine(string.Create(inv, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, .NET {Environment.Version}. The game as a new player starts it (no stored level), headless at 1/60 s for {seconds:0} s of game time (seed 7); bytes counted from 60 s on; at most {maxBalls} live balls. {(collect ? "One full collection after start-up (`--collect-after-startup`)." : "No collection forced.")}"));
        t.AppendLine();
        t.AppendLine("| bytes per frame: mean | median | p99 | max | collections gen0 / gen1 / gen2 after start-up |");
        t.AppendLine("|---:|---:|---:|---:|---|");
        t.AppendLine(string.Create(inv, $"| {bytes.DefaultIfEmpty(0).Average():0} | {sorted[n / 2]} | {sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]} | {sorted[^1]} | {after[0]} / {after[1]} / {after[2]} |"));
        Console.Write(t);
        if (outPath != null)
        {
            File.WriteAllText(outPath, t.ToString());
        }
        return 0;
    }
}
