/*
 * Posts a value with a NUL and one with a tab and a newline to a collector on PostgreSQL, then
 * queries the stored pairs as jsonb. The first must be refused and the second must come back
 * unchanged. Both go through the local Post function, which sends a form with valid markers and
 * returns the status.
 */
using System.Net;
using Npgsql;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>What a post may carry never breaks a JSON query over the stored rows.</summary>
public sealed class JsonQueryTests
{
    [SkippableFact]
    public async Task After_a_post_with_a_NUL_every_jsonb_query_on_PostgreSQL_still_works_and_tab_and_newline_are_kept()
    {
        TestEnvironment.SkipUnlessAvailable(Database.Postgres);
        await using var collector = await TestCollector.StartAsync(Database.Postgres);
        using var http = new HttpClient();
        async Task<HttpStatusCode> Post(string value)
        {
            using var content = new FormUrlEncodedContent(
            [
                new("tb", GameTables.GamePlaying),
                new("names[]", "extra_info"),
                new("values[]", value),
                new("zu[]", TestCollector.Marker1),
                new("zu[]", TestCollector.Marker2),
            ]);
            using var reply = await http.PostAsync(collector.addUrl, content);
            return reply.StatusCode;
        }

        // PostgreSQL's jsonb cannot hold a NUL character, so one such row would make the cast
        // below fail for the whole query.
        Assert.Equal(HttpStatusCode.BadRequest, await Post("a\0b"));
        Assert.Equal(HttpStatusCode.OK, await Post("tab\there\nnext line"));

        await using var c = new NpgsqlConnection(collector.storeSettings["ConnectionStrings:Postgres"]);
        await c.OpenAsync();
        // There is no WHERE clause, so the cast would meet a badly stored row too.
        await using var cmd = new NpgsqlCommand("SELECT pairs::jsonb->>'extra_info' FROM reports", c);
        Assert.Equal("tab\there\nnext line", await cmd.ExecuteScalarAsync());
        Assert.Equal(1, await collector.store.CountAsync());
    }
}
