/*
 * Posts the same form many times to a collector started for the test, then compares the rows in
 * its store and the sums in its day counts with the number of distinct posts. Post builds the form
 * and the local Send delivers it over real HTTP. The second test covers the other half of the
 * agreement: the flag in the opening reply that the game reads.
 */
using System.Net;
using System.Text.Json;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>A game that sends a post again (its reply was lost) names it with "vl_post_id": the collector stores it once.</summary>
public sealed class RepeatedPostTests
{
    /// <summary>
    /// A null postId leaves the pair out altogether instead of sending an empty identifier. Names
    /// and values are parallel lists, so a name is added together with its value.
    /// </summary>
    private static FormUrlEncodedContent Post(string table, string player, string? postId) => new(
    [
        new("tb", table),
        new("names[]", "vl_user_local_id"), new("values[]", player),
        .. postId == null ? Array.Empty<KeyValuePair<string, string>>() : [new("names[]", ReportEndpoint.PostIdName), new("values[]", postId)],
        new("zu[]", TestCollector.Marker1),
        new("zu[]", TestCollector.Marker2),
    ]);

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Copies_of_a_post_are_answered_ok_and_stored_and_counted_once_and_posts_without_an_identifier_every_time(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);
        using var http = new HttpClient();
        async Task<HttpStatusCode> Send(string? postId, string player = "p1")
        {
            using var reply = await http.PostAsync(collector.addUrl, Post(GameTables.GamePlaying, player, postId));
            return reply.StatusCode;
        }

        // Twenty copies at once (some in one batch, some in others), then one more later, then two without an id.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Send("4f7d0c2a9b8e4a61a1f0c3d2e5b6a798")));
        // The awaits run from left to right, so the late copy goes out only after all twenty were
        // answered.
        statuses = [.. statuses, await Send("4f7d0c2a9b8e4a61a1f0c3d2e5b6a798"), await Send("another-post", "p2"), await Send(null), await Send(null)];

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        // Four rows: one for the 21 copies, one for "another-post" and two for the posts without
        // an identifier.
        Assert.Equal(4, await collector.store.CountAsync());
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Equal(4, (await collector.counts.PostsPerTableAndDayAsync(today)).Sum(c => c.count));
    }

    [Fact]
    public async Task The_opening_reply_tells_the_game_that_a_repeated_post_is_stored_once()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite);
        using var http = new HttpClient();

        using var reply = await http.PostAsync(collector.addUrl, Post(GameTables.AppOpening, "p1", null));

        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(1, json.RootElement.GetProperty("storesRepeatsOnce").GetInt32());
    }
}
