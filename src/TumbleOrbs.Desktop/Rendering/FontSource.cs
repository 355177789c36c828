namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Finds the game's font, DejaVu Sans Bold (or Sans): first in the package's "fonts" folder (beside the program; in a
/// macOS app under Contents/Resources; a player's package carries it there with its licence), then among the
/// system's font folders; and the fallback fonts asked for characters it lacks.
/// </summary>
public static class FontSource
{
    private const int maxFallbacks = 12;
    private static readonly Lazy<IReadOnlyList<byte[]>> fallbacks = new(LoadFallbacks);

    /// <summary>
    /// Other TrueType fonts of the system, read the first time a character is missing from the game's font: the
    /// regular DejaVu Sans first (its coverage is the same family's), then the other DejaVu faces, then any other
    /// TTF font in the system font folders, at most 12.
    /// </summary>
    public static IReadOnlyList<byte[]> Fallbacks() => fallbacks.Value;

    private static List<byte[]> LoadFallbacks()
    {
        var primary = Load()?.path;
        var files = new List<string>();
        foreach (var root in Roots())
        {
            try
            {
                files.AddRange(Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder hides only its own fonts.
            }
        }
        files = files.Where(f => f != primary).Distinct().OrderBy(FallbackRank).ThenBy(f => f, StringComparer.Ordinal).ToList();
        var loaded = new List<byte[]>();
        foreach (var f in files)
        {
            if (loaded.Count >= maxFallbacks)
            {
                break;
            }
            try
            {
                var bytes = File.ReadAllBytes(f);
                if (bytes.Length > 1024)
                {
                    loaded.Add(bytes);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try the next one.
            }
        }
        return loaded;
    }

    private static int FallbackRank(string path)
    {
        var name = Path.GetFileName(path);
        if (name == "DejaVuSans.ttf")
        {
            return 0;
        }
        return name.StartsWith("DejaVuSans", StringComparison.Ordinal) ? 1 : name.StartsWith("DejaVu", StringComparison.Ordinal) ? 2 : 3;
    }

    /// <summary>The folder a player's package keeps its fonts in: beside the program, or a macOS app's Contents/Resources.</summary>
    public static string PackageFonts => Path.Combine(Packaging.BundleLayout.Current.dataFolder, "fonts");

    private static List<string> Roots()
    {
        var roots = new List<string> { PackageFonts };
        roots.AddRange(searchRoots);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }
        return roots.Where(Directory.Exists).ToList();
    }
    private static readonly string[] knownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] packageNames = ["DejaVuSans-Bold.ttf", "DejaVuSans.ttf"];

    private static readonly string[] searchRoots = ["/usr/share/fonts", "/usr/local/share/fonts"];

    /// <summary>The font file's bytes and path, or null when no DejaVu Sans is installed.</summary>
    public static (byte[] bytes, string path)? Load()
    {
        foreach (var path in Candidates())
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length > 1024)
                {
                    return (bytes, path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try the next one.
            }
        }
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        foreach (var name in packageNames)
        {
            var p = Path.Combine(PackageFonts, name);
            if (File.Exists(p))
            {
                yield return p;
            }
        }
        foreach (var p in knownPaths)
        {
            if (File.Exists(p))
            {
                yield return p;
            }
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string>(searchRoots);
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }
        var found = new List<string>();
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            try
            {
                found.AddRange(Directory.EnumerateFiles(root, "DejaVuSans*.ttf", SearchOption.AllDirectories));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder hides only its own fonts.
            }
        }
        // Bold first, then the regular face; condensed, oblique and mono faces last.
        found.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        foreach (var f in found)
        {
            yield return f;
        }
    }

    private static int Rank(string path) => Path.GetFileName(path) switch
    {
        "DejaVuSans-Bold.ttf" => 0,
        "DejaVuSans.ttf" => 1,
        _ => 2,
    };
}
