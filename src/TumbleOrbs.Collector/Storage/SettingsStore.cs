namespace TumbleOrbs.Collector.Storage;

/// <summary>The remote settings handed out with every opening report, and the history of their changes.</summary>
public sealed class SettingsStore(StoreDatabase database)
{
    /// <summary>The settings handed out now.</summary>
    public Task<RemoteSettings> GetAsync(CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT setting_number, ad_percent, statistics, ad_interval_seconds FROM remote_settings WHERE id = 1");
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
    public Task<bool> SetAsync(RemoteSettings s, string clientAddress = "", CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var now = database.TimeValue(database.time.GetUtcNow());
        var changed = await StoreDatabase.ExecAsync(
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
        await StoreDatabase.ExecAsync(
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
    public Task<IReadOnlyList<SettingsChange>> HistoryAsync(int count, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT changed_at, client_address, setting_number, ad_percent, statistics, ad_interval_seconds FROM settings_history ORDER BY id DESC LIMIT @n");
        StoreDatabase.Add(cmd, "n", count);
        var list = new List<SettingsChange>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new SettingsChange(database.ReadTime(r, 0), r.GetString(1), new RemoteSettings(r.GetInt32(2), r.GetInt32(3), r.GetInt32(4) != 0, r.GetInt32(5))));
        }
        return (IReadOnlyList<SettingsChange>)list;
    }, ct);
}
