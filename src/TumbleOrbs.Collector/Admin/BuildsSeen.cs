using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The players of the latest day with posts against the build an experiment needs: how many there were, and how
/// many of them posted under a build older than that or one that cannot be read (from the dashboard's per-day
/// breakdown by version; players under the breakdown's "other" row are not known and not counted as older).
/// </summary>
public sealed record BuildsSeen(DateOnly day, long players, long older)
{
    /// <summary>The latest day in <paramref name="counts"/> (rows as <see cref="DayCountStore.PlayersPerDayAsync"/> gives them); null with none.</summary>
    public static BuildsSeen? Of(IReadOnlyList<PlayerCount> counts, int buildNeeded)
    {
        var days = counts.Where(c => c.dimension == "all").ToList();
        if (days.Count == 0)
        {
            return null;
        }
        var day = days.Max(c => c.day);
        var older = counts.Where(c => c.day == day && c.dimension == "version" && GameBuild.Parse(c.value) < buildNeeded).Sum(c => c.players);
        return new BuildsSeen(day, days.Where(c => c.day == day).Sum(c => c.players), older);
    }
}
