/*
 * Posts as three players to every game table, deletes one player through the admin page and counts
 * what is left, once per available database. The deletion goes through a logged-in admin client,
 * first without the confirmation field and then with it. The store is then read directly, so the
 * result does not rest on the page's own message alone.
 */
using System.Net;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>A privacy request: one player's posts deleted by their identifier from the admin page, nobody else's.</summary>
public sealed class PrivacyTests
{
    private const string password = "correct horse battery staple";

    private static FormUrlEncodedContent Post(string table, string player) => new(
    [
        new("tb", table),
        new("names[]", "vl_user_local_id"), new("values[]", player),
        new("zu[]", TestCollector.Marker1),
        new("zu[]", TestCollector.Marker2),
    ]);

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Deleting_a_player_removes_every_post_of_theirs_and_keeps_the_others(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = password });
        using var http = new HttpClient();
        // The third identifier begins with the first one, so a deletion that matched by prefix or
        // substring would take its posts as well.
        foreach (var player in new[] { "asks-to-be-forgotten", "stays", "asks-to-be-forgotten-too" })
        {
            foreach (var table in GameTables.All)
            {
                using var reply = await http.PostAsync(collector.addUrl, Post(table, player));
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
        }
        using var admin = new AdminClient(collector.origin);
        await admin.LogInAsync(password);

        // Had this unconfirmed request deleted anything, the confirmed one after it could not
        // report 4 posts.
        var (unconfirmed, _) = await admin.PostAsync("/admin/players/delete", ("player", "asks-to-be-forgotten"));
        var (status, page) = await admin.PostAsync("/admin/players/delete", ("player", "asks-to-be-forgotten"), ("confirm", "1"));

        Assert.Equal(HttpStatusCode.BadRequest, unconfirmed);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Deleted 4 posts of that player.", page, StringComparison.Ordinal);
        // Three players with one post in each of the four tables make 12; less the 4 deleted, 8
        // remain.
        Assert.Equal(8, await collector.store.CountAsync());
        foreach (var table in GameTables.All)
        {
            // The quotes make this match the whole identifier, not the longer one that starts the
            // same.
            Assert.DoesNotContain(await collector.store.LatestAsync(table, 10), r => r.pairsJson.Contains("\"asks-to-be-forgotten\"", StringComparison.Ordinal));
        }
    }
}
