/*
 * Starts more than one collector on the same database, or one at another path, and checks through
 * HTTP and the stores that posts and settings come out right. Post makes numbered forms whose
 * table follows from the number. A second collector joins the first by receiving its
 * storeSettings, and the first stays up meanwhile because its disposal deletes the database.
 */
using System.Net;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Many posts at once, several collectors on one database, and a restart: every answered post is one row.</summary>
[Collection(AloneCollectorTests.name)]
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// Multiples of five are opening posts and the others playing posts, so Post(0) is an opening
    /// and Post(1) is not. The number in extra_value makes the stored pairs of each post different.
    /// </summary>
    private static FormUrlEncodedContent Post(int i) => new(
    [
        new("tb", i % 5 == 0 ? GameTables.AppOpening : GameTables.GamePlaying),
        new("names[]", "extra_value"),
        new("values[]", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", TestCollector.Marker2),
    ]);

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Posts_to_two_collectors_at_once_each_become_exactly_one_row_in_their_shared_database(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var first = await TestCollector.StartAsync(database);
        await using var second = await TestCollector.StartAsync(database, first.storeSettings.ToDictionary());
        using var http = new HttpClient();
        const int posts = 600;

        var replies = await Task.WhenAll(Enumerable.Range(0, posts).Select(async i =>
        {
            // Even numbers go to the first collector and odd ones to the second, 300 each, all in
            // flight together.
            using var reply = await http.PostAsync((i % 2 == 0 ? first : second).addUrl, Post(i));
            return reply.StatusCode;
        }));

        Assert.All(replies, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(posts, await first.store.CountAsync());
        // Of the 600 posts 120 are openings and 480 are playing posts, so a limit of 600 per table
        // cuts nothing off. The set folds equal pairs into one: 600 different values in 600 rows
        // mean that no post was stored twice in place of a lost one.
        var values = (await first.store.LatestAsync(GameTables.GamePlaying, posts))
            .Concat(await first.store.LatestAsync(GameTables.AppOpening, posts))
            .Select(r => r.pairsJson)
            .ToHashSet();
        Assert.Equal(posts, values.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_restarted_collector_keeps_its_rows_and_settings_and_migrates_nothing_twice(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var first = await TestCollector.StartAsync(database);
        using var http = new HttpClient();
        using (var reply = await http.PostAsync(first.addUrl, Post(1)))
        {
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        await first.settings.SetAsync(new RemoteSettings(131, 20, false, 5));

        await using var restarted = await TestCollector.StartAsync(database, first.storeSettings.ToDictionary());

        Assert.Equal(1, await restarted.store.CountAsync());
        // An opening post is needed here, because its reply is the one that carries the settings.
        // It is sent after the count above, which expects only the post from before the restart.
        using var opening = await http.PostAsync(restarted.addUrl, Post(0));
        Assert.Equal(new RemoteSettings(131, 20, false, 5).ToGameJson(), await opening.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_different_base_path_serves_the_game_there_and_nothing_at_the_production_path()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string> { ["Collector:BasePath"] = "lumexa/index.php/app/zu_data" });
        using var http = new HttpClient();

        // addUrl is built from the constant BasePath and ignores the configured one, so it still
        // points at the production path. The game below gets its address by hand.
        using var production = await http.PostAsync(collector.addUrl, Post(1));
        using var game = new GameRun(collector.origin + "/lumexa/index.php/app/zu_data/").Started();

        Assert.Equal(HttpStatusCode.NotFound, production.StatusCode);
        Assert.True(game.Logged("Form upload complete! : tumbleorbs_app_opening , {\"settingNumber\":125"));
        // The one row is the game's own opening post.
        Assert.Equal(1, await collector.store.CountAsync(GameTables.AppOpening));
    }
}
