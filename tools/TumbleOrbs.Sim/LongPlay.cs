using System.Diagnostics;
using System.Globalization;

namespace TumbleOrbs.Sim;

/// <summary>
/// An hour of bot play watched for what a long session must not do: throw, grow its managed heap or working set
/// after warm-up, or collect the old generation. The greedy bot buys, opens slots, drags, merges and sells through
/// the pointer as a player does; the run samples memory every five minutes of game time.
/// </summary>
internal static class LongPlay
{
    /// <summary>Game seconds before the heap counts as warm: the board has filled and the guns have settled.</summary>
    public const double warmUpSeconds = 600;

    private const double sampleEvery = 300;

    /// <summary>Growth of the managed heap after warm-up that still counts as flat.</summary>
    private const double heapSlackMb = 8;

    /// <summary>Growth of the working set after warm-up that still counts as flat.</summary>
    private const double workingSetSlackMb = 64;

    public static int Run(int seed, double seconds)
    {
        var samples = new List<(double time, double heapMb, double workingSetMb, int gen2)>();
        var next = warmUpSeconds;
        var gen2AtWarm = -1;
        var settings = new SimSettings { strategy = "greedy", seed = seed, seconds = seconds, frameTime = 1f / 60f, plots = false, progress = false };
        var clock = Stopwatch.StartNew();
        var r = SimRun.Run(settings, (time, _) =>
        {
            if (time < next)
            {
                return;
            }
            next += sampleEvery;
            // The heap as the last collection left it (no collection forced here, so the old-generation count is
            // the game's own).
            var gen2 = GC.CollectionCount(2);
            var heap = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;
            using var self = Process.GetCurrentProcess();
            if (gen2AtWarm < 0)
            {
                gen2AtWarm = gen2;
            }
            samples.Add((time, heap, self.WorkingSet64 / 1048576.0, gen2 - gen2AtWarm));
        });
        var failures = new List<string>();
        if (samples.Count < 2)
        {
            failures.Add("too short to judge: give at least " + (warmUpSeconds + sampleEvery).ToString(CultureInfo.InvariantCulture) + " s");
        }
        else
        {
            var first = samples[0];
            var heapGrowth = samples.Max(s => s.heapMb) - first.heapMb;
            var wsGrowth = samples.Max(s => s.workingSetMb) - first.workingSetMb;
            if (heapGrowth > heapSlackMb)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"managed heap grew {heapGrowth:0.0} MB after warm-up"));
            }
            if (wsGrowth > workingSetSlackMb)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"working set grew {wsGrowth:0} MB after warm-up"));
            }
        }
        var s = SimSummary.Of(r);
        string Row(Func<(double time, double heapMb, double workingSetMb, int gen2), double> f, string fmt) =>
            string.Join(" ", samples.Select(x => f(x).ToString(fmt, CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"long play: {seconds / 60:0} min of game time in {clock.Elapsed.TotalSeconds:0} s, {s.purchases} bought, {s.merges} merged, top gun {s.maxGunLevel}, money {s.finalMoney:N0} (stored {s.storedMoney:N0})"));
        Console.WriteLine("long play: minutes       " + Row(x => x.time / 60, "0"));
        Console.WriteLine("long play: heap after the last collection, MB " + Row(x => x.heapMb, "0.0"));
        Console.WriteLine("long play: working set MB " + Row(x => x.workingSetMb, "0"));
        Console.WriteLine("long play: gen-2 collections after warm-up " +
            (samples.Count == 0 ? "-" : samples[^1].gen2.ToString(CultureInfo.InvariantCulture)) + ", gen-0 / gen-1 / gen-2 in all " +
            string.Create(CultureInfo.InvariantCulture, $"{GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}"));
        foreach (var f in failures)
        {
            Console.WriteLine("FAIL long play: " + f);
        }
        return failures.Count == 0 ? 0 : 1;
    }
}
