using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The experiments' running figures in the database: a row per player and exposure ("experiment_players") and a row
/// per player, exposure and day ("experiment_player_days"), kept current by the batch writers in each batch's own
/// transaction, as the dashboard's per-day counts are, so the experiment page reads these rows instead of the posts.
/// They are built from the stored posts when an experiment is made (the posts since its start, normally none), when
/// a database from before them is first opened, and by a recount.
/// </summary>
internal sealed class ExperimentFigures(StoreDatabase database)
{
    // The figures of a row are one text (see TallyRow.FiguresText): the page reads a few columns a player, not twenty.
    private const string rowColumns = "player, economy, bucket, in_range, since, last_at, named, figures, max_build";

    /// <summary>The economies of each experiment's groups and of each bucket's range, by id (variants never change their economy or range).</summary>
    private readonly ConcurrentDictionary<long, (IReadOnlyDictionary<string, string> keys, string[] buckets, int needed)> economies = new();

    /// <summary>Schema version 10: the tables of the running figures, built for the experiments already made.</summary>
    internal async Task<string> CreateSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await StoreDatabase.ExecAsync(c, tx, $"""
            CREATE TABLE experiment_players (
                experiment_id bigint NOT NULL, player text NOT NULL, economy text NOT NULL, bucket integer NOT NULL, in_range integer NOT NULL,
                since bigint NOT NULL, last_at bigint NOT NULL, named integer NOT NULL, figures text NOT NULL, max_build integer NOT NULL,
                PRIMARY KEY (experiment_id, player, economy)){database.ClusteredByKey}
            """, ct).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, $"""
            CREATE TABLE experiment_player_days (
                experiment_id bigint NOT NULL, player text NOT NULL, economy text NOT NULL, day text NOT NULL, first_at bigint NOT NULL, last_at bigint NOT NULL,
                PRIMARY KEY (experiment_id, player, economy, day)){database.ClusteredByKey}
            """, ct).ConfigureAwait(false);
        var note = await RebuildAllAsync(c, tx, ct).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "INSERT INTO collector_schema (version) VALUES (10)", ct).ConfigureAwait(false);
        return note;
    }

    /// <summary>
    /// Adds the batch's posts (copies already left out) to the figures of every experiment whose time they fall in.
    /// Runs inside the batch's transaction before its posts are inserted, so posts read back for a gap are only
    /// earlier batches'.
    /// </summary>
    internal async Task AddBatchAsync(DbConnection c, DbTransaction tx, IReadOnlyList<ReportRow> rows, CancellationToken ct)
    {
        if (rows.Count == 0)
        {
            return;
        }
        var first = rows.Min(r => r.receivedAt);
        var last = rows.Max(r => r.receivedAt);
        var scopes = await ScopesAsync(c, tx, "WHERE created_at <= @l AND (ended_at IS NULL OR ended_at > @f)", ct, ("l", database.TimeValue(last)), ("f", database.TimeValue(first))).ConfigureAwait(false);
        if (scopes.Count == 0)
        {
            return;
        }
        var posts = rows.Where(r => ExperimentPost.IsMeasured(r.tableName) && r.player.Length > 0)
            .Select(r => ExperimentPost.Of(r.tableName, database.StoredTicks(r.receivedAt), r.pairsJson)).ToList();
        var locked = false;
        foreach (var scope in scopes)
        {
            var mine = ExperimentTally.InOrder(posts.Where(scope.Takes));
            if (mine.Count == 0)
            {
                continue;
            }
            if (!locked)
            {
                // Writers that fold the same player's posts take turns (PostgreSQL; SQLite has one writer).
                await database.LockPlayersAsync(c, tx, posts.Select(p => p.player), ct).ConfigureAwait(false);
                locked = true;
            }
            var players = mine.Select(p => p.player).Distinct(StringComparer.Ordinal).ToArray();
            var tally = new ExperimentTally(scope);
            await LoadRowsAsync(c, tx, tally, players, ct).ConfigureAwait(false);
            // The stored posts of every gap come from one read of the time they span (normally there is none).
            var gaps = tally.Gaps(mine).Select(g => (g.player, g.economy, g.from, g.to, posts: new List<ExperimentPost>())).ToList();
            if (gaps.Count > 0)
            {
                var byPlayer = gaps.ToLookup(g => g.player, StringComparer.Ordinal);
                await ReadPostsAsync(c, tx, scope, gaps.Min(g => g.from), gaps.Max(g => g.to), p =>
                {
                    foreach (var g in byPlayer[p.player])
                    {
                        if (p.at >= g.from && p.at <= g.to)
                        {
                            g.posts.Add(p);
                        }
                    }
                }, ct).ConfigureAwait(false);
            }
            await LoadDaysAsync(c, tx, tally, players, ExperimentTally.DaysNeeded(mine.Concat(gaps.SelectMany(g => g.posts))).ToArray(), ct).ConfigureAwait(false);
            tally.Fold(mine);
            foreach (var (player, economy, _, _, stored) in gaps)
            {
                tally.FoldInto(player, economy, stored);
            }
            await WriteAsync(c, tx, tally, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Builds the figures of experiment <paramref name="id"/> anew from the stored posts; returns the posts read.</summary>
    internal async Task<long> BuildAsync(DbConnection c, DbTransaction tx, long id, CancellationToken ct)
    {
        var scope = (await ScopesAsync(c, tx, "WHERE id = @i", ct, ("i", id)).ConfigureAwait(false)).Single();
        await ForgetAsync(c, tx, id, ct).ConfigureAwait(false);
        var tally = new ExperimentTally(scope);
        long read = 0;
        var chunk = new List<ExperimentPost>();
        await ReadPostsAsync(c, tx, scope, scope.from, scope.until - 1 ?? long.MaxValue, p =>
        {
            read++;
            // A chunk ends only where the time moves on, so posts of one moment are ordered together (openings first).
            if (chunk.Count >= 10_000 && p.at != chunk[^1].at)
            {
                tally.Fold(ExperimentTally.InOrder(chunk));
                chunk.Clear();
            }
            chunk.Add(p);
        }, ct).ConfigureAwait(false);
        tally.Fold(ExperimentTally.InOrder(chunk));
        await WriteAsync(c, tx, tally, ct).ConfigureAwait(false);
        return read;
    }

    /// <summary>Builds every experiment's figures anew; returns a line saying what was done, for the log.</summary>
    internal async Task<string> RebuildAllAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        await database.LockExperimentsAsync(c, tx, ct).ConfigureAwait(false);
        var ids = (await ScopesAsync(c, tx, "", ct).ConfigureAwait(false)).Select(s => s.id).ToList();
        long posts = 0;
        foreach (var id in ids)
        {
            posts += await BuildAsync(c, tx, id, ct).ConfigureAwait(false);
        }
        return string.Create(CultureInfo.InvariantCulture, $"experiment figures built for {ids.Count} experiments from {posts} posts in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Removes the figures of experiment <paramref name="id"/>.</summary>
    internal static async Task ForgetAsync(DbConnection c, DbTransaction? tx, long id, CancellationToken ct)
    {
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM experiment_players WHERE experiment_id = @i", ct, ("i", id)).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM experiment_player_days WHERE experiment_id = @i", ct, ("i", id)).ConfigureAwait(false);
    }

    /// <summary>
    /// The rows of experiment <paramref name="id"/> the comparison reads, as player activity, at most one a player:
    /// the exposure to the economy of the group whose range holds their bucket; for a player who never named an
    /// economy on a build that takes part, their row ""; for one with no post from such a build (newest build below
    /// <paramref name="buildNeeded"/>), their row of every post under <see cref="PlayerActivity.TooOldBuild"/>.
    /// (Exposures to another economy never count: a player's range is fixed.)
    /// </summary>
    internal static async Task<IReadOnlyList<PlayerActivity>> ActivityAsync(DbConnection c, long id, int buildNeeded, CancellationToken ct)
    {
        await using var cmd = StoreDatabase.Command(c, $"SELECT {rowColumns} FROM experiment_players WHERE experiment_id = @e AND (in_range = 1 OR (economy = '' AND named = 0) OR (economy = @o AND max_build < @n))");
        StoreDatabase.Add(cmd, "e", id);
        StoreDatabase.Add(cmd, "o", PlayerActivity.TooOldBuild);
        StoreDatabase.Add(cmd, "n", buildNeeded);
        var list = new List<PlayerActivity>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Row by row without a task each: the rows come in fast batches from the provider's buffer.
#pragma warning disable CA1849
        while (r.Read())
#pragma warning restore CA1849
        {
            list.Add(ReadRow(r).ToActivity());
        }
        return list;
    }

    private async Task<List<ExperimentScope>> ScopesAsync(DbConnection c, DbTransaction tx, string where, CancellationToken ct, params (string, object)[] args)
    {
        var found = new List<(long id, DateTimeOffset from, DateTimeOffset? until, string v, string p, string l, int baseline)>();
        await using (var cmd = StoreDatabase.Command(c, $"SELECT id, created_at, ended_at, only_version, only_platform, only_language, baseline_percent FROM experiments {where}", tx))
        {
            foreach (var (name, value) in args)
            {
                StoreDatabase.Add(cmd, name, value);
            }
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                found.Add((r.GetInt64(0), database.ReadTime(r, 1), r.IsDBNull(2) ? null : database.ReadTime(r, 2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6)));
            }
        }
        var scopes = new List<ExperimentScope>(found.Count);
        foreach (var (id, from, until, v, p, l, baseline) in found)
        {
            if (!economies.TryGetValue(id, out var known))
            {
                var variants = new List<Variant>();
                await using (var cmd = StoreDatabase.Command(c, "SELECT name, share_percent, economy, reserved_percent FROM experiment_variants WHERE experiment_id = @e ORDER BY position", tx))
                {
                    StoreDatabase.Add(cmd, "e", id);
                    await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                    while (await r.ReadAsync(ct).ConfigureAwait(false))
                    {
                        variants.Add(new Variant(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3)));
                    }
                }
                known = ExperimentScope.EconomiesOf(new Experiment(id, "", from, until, baseline, v, p, l, variants));
                // Variants are written with their experiment, and their economies and ranges never change.
                if (variants.Count > 0)
                {
                    economies[id] = known;
                }
            }
            scopes.Add(new ExperimentScope(id, from.UtcTicks, until?.UtcTicks, v, p, l).WithEconomies(known));
        }
        return scopes;
    }

    /// <summary>Hands <paramref name="take"/> each stored post the scope takes that was received from <paramref name="from"/> to <paramref name="to"/> (ticks, both included), oldest first.</summary>
    private async Task ReadPostsAsync(DbConnection c, DbTransaction tx, ExperimentScope scope, long from, long to, Action<ExperimentPost> take, CancellationToken ct)
    {
        var upper = to == long.MaxValue ? "" : "AND received_at <= @u";
        await using var cmd = StoreDatabase.Command(c, $"SELECT table_name, received_at, pairs FROM {database.ReportsSource} WHERE received_at >= @f {upper} AND table_name IN (@o, @g, @a) ORDER BY received_at, id", tx);
        cmd.CommandTimeout = 0;
        StoreDatabase.Add(cmd, "f", database.TimeValue(new DateTimeOffset(from, TimeSpan.Zero)));
        if (upper.Length > 0)
        {
            StoreDatabase.Add(cmd, "u", database.TimeValue(new DateTimeOffset(to, TimeSpan.Zero)));
        }
        StoreDatabase.Add(cmd, "o", GameTables.AppOpening);
        StoreDatabase.Add(cmd, "g", GameTables.GamePlaying);
        StoreDatabase.Add(cmd, "a", GameTables.AdsShowing);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            var post = ExperimentPost.Of(r.GetString(0), database.ReadTime(r, 1).UtcTicks, r.GetString(2));
            if (scope.Takes(post))
            {
                take(post);
            }
        }
    }

    private async Task LoadRowsAsync(DbConnection c, DbTransaction tx, ExperimentTally tally, string[] players, CancellationToken ct)
    {
        await using var cmd = StoreDatabase.Command(c, $"SELECT {rowColumns} FROM experiment_players WHERE experiment_id = @e AND {database.InList("player", "p")}", tx);
        StoreDatabase.Add(cmd, "e", tally.scope.id);
        database.AddList(cmd, "p", players);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            tally.Load(ReadRow(r));
        }
    }

    private async Task LoadDaysAsync(DbConnection c, DbTransaction tx, ExperimentTally tally, string[] players, string[] days, CancellationToken ct)
    {
        await using var cmd = StoreDatabase.Command(c, $"SELECT player, economy, day, first_at, last_at FROM experiment_player_days WHERE experiment_id = @e AND {database.InList("player", "p")} AND {database.InList("day", "d")}", tx);
        StoreDatabase.Add(cmd, "e", tally.scope.id);
        database.AddList(cmd, "p", players);
        database.AddList(cmd, "d", days);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            tally.LoadDay(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4));
        }
    }

    private async Task WriteAsync(DbConnection c, DbTransaction tx, ExperimentTally tally, CancellationToken ct)
    {
        var id = tally.scope.id;
        await database.ExecManyAsync(
            c,
            tx,
            $"""
            INSERT INTO experiment_players (experiment_id, {rowColumns}) VALUES (@e, @p, @c, @b, @i, @s, @l, @n, @f, @m)
            ON CONFLICT (experiment_id, player, economy) DO UPDATE SET since = excluded.since, last_at = excluded.last_at, named = excluded.named,
                figures = excluded.figures, max_build = excluded.max_build
            """,
            ["e", "p", "c", "b", "i", "s", "l", "n", "f", "m"],
            tally.Rows.Where(x => x.changed).OrderBy(x => x.player, StringComparer.Ordinal).ThenBy(x => x.economy, StringComparer.Ordinal).Select(x => new object[]
            {
                id, x.player, x.economy, x.bucket, x.inRange ? 1 : 0, x.since, x.lastAt, x.named ? 1 : 0, x.FiguresText(), x.maxBuild,
            }),
            ct).ConfigureAwait(false);
        await database.ExecManyAsync(
            c,
            tx,
            """
            INSERT INTO experiment_player_days VALUES (@e, @p, @c, @d, @f, @l)
            ON CONFLICT (experiment_id, player, economy, day) DO UPDATE SET first_at = excluded.first_at, last_at = excluded.last_at
            """,
            ["e", "p", "c", "d", "f", "l"],
            tally.Days.Where(x => x.day.changed).OrderBy(x => x.key.player, StringComparer.Ordinal).ThenBy(x => x.key.economy, StringComparer.Ordinal).ThenBy(x => x.key.day, StringComparer.Ordinal)
                .Select(x => new object[] { id, x.key.player, x.key.economy, x.key.day, x.day.firstAt, x.day.lastAt }),
            ct).ConfigureAwait(false);
    }

    private static TallyRow ReadRow(DbDataReader r) => new TallyRow(r.GetString(0), r.GetString(1), r.GetInt64(4), r.GetInt32(2))
    {
        inRange = r.GetInt64(3) != 0,
        lastAt = r.GetInt64(5),
        named = r.GetInt64(6) != 0,
        maxBuild = r.GetInt32(8),
    }.WithFigures(r.GetString(7));
}
