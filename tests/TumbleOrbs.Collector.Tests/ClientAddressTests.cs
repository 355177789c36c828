using System.Net;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Whose address a row records, and so which client the rate limit counts.</summary>
public sealed class ClientAddressTests
{
    [Theory]
    [InlineData(null, "127.0.0.1", HttpStatusCode.TooManyRequests)]
    [InlineData("127.0.0.1", "203.0.113.7", HttpStatusCode.OK)]
    public async Task X_Forwarded_For_counts_only_from_a_known_proxy(string? proxy, string stored, HttpStatusCode secondFromOtherClient)
    {
        var settings = new Dictionary<string, string> { ["Collector:RatePerMinute"] = "6", ["Collector:RateBurst"] = "1" };
        if (proxy != null)
        {
            settings["Collector:KnownProxies:0"] = proxy;
        }
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, settings);
        using var http = new HttpClient();

        async Task<HttpStatusCode> PostAs(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, collector.addUrl)
            {
                Content = new FormUrlEncodedContent(
                [
                    new("tb", GameTables.GamePlaying),
                    new("zu[]", TestCollector.Marker1),
                    new("zu[]", TestCollector.Marker2),
                ]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using var reply = await http.SendAsync(request);
            return reply.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await PostAs("203.0.113.7"));
        // A second client behind the same proxy has its own allowance only when the proxy is trusted.
        Assert.Equal(secondFromOtherClient, await PostAs("198.51.100.9"));
        Assert.Equal(stored, (await collector.store.LatestAsync(GameTables.GamePlaying, 5))[^1].clientAddress);
    }
}
