using System.Globalization;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// The game's persistent key/value preferences, kept in one SQLite file (table prefs(key, kind, value)).
/// All values are loaded at open; reads and writes work on that cache. <see cref="Flush"/> (called by the engine at
/// the end of every frame) hands the frame's changes to a writer thread and returns at once; the writer commits them
/// in frame order, several waiting frames in one transaction. The file uses a write-ahead log with full syncs, so a
/// process killed at any moment keeps every committed frame, whole, and <see cref="WaitForWrites"/> tells when
/// everything flushed so far is committed. No frame ever waits on the disk or on another program's lock: while the
/// file is busy the writer keeps the changes, in order, and tries again.
/// <para>
/// A key holds one kind of value: after SetInt("k", 1), GetString("k") and GetFloat("k") return their defaults, and a
/// later SetString("k", …) replaces the int. A stored value the store cannot read (bytes, an unknown kind) is not
/// loaded, and its bytes are kept under "&lt;key&gt;_unreadable_raw" before the game can overwrite the key. A backup
/// (<see cref="KeepBackup"/>) never grows the save towards what it opens: a text too large for a whole second copy
/// keeps its beginning.
/// </para>
/// <para>
/// Disk problems never reach the caller, and only a damaged file is ever moved:
/// <list type="bullet">
/// <item>not a database or damaged (SQLite NOTADB / CORRUPT, a failed integrity check): moved aside to
/// "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and the store starts empty;</item>
/// <item>a save larger than <see cref="maxFileBytes"/>, or one whose prefs table is not the game's (a view, other
/// columns or constraints, a trigger), which would make every start a first start or refuse every write: moved aside
/// the same way, and every value of it the store can read and that is of a size the game writes (up to 1 MB) is
/// carried over into the fresh save;</item>
/// <item>in use by another program (BUSY / LOCKED after a short wait at open): left untouched, the run keeps its
/// changes in memory;</item>
/// <item>cannot be written (read-only folder or file, no room for the write-ahead log): the saved values are read
/// from a copy and the run keeps its changes in memory;</item>
/// <item>no file can be made at all: the store works in memory;</item>
/// <item>a pipe, a device or a folder in the save's place: left untouched, unread (a pipe would hang the open), the store works in memory; one of those beside it, where SQLite
/// keeps its log: the saved values are read from a copy.</item>
/// </list>
/// In the last four cases <see cref="IsPersistent"/> is false and <see cref="Problem"/> says why, so the game can
/// tell the player that progress will not be kept. Trouble that starts later (a disk that fills up, another program
/// taking the file) shows in <see cref="WriteProblem"/> and <see cref="UnsavedFor"/> while the changes wait.
/// Everything is logged.
/// Not thread-safe for callers: the game uses it from the main thread only.
/// </para>
/// </summary>
public sealed class PrefStore : IDisposable
{
    internal const long KindInt = 1;
    internal const long KindFloat = 2;
    internal const long KindString = 3;

    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    // Each dirty key maps to its value at the end of the frame, or null when the frame deleted it.
    private Dictionary<string, object?> dirty = new(StringComparer.Ordinal);

    // Texts stored by SetStringLater and not made yet: made at the key's next read, or at the frame's flush.
    private readonly Dictionary<string, Func<string>> later = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private readonly ILog? log;
    private readonly IClock clock;
    private readonly IPrefWriteGate? writeGate;
    private SqliteConnection? connection;
    private bool clearPending;
    private bool disposed;
    private string? problem;
    private PrefWriter? writer;

    private PrefStore(string? filePath, ILog? log, IClock? clock, IPrefWriteGate? writeGate = null)
    {
        this.filePath = filePath;
        this.log = log;
        this.clock = clock ?? new SystemClock();
        this.writeGate = writeGate;
    }

    /// <summary>The file the store writes to; null for an in-memory store.</summary>
    public string? FilePath => filePath;

    /// <summary>False when the store could not use its file and keeps values for this run only.</summary>
    public bool IsPersistent => writer != null;

