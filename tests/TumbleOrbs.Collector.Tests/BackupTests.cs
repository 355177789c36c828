/*
 * Checks that a backup of a collector still taking requests can become a second, working
 * collector. UseAsync prepares the first one with 50 posts, saved settings and a logged-in browser
 * holding a form token. The SQLite test then runs CollectorApp.BackupAsync and copies the file
 * into a new data directory; the PostgreSQL test goes through pg_dump and pg_restore. In both,
 * AssertRestoredAsync sends the old browser's form to the second collector, so browser and token
 * must outlive the first. A third test covers the backup command when the collector is set to
 * PostgreSQL.
 */
using System.Diagnostics;
using System.Net;
using Npgsql;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// A backup taken while the collector runs, restored as docs/collector.md says, brings back the posts, the settings,
/// the sessions and the form-key ring: a form a browser fetched before the backup is still taken after the restore.
/// </summary>
public sealed class BackupTests
{
    private const string password = "correct horse battery staple";

    private static FormUrlEncodedContent Post(int i) => new(
    [
        new("tb", GameTables.GamePlaying),
        new("names[]", "vl_user_local_id"), new("values[]", "p" + i),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", TestCollector.Marker2),
    ]);

    /// <summary>
    /// Sends one post after another and checks each reply, so when the task ends all of them are
    /// known to be accepted. PostAsync(c, 50, 200) sends p50 to p249.
    /// </summary>
    private static async Task PostAsync(TestCollector collector, int from, int count)
    {
        using var http = new HttpClient();
        for (var i = from; i < from + count; i++)
        {
            using var reply = await http.PostAsync(collector.addUrl, Post(i));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
    }

    /// <summary>Settings saved, a browser logged in holding a form, posts stored: what a restore must bring back.</summary>
    private static async Task<(AdminClient browser, string form)> UseAsync(TestCollector collector)
    {
        // These 50 are awaited before anything else happens, which lets the callers treat 50 as
        // the least a later backup may hold.
        await PostAsync(collector, 0, 50);
        Assert.True(await collector.settings.SetAsync(new RemoteSettings(130, 10, true, 0)));
        var browser = new AdminClient(collector.origin);
        await browser.LogInAsync(password);
        return (browser, await browser.FormTokenAsync());
    }

    /// <summary>
    /// The order matters: 130 has to be read before the form is posted, because the post changes
    /// the restored collector's setting to 131.
    /// </summary>
    private static async Task AssertRestoredAsync(TestCollector restored, AdminClient browser, string form, long posts)
    {
        Assert.Equal(posts, await restored.store.CountAsync());
        Assert.Equal(130, (await restored.settings.GetAsync()).settingNumber);
        // The session and the form's key came back with the database: the old browser saves on the new collector.
        var (status, _) = await browser.PostFormAsync(restored.origin + "/admin/settings", form, ("settingNumber", "131"), ("adPercent", "5"), ("adIntervalSeconds", "0"));
        // The redirect shows that the form was accepted; reading 131 afterwards shows that the
        // save also reached the store.
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(131, (await restored.settings.GetAsync()).settingNumber);
    }

    [Fact]
    public async Task A_SQLite_backup_taken_while_posts_arrive_restores_posts_settings_sessions_and_form_keys()
    {
        var admin = new Dictionary<string, string> { ["Collector:AdminPassword"] = password };
        var backup = Path.Combine(Path.GetTempPath(), "collector-backup-" + Guid.NewGuid().ToString("N") + ".db");
        var restoredDir = Path.Combine(Path.GetTempPath(), "collector-restored-" + Guid.NewGuid().ToString("N"));
        try
        {
            AdminClient browser;
            string form;
            long atBackup;
            await using (var running = await TestCollector.StartAsync(Database.Sqlite, admin))
            {
                (browser, form) = await UseAsync(running);
                // Left running without an await, so that these 200 posts overlap the backup below.
                var more = PostAsync(running, 50, 200);
                using var output = new StringWriter();
                using var error = new StringWriter();
                // The arguments are those of the command line: the target path first, then the
                // data directory of the collector that is still running.
                var code = await CollectorApp.BackupAsync([backup, $"--Collector:DataDir={running.storeSettings["Collector:DataDir"]}"], output, error);
                // Awaited before the exit code is checked, so no post is still under way when the
                // collector is disposed.
                await more;
                Assert.True(code == 0, error.ToString());
                Assert.StartsWith("collector: backed up ", output.ToString(), StringComparison.Ordinal);
                // Read after the last post and not at the moment of the backup: it is 250, the
                // upper bound for the restored count.
                atBackup = await running.store.CountAsync();
            }
            // The restore: the collector stopped, the copy put in place as collector.db.
            Directory.CreateDirectory(restoredDir);
            // The copy has to be in place under this name before the second collector starts, or
            // it would not start from the backed-up data.
            File.Copy(backup, Path.Combine(restoredDir, SqliteDatabase.FileName));

            await using var restored = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>(admin) { ["Collector:DataDir"] = restoredDir });

            // The backup is one moment between the first 50 posts and all 250.
            var posts = await restored.store.CountAsync();
            // Both ends are allowed: the backup may have caught none of the 200 later posts or all
            // of them.
            Assert.InRange(posts, 50, atBackup);
            await AssertRestoredAsync(restored, browser, form, posts);
            browser.Dispose();
        }
        finally
        {
            // File.Delete accepts a file that was never written, while Directory.Delete throws on
            // a missing directory, hence the check. The restored collector is declared inside the
            // try block, so it is already disposed here.
            File.Delete(backup);
            if (Directory.Exists(restoredDir))
            {
                Directory.Delete(restoredDir, recursive: true);
            }
        }
    }

