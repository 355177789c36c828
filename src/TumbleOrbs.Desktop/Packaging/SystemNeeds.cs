using System.Reflection;
using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// What the Linux system must offer before the game's own native libraries load: a glibc at least as new as the one
/// they were built against, and ICU (the culture data behind number texts, dates and the culture a replay records).
/// Runs first thing in Main, before anything touches a culture: without ICU the runtime would end the process on its
/// first culture look-up (exit 134, a stack trace, no log), so when ICU is missing the check switches the runtime to
/// invariant culture data just long enough to tell the player and exit.
/// </summary>
/// <remarks>
/// The glibc floor is the project property <c>TumbleOrbsMinimumGlibc</c> (the Desktop project), carried into the
/// program as assembly metadata; the release script writes the same number into the package's launcher and README,
/// and the package check fails when any of them says less than the packaged natives really need.
/// </remarks>
public static partial class SystemNeeds
{
    /// <summary>Exit code when the system lacks a library the game cannot run without.</summary>
    public const int missingSystemLibraryExitCode = 6;

    public const string minimumGlibcKey = "TumbleOrbs.MinimumGlibc";

    /// <summary>The ICU major versions looked for, newest first (the same range the runtime itself tries).</summary>
    private const int newestIcu = 90, oldestIcu = 50;

    /// <summary>The lowest glibc the packaged natives need, from the program's metadata (null in a build without it).</summary>
    public static Version? MinimumGlibc { get; } = ReadMinimumGlibc();

    /// <summary>
    /// Null when the system has what the game needs (always on Windows and macOS); otherwise the sentence for the player.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        // ICU first: formatting the glibc sentence (its numbers) already asks for culture data, which without ICU
        // would end the process; so without it the runtime is switched to invariant data before anything is formatted.
        var icu = IcuMissing() ? IcuSentence : null;
        if (icu != null)
        {
            AppContext.SetSwitch("System.Globalization.Invariant", true);
        }
        var glibc = GlibcProblem(MinimumGlibc, SystemGlibc());
        return (glibc, icu) switch
        {
            (null, null) => null,
            (string g, null) => g,
            (null, string i) => i,
            (string g, string i) => g + " " + i,
        };
    }

    internal const string IcuSentence =
        "TumbleOrbs needs ICU (the libicu package: libicu72 or similar on Debian and Ubuntu, libicu on Fedora, icu on Arch) and finds none; install it and start the game again.";

    /// <summary>The sentence for a system whose glibc is older than <paramref name="needed"/>; null when it is new enough or unknown.</summary>
    internal static string? GlibcProblem(Version? needed, Version? system) =>
        needed != null && system != null && system < needed
            ? $"TumbleOrbs needs glibc {needed} or later; this system has glibc {system}. Update the system (Debian 12, Ubuntu 22.04, Fedora 36 or newer) to play."
            : null;

    /// <summary>The system's glibc version (gnu_get_libc_version), or null when it cannot be read (another C library).</summary>
    internal static Version? SystemGlibc()
    {
        try
        {
            var text = Marshal.PtrToStringUTF8(Native.gnu_get_libc_version());
            return ParseVersion(text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>"2.35" (or "2.35.1") as a version; anything else null. Reads digits by hand: no culture data is used.</summary>
    internal static Version? ParseVersion(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        var parts = new List<int>();
        var n = -1;
        foreach (var ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                n = (n < 0 ? 0 : n * 10) + (ch - '0');
                if (n > 100000)
                {
                    return null;
                }
            }
            else if (ch == '.' && n >= 0)
            {
                parts.Add(n);
                n = -1;
            }
            else
            {
                return null;
            }
        }
        if (n < 0)
        {
            return null;
        }
        parts.Add(n);
        return parts.Count switch
        {
            2 => new Version(parts[0], parts[1]),
            3 => new Version(parts[0], parts[1], parts[2]),
            _ => null,
        };
    }

    /// <summary>
    /// Whether the runtime would find no ICU: not when the game was told to use invariant culture data, or named its
    /// ICU version; otherwise when no libicuuc of a known version (nor the unversioned name) loads.
    /// </summary>
    private static bool IcuMissing()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT") is "1" or "true"
            || AppContext.TryGetSwitch("System.Globalization.Invariant", out var invariant) && invariant
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE")))
        {
            return false;
        }
        for (var v = newestIcu; v >= oldestIcu; v--)
        {
            if (TryLoad("libicuuc.so." + Digits(v)))
            {
                return false;
            }
        }
        return !TryLoad("libicuuc.so");
    }

    private static bool TryLoad(string name)
    {
        if (NativeLibrary.TryLoad(name, out var handle))
        {
            NativeLibrary.Free(handle);
            return true;
        }
        return false;
    }

    /// <summary>A two-digit number's text without a culture look-up.</summary>
    private static string Digits(int v) => new([(char)('0' + v / 10), (char)('0' + v % 10)]);

    private static Version? ReadMinimumGlibc()
    {
        foreach (var a in typeof(SystemNeeds).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (string.Equals(a.Key, minimumGlibcKey, StringComparison.Ordinal))
            {
                return ParseVersion(a.Value);
            }
        }
        return null;
    }

    private static partial class Native
    {
        [LibraryImport("libc")]
        internal static partial IntPtr gnu_get_libc_version();
    }
}
