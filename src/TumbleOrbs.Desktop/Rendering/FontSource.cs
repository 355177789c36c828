namespace TumbleOrbs.Desktop.Rendering;

/// <summary>Finds the game's font, DejaVu Sans Bold (or Sans), among the system's font folders.</summary>
public static class FontSource
{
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
