using System.Net;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Whose address a row records, and so which client the rate limit counts; the scheme a proxy saw.</summary>
public sealed class ClientAddressTests
{
    [Theory]
    [InlineData(null, false, "127.0.0.0", HttpStatusCode.TooManyRequests)]
    [InlineData("127.0.0.1", false, "203.0.113.0", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", true, "203.0.113.7", HttpStatusCode.OK)]
    public async Task X_Forwarded_For_counts_only_from_a_known_proxy_and_is_stored_as_its_network_unless_asked(string? proxy, bool whole, string stored, HttpStatusCode secondFromOtherClient)
    {
        // A burst of 1 means that a second post sent at once by the same counted client gets a
        // 429.
        var settings = new Dictionary<string, string> { ["Collector:RatePerMinute"] = "6", ["Collector:RateBurst"] = "1", ["Collector:StoreFullClientAddress"] = whole ? "true" : "false" };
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
        // Rows come newest first, so the last one belongs to the first post, whether or not the
        // second was stored.
        Assert.Equal(stored, (await collector.store.LatestAsync(GameTables.GamePlaying, 5))[^1].clientAddress);
    }

    /// <summary>
    /// IPv4 keeps its first three bytes and IPv6 its first three groups (48 bits), so "::1" becomes
    /// "::". Text that is no address passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.0")]
    [InlineData("2001:db8:1234:5678:9abc::1", "2001:db8:1234::")]
    [InlineData("::1", "::")]
    [InlineData("not an address", "not an address")]
    public void A_stored_address_keeps_its_network_only(string address, string stored) => Assert.Equal(stored, ReportEndpoint.Truncated(address));

    [Theory]
    [InlineData("127.0.0.1", "https", true)]
    [InlineData("127.0.0.1", "http", false)]
    [InlineData(null, "https", false)]
    public async Task The_admin_cookie_is_Secure_when_a_known_proxy_says_the_browser_came_over_https(string? proxy, string scheme, bool secure)
    {
        var settings = new Dictionary<string, string> { ["Collector:AdminPassword"] = "correct horse battery staple" };
        if (proxy != null)
        {
            settings["Collector:KnownProxies:0"] = proxy;
        }
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, settings);
        using var admin = new AdminClient(collector.origin, forwardedFor: "198.51.100.20");
        admin.http.DefaultRequestHeaders.Add("X-Forwarded-Proto", scheme);
        // The token comes first because the login form has to carry it as __af.
        var token = await admin.FormTokenAsync();
        using var form = new FormUrlEncodedContent([new("password", "correct horse battery staple"), new("__af", token)]);

        using var reply = await admin.http.PostAsync(collector.origin + "/admin/login", form);

        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // Read from the redirect reply itself, where the login sets the cookie; Single also fails
        // if it were set twice.
        var cookie = reply.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("collector_admin=", StringComparison.Ordinal));
        Assert.Equal(secure, cookie.Contains("; secure", StringComparison.OrdinalIgnoreCase));
    }
}
