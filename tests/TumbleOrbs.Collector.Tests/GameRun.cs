using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// The real game on the headless host, posting with its real HTTP client. Its start-up sends the opening report;
/// the post runs on another thread and the reply is handled in a later frame, so waits pump frames.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly HttpFormClient http = new(TimeSpan.FromSeconds(10));

    public GameRun(string baseUrl, string marker1 = TestCollector.Marker1, string marker2 = TestCollector.Marker2, string? storePath = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["server.baseUrl"] = baseUrl,
            ["server.marker1"] = marker1,
            ["server.marker2"] = marker2,
        };
        host = new HeadlessHost(seed: 3, storePath: storePath, http: http, settings: settings);
        // As the desktop game starts: the economy kept from an earlier opening reply plays, else the defaults.
        mc = GameScene.Build(host.engine, TumbleOrbs.Game.Level.EconomySource.Choose(settings, "", host.store, host.log));
    }

    public HeadlessHost host { get; }
    public MainControl mc { get; }

    /// <summary>Runs until the start-up has run and the reply to its opening report has been handled.</summary>
    public GameRun Started()
    {
        PumpUntil(() => mc.startupCount > 0);
        PumpUntil(() => Logged("Form upload complete! : tumbleorbs_app_opening") || Logged("Form upload errror!tumbleorbs_app_opening"));
        return this;
    }

    public bool Logged(string start) => host.log.lines.ToList().Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public int LoggedCount(string start) => host.log.lines.ToList().Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames (with short real pauses for the post's thread) until the condition holds, at most
    /// <paramref name="frames"/> of them (game time: a kept post's retries wait seconds of it).
    /// </summary>
    public void PumpUntil(Func<bool> condition, int frames = 2000)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            host.Frame();
            Thread.Sleep(5);
        }
        Assert.True(condition(), "the game did not get there in time; its last log lines: " + string.Join(" | ", host.log.lines.ToList().TakeLast(20)));
    }

    /// <summary>Runs frames until <paramref name="probe"/> finds something (it may ask the database), and returns it.</summary>
    public async Task<T> PumpUntilAsync<T>(Func<Task<T?>> probe, int frames = 2000)
        where T : class
    {
        for (var i = 0; i < frames; i++)
        {
            if (await probe() is { } found)
            {
                return found;
            }
            host.Frame();
            await Task.Delay(5);
        }
        throw new TimeoutException("the game did not get there in time; its last log lines: " + string.Join(" | ", host.log.lines.ToList().TakeLast(20)));
    }

    public void Dispose()
    {
        host.Dispose();
        http.Dispose();
    }
}
