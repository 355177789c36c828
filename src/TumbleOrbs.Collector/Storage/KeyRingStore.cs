namespace TumbleOrbs.Collector.Storage;

/// <summary>The data-protection key ring behind the admin forms' antiforgery tokens, shared by every collector on the database.</summary>
public sealed class KeyRingStore(StoreDatabase database)
{
    /// <summary>Every stored data-protection key, as the XML the key manager wrote, oldest name first.</summary>
    public Task<IReadOnlyList<string>> KeysAsync(CancellationToken ct = default) => database.Read(async c =>
    {
        await using var cmd = StoreDatabase.Command(c, "SELECT xml FROM data_protection_keys ORDER BY name");
        var list = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(r.GetString(0));
        }
        return (IReadOnlyList<string>)list;
    }, ct);

    /// <summary>Stores one data-protection key under its name; a key already stored under the name is kept (keys never change once written).</summary>
    public Task AddKeyAsync(string name, string xml, CancellationToken ct = default) => database.Read(
        c => StoreDatabase.ExecAsync(c, null, "INSERT INTO data_protection_keys VALUES (@n, @x) ON CONFLICT (name) DO NOTHING", ct, ("n", name), ("x", xml)),
        ct);
}