    /// <summary>Why this run's changes are not kept on disk (a short text for the player), or null when they are.</summary>
    public string? Problem => problem;

    /// <summary>How many flushed frames the writer has committed to the file so far.</summary>
    public long CommittedFrames => writer?.committedFrames ?? 0;

    /// <summary>How many frames with changes have been handed to the writer so far.</summary>
    public long FlushedFrames => writer?.handedOverFrames ?? 0;

    /// <summary>
    /// How long the oldest change handed to the writer has waited for the disk, by the store's clock (zero when every
    /// flushed frame is committed): a few milliseconds normally, seconds when the disk is full or the file held.
    /// </summary>
    public TimeSpan UnsavedFor => writer?.unsavedFor ?? TimeSpan.Zero;

    /// <summary>
    /// Why the writer's last attempt failed (a full disk, another program holding the save: a short text for the
    /// player), or null while writes work. The changes wait meanwhile and are written when the file takes them.
    /// </summary>
    public string? WriteProblem => writer?.writeFailure;

    /// <summary>
    /// Waits until every frame flushed so far is committed; false when <paramref name="timeout"/> passed first (the
    /// file is held by another program). For tools, tests and closing; the game's frames never call it.
    /// </summary>
    public bool WaitForWrites(TimeSpan timeout) => writer?.WaitForWrites(timeout) ?? true;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. Never throws for disk problems.
    /// </summary>
    /// <param name="log">Receives the reasons for moved-aside files and failed writes.</param>
    /// <param name="clock">Dates the name of a moved-aside file and times unwritten changes; the system clock when omitted.</param>
    /// <param name="writeGate">Passed by the writer before every commit: a seam for tests, none in the game.</param>
    public static PrefStore Open(string filePath, ILog? log = null, IClock? clock = null, IPrefWriteGate? writeGate = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var store = new PrefStore(filePath, log, clock, writeGate);
        store.OpenFile();
        return store;
    }

    /// <summary>A store that never touches the disk, for tests and for runs without a data folder.</summary>
    public static PrefStore InMemory(ILog? log = null) => new(null, log, null);

