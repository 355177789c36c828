using System.Security.Cryptography;
using System.Text;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// Admin sessions kept in the database, so that every collector on it knows them and a logout is a logout everywhere.
/// The cookie carries only a random token; the database holds its SHA-256 hash, when the session began and when it
/// was last used. A session ends at logout, after <see cref="CollectorOptions.SessionIdleMinutes"/> unused, after
/// <see cref="CollectorOptions.SessionMaxHours"/> in all, and when the admin password changes: the database keeps a
/// salted PBKDF2 verifier of the password, and a collector that starts with a password the verifier does not match
/// ends every session before it stores the new verifier.
/// </summary>
public sealed class AdminSessions(SessionStore store, CollectorOptions options, TimeProvider time) : IDisposable
{
    public const string CookieName = "collector_admin";

    private const string verifierName = "admin_password";
    private const int iterations = 100_000;
    private const string itemKey = "collector.admin";

    private readonly SemaphoreSlim syncLock = new(1, 1);
    private volatile bool passwordSynced;

    /// <summary>Starts a session for this browser and sets its cookie.</summary>
    public async Task BeginAsync(HttpContext http, string clientAddress)
    {
        await SyncPasswordAsync(http.RequestAborted).ConfigureAwait(false);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await store.CreateSessionAsync(Hash(token), time.GetUtcNow(), clientAddress, http.RequestAborted).ConfigureAwait(false);
        http.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            Path = AdminEndpoints.Path,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            IsEssential = true,
        });
        http.Items[itemKey] = true;
    }

    /// <summary>True when the request's cookie names a live session (its idle time restarts); remembered for the request.</summary>
    public async Task<bool> IsValidAsync(HttpContext http)
    {
        if (http.Items.TryGetValue(itemKey, out var known) && known is bool b)
        {
            return b;
        }
        var valid = false;
        if (http.Request.Cookies.TryGetValue(CookieName, out var token) && token.Length is > 0 and < 200)
        {
            await SyncPasswordAsync(http.RequestAborted).ConfigureAwait(false);
            var now = time.GetUtcNow();
            valid = await store.TouchSessionAsync(
                Hash(token),
                now,
                now - TimeSpan.FromMinutes(options.SessionIdleMinutes),
                now - TimeSpan.FromHours(options.SessionMaxHours),
                http.RequestAborted).ConfigureAwait(false);
        }
        http.Items[itemKey] = valid;
        return valid;
    }

    /// <summary>Ends this browser's session (and drops sessions long expired) and clears its cookie.</summary>
    public async Task EndAsync(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var token))
        {
            await store.EndSessionsAsync(Hash(token), time.GetUtcNow() - TimeSpan.FromHours(options.SessionMaxHours), http.RequestAborted).ConfigureAwait(false);
        }
        http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = AdminEndpoints.Path });
        http.Items[itemKey] = false;
    }

    /// <summary>Ends every session when the configured password is not the one the database knows; once per collector.</summary>
    public async Task SyncPasswordAsync(CancellationToken ct)
    {
        if (passwordSynced || options.AdminPassword.Length == 0)
        {
            return;
        }
        await syncLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (passwordSynced)
            {
                return;
            }
            var stored = await store.GetStateAsync(verifierName, ct).ConfigureAwait(false);
            if (stored == null || !Verify(stored, options.AdminPassword))
            {
                await store.SetStateAsync(verifierName, NewVerifier(options.AdminPassword), endSessions: true, ct).ConfigureAwait(false);
            }
            passwordSynced = true;
        }
        finally
        {
            syncLock.Release();
        }
    }

    public void Dispose() => syncLock.Dispose();

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewVerifier(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(key)}";
    }

    private static bool Verify(string verifier, string password)
    {
        var parts = verifier.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > 10_000_000)
        {
            return false;
        }
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, n, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(key, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
