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
        Console.WriteLine("usage: dotnet run -c Release --project bench/TumbleOrbs.Bench -- <benchmark>");
        Console.WriteLine("  physics [--counts 250,500,1000,2000] [--samples 300] [--settle 400] [--out FILE]");
        return 0;
    }
}
