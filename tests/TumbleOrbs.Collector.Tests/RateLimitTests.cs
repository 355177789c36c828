using System.Net;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_client_over_its_burst_gets_429_and_its_extra_posts_are_not_stored()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, new Dictionary<string, string>
        {
            ["Collector:RatePerMinute"] = "6",
            ["Collector:RateBurst"] = "3",
        });
        using var http = new HttpClient();
        var statuses = new List<HttpStatusCode>();
        string lastText = "";
        for (var i = 0; i < 5; i++)
        {
            using var content = new FormUrlEncodedContent(
            [
                new("tb", GameTables.GamePlaying),
                new("zu[]", TestCollector.Marker1),
                new("zu[]", TestCollector.Marker2),
            ]);
            using var reply = await http.PostAsync(collector.addUrl, content);
            statuses.Add(reply.StatusCode);
            lastText = await reply.Content.ReadAsStringAsync();
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal("too many posts from this address, try again later", lastText);
        Assert.Equal(3, await collector.store.CountAsync());
    }
}
