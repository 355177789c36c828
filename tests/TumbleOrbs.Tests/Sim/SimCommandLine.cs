using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

/// <summary>The simulator's command line called in this process, with what it printed on stdout and stderr.</summary>
internal static class SimCommandLine
{
    public static (int code, string error, string output) Run(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var (beforeErr, beforeOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try
        {
            return (Program.Main(args), err.ToString(), output.ToString());
        }
        finally
        {
            Console.SetError(beforeErr);
            Console.SetOut(beforeOut);
        }
    }
}
