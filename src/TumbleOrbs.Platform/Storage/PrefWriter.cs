using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// The store's writer thread. Frames handed over are committed in order: everything waiting is merged (later frames
/// over earlier ones, a frame's delete-all first) and written as one transaction, so the file always holds the
/// state at the end of some flushed frame. While the file is busy or failing the merged changes wait and the writer
/// tries again, backing off up to a second; nothing it meets ends the thread. It owns the connection and closes it
/// when stopped.
/// </summary>
internal sealed class PrefWriter
{
    private readonly SqliteConnection connection;
    private readonly string filePath;
    private readonly Action<string> log;
    private readonly IPrefWriteGate? writeGate;
    private readonly Func<DateTime> now;
    private readonly object gate = new();
    private readonly Queue<(bool clear, Dictionary<string, object?> changes)> handedOver = new();
    private readonly Thread thread;
    private long handedOverCount;
    private long committed;
    private bool stopping;
    private bool abandon;
    private string? failure;

    // When the oldest change not yet committed was handed over (UTC), or null when everything is committed.
    private DateTime? waitingSince;

    public PrefWriter(SqliteConnection connection, string filePath, Action<string> log, IPrefWriteGate? writeGate, Func<DateTime> now)
    {
        this.connection = connection;
        this.filePath = filePath;
        this.log = log;
        this.writeGate = writeGate;
        this.now = now;
        thread = new Thread(Loop) { IsBackground = true, Name = "prefs writer" };
        thread.Start();
    }

    public long committedFrames
    {
        get
        {
            lock (gate)
            {
                return committed;
            }
        }
    }

    public long handedOverFrames
    {
        get
        {
            lock (gate)
            {
                return handedOverCount;
            }
        }
    }

    /// <summary>How long the oldest change not yet committed has waited (by the store's clock); zero when none waits.</summary>
    public TimeSpan unsavedFor
    {
        get
        {
            lock (gate)
            {
                return waitingSince is DateTime t && now() > t ? now() - t : TimeSpan.Zero;
            }
        }
    }

    /// <summary>Why the last attempt to commit failed (a short text for the player), or null while writes work.</summary>
    public string? writeFailure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <summary>Queues one frame's changes; the caller gives up the dictionary.</summary>
    public void HandOver(bool clear, Dictionary<string, object?> changes)
    {
        lock (gate)
        {
            handedOver.Enqueue((clear, changes));
            handedOverCount++;
            waitingSince ??= now();
            Monitor.PulseAll(gate);
        }
    }

#pragma warning disable RS0030 // A bound on how long a closing game waits for its disk: real time, not game time.
    public bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            var target = handedOverCount;
            while (committed < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }
#pragma warning restore RS0030

    /// <summary>
    /// Waits for the queued frames (up to <paramref name="wait"/>, or up to <paramref name="waitWhileFailing"/> when
    /// writes are failing already), then ends the thread (which closes the file). What could not be written is
    /// named in the log: how many frames and how many seconds of play.
    /// </summary>
    public void Stop(TimeSpan wait, TimeSpan waitWhileFailing)
    {
        if (!WaitForWrites(writeFailure == null ? wait : waitWhileFailing))
        {
            long lost;
            DateTime? since;
            string? why;
            lock (gate)
            {
                lost = handedOverCount - committed;
                since = waitingSince;
                why = failure;
            }
            var seconds = since is DateTime t ? Math.Max(0, (now() - t).TotalSeconds) : 0;
            log(string.Create(CultureInfo.InvariantCulture,
                $"prefs: quitting with {lost} frames of changes not written to {filePath} ({why ?? "the writer did not finish"}): the last {seconds:0.0} s of play are lost"));
        }
        lock (gate)
        {
            stopping = true;
            abandon = true;
            Monitor.PulseAll(gate);
        }
        // A writer stuck in SQLite's own busy wait closes the file itself when that ends.
        thread.Join(TimeSpan.FromSeconds(3));
    }

    private void Loop()
    {
        // Frames taken from the queue and not yet committed, merged into one change set, so a long stretch of
        // failures holds one value per key, not one per frame.
        var clear = false;
        var merged = new Dictionary<string, object?>(StringComparer.Ordinal);
        long frames = 0;
        var failing = false;
        var backoff = 10;
        while (true)
        {
            lock (gate)
            {
                while (handedOver.Count == 0 && frames == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }
                while (handedOver.Count > 0)
                {
                    var frame = handedOver.Dequeue();
                    if (frame.clear)
                    {
                        clear = true;
                        merged.Clear();
                    }
                    foreach (var (key, value) in frame.changes)
                    {
                        merged[key] = value;
                    }
                    frames++;
                }
                if (frames == 0 || abandon)
                {
                    break;
                }
            }
            var startedAt = now();
            try
            {
                writeGate?.BeforeCommit();
                Commit(clear, merged);
                lock (gate)
                {
                    committed += frames;
                    failure = null;
                    // Frames handed over while this commit ran are waiting now; they came after it started.
                    waitingSince = committed == handedOverCount ? null : startedAt;
                    Monitor.PulseAll(gate);
                }
                (clear, frames, backoff) = (false, 0, 10);
                merged.Clear();
                if (failing)
                {
                    failing = false;
                    log("prefs: writing to " + filePath + " works again");
                }
            }
            catch (Exception ex)
            {
                // One line per failing stretch: a full disk would otherwise log every frame.
                var busy = ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED };
                if (!failing)
                {
                    failing = true;
                    log("prefs: could not write " + filePath + " (" + (busy ? "it is in use by another program" : ex.Message) + "); keeping the changes and trying again");
                }
                lock (gate)
                {
                    failure = busy ? "the save is in use by another program" : "the save cannot be written";
                    if (abandon)
                    {
                        break;
                    }
                    Monitor.Wait(gate, backoff);
                }
                backoff = Math.Min(backoff * 2, 1000);
            }
        }
        try
        {
            connection.Dispose();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            log("prefs: closing " + filePath + " failed: " + ex.Message);
        }
    }

    /// <summary>Writes one merged change set as one transaction: the clear first, then every key.</summary>
    private void Commit(bool clear, Dictionary<string, object?> changes)
    {
        using var transaction = connection.BeginTransaction();
        if (clear)
        {
            using var wipe = connection.CreateCommand();
            wipe.Transaction = transaction;
            wipe.CommandText = "DELETE FROM prefs;";
            wipe.ExecuteNonQuery();
        }
        WriteKeys(connection, transaction, changes);
        transaction.Commit();
    }

    private static void WriteKeys(SqliteConnection db, SqliteTransaction transaction, Dictionary<string, object?> changes)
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

        foreach (var (key, value) in changes)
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
                    upsertKind.Value = PrefStore.KindInt;
                    upsertValue.SqliteType = SqliteType.Integer;
                    upsertValue.Value = (long)i;
                    break;
                case float f:
                    upsertKind.Value = PrefStore.KindFloat;
                    upsertValue.SqliteType = SqliteType.Real;
                    // SQLite stores NaN as NULL; loading maps a NULL float back to NaN.
                    upsertValue.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
                    break;
                default:
                    upsertKind.Value = PrefStore.KindString;
                    upsertValue.SqliteType = SqliteType.Text;
                    upsertValue.Value = (string)value;
                    break;
            }
            upsert.ExecuteNonQuery();
        }
    }
}
