namespace TumbleOrbs.Bench;

/// <summary>Benchmark entry; the benchmarks are chosen by the first argument.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/TumbleOrbs.Bench -- <benchmark>");
        return 0;
    }
}
