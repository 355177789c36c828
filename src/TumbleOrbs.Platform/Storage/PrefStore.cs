using System.Globalization;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// The game's persistent key/value preferences, kept in one SQLite file (table prefs(key, kind, value)).
/// All values are loaded at open; reads and writes work on that cache, and <see cref="Flush"/> (called by the engine
/// at the end of every frame) writes the frame's changes to disk in one transaction. The file uses a write-ahead log
/// with full syncs, so a process killed at any moment keeps every value of every flushed frame, whole.
/// <para>
/// A key holds one kind of value: after SetInt("k", 1), GetString("k") and GetFloat("k") return their defaults, and a
/// later SetString("k", …) replaces the int.
/// </para>
/// <para>
/// Disk problems never reach the caller: a corrupt or unreadable file is moved aside to "&lt;file&gt;.corrupt-&lt;UTC time&gt;"
/// and the store starts empty; when no file can be used at all the store keeps working in memory. Both are logged.
/// Not thread-safe: the game uses it from the main thread only.
/// </para>
/// </summary>
public sealed class PrefStore : IDisposable
{
    private const long KindInt = 1;
    private const long KindFloat = 2;
    private const long KindString = 3;

    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    // Each dirty key maps to its value at the end of the frame, or null when the frame deleted it.
    private readonly Dictionary<string, object?> dirty = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private readonly ILog? log;
    private readonly IClock clock;
    private SqliteConnection? connection;
    private bool clearPending;
    private bool flushFailing;
    private bool disposed;

    private PrefStore(string? filePath, ILog? log, IClock? clock)
    {
        this.filePath = filePath;
        this.log = log;
        this.clock = clock ?? new SystemClock();
    }

    /// <summary>The file the store writes to; null for an in-memory store.</summary>
    public string? FilePath => filePath;

    /// <summary>False when the store could not use its file and keeps values for this run only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. Never throws for disk problems.
    /// </summary>
    /// <param name="log">Receives the reasons for moved-aside files and failed writes.</param>
    /// <param name="clock">Dates the name of a moved-aside file; the system clock when omitted.</param>
    public static PrefStore Open(string filePath, ILog? log = null, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var store = new PrefStore(filePath, log, clock);
        store.OpenFile();
        return store;
    }

    /// <summary>A store that never touches the disk, for tests and for runs without a data folder.</summary>
    public static PrefStore InMemory(ILog? log = null) => new(null, log, null);

