using System.Diagnostics;

namespace TumbleOrbs.Bench;

/// <summary>Run settings shared by the benchmarks: one core for the process, result files beside the project.</summary>
public static class Pinning
{
    /// <summary>Pins the whole process to one core, so anything the runtime does in the background counts too.</summary>
    public static bool PinToOneCore()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            {
                Process.GetCurrentProcess().ProcessorAffinity = 1 << Math.Min(2, Environment.ProcessorCount - 1);
                return true;
            }
        }
        catch (PlatformNotSupportedException)
        {
        }
        return false;
    }

    /// <summary>A file in the bench project's folder (found from the build output), else in the working folder.</summary>
    public static string BenchFile(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "TumbleOrbs.Bench.csproj")))
            {
                return Path.Combine(d.FullName, file);
            }
        }
        return file;
    }
}
