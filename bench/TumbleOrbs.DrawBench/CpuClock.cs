using System.Runtime.InteropServices;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// CPU time of this thread and of the whole process, in milliseconds (Linux and macOS <c>clock_gettime</c>; 0 where it
/// is missing). The draw benchmarks tell the host's own work on its thread from the rasteriser's worker threads with it.
/// </summary>
public static partial class CpuClock
{
    private const int processClock = 2;
    private const int threadClock = 3;
    private static bool missing;

    public static double ThreadMs() => Read(threadClock);

    public static double ProcessMs() => Read(processClock);

    private static double Read(int clock)
    {
        if (missing)
        {
            return 0;
        }
        try
        {
            return clock_gettime(clock, out var ts) == 0 ? ts.seconds * 1000.0 + ts.nanoseconds / 1e6 : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }
}
