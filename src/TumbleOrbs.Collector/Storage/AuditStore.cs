namespace TumbleOrbs.Collector.Storage;

/// <summary>The audit log of admin actions, kept in the database so that every collector's actions are in one list.</summary>
public sealed class AuditStore(StoreDatabase database)
{
    /// <summary>Longest detail kept, in characters (details are written by the collector, from checked values).</summary>
    public const int MaxDetail = 500;

    public Task AddAsync(AuditEntry e, CancellationToken ct = default) => database.Read(
        c => StoreDatabase.ExecAsync(
            c,
            null,
            "INSERT INTO audit_log (at, client_address, actor, action, detail) VALUES (@t, @a, @w, @x, @d)",
            ct,
            ("t", database.TimeValue(e.at)),
            ("a", e.clientAddress),
            ("w", e.actor),
            ("x", e.action),
            ("d", e.detail.Length <= MaxDetail ? e.detail : e.detail[..MaxDetail])),
        ct);

    /// <summary>The newest <paramref name="count"/> entries, newest first.</summary>
    public Task<IReadOnlyList<AuditEntry>> LatestAsync(int count, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT at, client_address, actor, action, detail FROM audit_log ORDER BY id DESC LIMIT @n");
        StoreDatabase.Add(cmd, "n", count);
        var list = new List<AuditEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new AuditEntry(database.ReadTime(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        }
        return (IReadOnlyList<AuditEntry>)list;
    }, ct);
}
