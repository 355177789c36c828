using System.Text.Json;

namespace TumbleOrbs.Sim;

/// <summary>
/// A run's folder, written so that a half-written run never counts and a run killed and started again never leaves
/// a folder that mixes two attempts. A run is played into a staging folder beside its own (".NAME.partial-ID") and
/// moved into place whole when it is done; a folder holds either a finished run (run.json, summary.json, run.csv,
/// economy.json, the persona file and the plots) or a failed one (run.json and failed.txt), never a part of one.
/// Moving the finished folder in is two renames (the old folder aside, the new one in): a kill between them leaves
/// the run missing, so it is played again, not taken half-old.
/// </summary>
internal static class RunFolder
{
    public const string identityFile = "run.json";
    public const string failedFile = "failed.txt";
    public const string economyFile = "economy.json";
    public const string summaryFile = "summary.json";
    public const string csvFile = "run.csv";
    public const string personaFile = "persona.json";

    private static readonly JsonSerializerOptions options = new() { WriteIndented = true };

    /// <summary>
    /// What a run's folder says about what was played: the build, the cache key (<see cref="RunKey"/>), the whole
    /// command line of the run, the economy file it played (the copy in the folder) with its SHA-256, and the
    /// persona file with its hash where the run had one.
    /// </summary>
    public sealed record Identity(string build, string key, string[] command, string economy, string economySha256, string? persona = null, string? personaSha256 = null);

    public enum Kind
    {
        missing,
        done,
        failed,
    }

    /// <summary>A folder as read back: missing, done (with its summary) or failed (with the reason).</summary>
    public sealed record State(Kind kind, Identity? identity, SimSummary? summary, string? reason);

    public static State Read(string dir)
    {
        var identity = ReadIdentity(Path.Combine(dir, identityFile));
        if (identity == null)
        {
            return new State(Kind.missing, null, null, null);
        }
        var failed = Path.Combine(dir, failedFile);
        if (File.Exists(failed))
        {
            return new State(Kind.failed, identity, null, File.ReadAllText(failed).Trim());
        }
        SimSummary? summary = null;
        try
        {
            summary = SimSummary.Read(Path.Combine(dir, summaryFile));
        }
        catch (JsonException)
        {
        }
        return summary != null && File.Exists(Path.Combine(dir, csvFile))
            ? new State(Kind.done, identity, summary, null)
            : new State(Kind.missing, identity, null, null);
    }

    /// <summary>True when <paramref name="dir"/> holds a finished run played with <paramref name="key"/>.</summary>
    public static bool IsDone(string dir, string key) => Read(dir) is { kind: Kind.done, identity: { } id } && id.key == key;

    /// <summary>A fresh staging folder for <paramref name="dir"/>; what earlier attempts left beside it is removed first.</summary>
    public static string Stage(string dir)
    {
        var full = Path.GetFullPath(dir);
        var parent = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(parent);
        RemoveLeftovers(full);
        var stage = Path.Combine(parent, $".{Path.GetFileName(full)}.partial-{Guid.NewGuid():N}");
        Directory.CreateDirectory(stage);
        return stage;
    }

    /// <summary>Writes the identity file into a staging folder (the run and the failure both carry one).</summary>
    public static void WriteIdentity(string stage, Identity identity) =>
        File.WriteAllText(Path.Combine(stage, identityFile), JsonSerializer.Serialize(identity, options));

    /// <summary>Moves a finished staging folder into place as <paramref name="dir"/>, replacing what was there.</summary>
    public static void Commit(string stage, string dir)
    {
        var full = Path.GetFullPath(dir);
        var parent = Path.GetDirectoryName(full)!;
        string? old = null;
        if (Directory.Exists(full))
        {
            old = Path.Combine(parent, $".{Path.GetFileName(full)}.old-{Guid.NewGuid():N}");
            Directory.Move(full, old);
        }
        Directory.Move(stage, full);
        if (old != null)
        {
            Directory.Delete(old, true);
        }
    }

    /// <summary>Records that the run of <paramref name="dir"/> failed, in one step, replacing what was there.</summary>
    public static void Fail(string dir, Identity identity, string reason)
    {
        var stage = Stage(dir);
        WriteIdentity(stage, identity);
        File.WriteAllText(Path.Combine(stage, failedFile), reason.Trim() + "\n");
        Commit(stage, dir);
    }

    private static void RemoveLeftovers(string full)
    {
        var parent = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        foreach (var pattern in new[] { $".{name}.partial-*", $".{name}.old-*" })
        {
            foreach (var d in Directory.EnumerateDirectories(parent, pattern))
            {
                try
                {
                    Directory.Delete(d, true);
                }
                catch (IOException)
                {
                    // Another attempt is still writing there; it cleans up after itself.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static Identity? ReadIdentity(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<Identity>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