    [Fact]
    public async Task The_backup_command_of_a_PostgreSQL_collector_points_to_pg_dump()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The connection string alone marks this as a PostgreSQL collector. Port 1 is not expected
        // to answer, so the test needs no server.
        var code = await CollectorApp.BackupAsync(["/tmp/never-written.db", "--ConnectionStrings:Postgres=Host=127.0.0.1;Port=1;Database=x"], output, error);

        Assert.Equal(1, code);
        Assert.Contains("pg_dump", error.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists("/tmp/never-written.db"));
    }

    [SkippableFact]
    public async Task A_pg_dump_restored_into_a_new_database_brings_back_posts_settings_sessions_and_form_keys()
    {
        TestEnvironment.SkipUnlessAvailable(Database.Postgres);
        var admin = new Dictionary<string, string> { ["Collector:AdminPassword"] = password };
        var dump = Path.Combine(Path.GetTempPath(), "collector-dump-" + Guid.NewGuid().ToString("N") + ".pgdump");
        var restoredName = "collector_restored_" + Guid.NewGuid().ToString("N");
        try
        {
            AdminClient browser;
            string form;
            await using (var running = await TestCollector.StartAsync(Database.Postgres, admin))
            {
                (browser, form) = await UseAsync(running);
                var source = new NpgsqlConnectionStringBuilder(running.storeSettings["ConnectionStrings:Postgres"]);
                // pg_restore reads the custom format; a plain SQL dump would have to go through
                // psql. The dump is taken inside the block, while the collector is up.
                Run("pg_dump", $"--format=custom --file={dump} --host={source.Host} --port={source.Port} --username={source.Username} {source.Database}");
            }
            var cs = await TestCollector.CreateDatabaseAsync(restoredName);
            var target = new NpgsqlConnectionStringBuilder(cs);
            // The dump is loaded before a collector starts on the new database. With --no-owner
            // the objects belong to the connecting user, so the roles named in the dump need not
            // exist.
            Run("pg_restore", $"--no-owner --dbname={target.Database} --host={target.Host} --port={target.Port} --username={target.Username} {dump}");

            // The argument says Sqlite, but the settings carry the connection string of the
            // restored PostgreSQL database, and the 50 posts expected below can only come from
            // there.
            await using var restored = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>(admin) { ["ConnectionStrings:Postgres"] = cs });

            await AssertRestoredAsync(restored, browser, form, 50);
            browser.Dispose();
        }
        finally
        {
            // By now the second collector is disposed, so its database can be dropped. Both steps
            // also run when the dump or the restore failed.
            File.Delete(dump);
            await TestCollector.DropDatabaseAsync(restoredName);
        }
    }

    /// <summary>
    /// Runs a command-line tool and fails the test with the tool's own error text when its exit
    /// code is not 0. The program must be found on the path.
    /// </summary>
    private static void Run(string program, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {arguments}: {err}");
    }
}
