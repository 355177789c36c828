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
        if (args.Length > 0 && args[0] == "stress")
        {
            return StressBench.Run(args[1..]);
        }
        Console.WriteLine("usage: dotnet run -c Release --project bench/TumbleOrbs.Bench -- <benchmark>");
        Console.WriteLine("  physics [--counts 250,500,1000,2000] [--samples 300] [--settle 600] [--out FILE] [--no-pin]");
        Console.WriteLine("          [--raw-twin] [--raw-compact] [--raw-spread BYTES] [--profile]");
        Console.WriteLine("    raw world: a fresh copy of the settled board (default), --raw-twin a twin that follows the game");
        Console.WriteLine("    world's history; --raw-compact makes the twin's objects in one go; --raw-spread adds filler per body");
        Console.WriteLine("  stress [--seconds 600] [--startup 60] [--replays 12] [--window 30] [--out FILE] [--no-pin]");
        Console.WriteLine("         [--collect-after-startup] [--alloc-profile]");
        Console.WriteLine("    eight level-9 guns on all receivers at 1/60 s frames; at the peak, against a fresh raw Aether copy");
        return 0;
    }
}
