using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Game.Content;

namespace TumbleOrbs.Sim;

/// <summary>
/// An hour of bot play watched for what a long session must not do: throw, leak managed memory, grow its working
/// set after warm-up, or collect the old generation on its own. The greedy bot buys, opens slots, drags, merges and
/// sells through the pointer as a player does; every five minutes of game time the run takes a full collection and
/// weighs the live heap against what is alive on the board (balls, bullets, particles), so a leak fails and a busier
/// board does not.
/// </summary>
internal static class LongPlay
{
    /// <summary>Game seconds before the heap counts as warm: the board has filled and the guns have settled.</summary>
    public const double warmUpSeconds = 600;

    private const double sampleEvery = 300;

    /// <summary>Growth of the live heap after warm-up, beyond what the board's live objects account for, that still counts as flat.</summary>
    private const double heapSlackMb = 2;

    /// <summary>Live heap allowed per live ball, bullet or particle above the warm board's count: a ball with its node, body and tweens takes a few kilobytes.</summary>
    private const double bytesPerLiveObject = 32 * 1024;

    /// <summary>Growth of the working set after warm-up that still counts as flat.</summary>
    private const double workingSetSlackMb = 64;

    private readonly record struct Sample(double time, double liveMb, int objects, double workingSetMb, int gen2);

    public static int Run(int seed, double seconds)
    {
        var samples = new List<Sample>();
        var next = warmUpSeconds;
        var forced = 0;
        var gen2AtWarm = -1;
        // The run's own samples (for plots elsewhere) would grow the heap by a record a second: one every five minutes here.
        var settings = new SimSettings { strategy = "greedy", seed = seed, seconds = seconds, frameTime = 1f / 60f, plots = false, progress = false, sampleEvery = sampleEvery };
        var clock = Stopwatch.StartNew();
        var r = SimRun.Run(settings, null, (time, engine) =>
        {
            if (time < next)
            {
                return;
            }
            next += sampleEvery;
            // The game's own old-generation collections, read before this sample forces one.
            var gen2 = GC.CollectionCount(2) - forced;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            forced++;
            var live = GC.GetTotalMemory(false) / 1048576.0;
            var census = SceneCensus.Of(engine);
            using var self = Process.GetCurrentProcess();
            if (gen2AtWarm < 0)
            {
                gen2AtWarm = gen2;
            }
            samples.Add(new Sample(time, live, census.balls + census.bullets + census.particles, self.WorkingSet64 / 1048576.0, gen2 - gen2AtWarm));
        });
        var failures = new List<string>();
        if (samples.Count < 2)
        {
            failures.Add("too short to judge: give at least " + (warmUpSeconds + sampleEvery).ToString(CultureInfo.InvariantCulture) + " s");
        }
        else
        {
            var first = samples[0];
            foreach (var x in samples)
            {
                var allowed = first.liveMb + heapSlackMb + Math.Max(0, x.objects - first.objects) * bytesPerLiveObject / 1048576.0;
                if (x.liveMb > allowed)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture,
                        $"live heap {x.liveMb:0.0} MB at {x.time / 60:0} min with {x.objects} live objects, above the {allowed:0.0} MB they account for (warm: {first.liveMb:0.0} MB, {first.objects} objects)"));
                    break;
                }
            }
            var wsGrowth = samples.Max(s => s.workingSetMb) - first.workingSetMb;
            if (wsGrowth > workingSetSlackMb)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"working set grew {wsGrowth:0} MB after warm-up"));
            }
        }
        var s = SimSummary.Of(r);
        string Row(Func<Sample, double> f, string fmt) =>
            string.Join(" ", samples.Select(x => f(x).ToString(fmt, CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"long play: {seconds / 60:0} min of game time in {clock.Elapsed.TotalSeconds:0} s, {s.purchases} bought, {s.merges} merged, top gun {s.maxGunLevel}, money {s.finalMoney:N0} (stored {s.storedMoney:N0})"));
        Console.WriteLine("long play: minutes       " + Row(x => x.time / 60, "0"));
        Console.WriteLine("long play: live heap after a full collection, MB " + Row(x => x.liveMb, "0.0"));
        Console.WriteLine("long play: live balls, bullets and particles " + Row(x => x.objects, "0"));
        Console.WriteLine("long play: working set MB " + Row(x => x.workingSetMb, "0"));
        Console.WriteLine("long play: the game's own gen-2 collections after warm-up " +
            (samples.Count == 0 ? "-" : samples[^1].gen2.ToString(CultureInfo.InvariantCulture)) + ", gen-0 / gen-1 / gen-2 in all (with the samples' " +
            forced.ToString(CultureInfo.InvariantCulture) + " forced) " +
            string.Create(CultureInfo.InvariantCulture, $"{GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}"));
        foreach (var f in failures)
        {
            Console.WriteLine("FAIL long play: " + f);
        }
        return failures.Count == 0 ? 0 : 1;
    }
}
