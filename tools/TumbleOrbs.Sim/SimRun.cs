using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Sim;

/// <summary>
/// One simulated session: the real game scene on an engine with no window, the repeatable services a replay uses
/// (seeded random source, game-time clock, no network, a store in memory), a bot's finger on the pointer, as many
/// frames per second as the machine runs. After the set time the bot lets go and the game plays on until it has
/// stored its level with the money it shows, so the last row is the money the game itself saved.
/// </summary>
internal static class SimRun
{
    /// <summary>The clock a simulated session starts at (a fixed moment, so runs repeat).</summary>
    public static readonly DateTime clockStart = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Game seconds the bot waits at the start for the loading overlay to go.</summary>
    private const double startDelay = 0.5;

    /// <summary>Game seconds the game may take after the end to store its level.</summary>
    private const double settleLimit = 60;

    private const double speedWindow = 10;

    /// <param name="beforeFrame">Called before every frame with the game time and the input: tests add key presses there.</param>
    /// <param name="afterFrame">Called after every played frame with the game time and the engine: watchers look there.</param>
    public static SimResult Run(SimSettings s, Action<double, InputState>? beforeFrame = null, Action<double, Engine>? afterFrame = null)
    {
        var strategy = Strategy.Create(s.strategy, s.goalMinutes, s.seed);
        var persona = (strategy as PersonaStrategy)?.persona;
        var log = new QuietLog();
        var firstClock = new GameTimeClock(clockStart, TimeSpan.Zero);
        using var store = s.storePath == null ? PrefStore.InMemory(log) : PrefStore.Open(s.storePath, log, firstClock);
        // Play time of the sessions before this one, and seconds the game stayed closed, so far.
        var before = 0.0;
        var closed = 0.0;
        var sessions = new Random(unchecked(s.seed * 31 + 7));
        double Span((double lo, double hi) m) => 60 * (m.lo + (m.hi - m.lo) * sessions.NextDouble());
        // A recording holds one session, so a recorded run never closes the game.
        double SessionLength() => persona?.sessionMinutes is { } m && s.recordPath == null ? Span(m) : double.PositiveInfinity;

        (Engine engine, MainControl mc, GameTimeClock clock, ReplayHeader? header) Open(int session)
        {
            var clock = session == 0 ? firstClock : new GameTimeClock(clockStart + TimeSpan.FromSeconds(before + closed), TimeSpan.Zero);
            // Each start of the game draws from a source of its own, as a relaunch on a phone would.
            var services = ReplaySession.Services(session == 0 ? s.seed : unchecked(s.seed + 7919 * session), clock, store, log, new Dictionary<string, string>());
            if (s.http != null)
            {
                // Any address: the client given takes every post itself.
                services = Platform.Loop.EngineServices.Create(
                    services.random, services.log, clock, services.store, s.http, networkReachable: () => true,
                    settings: new Dictionary<string, string> { ["server.baseUrl"] = "http://collector.invalid/appss/index.php/app/zu_data/" },
                    sound: services.sound, urlOpener: services.urlOpener, dataDirectory: services.dataDirectory);
            }
            var header = session == 0 && s.recordPath != null ? GameReplay.NewHeader(s.seed, clock, services.settings, store, s.economy.ToCompactJson()) : null;
            var engine = ReplaySession.CreateEngine(services);
            return (engine, GameScene.Build(engine, s.economy), clock, header);
        }

        var (engine, mc, _, firstHeader) = Open(0);
        using var recorder = s.recordPath == null ? null : ReplayRecorder.Create(s.recordPath, firstHeader!);
        engine.input.recorder = recorder;

        var view = new BoardView(mc);
        var finger = new Finger();
        var samples = new List<SimSample>();
        double? reached = null;
        var bar = s.progress ? new ProgressBar(s.seconds) : null;
        var jitter = new Random(s.seed);
        float NextFrame() => s.frameJitter <= 0 ? s.frameTime : s.frameTime * (1 + s.frameJitter * (2 * (float)jitter.NextDouble() - 1));
        var wall = Stopwatch.StartNew();
        var nextSample = 0.0;
        var windowStart = 0.0;
        var windowWall = 0.0;
        var windowBalls = 0L;
        var windowFrames = 0;
        var bestWindowBalls = -1.0;
        var speedAtFullest = 0.0;
        var fullest = 0;
        double? stoppedAt = null;
        string? stopReason = null;
        var limit = s.economy.liveBallLimit;
        var peak = 0;
        var peakBeforeGoal = 0;
        var aboveLimit = 0.0;
        var sessionLength = SessionLength();
        var session = 0;
        int Live() => view.level?.liveBallCount ?? 0;

        SimSample Sample(double at) => new(
            at, view.money, view.pendingSale, view.GunsByLevel(), Live(),
            strategy.counters.purchases, strategy.counters.merges, strategy.counters.gifts,
            view.level == null ? 0 : view.gunPrice, strategy.earned);

        while (before + engine.time.time < s.seconds)
        {
            var now = before + engine.time.time;
            if (engine.time.time >= sessionLength && !finger.busy)
            {
                // The player closes the game: what it stored is what the next start finds; balls, pending sales and
                // gifts on offer go with the window. It comes back after a while.
                var away = Span(persona!.awayMinutes);
                strategy.counters.closes.Add((now, away));
                before = now;
                closed += away;
                session++;
                (engine, mc, _, _) = Open(session);
                view = new BoardView(mc);
                finger = new Finger();
                strategy.Reopened();
                sessionLength = SessionLength();
                continue;
            }
            if (engine.time.time >= startDelay && !finger.busy && view.level != null)
            {
                strategy.Decide(view, finger, now);
                if (finger.busy)
                {
                    strategy.counters.gestureTimes.Add(now);
                }
            }
            finger.Feed(engine.input);
            beforeFrame?.Invoke(now, engine.input);
            var dt = NextFrame();
            engine.RunFrame(dt);
            afterFrame?.Invoke(engine.time.time, engine);

            var t = before + engine.time.time;
            strategy.Watch(view, t);
            var live = Live();
            windowBalls += live;
            windowFrames++;
            peak = Math.Max(peak, live);
            if (limit > 0 && live > limit)
            {
                aboveLimit += dt;
            }
            if (reached == null && view.level != null && view.money >= view.nextMapMoney && view.nextMapMoney > 0)
            {
                reached = t;
            }
            if (reached == null)
            {
                peakBeforeGoal = peak;
            }
            if (t >= nextSample)
            {
                samples.Add(Sample(t));
                nextSample += s.sampleEvery;
            }
            if (t - windowStart >= speedWindow)
            {
                var w = wall.Elapsed.TotalSeconds;
                var meanBalls = windowBalls / (double)windowFrames;
                if (meanBalls > bestWindowBalls && w > windowWall)
                {
                    bestWindowBalls = meanBalls;
                    speedAtFullest = (t - windowStart) / (w - windowWall);
                    fullest = (int)Math.Round(meanBalls);
                }
                (windowStart, windowWall, windowBalls, windowFrames) = (t, w, 0, 0);
            }
            bar?.Show(t, wall.Elapsed);
            stopReason = StopReason(s, t, reached, live);
            if (stopReason != null)
            {
                stoppedAt = t;
                break;
            }
        }
        var playedWall = wall.Elapsed.TotalSeconds;
        var played = before + engine.time.time;

        // The bot has let go; the game stores its level after its next sale or purchase.
        var settleEnd = engine.time.time + settleLimit;
        while (StoredMoney(store) != view.money && engine.time.time < settleEnd)
        {
            engine.RunFrame(s.frameTime);
        }
        samples.Add(Sample(before + engine.time.time));
        bar?.Done(before + engine.time.time, wall.Elapsed);
        var end = GameReplay.EndOf(mc);
        recorder?.Finish(end);

        var result = new SimResult
        {
            settings = s,
            samples = samples,
            counters = strategy.counters,
            nextMapMoney = mc.levelControl.nextLevelMoney,
            nextMapReached = reached,
            speed = played / Math.Max(1e-9, playedWall),
            speedAtFullest = speedAtFullest > 0 ? speedAtFullest : played / Math.Max(1e-9, playedWall),
            fullestBalls = fullest,
            peakBalls = peak,
            peakBallsBeforeGoal = peakBeforeGoal,
            secondsAboveLimit = aboveLimit,
            storedMoney = StoredMoney(store),
            end = end,
            stoppedAt = stoppedAt,
            stopReason = stopReason,
        };
        if (s.outDir != null)
        {
            Directory.CreateDirectory(s.outDir);
            SimCsv.Write(Path.Combine(s.outDir, "run.csv"), samples);
            SimSummary.Write(Path.Combine(s.outDir, "summary.json"), result);
            if (s.plots)
            {
                SimPlots.WriteRun(s.outDir, result);
            }
        }
        return result;
    }

    /// <summary>Why a run stops before its set time at game time <paramref name="t"/>, or null to play on.</summary>
    internal static string? StopReason(SimSettings s, double t, double? reached, int liveBalls)
    {
        if (s.maxBalls is int most && liveBalls >= most)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{most} live balls");
        }
        if (s.stopAfterGoalMinutes is double after && reached is double goal && t >= goal + after * 60)
        {
            return string.Create(CultureInfo.InvariantCulture, $"goal + {after:0.##} min");
        }
        return null;
    }

    /// <summary>The money total of the level as the game last stored it (NaN when none is stored).</summary>
    public static double StoredMoney(PrefStore store) =>
        JsonRecordCodec.TryFromSavedJson<JsonLevelSave>(store.GetString(JsonLevelSave.key), out var save, out _, out _) ? save.moneyTotal : double.NaN;
}
