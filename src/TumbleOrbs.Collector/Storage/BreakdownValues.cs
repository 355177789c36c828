using System.Data.Common;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// Which breakdown values a day keeps: the first <see cref="DayCounts.ValuesPerDay"/> of each dimension, listed in
/// the "daily_values" table, so that a client sending a new version with every post adds at most that many rows a
/// day. The values already known are kept in memory too: a full day (the usual state under such a client) costs no
/// query at all, and a day still filling takes its short lock only for a batch that brings a value not seen yet.
/// </summary>
internal sealed class BreakdownValues
{
    private readonly Dictionary<(string day, string dimension), HashSet<string>> keptValues = [];

    /// <summary>
    /// Admits the batch's new values where their day has room, inside the batch's transaction <paramref name="tx"/>
    /// and before any of its other writes (so the lock is the first one the transaction takes); returns whether a day
    /// keeps a value. Called by the providers' batch writers.
    /// </summary>
    internal async Task<Func<string, string, string, bool>> AdmitAsync(StoreDatabase database, DbConnection c, DbTransaction tx, DayCounts counts, CancellationToken ct)
    {
        var wanted = counts.Values().ToList();
        List<string> days;
        lock (keptValues)
        {
            ForgetOldDays(wanted);
            days = wanted.Where(w => !Kept(w.day, w.dimension, w.value) && !Full(w.day, w.dimension))
                .Select(w => w.day).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        }
        foreach (var day in days)
        {
            await database.LockDayValuesAsync(c, tx, day, ct).ConfigureAwait(false);
            var stored = new List<(string, string)>();
            await using (var cmd = StoreDatabase.Command(c, "SELECT dimension, value FROM daily_values WHERE day = @d", tx))
            {
                StoreDatabase.Add(cmd, "d", day);
                await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    stored.Add((r.GetString(0), r.GetString(1)));
                }
            }
            var admitted = new List<(string dimension, string value)>();
            lock (keptValues)
            {
                foreach (var (dimension, value) in stored)
                {
                    Learn(day, dimension, value);
                }
                foreach (var w in wanted.Where(w => w.day == day))
                {
                    if (!Kept(day, w.dimension, w.value) && !Full(day, w.dimension))
                    {
                        Learn(day, w.dimension, w.value);
                        admitted.Add((w.dimension, w.value));
                    }
                }
            }
            foreach (var (dimension, value) in admitted)
            {
                await StoreDatabase.ExecAsync(c, tx, "INSERT INTO daily_values VALUES (@d, @k, @v)", ct, ("d", day), ("k", dimension), ("v", value)).ConfigureAwait(false);
            }
        }
        return (day, dimension, value) =>
        {
            lock (keptValues)
            {
                return Kept(day, dimension, value);
            }
        };
    }

    /// <summary>Forgets what this collector knows of the kept values (after a failed batch, whose admissions rolled back, or a recount).</summary>
    internal void Forget()
    {
        lock (keptValues)
        {
            keptValues.Clear();
        }
    }

    private bool Kept(string day, string dimension, string value) => keptValues.TryGetValue((day, dimension), out var set) && set.Contains(value);

    private bool Full(string day, string dimension) => keptValues.TryGetValue((day, dimension), out var set) && set.Count >= DayCounts.ValuesPerDay;

    private void Learn(string day, string dimension, string value)
    {
        if (!keptValues.TryGetValue((day, dimension), out var set))
        {
            keptValues[(day, dimension)] = set = new HashSet<string>(StringComparer.Ordinal);
        }
        set.Add(value);
    }

    /// <summary>Days before the batch's first day get no more posts: their values need not be remembered.</summary>
    private void ForgetOldDays(List<(string day, string dimension, string value)> wanted)
    {
        if (wanted.Count == 0 || keptValues.Count <= 4 * DayCounts.Dimensions.Length)
        {
            return;
        }
        var first = wanted.Select(w => w.day).Min(StringComparer.Ordinal)!;
        foreach (var key in keptValues.Keys.Where(k => string.CompareOrdinal(k.day, first) < 0).ToList())
        {
            keptValues.Remove(key);
        }
    }
}
