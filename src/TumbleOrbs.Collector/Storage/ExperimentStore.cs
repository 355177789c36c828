using System.Globalization;
using TumbleOrbs.Collector.Experiments;

namespace TumbleOrbs.Collector.Storage;

/// <summary>The economy experiments, kept in the database so that every collector hands out the same variants, and the posts they are measured by.</summary>
public sealed class ExperimentStore(StoreDatabase database)
{
    /// <summary>Every experiment with its variants, newest first.</summary>
    public Task<IReadOnlyList<Experiment>> ExperimentsAsync(CancellationToken ct = default) => database.Read(async c =>
    {
        var variants = new Dictionary<long, List<Variant>>();
        await using (var cmd = StoreDatabase.Command(c, "SELECT experiment_id, name, share_percent, economy, reserved_percent FROM experiment_variants ORDER BY experiment_id, position"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var id = r.GetInt64(0);
                if (!variants.TryGetValue(id, out var list))
                {
                    variants[id] = list = [];
                }
                list.Add(new Variant(r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4)));
            }
        }
        var experiments = new List<Experiment>();
        await using (var cmd = StoreDatabase.Command(c, "SELECT id, name, created_at, ended_at, baseline_percent, only_version, only_platform, only_language, primary_measure FROM experiments ORDER BY id DESC"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var id = r.GetInt64(0);
                experiments.Add(new Experiment(
                    id,
                    r.GetString(1),
                    database.ReadTime(r, 2),
                    r.IsDBNull(3) ? null : database.ReadTime(r, 3),
                    r.GetInt32(4),
                    r.GetString(5),
                    r.GetString(6),
                    r.GetString(7),
                    variants.GetValueOrDefault(id) ?? [],
                    r.GetString(8)));
            }
        }
        return (IReadOnlyList<Experiment>)experiments;
    }, ct);

    /// <summary>
    /// Stores a new experiment and returns its id; null when another one is still running at its start or the name
    /// is taken. Its end may be set already (a scheduled end): it runs until then.
    /// </summary>
    public Task<long?> CreateExperimentAsync(Experiment e, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await database.LockExperimentsAsync(c, tx, ct).ConfigureAwait(false);
        var clash = await StoreDatabase.ScalarAsync(c, tx, "SELECT COUNT(*) FROM experiments WHERE ended_at IS NULL OR ended_at > @t OR name = @n", ct, ("n", e.name), ("t", database.TimeValue(database.time.GetUtcNow()))).ConfigureAwait(false);
        if (Convert.ToInt64(clash, CultureInfo.InvariantCulture) > 0)
        {
            return (long?)null;
        }
        var id = Convert.ToInt64(await StoreDatabase.ScalarAsync(
            c,
            tx,
            "INSERT INTO experiments (name, created_at, ended_at, baseline_percent, only_version, only_platform, only_language, primary_measure) VALUES (@n, @t, @e, @b, @v, @p, @l, @m) RETURNING id",
            ct,
            ("n", e.name),
            ("t", database.TimeValue(e.createdAt)),
            ("e", e.endedAt is { } end ? database.TimeValue(end) : DBNull.Value),
            ("m", e.primaryMeasure),
            ("b", e.baselinePercent),
            ("v", e.onlyVersion),
            ("p", e.onlyPlatform),
            ("l", e.onlyLanguage)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        for (var i = 0; i < e.variants.Count; i++)
        {
            var v = e.variants[i];
            await StoreDatabase.ExecAsync(c, tx, "INSERT INTO experiment_variants (experiment_id, position, name, share_percent, economy, reserved_percent) VALUES (@e, @i, @n, @s, @j, @r)", ct, ("e", id), ("i", i), ("n", v.name), ("s", v.sharePercent), ("j", v.economyJson), ("r", v.range)).ConfigureAwait(false);
        }
        // Its figures start from the posts already stored since its start (normally none); batches after this see it.
        await database.figures.BuildAsync(c, tx, id, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return id;
    }, ct);

    /// <summary>
    /// Raises the share of variant <paramref name="position"/> (0 for the first) of running experiment
    /// <paramref name="id"/> to <paramref name="share"/>: only upwards and within the range kept for it, so no player
    /// changes group. False when that does not hold.
    /// </summary>
    public Task<bool> RampAsync(long id, int position, int share, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await database.LockExperimentsAsync(c, tx, ct).ConfigureAwait(false);
        var changed = await StoreDatabase.ExecAsync(
            c,
            tx,
            "UPDATE experiment_variants SET share_percent = @s WHERE experiment_id = @e AND position = @p AND share_percent < @s AND reserved_percent >= @s AND experiment_id IN (SELECT id FROM experiments WHERE ended_at IS NULL OR ended_at > @t)",
            ct,
            ("s", share),
            ("e", id),
            ("p", position),
            ("t", database.TimeValue(database.time.GetUtcNow()))).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return changed == 1;
    }, ct);

    /// <summary>Ends a running experiment now (also one whose end is scheduled later); false when it does not exist or has ended already.</summary>
    public Task<bool> EndExperimentAsync(long id, DateTimeOffset now, CancellationToken ct = default) => database.Read(
        async c => await StoreDatabase.ExecAsync(c, null, "UPDATE experiments SET ended_at = @t WHERE id = @i AND (ended_at IS NULL OR ended_at > @t)", ct, ("t", database.TimeValue(now)), ("i", id)).ConfigureAwait(false) == 1,
        ct);

    /// <summary>
    /// The experiment's running figures, as the batch writers keep them: per player, the rows the comparison reads
    /// (each exposure to one of its economies, and the whole of a player who never named one). The same figures as
    /// <see cref="ExperimentActivityAsync"/>'s scan, read from one row per player and exposure.
    /// </summary>
    public Task<IReadOnlyList<PlayerActivity>> ExperimentFiguresAsync(Experiment e, CancellationToken ct = default) =>
        database.Read(c => ExperimentFigures.ActivityAsync(c, e.id, e.BuildNeeded(), ct), ct);

    /// <summary>
    /// Per player and economy, what the posts of the experiment's time (and limits) show from the player's first
    /// opening under that economy on ("vl_economy" of the opening report), and once more from their first post under
    /// any (economy ""), for games that do not name their economy. Only posts from a build the experiment's economies
    /// need (<see cref="Experiment.BuildNeeded"/>) start an exposure; a player none of whose posts comes from such a
    /// build has one row under <see cref="PlayerActivity.TooOldBuild"/> instead, so the page can count them. One scan
    /// of the posts since the experiment began: what the page read before the running figures were kept (the
    /// benchmark's baseline and the tests' reference).
    /// </summary>
    public Task<IReadOnlyList<PlayerActivity>> ExperimentActivityAsync(Experiment e, DateTimeOffset now, CancellationToken ct = default) => database.Read(async c =>
    {
        var sql = $"""
            WITH x AS (
                SELECT {database.JsonField("vl_user_local_id")} AS p, {database.JsonField("extra_type")} AS t, {database.JsonField("extra_value")} AS v,
                       {database.JsonField("extra_value2")} AS v2, table_name AS tb, {database.DayExpression} AS d, received_at AS at,
                       COALESCE({database.JsonField("vl_economy")}, '') AS e, COALESCE({database.JsonField("vl_process_start")}, '') AS ps,
                       {database.BuildNumber(database.JsonField("vl_versiyon"))} AS b
                FROM {database.ReportsSource}
                WHERE received_at >= @s AND received_at < @u AND table_name IN (@o, @g, @a)
                  AND (@fv = '' OR {database.JsonField("vl_versiyon")} = @fv) AND (@fp = '' OR {database.JsonField("vl_platform")} = @fp) AND (@fl = '' OR {database.JsonField("vl_language")} = @fl)),
            y AS (SELECT * FROM x WHERE p IS NOT NULL AND p <> ''),
            ex AS (SELECT p, e, MIN(at) AS since FROM y WHERE tb = @o AND e <> '' AND b >= @nb GROUP BY p, e
                   UNION ALL SELECT p, '' AS e, MIN(at) AS since FROM y WHERE b >= @nb GROUP BY p
                   UNION ALL SELECT p, @old AS e, MIN(at) AS since FROM y GROUP BY p HAVING MAX(b) < @nb),
            pd AS (
                SELECT ex.p AS p, ex.e AS e, y.d AS d,
                       SUM(CASE WHEN y.t = '31' THEN 1 ELSE 0 END) AS buys,
                       SUM(CASE WHEN y.t = '41' THEN 1 ELSE 0 END) AS merges,
                       MAX(CASE WHEN y.t IN ('31', '32', '41') THEN {database.SafeInt("y.v")} ELSE -1 END) AS best,
                       SUM(CASE WHEN y.t = '151' THEN 1 ELSE 0 END) AS maps,
                       SUM(CASE WHEN y.t = '151' THEN {database.SafeCount("y.v")} ELSE 0 END) AS map_seconds,
                       SUM(CASE WHEN y.tb = @o AND y.ps <> '0' THEN 1 ELSE 0 END) AS sessions,
                       SUM(CASE WHEN y.t IN ('21', '22') THEN {database.SafeCount("y.v2")} ELSE 0 END) AS money,
                       SUM(CASE WHEN y.tb = @a THEN 1 ELSE 0 END) AS ads,
                       {database.SecondsBetween("MIN(y.at)", "MAX(y.at)")} AS span
                FROM y JOIN ex ON ex.p = y.p AND y.at >= ex.since
                GROUP BY ex.p, ex.e, y.d),
            pf AS (SELECT pd.*, MIN(d) OVER (PARTITION BY p, e) AS first FROM pd)
            SELECT p, e, SUM(buys), SUM(merges), MAX(best), SUM(maps), SUM(map_seconds), SUM(sessions), COUNT(*), SUM(money), SUM(ads), SUM(span), MIN(d),
                   MAX(CASE WHEN d = {database.DayPlus("first", 1)} THEN 1 ELSE 0 END), MAX(CASE WHEN d = {database.DayPlus("first", 7)} THEN 1 ELSE 0 END)
            FROM pf GROUP BY p, e
            """;
        await using var cmd = StoreDatabase.Command(c, sql);
        StoreDatabase.Add(cmd, "o", Reporting.GameTables.AppOpening);
        StoreDatabase.Add(cmd, "g", Reporting.GameTables.GamePlaying);
        StoreDatabase.Add(cmd, "a", Reporting.GameTables.AdsShowing);
        StoreDatabase.Add(cmd, "s", database.TimeValue(e.createdAt));
        StoreDatabase.Add(cmd, "u", database.TimeValue(e.endedAt is { } end && end < now ? end : now));
        StoreDatabase.Add(cmd, "fv", e.onlyVersion);
        StoreDatabase.Add(cmd, "fp", e.onlyPlatform);
        StoreDatabase.Add(cmd, "fl", e.onlyLanguage);
        StoreDatabase.Add(cmd, "nb", e.BuildNeeded());
        StoreDatabase.Add(cmd, "old", PlayerActivity.TooOldBuild);
        var list = new List<PlayerActivity>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new PlayerActivity(r.GetString(0), Long(r.GetValue(2)), Long(r.GetValue(3)), Long(r.GetValue(4)), Long(r.GetValue(5)), Long(r.GetValue(7)), Long(r.GetValue(8)))
            {
                economy = r.GetString(1),
                nextMapSeconds = Long(r.GetValue(6)),
                money = Long(r.GetValue(9)),
                ads = Long(r.GetValue(10)),
                playSeconds = r.IsDBNull(11) ? 0 : Convert.ToDouble(r.GetValue(11), CultureInfo.InvariantCulture),
                firstDay = DateOnly.ParseExact(r.GetString(12), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                backOnDay1 = Long(r.GetValue(13)) > 0,
                backOnDay7 = Long(r.GetValue(14)) > 0,
            });
        }
        return (IReadOnlyList<PlayerActivity>)list;
    }, ct);

    private static long Long(object v) => v is DBNull ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);
}
