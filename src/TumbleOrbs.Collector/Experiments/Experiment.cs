using System.Security.Cryptography;
using System.Text;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// An economy experiment: a baseline group that keeps the defaults and named variants, each with its share of the
/// players (whole percent; the shares together at most 100, players beyond them are not in the experiment). A
/// player's group is fixed by a hash of the experiment's id and the player's identifier, so it stays the same at
/// every start. The experiment may be limited to players of one version, platform and/or language (empty: any), as
/// their posts give them. It is judged by its <paramref name="primaryMeasure"/> (a key of
/// <see cref="ExperimentComparison.Measures"/>); the other measures are shown as figures. Its end may be set when it
/// is made (a scheduled end) or come when an admin ends it; from then it hands out nothing.
/// </summary>
public sealed record Experiment(
    long id,
    string name,
    DateTimeOffset createdAt,
    DateTimeOffset? endedAt,
    int baselinePercent,
    string onlyVersion,
    string onlyPlatform,
    string onlyLanguage,
    IReadOnlyList<Variant> variants,
    string primaryMeasure = ExperimentComparison.DefaultMeasure)
{
    /// <summary>The group index of the baseline; variants are 1, 2, ...; <see cref="Outside"/> is no group.</summary>
    public const int Baseline = 0;

    public const int Outside = -1;

    /// <summary>True while it hands out its variants: not ended, or ended at a later time (scheduled).</summary>
    public bool IsRunning(DateTimeOffset now) => endedAt == null || endedAt > now;

    /// <summary>True when a post with these standard values belongs to the experiment's players.</summary>
    public bool Matches(string version, string platform, string language) =>
        (onlyVersion.Length == 0 || onlyVersion == version)
        && (onlyPlatform.Length == 0 || onlyPlatform == platform)
        && (onlyLanguage.Length == 0 || onlyLanguage == language);

    /// <summary>
    /// The oldest build that reads every field any of its variants' economies sets. Players on an older build, or
    /// whose posts carry no readable build (<see cref="GameBuild"/>), take no part: no economy is sent them and they
    /// are left out of every group's figures alike (the baseline's too, so the groups stay comparable and the
    /// sample-ratio check holds), and the experiment's page counts them.
    /// </summary>
    public int BuildNeeded() => variants.Select(v => v.BuildNeeded()).DefaultIfEmpty(TumbleOrbs.Balance.Economy.firstBuild).Max();

    /// <summary>The player's group: <see cref="Baseline"/>, a variant's position + 1, or <see cref="Outside"/>.</summary>
    public int GroupOf(string player) => player.Length == 0 ? Outside : GroupOfBucket(Bucket(id, player));

    /// <summary>The group of a player whose <see cref="Bucket"/> in this experiment is <paramref name="bucket"/>.</summary>
    public int GroupOfBucket(int bucket)
    {
        if (bucket < baselinePercent)
        {
            return Baseline;
        }
        // Each variant owns a range of buckets as wide as the share it may be ramped to; the share now is the start
        // of that range. Raising it brings in buckets that were outside, so no player ever changes group.
        var start = baselinePercent;
        for (var i = 0; i < variants.Count; i++)
        {
            if (bucket < start + variants[i].range)
            {
                return bucket < start + variants[i].sharePercent ? i + 1 : Outside;
            }
            start += variants[i].range;
        }
        return Outside;
    }

    /// <summary>The group's name ("baseline" or the variant's).</summary>
    public string GroupName(int group) => group == Baseline ? "baseline" : variants[group - 1].name;

    /// <summary>0-99 from SHA-256 of "id:player": even over players, independent between experiments.</summary>
    internal static int Bucket(long experimentId, string player)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(experimentId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + player));
        return (int)(BitConverter.ToUInt64(hash, 0) % 100);
    }
}
