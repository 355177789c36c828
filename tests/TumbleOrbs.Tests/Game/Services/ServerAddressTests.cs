using TumbleOrbs.Game.Services;

namespace TumbleOrbs.Tests.Game.Services;

/// <summary>Where posts go and what of the address reaches the log.</summary>
public sealed class ServerAddressTests
{
    private static (GameHarness game, RecordingHttpClient http) Started(string baseUrl, string reply = "")
    {
        var http = new RecordingHttpClient { reply = reply };
        var settings = new Dictionary<string, string>(RecordingHttpClient.settings) { ["server.baseUrl"] = baseUrl };
        var g = new GameHarness(http: http, settings: settings).Started();
        g.host.Frames(2);
        return (g, http);
    }

    [Theory]
    [InlineData("http://user:secret@127.0.0.1:9/appss/index.php/app/zu_data/")]
    [InlineData("http://user:secret@127.0.0.1:9/appss/?token=secret")]
    [InlineData("http://:secret@127.0.0.1:9/x/")]
    public void Credentials_in_the_address_never_reach_the_log(string baseUrl)
    {
        var (g, http) = Started(baseUrl);
        using (g)
        {
            Assert.NotEmpty(http.posts);
            Assert.Contains(g.host.log.lines, l => l.StartsWith("url : ", StringComparison.Ordinal));
            Assert.DoesNotContain(g.host.log.lines, l => l.Contains("secret", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/x/?k=1", "http://127.0.0.1:9/x/add/?k=1")]
    [InlineData("http://127.0.0.1:9/x?k=1&m=2", "http://127.0.0.1:9/x/add/?k=1&m=2")]
    [InlineData("http://127.0.0.1:9/x/", "http://127.0.0.1:9/x/add/")]
    [InlineData("http://127.0.0.1:9/x", "http://127.0.0.1:9/x/add/")]
    [InlineData("http://127.0.0.1:9/x/#part", "http://127.0.0.1:9/x/add/")]
    public void The_post_goes_to_the_base_path_and_keeps_the_query(string baseUrl, string expected)
    {
        var (g, http) = Started(baseUrl);
        using (g)
        {
            Assert.All(http.posts, p => Assert.Equal(expected, p.url));
        }
    }

    [Fact]
    public void A_huge_reply_reaches_the_log_only_as_a_short_prefix()
    {
        var (g, _) = Started("http://127.0.0.1:9/x/", reply: new string('r', 60_000));
        using (g)
        {
            Assert.Contains(g.host.log.lines, l => l.StartsWith("Form upload complete! : ", StringComparison.Ordinal));
            Assert.All(g.host.log.lines, l => Assert.True(l.Length < 1000, "a log line of " + l.Length + " characters"));
        }
    }

    [Fact]
    public void The_production_host_setting_still_builds_the_production_address()
    {
        var s = ServerSettings.From(new Dictionary<string, string> { ["server.host"] = "example.org" });
        Assert.Equal("http://example.org/appss/index.php/app/zu_data/", s.baseUrl);
        Assert.Equal("http://example.org/appss/index.php/app/zu_data/add/", ServerSettings.postAddress(s.baseUrl, "add"));
    }
}
