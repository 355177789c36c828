using TumbleOrbs.Balance;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Tests.Game;

/// <summary>The whole game on the headless host: build the scene, run frames, look inside.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(
        int seed = 7,
        string? storePath = null,
        IHttpFormClient? http = null,
        FixedClock? clock = null,
        IReadOnlyDictionary<string, string>? settings = null,
        bool networkReachable = true,
        int version = GameScene.buildVersion,
        float frameTime = 1f / 60f,
        IUrlOpener? urlOpener = null,
        IRandomSource? random = null,
        Economy? economy = null,
        IPrefWriteGate? storeGate = null,
        TumbleOrbs.Platform.Sound.SilentSoundPlayer? sound = null)
    {
        host = new HeadlessHost(seed, frameTime, storePath, http, clock, networkReachable, settings, urlOpener, random, storeGate, sound);
        mc = GameScene.Build(host.engine, economy);
        mc.version = version;
    }

    public HeadlessHost host { get; }
    public MainControl mc { get; }
    public TumbleOrbs.Platform.Loop.Engine engine => host.engine;
    public LevelControl levelControl => mc.levelControl;
    public LevelPC level => mc.levelControl.currentLevel!;

    /// <summary>Runs until the start-up has run (0.1 s after the first frame) and one more frame.</summary>
    public GameHarness Started()
    {
        host.RunUntil(() => mc.startupCount > 0, 100);
        host.Frame();
        return this;
    }

    /// <summary>Started, and the loading overlay gone, so the pointer reaches the interface.</summary>
    public GameHarness Playing()
    {
        Started();
        host.RunSeconds(0.2);
        return this;
    }

    /// <summary>
    /// Playing, with the pipe stopped (no balls), <paramref name="money"/> and <paramref name="guns"/> level-1 guns
    /// given into the interface slots, one frame after.
    /// </summary>
    public static GameHarness QuietBoard(int guns, double money = 1_000_000)
    {
        var g = new GameHarness().Playing();
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        g.level.moneyTotal = money;
        for (var i = 0; i < guns; i++)
        {
            g.level.createGun(0, true);
        }
        g.host.Frame();
        return g;
    }

    /// <summary>The headless host's sound player, which counts plays by clip.</summary>
    public TumbleOrbs.Platform.Sound.SilentSoundPlayer sound => (TumbleOrbs.Platform.Sound.SilentSoundPlayer)engine.services.sound;

    public List<BallPC> Balls() => level.node.GetComponentsInDescendants<BallPC>();

    public void Dispose() => host.Dispose();
}
