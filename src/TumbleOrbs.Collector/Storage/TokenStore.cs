namespace TumbleOrbs.Collector.Storage;

/// <summary>API tokens, kept only as SHA-256 hashes of their secrets: the database never holds a usable token.</summary>
public sealed class TokenStore(StoreDatabase database)
{
    public Task<long> CreateAsync(string name, string tokenHash, DateTimeOffset now, CancellationToken ct = default) => database.Read(
        async c => Convert.ToInt64(
            await StoreDatabase.ScalarAsync(c, null, "INSERT INTO api_tokens (name, token_hash, created_at) VALUES (@n, @h, @t) RETURNING id", ct, ("n", name), ("h", tokenHash), ("t", database.TimeValue(now))).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture),
        ct);

    /// <summary>Revokes a token; its name when it was live, null when there is none such or it was revoked already.</summary>
    public Task<string?> RevokeAsync(long id, DateTimeOffset now, CancellationToken ct = default) => database.Read(
        async c => (string?)await StoreDatabase.ScalarAsync(c, null, "UPDATE api_tokens SET revoked_at = @t WHERE id = @i AND revoked_at IS NULL RETURNING name", ct, ("t", database.TimeValue(now)), ("i", id)).ConfigureAwait(false),
        ct);

    /// <summary>The name of the live token with this hash (its last use set to now), or null.</summary>
    public Task<string?> UseAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) => database.Read(
        async c => (string?)await StoreDatabase.ScalarAsync(c, null, "UPDATE api_tokens SET last_used_at = @t WHERE token_hash = @h AND revoked_at IS NULL RETURNING name", ct, ("t", database.TimeValue(now)), ("h", tokenHash)).ConfigureAwait(false),
        ct);

    /// <summary>Every token, newest first.</summary>
    public Task<IReadOnlyList<ApiToken>> AllAsync(CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT id, name, created_at, revoked_at, last_used_at FROM api_tokens ORDER BY id DESC");
        var list = new List<ApiToken>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new ApiToken(r.GetInt64(0), r.GetString(1), database.ReadTime(r, 2), r.IsDBNull(3) ? null : database.ReadTime(r, 3), r.IsDBNull(4) ? null : database.ReadTime(r, 4)));
        }
        return (IReadOnlyList<ApiToken>)list;
    }, ct);
}
