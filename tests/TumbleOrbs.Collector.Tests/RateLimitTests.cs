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
            ["Collector:RatePerMinute"] = "1",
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

/// <summary>
/// The default limit against the game's own busiest play: the simulator's greedy bot posts at most 169 a minute
/// (p99 168) and at most 43 in 10 s (bench/collector/post-rate.md). Twenty such players behind one address, their
/// bursts all at once, lose nothing; ten times as many from one address are held to the limit.
/// </summary>
public sealed class DefaultRateLimitTests
{
    private const int perMinute = 168;
    private const int burstIn10s = 43;

    /// <summary>How many posts of <paramref name="players"/> such players over <paramref name="minutes"/> the limit lets through.</summary>
    private static (int sent, int passed) Play(int players, int minutes)
    {
        var clock = new ManualClock();
        var limit = new Reporting.PostRateLimit(new CollectorOptions(), clock);
        // Each minute: the burst spread over the first 10 s, the rest evenly over the other 50 s; every player alike.
        var offsets = Enumerable.Range(0, burstIn10s).Select(i => i * 10.0 / burstIn10s)
            .Concat(Enumerable.Range(0, perMinute - burstIn10s).Select(i => 10 + (i * 50.0 / (perMinute - burstIn10s))))
            .ToList();
        var sent = 0;
        var passed = 0;
        var now = 0.0;
        for (var m = 0; m < minutes; m++)
        {
            foreach (var offset in offsets)
            {
                var t = (m * 60) + offset;
                clock.Advance(TimeSpan.FromSeconds(t - now));
                now = t;
                for (var p = 0; p < players; p++)
                {
                    sent++;
                    passed += limit.TryTake("203.0.113.50") ? 1 : 0;
                }
            }
        }
        return (sent, passed);
    }

    [Fact]
    public void Twenty_players_in_the_busiest_play_behind_one_address_lose_nothing()
    {
        var (sent, passed) = Play(players: 20, minutes: 10);

        Assert.Equal(sent, passed);
    }

    [Fact]
    public void Ten_times_that_from_one_address_is_held_to_the_limit()
    {
        var (sent, passed) = Play(players: 200, minutes: 10);

        Assert.True(passed <= (10 * CollectorOptions.DefaultRatePerMinute) + CollectorOptions.DefaultRateBurst, $"{passed} of {sent} passed");
        Assert.True(passed < sent / 8, $"{passed} of {sent} passed");
    }
}
