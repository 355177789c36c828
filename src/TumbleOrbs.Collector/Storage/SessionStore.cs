namespace TumbleOrbs.Collector.Storage;

/// <summary>
/// The admin sessions (kept as hashes of their tokens, so every collector on the database knows them and a logout is
/// a logout everywhere) and named values of the collector's own, such as the admin password's verifier.
/// </summary>
public sealed class SessionStore(StoreDatabase database)
{
    /// <summary>Records a new admin session under the hash of its token.</summary>
    public Task CreateSessionAsync(string tokenHash, DateTimeOffset now, string clientAddress, CancellationToken ct = default) => database.Read(
        c => StoreDatabase.ExecAsync(c, null, "INSERT INTO admin_sessions VALUES (@h, @t, @t, @a)", ct, ("h", tokenHash), ("t", database.TimeValue(now)), ("a", clientAddress)),
        ct);

    /// <summary>
    /// True, and the session's idle time restarted, when the session exists, was used since <paramref name="idleSince"/>
    /// and began after <paramref name="createdSince"/>; false otherwise.
    /// </summary>
    public Task<bool> TouchSessionAsync(string tokenHash, DateTimeOffset now, DateTimeOffset idleSince, DateTimeOffset createdSince, CancellationToken ct = default) => database.Read(
        async c => await StoreDatabase.ExecAsync(
            c,
            null,
            "UPDATE admin_sessions SET last_seen_at = @now WHERE token_hash = @h AND last_seen_at >= @idle AND created_at >= @created",
            ct,
            ("now", database.TimeValue(now)),
            ("h", tokenHash),
            ("idle", database.TimeValue(idleSince)),
            ("created", database.TimeValue(createdSince))).ConfigureAwait(false) == 1,
        ct);

    /// <summary>Ends one session (<paramref name="tokenHash"/>) or every session (null); also drops sessions long expired.</summary>
    public Task EndSessionsAsync(string? tokenHash, DateTimeOffset expiredBefore, CancellationToken ct = default) => database.Read(
        c => tokenHash == null
            ? StoreDatabase.ExecAsync(c, null, "DELETE FROM admin_sessions", ct)
            : StoreDatabase.ExecAsync(c, null, "DELETE FROM admin_sessions WHERE token_hash = @h OR last_seen_at < @e", ct, ("h", tokenHash), ("e", database.TimeValue(expiredBefore))),
        ct);

    /// <summary>A named value of the collector's own, or null.</summary>
    public Task<string?> GetStateAsync(string name, CancellationToken ct = default) => database.Read(
        async c => (string?)await StoreDatabase.ScalarAsync(c, null, "SELECT value FROM collector_state WHERE name = @n", ct, ("n", name)).ConfigureAwait(false),
        ct);

    /// <summary>Sets a named value; when <paramref name="endSessions"/>, every admin session ends in the same transaction.</summary>
    public Task SetStateAsync(string name, string value, bool endSessions, CancellationToken ct = default) => database.Read(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "DELETE FROM collector_state WHERE name = @n", ct, ("n", name)).ConfigureAwait(false);
        await StoreDatabase.ExecAsync(c, tx, "INSERT INTO collector_state VALUES (@n, @v)", ct, ("n", name), ("v", value)).ConfigureAwait(false);
        if (endSessions)
        {
            await StoreDatabase.ExecAsync(c, tx, "DELETE FROM admin_sessions", ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return 0;
    }, ct);
}
