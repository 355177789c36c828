/*
 * Checks how the collector behaves while its database cannot be reached, for PostgreSQL behind a
 * dead port and for SQLite with an unusable data folder. Each test starts its own collector, then
 * asks for the health page and the admin page and sends a post, through a simulated game or a
 * plain form. The SQLite test goes on to make the folder usable under the running collector, so
 * the order matters: refusals first, then the repair, then the checks of what was stored.
 */
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>A collector whose database is unreachable answers 503; the game's post fails cleanly and its record stays.</summary>
public sealed class DatabaseDownTests
{
    [Fact]
    public async Task An_unreachable_PostgreSQL_gives_503_and_the_game_keeps_its_settings()
    {
        // Nothing listens on port 1; the collector still starts and answers.
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>
        {
            ["ConnectionStrings:Postgres"] = "Host=127.0.0.1;Port=1;Username=postgres;Database=none;Timeout=2",
            ["Collector:AdminPassword"] = "correct horse battery staple",
        });

        using var game = new GameRun(collector.baseUrl).Started();
        using var http = new HttpClient();
        using var health = await http.GetAsync(collector.origin + "/health");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, health.StatusCode);
        // The admin page's form keys live in the database too: the page says it is down instead of failing.
        using var admin = await http.GetAsync(collector.origin + "/admin");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, admin.StatusCode);

        // The game logs the reply's body after the table name, so this text has to match what the
        // collector sends with its 503.
        Assert.True(game.Logged("Form upload errror!tumbleorbs_app_opening , the database is not available, try again later"));
        Assert.Contains("HTTP/1.1 503 Service Unavailable", game.host.log.lines);
        var record = game.mc.zuPrefs.gameJson;
        // The refused post must leave the game's settings record at these values.
        Assert.Equal((125, 0, true), (record.settingNumber, record.reklamOyunSonuCikmaYuzdesi, record.isPublishertatics));
    }

    [Fact]
    public async Task An_unusable_SQLite_folder_gives_503_until_it_is_usable_and_then_the_schema_is_made()
    {
        // A file occupies the path given as the data folder, so no directory can be created there;
        // the GUID keeps runs from sharing a path.
        var blocked = Path.Combine(Path.GetTempPath(), "collector-blocked-" + Guid.NewGuid().ToString("N"));
        await File.WriteAllTextAsync(blocked, "a file where the data folder should be");
        try
        {
            await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string> { ["Collector:DataDir"] = blocked, ["Collector:AdminPassword"] = "correct horse battery staple" });
            using var http = new HttpClient();
            // Builds a new form for each request, so no retry reuses content that was already
            // sent.
            FormUrlEncodedContent Post() => new(
            [
                new("tb", GameTables.RateUs),
                new("names[]", "star_count"),
                new("values[]", "4"),
                new("zu[]", TestCollector.Marker1),
                new("zu[]", TestCollector.Marker2),
            ]);

            using (var down = await http.PostAsync(collector.addUrl, Post()))
            {
                Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, down.StatusCode);
                Assert.Equal("the database is not available, try again later", await down.Content.ReadAsStringAsync());
            }

            using (var admin = await http.GetAsync(collector.origin + "/admin"))
            {
                Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, admin.StatusCode);
            }

            File.Delete(blocked);
            // The collector tries its database again at most once a second; a 503 meanwhile stores nothing either.
            var status = System.Net.HttpStatusCode.ServiceUnavailable;
            // Waits about ten seconds at most, plus request time. Any status but 503 ends the
            // loop, so a 500 fails the assertion below at once.
            for (var i = 0; i < 100 && status == System.Net.HttpStatusCode.ServiceUnavailable; i++)
            {
                using var up = await http.PostAsync(collector.addUrl, Post());
                status = up.StatusCode;
                if (status == System.Net.HttpStatusCode.ServiceUnavailable)
                {
                    await Task.Delay(100);
                }
            }
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            // Only the accepted post counts: one refused above, three refused in the loop and then
            // a 200 must leave 1 row, not 5.
            Assert.Equal(1, await collector.store.CountAsync(GameTables.RateUs));
            using var health = await http.GetAsync(collector.origin + "/health");
            Assert.Equal(System.Net.HttpStatusCode.OK, health.StatusCode);
            // The log-in form, whose keys could not be read while the folder was unusable, is back too.
            using var form = new AdminClient(collector.origin);
            Assert.Contains("name=\"__af\"", (await form.PageAsync()).page, StringComparison.Ordinal);
        }
        finally
        {
            // The path is still a file if the test failed before deleting it, and a directory once
            // the collector has made its folder. The collector is declared inside the try, so it
            // is disposed before this clean-up.
            if (File.Exists(blocked))
            {
                File.Delete(blocked);
            }
            else if (Directory.Exists(blocked))
            {
                Directory.Delete(blocked, recursive: true);
            }
        }
    }
}