    public int GetInt(string key, int defaultValue = 0) => Read(key) is int value ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => Read(key) is float value ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value) => WriteNow(key, value);

    public void SetFloat(string key, float value) => WriteNow(key, value);

    /// <summary>Stores <paramref name="value"/>; null is stored as "".</summary>
    public void SetString(string key, string value) => WriteNow(key, value ?? "");

    /// <summary>
    /// Stores the text <paramref name="produce"/> gives, made once: at the key's next read (any getter,
    /// <see cref="Entries"/>, <see cref="KeepBackup"/>) or at the next <see cref="Flush"/>, whichever comes first.
    /// For a text that several events of one frame ask to store: however many ask, it is made and written once,
    /// from the state the last of them left. A later write or delete of the key replaces it unmade.
    /// </summary>
    public void SetStringLater(string key, Func<string> produce)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(produce);
        ThrowIfDisposed();
        later[key] = produce;
    }

    public bool HasKey(string key) => Read(key) != null;

    /// <summary>True when the key holds a text (not an int or a float).</summary>
    public bool HasString(string key) => Read(key) is string;

    /// <summary>
    /// Every stored key with its value (an int, a float or a string), in ordinal key order: what a replay starts
    /// from and compares at its end.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        MakeLaterTexts();
        var list = cache.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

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
        if (value is string text && text.Length > maxCutBackupChars && ContentBytes() + System.Text.Encoding.UTF8.GetByteCount(text) > backupBudgetBytes)
        {
            // A whole second copy would grow the save towards what it opens: its beginning shows what it was.
            var cut = char.IsHighSurrogate(text[maxCutBackupChars - 1]) ? maxCutBackupChars - 1 : maxCutBackupChars;
            value = text[..cut];
            Log($"prefs: \"{key}\" holds {text.Length.ToString(CultureInfo.InvariantCulture)} characters, too many for a second copy; its beginning ({cut.ToString(CultureInfo.InvariantCulture)} characters) is kept under \"{backupKey}\"");
        }
        for (var n = backupsKept; n >= 2; n--)
        {
            var older = BackupName(backupKey, n - 1);
            var target = BackupName(backupKey, n);
            if (cache.TryGetValue(older, out var v))
            {
                WriteNow(target, v);
            }
            else if (cache.ContainsKey(target))
            {
                DeleteKey(target);
            }
        }
        WriteNow(backupKey, value);
        return backupKey;
    }

    /// <summary>
    /// The most the values may take, in bytes, for a backup to be a whole copy: half of what the store opens, so the
    /// file with its free pages and log stays well inside <see cref="maxFileBytes"/>.
    /// </summary>
    public const long backupBudgetBytes = maxFileBytes / 2;

    /// <summary>How much of a text too large for a whole backup copy is kept, in characters.</summary>
    public const int maxCutBackupChars = 64 * 1024;

    /// <summary>About how many bytes the stored keys and values take (texts as UTF-8).</summary>
    private long ContentBytes()
    {
        long total = 0;
        foreach (var (k, v) in cache)
        {
            total += 16 + System.Text.Encoding.UTF8.GetByteCount(k) + (v is string t ? System.Text.Encoding.UTF8.GetByteCount(t) : 8);
        }
        return total;
    }

    /// <summary>The name of the n-th newest backup (1 is the newest) under <paramref name="backupKey"/>.</summary>
    public static string BackupName(string backupKey, int n) =>
        n <= 1 ? backupKey : backupKey + "_" + n.ToString(CultureInfo.InvariantCulture);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        later.Remove(key);
        cache.Remove(key);
        dirty[key] = null;
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        later.Clear();
        cache.Clear();
        dirty.Clear();
        clearPending = true;
    }

    /// <summary>
    /// Hands every change since the last flush to the writer, which commits it as one transaction, in order after
    /// the frames before it. Returns at once. On a disk error the writer keeps the changes and tries again; the
    /// values stay readable meanwhile.
    /// </summary>
    public void Flush()
    {
        if (!disposed)
        {
            MakeLaterTexts();
        }
        if (disposed || (!clearPending && dirty.Count == 0))
        {
            return;
        }
        if (writer == null)
        {
            clearPending = false;
            dirty.Clear();
            return;
        }
        writer.HandOver(clearPending, dirty);
        dirty = new Dictionary<string, object?>(StringComparer.Ordinal);
        clearPending = false;
    }

    /// <summary>
    /// Flushes pending changes, waits a few seconds for the writer to commit them (one second when writes are failing
    /// already), and closes the file. What could not be written is named in the log.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        Flush();
        disposed = true;
        writer?.Stop(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(1));
        CloseConnection();
    }

    private void StartWriter()
    {
        connection!.DefaultTimeout = writerTimeoutSeconds;
        writer = new PrefWriter(connection, filePath!, Log, writeGate, () => clock.UtcNow);
        // The writer owns the connection from now on.
        connection = null;
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (later.Count > 0 && later.Remove(key, out var produce))
        {
            Write(key, produce() ?? "");
        }
        return cache.TryGetValue(key, out var value) ? value : null;
    }

    private void MakeLaterTexts()
    {
        // A producer may read the store, which makes (and removes) other waiting texts: take them one at a time.
        while (later.Count > 0)
        {
            string key;
            using (var e = later.Keys.GetEnumerator())
            {
                e.MoveNext();
                key = e.Current;
            }
            later.Remove(key, out var produce);
            Write(key, produce!() ?? "");
        }
    }

    private void WriteNow(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        later.Remove(key);
        Write(key, value);
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        cache[key] = value;
        dirty[key] = value;
    }

    /// <summary>Largest save the store opens, bytes: the game's keys take a few kilobytes.</summary>
    public const long maxFileBytes = 64L * 1024 * 1024;

    private void OpenFile()
    {
        var path = filePath!;
        if (Unusable(path) is string why)
        {
            if (BoundedFile.KindOf(path) == BoundedFile.Kind.Regular)
            {
                // Too large: every start would otherwise be a first start. Handled like a damaged file.
                MoveAsideAndCarryOver(path, why);
                return;
            }
            problem = "the save cannot be read";
            Log("prefs: " + why + "; left untouched, keeping preferences in memory for this run");
            return;
        }
        if (UnusableBeside(path) is string besides)
        {
            // SQLite would open it and wait on it: the save itself is read from a copy instead.
            OpenUnwritable(path, new IOException(besides));
            return;
        }
        try
        {
            Load(path, openTimeoutSeconds);
            StartWriter();
            return;
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            if (IsLocked(ex))
            {
                problem = "the save is in use by another program";
                Log("prefs: " + path + " is in use by another program (" + ex.Message + "); left untouched, this run keeps its changes in memory");
                return;
            }
            if (ex is ForeignLayoutException)
            {
                MoveAsideAndCarryOver(path, path + " " + ex.Message);
                return;
            }
            if (!IsDamaged(ex))
            {
                OpenUnwritable(path, ex);
                return;
            }
            var aside = MoveAside(path);
            Log(aside != null
                ? "prefs: " + path + " could not be read (" + ex.Message + "); moved it to " + aside + " and started empty"
                : "prefs: " + path + " could not be read (" + ex.Message + ") nor moved aside");
        }
        try
        {
            Load(path, openTimeoutSeconds);
            StartWriter();
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            problem = "the save cannot be written";
            Log("prefs: keeping preferences in memory for this run: " + ex.Message);
        }
    }

    /// <summary>
    /// A save the store opens but cannot live with (too large, a layout not the game's): moved aside like a damaged
    /// one, a fresh save made in its place, and every value of it the store can read and that is of a size the game
    /// writes carried over into the fresh save.
    /// </summary>
    private void MoveAsideAndCarryOver(string path, string why)
    {
        CloseConnection();
        cache.Clear();
        var aside = MoveAside(path);
        if (aside == null)
        {
            problem = "the save cannot be read";
            Log("prefs: " + why + "; it could not be moved aside, keeping preferences in memory for this run");
            return;
        }
        try
        {
            Load(path, openTimeoutSeconds);
            StartWriter();
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            problem = "the save cannot be written";
            Log("prefs: " + why + "; moved it to " + aside + " but cannot make a new save (" + ex.Message + "); keeping preferences in memory for this run");
            return;
        }
        var (carried, left) = CarryOver(aside);
        Log("prefs: " + why + "; moved it to " + aside + " and carried over " + carried.ToString(CultureInfo.InvariantCulture) + " values" + left);
    }

    /// <summary>The largest value carried over from a save moved aside, bytes (the game's values take a few kilobytes).</summary>
    private const long maxCarriedValueBytes = 1024 * 1024;

    /// <summary>
    /// Reads what it can of the prefs rows of <paramref name="aside"/> into this store (written at the next flush):
    /// values the store can read, each at most <see cref="maxCarriedValueBytes"/>, together at most a quarter of
    /// what the store opens. Returns the count and a text naming what was left behind.
    /// </summary>
    private (int carried, string left) CarryOver(string aside)
    {
        var carried = 0;
        var leftKeys = new List<string>();
        var leftCount = 0;
        long total = 0;
        try
        {
            var text = new SqliteConnectionStringBuilder { DataSource = aside, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = openTimeoutSeconds }.ToString();
            using var source = new SqliteConnection(text);
            source.Open();
            using var select = source.CreateCommand();
            // octet_length reads a value's size without reading the value.
            select.CommandText = "SELECT key, kind, CASE WHEN octet_length(value) <= $max THEN value END, octet_length(value) FROM prefs;";
            select.Parameters.AddWithValue("$max", maxCarriedValueBytes);
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
                {
                    leftCount++;
                    continue;
                }
                var key = reader.GetString(0);
                var size = reader.IsDBNull(3) ? 0 : reader.GetInt64(3);
                var value = size <= maxCarriedValueBytes && !reader.IsDBNull(1) && reader.GetFieldType(1) == typeof(long) ? DecodeValue(reader.GetInt64(1), reader, 2) : null;
                if (value == null || total + size > maxFileBytes / 4)
                {
                    leftCount++;
                    if (leftKeys.Count < 5)
                    {
                        leftKeys.Add("\"" + (key.Length <= 64 ? key : key[..64] + "…").ReplaceLineEndings(" ") + "\"" + (size > maxCarriedValueBytes ? $" ({size.ToString(CultureInfo.InvariantCulture)} bytes)" : ""));
                    }
                    continue;
                }
                total += size;
                Write(key, value);
                carried++;
            }
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            return (carried, (carried == 0 ? "" : " before its rows could not be read") + " (" + ex.Message.ReplaceLineEndings(" ") + ")");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
        return (carried, leftCount == 0 ? "" : "; left behind " + leftCount.ToString(CultureInfo.InvariantCulture) + ": " + string.Join(", ", leftKeys) + (leftCount > leftKeys.Count ? ", …" : ""));
    }

    /// <summary>
    /// The file cannot be opened for writing (a read-only folder or file, no room for the write-ahead log, no folder):
    /// the saved values are read from a private copy, and the run keeps its changes in memory.
    /// </summary>
    private void OpenUnwritable(string path, Exception why)
    {
        problem = "the save cannot be written";
        if (!File.Exists(path))
        {
            Log("prefs: could not create " + path + " (" + why.Message + "); keeping preferences in memory for this run");
            return;
        }
        var copyFolder = Path.Combine(Path.GetTempPath(), "tumbleorbs-readonly-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copyFolder);
            var copy = Path.Combine(copyFolder, "prefs.db");
            File.Copy(path, copy);
            if (BoundedFile.KindOf(path + "-wal") == BoundedFile.Kind.Regular)
            {
                File.Copy(path + "-wal", copy + "-wal");
            }
            Load(copy, openTimeoutSeconds);
            CloseConnection();
            Log("prefs: cannot write " + path + " (" + why.Message + "); loaded the saved values, this run's changes are not kept");
        }
        catch (Exception ex) when (IsDiskProblem(ex))
        {
            CloseConnection();
            cache.Clear();
            Log("prefs: cannot write " + path + " (" + why.Message + ") nor read it (" + ex.Message + "); keeping preferences in memory for this run");
        }
        finally
        {
            try
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(copyFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log("prefs: could not remove the copy " + copyFolder + ": " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Why the save or one of SQLite's files beside it must not be opened (a pipe, a device or a folder in its place,
    /// which would hang or fail the open; a save far larger than the game writes), or null when it may.
    /// </summary>
    private static string? Unusable(string path)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind is not (BoundedFile.Kind.Missing or BoundedFile.Kind.Regular))
        {
            return path + " is not a regular file (" + BoundedFile.Describe(kind) + ")";
        }
        var size = BoundedFile.SizeOf(path);
        return size > maxFileBytes
            ? path + " holds " + size.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + maxFileBytes.ToString(CultureInfo.InvariantCulture) + " a save may"
            : null;
    }

    /// <summary>Which of SQLite's files beside the save is not a regular file (a pipe, a folder), or null.</summary>
    private static string? UnusableBeside(string path)
    {
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            var kind = BoundedFile.KindOf(path + suffix);
            if (kind is not (BoundedFile.Kind.Missing or BoundedFile.Kind.Regular))
            {
                return path + suffix + " is not a regular file (" + BoundedFile.Describe(kind) + ")";
            }
        }
        return null;
    }

    // Seconds SQLite's busy wait may spend at open (before the first frame) and per attempt on the writer thread.
    private const int openTimeoutSeconds = 2;
    private const int writerTimeoutSeconds = 1;

    private void Load(string path, int timeoutSeconds)
    {
        var connectionText = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving or reopening it.
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        }.ToString();
        connection = new SqliteConnection(connectionText);
        connection.Open();
        // Checked before the first change to the file, so a file of another layout is moved aside as it was.
        if (ForeignLayout() is string foreign)
        {
            throw new ForeignLayoutException(foreign);
        }
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        var check = Convert.ToString(Scalar("PRAGMA quick_check;"), CultureInfo.InvariantCulture);
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException("integrity check failed: " + check);
        }
        Execute("CREATE TABLE IF NOT EXISTS " + tableLayout + ";");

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

    /// <summary>The one layout of the game's table, as SQLite keeps its text.</summary>
    private const string tableLayout = "prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";

    /// <summary>
    /// Why the file's prefs table is not the game's (a view; other columns, constraints or types; a trigger), or null
    /// when it is. Such a file opens but refuses or changes the game's writes, so it is handled like a damaged one.
    /// </summary>
    private string? ForeignLayout()
    {
        using var command = connection!.CreateCommand();
        command.CommandText = "SELECT type, sql FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE OR (type = 'trigger' AND tbl_name = 'prefs' COLLATE NOCASE);";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var type = reader.IsDBNull(0) ? "" : reader.GetString(0);
            var sql = reader.IsDBNull(1) ? "" : reader.GetString(1);
            if (type == "trigger")
            {
                return "has a trigger on its prefs table, not the game's layout";
            }
            if (type != "table")
            {
                return "holds prefs as a " + type + ", not the game's layout";
            }
            if (Squeeze(sql) != Squeeze("CREATE TABLE " + tableLayout))
            {
                return "holds a prefs table of another layout than the game's (" + (sql.Length <= 120 ? sql : sql[..120] + "…").ReplaceLineEndings(" ") + ")";
            }
        }
        // No prefs table at all: a new save, which gets the game's.
        return null;
    }

    private static string Squeeze(string sql) => string.Concat(sql.Where(c => !char.IsWhiteSpace(c))).ToUpperInvariant();

    /// <summary>The file is SQLite, but its prefs table is not laid out as the game's.</summary>
    private sealed class ForeignLayoutException(string message) : IOException(message);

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
            from.Value = key;
            to.Value = backup;
            // A whole second copy of a huge value would grow the file towards what the store opens: its beginning is kept.
            command.CommandText = "SELECT octet_length(value) FROM prefs WHERE key = $from;";
            var size = command.ExecuteScalar() is long bytes ? bytes : 0;
            command.CommandText = "SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size();";
            var fileBytes = command.ExecuteScalar() is long pages ? pages : 0;
            var cut = size > maxCutBackupChars && fileBytes + size > backupBudgetBytes;
            command.Parameters.AddWithValue("$cut", cut ? maxCutBackupChars : -1);
            const string kept = "CASE WHEN $cut < 0 THEN a.value ELSE substr(a.value, 1, $cut) END";
            // Kept already by an earlier start (the game never wrote the key since): one copy is enough.
            command.CommandText = "SELECT count(*) FROM prefs a JOIN prefs b ON b.key = $to WHERE a.key = $from AND a.kind IS b.kind AND " + kept + " IS b.value;";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
            {
                return;
            }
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
            command.CommandText = "INSERT INTO prefs(key, kind, value) SELECT $to, a.kind, " + kept + " FROM prefs a WHERE a.key = $from;";
            from.Value = key;
            to.Value = backup;
            command.ExecuteNonQuery();
            transaction.Commit();
            Log("prefs: the value of \"" + key + "\" is not readable; its bytes are kept under \"" + backup + "\""
                + (cut ? " (the first " + maxCutBackupChars.ToString(CultureInfo.InvariantCulture) + " of " + size.ToString(CultureInfo.InvariantCulture) + ", a whole copy would grow the save too far)" : ""));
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

    /// <summary>Another program holds the file: not damage, never a reason to move it.</summary>
    private static bool IsLocked(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };

    /// <summary>The file is not a database or is damaged: the only reason to move it aside.</summary>
    private static bool IsDamaged(Exception ex) =>
        ex is InvalidDataException || ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT };

    private static bool IsDiskProblem(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException;
}
