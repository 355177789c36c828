namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The state the admin page keeps in the database, so that every collector on it shares it: the remote settings with
/// their history, the admin sessions, the key ring of the admin forms, and named values of the collector's own (the
/// admin password's verifier).
/// </summary>
public abstract partial class ReportStore
{
    public Task<RemoteSettings> GetSettingsAsync(CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT setting_number, ad_percent, statistics, ad_interval_seconds FROM remote_settings WHERE id = 1");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false))
        {
            return RemoteSettings.Initial;
        }
        return new RemoteSettings(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2) != 0, r.GetInt32(3));
    }, ct);

    /// <summary>
    /// Hands out <paramref name="s"/> from now on and records the change, only when its number is larger than the
    /// stored one (checked in the same statement, so two admins saving at once cannot both pass). False when not.
    /// </summary>
    public Task<bool> SetSettingsAsync(RemoteSettings s, string clientAddress = "", CancellationToken ct = default) => Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var now = TimeValue(time.GetUtcNow());
        var changed = await ExecAsync(
            c,
            tx,
            "UPDATE remote_settings SET setting_number = @n, ad_percent = @p, statistics = @s, ad_interval_seconds = @i, updated_at = @u WHERE id = 1 AND setting_number < @n",
            ct,
            ("n", s.settingNumber),
            ("p", s.adPercent),
            ("s", s.statistics ? 1 : 0),
            ("i", s.adIntervalSeconds),
            ("u", now)).ConfigureAwait(false);
        if (changed == 0)
        {
            return false;
        }
        await ExecAsync(
            c,
            tx,
            "INSERT INTO settings_history (changed_at, client_address, setting_number, ad_percent, statistics, ad_interval_seconds) VALUES (@u, @a, @n, @p, @s, @i)",
            ct,
            ("u", now),
            ("a", clientAddress),
            ("n", s.settingNumber),
            ("p", s.adPercent),
            ("s", s.statistics ? 1 : 0),
            ("i", s.adIntervalSeconds)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>The newest <paramref name="count"/> settings changes, newest first.</summary>
    public Task<IReadOnlyList<SettingsChange>> SettingsHistoryAsync(int count, CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT changed_at, client_address, setting_number, ad_percent, statistics, ad_interval_seconds FROM settings_history ORDER BY id DESC LIMIT @n");
        Add(cmd, "n", count);
        var list = new List<SettingsChange>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new SettingsChange(ReadTime(r, 0), r.GetString(1), new RemoteSettings(r.GetInt32(2), r.GetInt32(3), r.GetInt32(4) != 0, r.GetInt32(5))));
        }
        return (IReadOnlyList<SettingsChange>)list;
    }, ct);

    /// <summary>Records a new admin session under the hash of its token.</summary>
    public Task CreateSessionAsync(string tokenHash, DateTimeOffset now, string clientAddress, CancellationToken ct = default) => Read(
        c => ExecAsync(c, null, "INSERT INTO admin_sessions VALUES (@h, @t, @t, @a)", ct, ("h", tokenHash), ("t", TimeValue(now)), ("a", clientAddress)),
        ct);

    /// <summary>
    /// True, and the session's idle time restarted, when the session exists, was used since <paramref name="idleSince"/>
    /// and began after <paramref name="createdSince"/>; false otherwise.
    /// </summary>
    public Task<bool> TouchSessionAsync(string tokenHash, DateTimeOffset now, DateTimeOffset idleSince, DateTimeOffset createdSince, CancellationToken ct = default) => Read(
        async c => await ExecAsync(
            c,
            null,
            "UPDATE admin_sessions SET last_seen_at = @now WHERE token_hash = @h AND last_seen_at >= @idle AND created_at >= @created",
            ct,
            ("now", TimeValue(now)),
            ("h", tokenHash),
            ("idle", TimeValue(idleSince)),
            ("created", TimeValue(createdSince))).ConfigureAwait(false) == 1,
        ct);

    /// <summary>Ends one session (<paramref name="tokenHash"/>) or every session (null); also drops sessions long expired.</summary>
    public Task EndSessionsAsync(string? tokenHash, DateTimeOffset expiredBefore, CancellationToken ct = default) => Read(
        c => tokenHash == null
            ? ExecAsync(c, null, "DELETE FROM admin_sessions", ct)
            : ExecAsync(c, null, "DELETE FROM admin_sessions WHERE token_hash = @h OR last_seen_at < @e", ct, ("h", tokenHash), ("e", TimeValue(expiredBefore))),
        ct);

    /// <summary>A named value of the collector's own, or null.</summary>
    public Task<string?> GetStateAsync(string name, CancellationToken ct = default) => Read(
        async c => (string?)await ScalarAsync(c, null, "SELECT value FROM collector_state WHERE name = @n", ct, ("n", name)).ConfigureAwait(false),
        ct);

    /// <summary>Sets a named value; when <paramref name="endSessions"/>, every admin session ends in the same transaction.</summary>
    public Task SetStateAsync(string name, string value, bool endSessions, CancellationToken ct = default) => Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM collector_state WHERE name = @n", ct, ("n", name)).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO collector_state VALUES (@n, @v)", ct, ("n", name), ("v", value)).ConfigureAwait(false);
        if (endSessions)
        {
            await ExecAsync(c, tx, "DELETE FROM admin_sessions", ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return 0;
    }, ct);

    /// <summary>Every stored data-protection key, as the XML the key manager wrote, oldest name first.</summary>
    public Task<IReadOnlyList<string>> DataProtectionKeysAsync(CancellationToken ct = default) => Read(async c =>
    {
        await using var cmd = Command(c, "SELECT xml FROM data_protection_keys ORDER BY name");
        var list = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(r.GetString(0));
        }
        return (IReadOnlyList<string>)list;
    }, ct);

    /// <summary>Stores one data-protection key under its name; a key already stored under the name is kept (keys never change once written).</summary>
    public Task AddDataProtectionKeyAsync(string name, string xml, CancellationToken ct = default) => Read(
        c => ExecAsync(c, null, "INSERT INTO data_protection_keys VALUES (@n, @x) ON CONFLICT (name) DO NOTHING", ct, ("n", name), ("x", xml)),
        ct);

    /// <summary>Removes per-day counts of days before <paramref name="firstKept"/> (retention).</summary>
    protected Task<int> DeleteCountsBeforeAsync(DateOnly firstKept, CancellationToken ct) => Read(async c =>
    {
        var n = 0;
        foreach (var table in countTables)
        {
            n += await ExecAsync(c, null, $"DELETE FROM {table} WHERE day < @d", ct, ("d", DayText(firstKept))).ConfigureAwait(false);
        }
        return n;
    }, ct);
}
