using TumbleOrbs.Desktop;

namespace TumbleOrbs.DrawBench;

/// <summary>Entry: the numbered-ball boards, or with --stress the stress scene at its peak.</summary>
public static class Program
{
    public static int Main(string[] args) => DrawOptions.Invoke(args, o =>
    {
        if (DisplayProbe.Problem() is string problem)
        {
            Console.Error.WriteLine("the draw benchmark needs a display: " + problem);
            return GameWindow.noDisplayExitCode;
        }
        return o.stress ? StressDrawBenchmark.Run(o) : DrawBenchmark.Run(o);
    });
}
