using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.Reliability;

/// <summary>The whole game on the headless host, as the tests run it: build the scene, run frames.</summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string? storePath = null, IHttpFormClient? http = null, IReadOnlyDictionary<string, string>? settings = null, int seed = 7)
    {
        host = new HeadlessHost(seed, 1f / 60f, storePath, http, null, true, settings);
        // The economy is chosen as the game chooses it at start: a stored remote one plays.
        mc = GameScene.Build(host.engine, EconomySource.Choose(settings ?? new Dictionary<string, string>(), "", host.store, host.log));
    }

    public HeadlessHost host { get; }
    public MainControl mc { get; }

    /// <summary>Runs until the start-up has run, then <paramref name="seconds"/> of game time.</summary>
    public void StartAndPlay(double seconds)
    {
        host.RunUntil(() => mc.startupCount > 0, 100);
        host.RunSeconds(seconds);
    }

    public void Dispose() => host.Dispose();
}
