using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// The real game against a collector that goes away and comes back, and against one whose reply is lost after it
/// stored the post: with a server that stores a repeated post once, nothing is lost and nothing is stored twice.
/// </summary>
[Collection(AloneCollectorTests.name)]
public sealed class UnsentPostTests
{
    /// <summary>
    /// Frames to wait for kept posts to go out: a post that times out on a loaded machine doubles the pause before the
    /// next try (5 s, 10 s, 20 s … of game time), so the wait must cover a few of those.
    /// </summary>
    private const int retryFrames = 20000;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<int> CountAsync(TestCollector collector, string marker) =>
        (await collector.store.LatestAsync(GameTables.GamePlaying, 500)).Count(r => r.pairsJson.Contains(marker, StringComparison.Ordinal));

    [Fact]
    public async Task Posts_made_while_the_collector_is_down_reach_it_when_it_is_back_also_from_a_restarted_game()
    {
        var port = FreePort();
        var dataDir = Path.Combine(Path.GetTempPath(), "collector-outage-" + Guid.NewGuid().ToString("N"));
        var gameStore = Path.Combine(Path.GetTempPath(), "collector-outage-game-" + Guid.NewGuid().ToString("N") + ".db");
        var settings = new Dictionary<string, string> { ["urls"] = $"http://127.0.0.1:{port}", ["Collector:DataDir"] = dataDir };
        try
        {
            string baseUrl;
            await using (var first = await TestCollector.StartAsync(Database.Sqlite, settings))
            {
                baseUrl = first.baseUrl;
                using var game = new GameRun(baseUrl, storePath: gameStore).Started();
                // The opening reply said that repeated posts are stored once: from now on failed posts are kept.
                Assert.True(game.mc.unsentPosts!.enabled);
            }
            using (var game = new GameRun(baseUrl, storePath: gameStore))
            {
                game.PumpUntil(() => game.mc.startupCount > 0);
                var kept = game.mc.unsentPosts!.count;
                for (var i = 0; i < 3; i++)
                {
                    game.mc.levelControl.sendToServer(21, i, 7, "during the outage " + i);
                }
                game.PumpUntil(() => game.mc.unsentPosts!.count >= kept + 3);
            }

            // The collector is back; a new start of the game sends what the last one kept.
            await using var back = await TestCollector.StartAsync(Database.Sqlite, settings);
            using var again = new GameRun(baseUrl, storePath: gameStore).Started();
            Assert.NotEqual(0, again.mc.unsentPosts!.count);
            await again.PumpUntilAsync(async () => await CountAsync(back, "during the outage") >= 3 ? "" : null, retryFrames);
            again.PumpUntil(() => again.mc.unsentPosts!.count == 0, retryFrames);
            Assert.Equal(3, await CountAsync(back, "during the outage"));
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(gameStore)!, Path.GetFileName(gameStore) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    [Fact]
    public async Task A_post_whose_reply_was_lost_after_it_was_stored_is_sent_again_and_stored_once()
    {
        var lost = 0;
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, configure: b => b.Services.AddTransient<IStartupFilter>(_ => new LoseOneReply(() => Interlocked.Increment(ref lost) == 1)));
        using var game = new GameRun(collector.baseUrl).Started();
        Assert.True(game.mc.unsentPosts!.enabled);

        game.mc.levelControl.sendToServer(21, 1, 7, "lose-reply");
        game.PumpUntil(() => game.mc.unsentPosts!.count == 1);
        game.PumpUntil(() => game.mc.unsentPosts!.count == 0, retryFrames);

        Assert.True(lost >= 2, "the collector saw the post twice");
        Assert.Equal(1, await CountAsync(collector, "lose-reply"));
    }

    /// <summary>For the first post that asks for it, lets the collector store it, then cuts the connection before any reply goes out.</summary>
    private sealed class LoseOneReply(Func<bool> first) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (HttpContext http, RequestDelegate inner) =>
            {
                http.Request.EnableBuffering();
                using var reader = new StreamReader(http.Request.Body, leaveOpen: true);
                var body = await reader.ReadToEndAsync();
                http.Request.Body.Position = 0;
                if (body.Contains("lose-reply", StringComparison.Ordinal) && first())
                {
                    http.Response.Body = Stream.Null;
                    await inner(http);
                    http.Abort();
                    return;
                }
                await inner(http);
            });
            next(app);
        };
    }
}