    public int GetInt(string key, int defaultValue = 0) => Read(key) is int value ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => Read(key) is float value ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value) => Write(key, value);

    public void SetFloat(string key, float value) => Write(key, value);

    /// <summary>Stores <paramref name="value"/>; null is stored as "".</summary>
    public void SetString(string key, string value) => Write(key, value ?? "");

    public bool HasKey(string key) => Read(key) != null;

    /// <summary>True when the key holds a text (not an int or a float).</summary>
    public bool HasString(string key) => Read(key) is string;

    /// <summary>How many backups <see cref="KeepBackup"/> keeps of one key.</summary>
    public const int backupsKept = 5;

    /// <summary>
    /// Keeps the value of <paramref name="key"/>, of whatever kind, as the newest backup: <paramref name="backupKey"/>
    /// holds the newest, "<paramref name="backupKey"/>_2" the one before, up to "_5"; the oldest falls off. Nothing
    /// happens when the key is absent. Returns the key the value now sits under.
    /// </summary>
    public string KeepBackup(string key, string backupKey)
    {
        ArgumentNullException.ThrowIfNull(backupKey);
        var value = Read(key);
        if (value == null)
        {
            return backupKey;
        }
        for (var n = backupsKept; n >= 2; n--)
        {
            var older = BackupName(backupKey, n - 1);
            var target = BackupName(backupKey, n);
            if (cache.TryGetValue(older, out var v))
            {
                Write(target, v);
            }
            else if (cache.ContainsKey(target))
            {
                DeleteKey(target);
            }
        }
        Write(backupKey, value);
        return backupKey;
    }

    /// <summary>The name of the n-th newest backup (1 is the newest) under <paramref name="backupKey"/>.</summary>
    public static string BackupName(string backupKey, int n) =>
        n <= 1 ? backupKey : backupKey + "_" + n.ToString(CultureInfo.InvariantCulture);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        cache.Remove(key);
        dirty[key] = null;
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        cache.Clear();
        dirty.Clear();
        clearPending = true;
    }

    /// <summary>
    /// Writes every change since the last flush in one transaction. On a disk error the changes stay pending and
    /// the next flush tries again; the values stay readable meanwhile.
    /// </summary>
    public void Flush()
    {
        if (disposed || (!clearPending && dirty.Count == 0))
        {
            return;
        }
        if (connection == null)
        {
            clearPending = false;
            dirty.Clear();
            return;
        }
        try
        {
            using (var transaction = connection.BeginTransaction())
            {
                if (clearPending)
                {
                    using var clear = connection.CreateCommand();
                    clear.Transaction = transaction;
                    clear.CommandText = "DELETE FROM prefs;";
                    clear.ExecuteNonQuery();
                }
                WriteDirtyKeys(connection, transaction);
                transaction.Commit();
            }
            clearPending = false;
            dirty.Clear();
            if (flushFailing)
            {
                flushFailing = false;
                Log("prefs: writing to " + filePath + " works again");
            }
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            // One line per failing stretch: a full disk would otherwise log every frame.
            if (!flushFailing)
            {
                flushFailing = true;
                Log("prefs: could not write " + filePath + ", keeping changes pending: " + ex.Message);
            }
        }
    }

    /// <summary>Flushes pending changes and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        Flush();
        CloseConnection();
        disposed = true;
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return cache.TryGetValue(key, out var value) ? value : null;
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        cache[key] = value;
        dirty[key] = value;
    }

    private void WriteDirtyKeys(SqliteConnection db, SqliteTransaction transaction)
    {
        using var upsert = db.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);

        using var delete = db.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var (key, value) in dirty)
        {
            if (value == null)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey.Value = key;
            switch (value)
            {
                case int i:
                    upsertKind.Value = KindInt;
                    upsertValue.SqliteType = SqliteType.Integer;
                    upsertValue.Value = (long)i;
                    break;
                case float f:
                    upsertKind.Value = KindFloat;
                    upsertValue.SqliteType = SqliteType.Real;
                    // SQLite stores NaN as NULL; loading maps a NULL float back to NaN.
                    upsertValue.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
                    break;
                default:
                    upsertKind.Value = KindString;
                    upsertValue.SqliteType = SqliteType.Text;
                    upsertValue.Value = (string)value;
                    break;
            }
            upsert.ExecuteNonQuery();
        }
    }

    private void OpenFile()
    {
        var path = filePath!;
        try
        {
            Load(path);
            return;
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            if (File.Exists(path))
            {
                var aside = MoveAside(path);
                Log(aside != null
                    ? "prefs: " + path + " could not be read (" + ex.Message + "); moved it to " + aside + " and started empty"
                    : "prefs: " + path + " could not be read (" + ex.Message + ") nor moved aside");
            }
            else
            {
                Log("prefs: could not create " + path + ": " + ex.Message);
            }
        }
        try
        {
            Load(path);
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            Log("prefs: keeping preferences in memory for this run: " + ex.Message);
        }
    }

    private void Load(string path)
    {
        var connectionText = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving or reopening it.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        connection = new SqliteConnection(connectionText);
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        var check = Convert.ToString(Scalar("PRAGMA quick_check;"), CultureInfo.InvariantCulture);
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException("integrity check failed: " + check);
        }
        Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");

        var unreadable = new List<string>();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, kind, value FROM prefs;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(0) != typeof(string))
                {
                    continue;
                }
                var key = reader.GetString(0);
                var value = reader.GetFieldType(1) == typeof(long) ? DecodeValue(reader.GetInt64(1), reader, 2) : null;
                if (value != null)
                {
                    cache[key] = value;
                }
                else if (!key.Contains(rawBackupMark, StringComparison.Ordinal))
                {
                    unreadable.Add(key);
                }
            }
        }
        foreach (var key in unreadable)
        {
            KeepRawBackup(key);
        }
    }

    private const string rawBackupMark = "_unreadable_raw";

    /// <summary>
    /// A row the store cannot read (bytes, an unknown kind) would be lost the first time the game writes its key:
    /// its bytes are copied, untouched, to "&lt;key&gt;_unreadable_raw" (older copies move on to "_2" … "_5").
    /// </summary>
    private void KeepRawBackup(string key)
    {
        var backup = key + rawBackupMark;
        try
        {
            using var transaction = connection!.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            var from = command.Parameters.Add("$from", SqliteType.Text);
            var to = command.Parameters.Add("$to", SqliteType.Text);
            command.CommandText = "DELETE FROM prefs WHERE key = $to;";
            to.Value = BackupName(backup, backupsKept);
            from.Value = "";
            command.ExecuteNonQuery();
            command.CommandText = "UPDATE prefs SET key = $to WHERE key = $from;";
            for (var n = backupsKept; n >= 2; n--)
            {
                from.Value = BackupName(backup, n - 1);
                to.Value = BackupName(backup, n);
                command.ExecuteNonQuery();
            }
            command.CommandText = "INSERT INTO prefs(key, kind, value) SELECT $to, kind, value FROM prefs WHERE key = $from;";
            from.Value = key;
            to.Value = backup;
            command.ExecuteNonQuery();
            transaction.Commit();
            Log("prefs: the value of \"" + key + "\" is not readable; its bytes are kept under \"" + backup + "\"");
        }
        catch (SqliteException ex)
        {
            Log("prefs: the value of \"" + key + "\" is not readable and could not be kept aside: " + ex.Message);
        }
    }

    private static object? DecodeValue(long kind, SqliteDataReader reader, int column)
    {
        var isNull = reader.IsDBNull(column);
        var stored = isNull ? null : reader.GetValue(column);
        switch (kind)
        {
            case KindInt when stored is long l && l >= int.MinValue && l <= int.MaxValue:
                return (int)l;
            case KindFloat when isNull:
                return float.NaN;
            case KindFloat when stored is double d:
                return (float)d;
            case KindFloat when stored is long l:
                return (float)l;
            case KindString when stored is string s:
                return s;
            default:
                return null;
        }
    }

    private string? MoveAside(string path)
    {
        var stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside) && n < 1000; n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // A leftover log of the bad file would otherwise be replayed into the fresh one.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log("prefs: could not move " + path + suffix + " aside: " + ex.Message);
            }
        }
        return aside;
    }

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void CloseConnection()
    {
        try
        {
            connection?.Dispose();
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            Log("prefs: closing " + filePath + " failed: " + ex.Message);
        }
        connection = null;
    }

    private void Log(string line)
    {
        log?.Debug(line);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static bool IsDiskProblem(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException;
}
