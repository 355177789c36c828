using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Tests.Game.Services;

/// <summary>The kept posts' bounds, their record across restarts, and who keeps none.</summary>
public sealed class UnsentPostsTests
{
    /// <summary>A client whose every post fails with no reply; it counts what it was asked to send.</summary>
    private sealed class Down : IHttpFormClient
    {
        public int posted;

        public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            posted++;
            var r = new HttpFormRequest(url);
            r.Complete(HttpResultKind.ConnectionError, "", "refused", 0);
            return r;
        }
    }

    private static UnsentPosts Posts(HeadlessHost host, IHttpFormClient http, Dictionary<string, string>? settings = null) =>
        new(host.store, http, host.log, settings ?? new() { [UnsentPosts.settingKey] = "1" }, host.engine.scheduler, null);

    private static List<KeyValuePair<string, string>> Form(int i, int size = 10) => [new("tb", "tumbleorbs_game_playing"), new("values[]", new string('x', size) + i)];

    [Fact]
    public void At_most_a_thousand_posts_or_a_megabyte_are_kept_the_oldest_going_first_and_counted()
    {
        using var host = new HeadlessHost();
        var posts = Posts(host, new Down());
        for (var i = 0; i < 1005; i++)
        {
            posts.Keep("http://127.0.0.1:1/add/", Form(i));
        }
        Assert.Equal(1000, posts.count);
        Assert.Equal("5", host.store.GetString(UnsentPosts.droppedKey));

        using var other = new HeadlessHost();
        var big = Posts(other, new Down());
        for (var i = 0; i < 3; i++)
        {
            big.Keep("http://127.0.0.1:1/add/", Form(i, 400_000));
        }
        Assert.Equal(2, big.count);
        Assert.Equal("1", other.store.GetString(UnsentPosts.droppedKey));
    }

    [Fact]
    public void Kept_posts_outlive_the_process_and_a_damaged_record_is_dropped_not_fatal()
    {
        using var host = new HeadlessHost();
        Posts(host, new Down()).Keep("http://127.0.0.1:1/add/", Form(1));

        Assert.Equal(1, Posts(host, new Down()).count);
        host.store.SetString(UnsentPosts.storeKey, "[[\"http://x\",");
        Assert.Equal(0, Posts(host, new Down()).count);
    }

    [Fact]
    public void A_failing_server_is_tried_again_with_growing_pauses()
    {
        using var host = new HeadlessHost();
        var down = new Down();
        var posts = Posts(host, down);
        posts.Keep("http://127.0.0.1:1/add/", Form(1));

        // 5 s, then 10, 20, 40: four tries in 75 s of game time (plus a frame each), none in the first 5 s.
        host.Frames(60 * 4);
        Assert.Equal(0, down.posted);
        host.Frames(60 * 72);
        Assert.Equal(4, down.posted);
        Assert.Equal(1, posts.count);
    }

    public static TheoryData<string, bool, string, bool> Switches() => new()
    {
        { "the setting on", true, "", true },
        { "the server said so", false, "1", true },
        { "neither", false, "", false },
        { "the server said no more", false, "0", false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Posts_are_kept_only_when_the_server_or_the_setting_says_and_never_in_an_offline_run(string why, bool setting, string server, bool enabled)
    {
        using var host = new HeadlessHost();
        host.store.SetString(UnsentPosts.serverKey, server);
        var settings = setting ? new Dictionary<string, string> { [UnsentPosts.settingKey] = "1" } : [];

        Assert.True(enabled == Posts(host, new Down(), settings).enabled, why);
        Assert.False(Posts(host, new OfflineHttpClient(), settings).enabled);
    }
}
