using System.Reflection;
using System.Runtime.InteropServices;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// Where the program finds its own native libraries and data files. A macOS app keeps only the program in
/// <c>NAME.app/Contents/MacOS</c>, its libraries in <c>Contents/Frameworks</c> and its data (the fonts) in
/// <c>Contents/Resources</c>; started from such a folder the game loads raylib and SQLite from Frameworks and reads
/// its data from Resources. Anywhere else (the Linux and Windows packages, <c>dotnet run</c>) the data sit beside the
/// program and the runtime's usual search finds the libraries there, so <see cref="nativeFolder"/> is null.
/// </summary>
/// <param name="nativeFolder">The folder the game's native libraries are loaded from, or null for the runtime's own search.</param>
/// <param name="dataFolder">The folder holding the game's data files (its <c>fonts</c> folder).</param>
public sealed record BundleLayout(string? nativeFolder, string dataFolder)
{
    /// <summary>The layout of the running program, read from the folder it was started from.</summary>
    public static BundleLayout Current { get; } = Of(AppContext.BaseDirectory);

    /// <summary>
    /// The layout for a program in <paramref name="programFolder"/>: an app bundle when the folder is
    /// <c>Contents/MacOS</c> inside a folder named <c>*.app</c>, otherwise a plain folder. Read from the path alone
    /// (no file is opened), so a bundle with a missing Frameworks folder still looks there and fails loudly.
    /// </summary>
    public static BundleLayout Of(string programFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(programFolder);
        var contents = Path.GetDirectoryName(folder);
        var app = contents == null ? null : Path.GetDirectoryName(contents);
        if (Path.GetFileName(folder) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents"
            && app != null && Path.GetFileName(app).EndsWith(".app", StringComparison.OrdinalIgnoreCase))
        {
            return new BundleLayout(Path.Combine(contents, "Frameworks"), Path.Combine(contents, "Resources"));
        }
        return new BundleLayout(null, folder);
    }

    /// <summary>
    /// The file a native library named <paramref name="name"/> (as a P/Invoke names it: "raylib", "e_sqlite3") is
    /// loaded from: the first of lib<c>NAME</c><paramref name="suffix"/>, <c>NAME</c><paramref name="suffix"/>,
    /// lib<c>NAME</c>, <c>NAME</c> in <see cref="nativeFolder"/> that exists; null outside a bundle, for a name
    /// with a folder in it (a system library named by path) or when the bundle lacks it.
    /// </summary>
    public string? FindNative(string name, string suffix, Func<string, bool> exists)
    {
        if (nativeFolder == null || name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }
        string[] candidates = name.EndsWith(suffix, StringComparison.Ordinal)
            ? [name, "lib" + name]
            : ["lib" + name + suffix, name + suffix, "lib" + name, name];
        return candidates.Select(c => Path.Combine(nativeFolder, c)).FirstOrDefault(exists);
    }

    /// <summary>The file name ending of native libraries on this system.</summary>
    public static string NativeSuffix => OperatingSystem.IsMacOS() ? ".dylib" : OperatingSystem.IsWindows() ? ".dll" : ".so";

    /// <summary>
    /// In an app bundle, makes raylib's and SQLite's libraries load from <see cref="nativeFolder"/> before the
    /// runtime searches anywhere else (the system's search would take a Homebrew copy of the same name first).
    /// Call before anything draws or opens the store. Does nothing outside a bundle.
    /// </summary>
    public static void LoadNativesFromBundle()
    {
        if (Current.nativeFolder == null)
        {
            return;
        }
        NativeLibrary.SetDllImportResolver(typeof(Raylib).Assembly, Resolve);
        NativeLibrary.SetDllImportResolver(typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        Current.FindNative(name, NativeSuffix, File.Exists) is string path ? NativeLibrary.Load(path) : IntPtr.Zero;
}
