/*
 * Plays a short game to make a good save, then damages a fresh copy of it for every case, starts
 * the game on the copy and judges what it left behind. Run drives this: it takes the table from
 * Cases, narrows it, and hands each entry to RunCase, which returns a verdict and an outcome text
 * that Run tallies. The helpers at the end edit the prefs table directly, past the game's own
 * storage code. Order matters throughout: a save is damaged only while the game is closed, and its
 * connections must be released before the file is compared or deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Reliability;

/// <summary>
/// A generated table of damaged saves: wrong texts, shapes, numbers and kinds under every key the game stores, and
/// files that are not SQLite, are cut short or are locked. Each case starts the game on its file and plays 10 s of
/// game time; it holds when nothing throws, the game plays, the save afterwards holds a valid record and snapshot,
/// whatever was unreadable is kept (a backup key with the same value, or the moved-aside file), and the game said so
/// in its log.
/// </summary>
public static class HostileStores
{
    /// <summary>
    /// Case-sensitive fragments of the game's log. One of them in a line counts as the game having
    /// reported damage, so rewording a log message in the game means changing this list too.
    /// </summary>
    private static readonly string[] markers =
    [
        "unreadable", "without the", "could not be restored", "moved it to", "in use", "level snapshot:", "saved record:", "not readable", "cannot write",
        "unusable", "level snapshot holds", "too many for a second copy",
    ];

    /// <summary>
    /// Returns 0 when every selected case held and 1 otherwise. The name filter narrows what the
    /// short form left, so a case that the short form skips can be picked by name only with
    /// longForm.
    /// </summary>
    public static int Run(bool longForm, int seed, string? only = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "tumbleorbs-stores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var template = Path.Combine(root, "template.db");
            // The block ends the run before the template is read or copied, so the cases start
            // from a finished save.
            using (var g = new GameRun(template))
            {
                g.StartAndPlay(1);
            }
            // A pooled connection keeps its file open after Dispose. Closing the pools lets go of
            // the template before it is copied.
            SqliteConnection.ClearAllPools();
            var cases = Cases(template, new Random(seed));
            // The index is the position in the full table: 0, 3, 6 and so on are kept. Inserting a
            // case in the middle therefore shifts which later ones the short form runs.
            if (!longForm)
            {
                // The CI form: every third case, and always the file cases.
                cases = cases.Where((c, i) => i % 3 == 0 || c.always || c.name.StartsWith("file", StringComparison.Ordinal)).ToList();
            }
            if (only != null)
            {
                cases = cases.Where(c => c.name.Contains(only, StringComparison.Ordinal)).ToList();
            }
            // Keyed by outcome text, so cases that end alike share one count in the summary, while
            // an exception's message makes an entry of its own.
            var outcomes = new Dictionary<string, int>();
            var failures = 0;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < cases.Count; i++)
            {
                // Each case gets its own folder because RunCase looks for moved-aside files by
                // listing the folder of the save.
                var folder = Path.Combine(root, "case" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                var (ok, outcome) = RunCase(cases[i], template, Path.Combine(folder, "prefs.db"));
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                if (!ok)
                {
                    failures++;
                    Console.WriteLine($"FAIL stores: {cases[i].name}: {outcome}");
                }
                // The delete below fails on Windows while a pooled connection still has the save
                // open.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
            var summary = string.Join(", ", outcomes.OrderByDescending(p => p.Value).Select(p => $"{p.Value} {p.Key}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stores: {cases.Count} cases, {failures} failed, {watch.Elapsed.TotalSeconds:0} s: {summary}"));
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// One damaged save: how to damage a copy of the template, and the key whose value it damages (null for files).
    /// <paramref name="play"/> acts in the running game after its 10 s (a purchase); <paramref name="check"/>, given the
    /// save and the log afterwards, says what is wrong (null when the case held) in place of the usual judgement.
    /// Cases marked <paramref name="always"/> run in the short form too.
    /// </summary>
    internal sealed record Case(string name, string? key, Action<string> damage, bool locked = false,
        Action<GameRun>? play = null, Func<string, List<string>, string?>? check = null, bool always = false);

    /// <summary>
    /// The first test that applies decides: an exception or no play, then a locked file, an invalid
    /// save afterwards, the case's own check, a file case, and last the fate of the damaged key.
    /// </summary>
    private static (bool ok, string outcome) RunCase(Case c, string template, string db)
    {
        File.Copy(template, db);
        c.damage(db);
        // Read after the damage and before the game can replace it. It stays null for file cases,
        // a deleted row and a NULL value.
        object? damaged = c.key != null ? RawValue(db, c.key) : null;
        var bytesBefore = File.ReadAllBytes(db);
        SqliteConnection? holder = null;
        if (c.locked)
        {
            // Without pooling, Dispose really closes the connection and so gives up the lock.
            holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            holder.Open();
            Exec(holder, "PRAGMA locking_mode=EXCLUSIVE;");
            Exec(holder, "BEGIN EXCLUSIVE;");
            // Sets each row to the kind it already has: a real write inside the exclusive
            // transaction that changes no value and is rolled back later.
            Exec(holder, "UPDATE prefs SET kind = kind;");
        }
        List<string> lines;
        try
        {
            // Disposed when the try block is left, so the game has shut down before the save is
            // inspected below.
            using var g = new GameRun(db);
            g.StartAndPlay(10);
            if (!g.mc.levelControl.isPlay)
            {
                return (false, "not playing");
            }
            if (c.play != null)
            {
                c.play(g);
                // These frames run before the log is copied, so what they log about the action is
                // still judged.
                g.host.Frames(5);
            }
            // Copied before the game is disposed; lines written during shutdown do not count.
            lines = g.host.log.lines.ToList();
        }
        catch (Exception ex)
        {
            holder?.Dispose();
            return (false, "exception " + ex.GetType().Name + ": " + ex.Message);
        }
        // Counts lines, not fragments: a line that holds two markers counts once.
        var said = lines.Count(l => markers.Any(m => l.Contains(m, StringComparison.Ordinal)));
        if (holder != null)
        {
            Exec(holder, "ROLLBACK;");
            holder.Dispose();
            // Untouched means two things: the file has the same bytes as before the run, and no
            // moved-aside copy lies next to it.
            var untouched = File.ReadAllBytes(db).AsSpan().SequenceEqual(bytesBefore) && Directory.GetFiles(Path.GetDirectoryName(db)!, "*.corrupt-*").Length == 0;
            return untouched && said > 0 ? (true, "locked file left untouched") : (false, $"locked file touched or not reported ({said} lines)");
        }
        SqliteConnection.ClearAllPools();
        var (valid, facts) = SaveCheck.Read(db);
        // A save that is not valid after the run fails the case whatever the log says, so the
        // labels further down can assume a valid one.
        if (!valid)
        {
            return (false, "afterwards not valid: " + facts);
        }
        if (c.check != null)
        {
            SqliteConnection.ClearAllPools();
            // Null from the check means the case held; a text is the reason it failed.
            return c.check(db, lines) is string wrong ? (false, wrong) : (true, "hostile JSON or layout handled as it must be");
        }
        if (c.key == null)
        {
            // The pattern also matches the -wal and -shm companions of a moved-aside database.
            // They are dropped so that only main files are counted.
            var aside = Directory.GetFiles(Path.GetDirectoryName(db)!, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
            if (aside.Count == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytesBefore))
            {
                return said > 0 ? (true, "damaged file moved aside whole") : (false, "moved aside without a log line");
            }
            // Both results pass, since the save was already found valid; the log only decides the
            // label.
            return said > 0 ? (true, "file read, damage reported") : (true, "file read as it is");
        }
        // Either a line names the key together with a word for damage, or, for the snapshot and
        // the record, a line begins with a fixed phrase that need not contain the key.
        var unreadable = lines.Any(l => l.Contains(c.key, StringComparison.Ordinal) && (l.Contains("unreadable") || l.Contains("not readable") || l.Contains("without the") || l.Contains("could not be restored")))
                         || (c.key == JsonLevelSave.key && lines.Any(l => l.StartsWith("level snapshot unreadable", StringComparison.Ordinal) || l.StartsWith("level snapshot could not", StringComparison.Ordinal)))
                         || (c.key == ZuPrefs.keyRecord && lines.Any(l => l.StartsWith("saved record unreadable", StringComparison.Ordinal) || l.StartsWith("saved record found without", StringComparison.Ordinal)));
        if (!unreadable)
        {
            return (true, said > 0 ? "read, out-of-range values mended and logged" : "read as it is");
        }
        // There was no value before the start, so there is none to look for under a backup key.
        if (damaged == null)
        {
            return (true, "missing value replaced, logged");
        }
        var kept = BackupValues(db, c.key).Any(v => SameValue(v, damaged));
        return kept ? (true, "unreadable value kept under a backup key") : (false, "unreadable value not kept");
    }

    /// <summary>
    /// Builds the table without touching a save: each damage action runs later, in RunCase, on that
    /// case's copy. The two file cases that use random draw from it only then, so their bytes
    /// depend on which cases ran before them.
    /// </summary>
    private static List<Case> Cases(string template, Random random)
    {
        var cases = new List<Case>();
        string recordText;
        string snapshotText;
        using (var store = PrefStore.Open(template))
        {
            recordText = store.GetString(ZuPrefs.keyRecord);
            snapshotText = store.GetString(JsonLevelSave.key);
        }
        // The array case joins 5,000,000 digits with 4,999,999 commas and two brackets, 10,000,001
        // characters. In the escapes case the backslash is part of the stored text, while the
        // surrogate case puts the lone code unit itself into the string.
        var texts = new (string name, string text)[]
        {
            ("empty text", ""), ("an open brace", "{"), ("null", "null"), ("an array", "[]"), ("a number", "42"),
            ("a string", "\"text\""), ("not JSON", "not json at all"), ("a wrong field type", "{\"version\":\"3\",\"levelNumber\":\"x\"}"),
            ("deep nesting", new string('[', 100_000) + new string(']', 100_000)),
            ("10 MB of text", new string('x', 10_000_000)),
            ("10 MB array", "[" + string.Join(",", Enumerable.Repeat("1", 5_000_000)) + "]"),
            ("invalid escapes", "{\"userLocalID\":\"\\uZZZZ\"}"),
            ("a lone surrogate", "{\"userLocalID\":\"\uD800\"}"),
        };
        foreach (var key in new[] { ZuPrefs.keyRecord, JsonLevelSave.key })
        {
            var valid = key == ZuPrefs.keyRecord ? recordText : snapshotText;
            foreach (var (name, text) in texts)
            {
                cases.Add(new Case($"{key}: {name}", key, db => SetString(db, key, text)));
            }
            foreach (var cut in new[] { 0.1, 0.5, 0.9, 0.99 })
            {
                // Rounds down: of 250 characters, 0.1 keeps 25 and 0.99 keeps 247. Even the
                // mildest cut loses at least the last character.
                var t = valid[..(int)(valid.Length * cut)];
                cases.Add(new Case($"{key}: cut at {cut:P0}", key, db => SetString(db, key, t)));
            }
            foreach (var field in NumericFields(valid))
            {
                // Both ends of the int range, values beyond it, huge doubles, a fraction, NaN
                // (which is not JSON) and other JSON types. Each numeric field adds 13 cases.
                foreach (var number in new[] { "2147483647", "-2147483648", "-1", "2147483648", "-99999999999", "1e308", "-1e308", "NaN", "1.5", "\"7\"", "true", "null", "[]" })
                {
                    // Declared inside the loop so that each damage action captures its own text.
                    var t = ReplaceField(valid, field, number);
                    cases.Add(new Case($"{key}: {field} = {number}", key, db => SetString(db, key, t)));
                }
            }
            cases.Add(new Case($"{key}: an int", key, db => SetInt(db, key, 77)));
            cases.Add(new Case($"{key}: a float", key, db => SetFloat(db, key, 1.5f)));
            // The blob is stored under the kind used for text, and 0xFF never occurs in UTF-8, so
            // these bytes cannot be decoded as strict text.
            cases.Add(new Case($"{key}: bytes", key, db => SetBlob(db, key, Encoding.UTF8.GetBytes(valid).Concat(new byte[] { 0, 0xFF }).ToArray())));
            // The setters below write only kinds 1 to 3.
            cases.Add(new Case($"{key}: an unknown kind", key, db => Sql(db, $"UPDATE prefs SET kind = 9 WHERE key = '{key}'")));
            cases.Add(new Case($"{key}: missing", key, db => Sql(db, $"DELETE FROM prefs WHERE key = '{key}'")));
        }
        foreach (var list in new[] { "gunReceiveStatus", "gunsReceiveGuns", "gunsUI" })
        {
            // Lists of 7 and 9 entries stand on either side of the two lists of 8 that hold
            // extreme numbers; the rest are empty, tiny, enormous or not lists of ints.
            foreach (var entries in new[] { "[]", "[3]", "[3,3,3,3,3,3,3]", "[3,3,3,3,3,3,3,3,3]", "[0,4,-1,99,2147483647,-2147483648,3,3]", "[-5,10,1000,-2147483648,9,0,3,2]", "[" + string.Join(",", Enumerable.Repeat("3", 100_000)) + "]", "[1.5]", "[\"3\"]", "null", "3" })
            {
                var t = ReplaceField(snapshotText, list, entries);
                cases.Add(new Case($"lastLevel: {list} = {Short(entries)}", JsonLevelSave.key, db => SetString(db, JsonLevelSave.key, t)));
            }
        }
        for (var i = 0; i < 40; i++)
        {
            // Random single-character damage of a valid snapshot or record.
            var key = i % 2 == 0 ? JsonLevelSave.key : ZuPrefs.keyRecord;
            var chars = (i % 2 == 0 ? snapshotText : recordText).ToCharArray();
            // One to four characters are hit: even i damages the snapshot in 1 or 3 places, odd i
            // the record in 2 or 4. A place can be drawn twice.
            for (var k = 0; k < 1 + i % 4; k++)
            {
                // The bound 23 is the length of the replacement string and must change with it. A
                // draw may equal the character already there, so a case can turn out harmless.
                chars[random.Next(chars.Length)] = "{}[],:\"-0123456789.eE x"[random.Next(23)];
            }
            var t = new string(chars);
            cases.Add(new Case($"{key}: random damage {i}", key, db => SetString(db, key, t)));
        }
        cases.Add(new Case("isMyPrefs: a text", ZuPrefs.keyMark, db => SetString(db, ZuPrefs.keyMark, "1")));
        cases.Add(new Case("isMyPrefs: bytes", ZuPrefs.keyMark, db => SetBlob(db, ZuPrefs.keyMark, [1])));
        cases.Add(new Case("isMyPrefs: missing", ZuPrefs.keyMark, db => Sql(db, "DELETE FROM prefs WHERE key = 'isMyPrefs'")));
        cases.Add(new Case("isMyPrefs: -5", ZuPrefs.keyMark, db => SetInt(db, ZuPrefs.keyMark, -5)));
        cases.Add(new Case("a foreign key with bytes", "rateUsCount", db => SetBlob(db, "rateUsCount", [1, 2, 3])));
        // Has no key, so RunCase judges it like a file case: the save must be valid afterwards,
        // and no backup is looked for.
        cases.Add(new Case("a NULL key and kind", null, db => Sql(db, "INSERT INTO prefs(key, kind, value) VALUES('x', 1, NULL); UPDATE prefs SET kind = 'text' WHERE key = 'x'")));
        cases.Add(new Case("file: not SQLite", null, db => File.WriteAllText(db, string.Concat(Enumerable.Repeat("this is no database. ", 300)))));
        cases.Add(new Case("file: random bytes", null, db => File.WriteAllBytes(db, RandomBytes(random, 20_000))));
        cases.Add(new Case("file: cut in half", null, db => Truncate(db, 0.5)));
        // Keeps about 100 bytes, the size of the SQLite file header. The length is read from the
        // case's copy when the damage runs.
        cases.Add(new Case("file: cut to the header", null, db => Truncate(db, 100.0 / new FileInfo(db).Length)));
        cases.Add(new Case("file: zero bytes", null, db => File.WriteAllBytes(db, [])));
        cases.Add(new Case("file: pages scrambled", null, db => Scramble(db, random)));
        // Damages nothing; the locked flag makes RunCase hold the file from a second connection.
        cases.Add(new Case("file: locked by another program", null, _ => { }, locked: true));
        cases.AddRange(HostileJson.Cases(template, recordText, snapshotText));
        return cases;
    }

    /// <summary>
    /// Names only the top-level fields whose value is a number; numbers inside nested objects or
    /// arrays are not found. The list is filled before the document it reads from is disposed.
    /// </summary>
    private static List<string> NumericFields(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Number).Select(p => p.Name).ToList();
    }

    /// <summary>The JSON text with the value of one top-level field replaced by raw JSON text.</summary>
    private static string ReplaceField(string json, string field, string raw)
    {
        // The object is written out again by hand because a parsed tree could not hold raw text
        // such as NaN. With field b and raw NaN, {"a":1,"b":2} becomes {"a":1,"b":NaN}. A field
        // that is absent leaves the values as they were.
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var parts = new List<string>();
        foreach (var (name, value) in node)
        {
            // A JSON null comes back as a C# null node, so it has to be spelled out.
            parts.Add(System.Text.Json.JsonSerializer.Serialize(name) + ":" + (name == field ? raw : value?.ToJsonString() ?? "null"));
        }
        return "{" + string.Join(",", parts) + "}";
    }

    private static string Short(string text) => text.Length <= 30 ? text : text[..30] + "…";

    private static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private static void Truncate(string db, double fraction)
    {
        var bytes = File.ReadAllBytes(db);
        // At least one byte stays, however small the fraction; 8192 bytes at 0.5 become 4096.
        File.WriteAllBytes(db, bytes[..Math.Max(1, (int)(bytes.Length * fraction))]);
    }

    private static void Scramble(string db, Random random)
    {
        var bytes = File.ReadAllBytes(db);
        // The first 4096 bytes, with the SQLite header, stay intact, so the file still looks like
        // a database. A file no longer than that is left unchanged.
        random.NextBytes(bytes.AsSpan(Math.Min(bytes.Length, 4096)));
        File.WriteAllBytes(db, bytes);
    }

    /// <summary>
    /// The setters share one numbering of kinds: 1 for an int, 2 for a float, 3 for text.
    /// </summary>
    internal static void SetString(string db, string key, string value) => Upsert(db, key, 3, value);

    internal static void SetInt(string db, string key, int value) => Upsert(db, key, 1, (long)value);

    private static void SetFloat(string db, string key, float value) => Upsert(db, key, 2, (double)value);

    /// <summary>
    /// Uses the text kind on purpose of the mismatch: the row claims text while SQLite holds a
    /// blob.
    /// </summary>
    private static void SetBlob(string db, string key, byte[] value) => Upsert(db, key, 3, value);

    /// <summary>
    /// Adds the row or overwrites the one with the same key. Kind and value are not checked against
    /// each other, and the C# type of the value decides how SQLite stores it.
    /// </summary>
    internal static void Upsert(string db, string key, long kind, object value)
    {
        using var c = Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $kind, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    internal static void Sql(string db, string sql)
    {
        using var c = Open(db);
        Exec(c, sql);
    }

    private static object? RawValue(string db, string key)
    {
        using var c = Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        var v = cmd.ExecuteScalar();
        // ExecuteScalar gives null for no row and DBNull for a NULL value; callers see null for
        // both.
        return v is DBNull ? null : v;
    }

    private static List<object> BackupValues(string db, string key)
    {
        using var c = Open(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key LIKE $k ESCAPE '\\'";
        // An underscore matches any character in LIKE, so those in the key and the suffix are
        // escaped: a_b becomes a\_b\_unreadable%. The final % accepts whatever follows the suffix.
        cmd.Parameters.AddWithValue("$k", key.Replace("_", "\\_", StringComparison.Ordinal) + "\\_unreadable%");
        var list = new List<object>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (!r.IsDBNull(0))
            {
                list.Add(r.GetValue(0));
            }
        }
        return list;
    }

    /// <summary>
    /// Blobs are compared by content, since Equals on arrays compares references. Other values may
    /// also match as invariant text, so the number 77 equals the text 77; a blob never equals a
    /// text.
    /// </summary>
    private static bool SameValue(object a, object b) =>
        a is byte[] x && b is byte[] y ? x.AsSpan().SequenceEqual(y) : Equals(a, b) || (a is IConvertible && b is IConvertible && Convert.ToString(a, CultureInfo.InvariantCulture) == Convert.ToString(b, CultureInfo.InvariantCulture));

    /// <summary>
    /// The caller owns the connection and must dispose it. It is not pooled, so disposing closes
    /// the file at once and the game or a delete can follow.
    /// </summary>
    internal static SqliteConnection Open(string db)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
