namespace TumbleOrbs.Bench;

/// <summary>Benchmark entry; the benchmarks are chosen by the first argument.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics")
        {
            return PhysicsBench.Run(args[1..]);
        }
        if (args.Length == 2 && args[0] == "stress-store")
        {
            // A data folder whose store holds the stress level, for a run of the real game (--data-dir).
            Directory.CreateDirectory(args[1]);
            using var store = TumbleOrbs.Platform.Storage.PrefStore.Open(Path.Combine(args[1], "prefs.db"));
            store.SetString(TumbleOrbs.Game.Level.JsonLevelSave.key, TumbleOrbs.Game.Content.StressScene.SavedLevel());
            store.Flush();
            return 0;
        }
        if (args.Length > 0 && args[0] == "steady")
        {
            return SteadyBench.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "stress")
        {
            return StressBench.Run(args[1..]);
        }
        Console.WriteLine("usage: dotnet run -c Release --project bench/TumbleOrbs.Bench -- <benchmark>");
        Console.WriteLine("  physics [--counts 250,500,1000,2000] [--samples 300] [--settle 600] [--out FILE] [--no-pin]");
        Console.WriteLine("          [--raw-twin] [--raw-compact] [--raw-spread BYTES] [--profile]");
        Console.WriteLine("    raw world: a fresh copy of the settled board (default), --raw-twin a twin that follows the game");
        Console.WriteLine("    world's history; --raw-compact makes the twin's objects in one go; --raw-spread adds filler per body");
        Console.WriteLine("  steady [--seconds 600] [--collect-after-startup] [--out FILE]   the plain board: bytes per frame, collections");
        Console.WriteLine("  stress-store DIR   a data folder holding the stress level, for the real game's --data-dir");
        Console.WriteLine("  stress [--seconds 600] [--startup 60] [--replays 12] [--window 30] [--out FILE] [--no-pin]");
        Console.WriteLine("         [--collect-after-startup] [--alloc-profile]");
        Console.WriteLine("    eight level-9 guns on all receivers at 1/60 s frames; at the peak, against a fresh raw Aether copy");
        return 0;
    }
}
