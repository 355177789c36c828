using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The game's side of recording and replaying: the build a replay must come from, the end state it is judged by, and
/// a replay played headless (no window, no renderer, as fast as the machine runs).
/// </summary>
public static class GameReplay
{
    /// <summary>The game build written into replays; a replay from any other is refused.</summary>
    public static string gameVersion => GameScene.buildVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The settings as a recording keeps them: every pair but the markers agreed with the server
    /// (<see cref="ServerSettings.markerKeys"/>), which are sent with every post and never logged; a recorded session
    /// posts nothing, so it runs without them, and so does its replay.
    /// </summary>
    public static Dictionary<string, string> RecordableSettings(IReadOnlyDictionary<string, string> settings)
    {
        var kept = new Dictionary<string, string>(settings, StringComparer.Ordinal);
        foreach (var key in ServerSettings.markerKeys)
        {
            kept.Remove(key);
        }
        return kept;
    }

    /// <summary>The header of a new recording of this build that starts now, with the settings it may keep.</summary>
    /// <param name="economy">The balance numbers the session plays by, as the game's JSON object text.</param>
    public static ReplayHeader NewHeader(int seed, GameTimeClock clock, IReadOnlyDictionary<string, string> settings, PrefStore store, string? economy = null) =>
        ReplaySession.NewHeader(gameVersion, seed, clock, RecordableSettings(settings), store, economy);

    /// <summary>
    /// The economy a recording played by: the one in its header, or the defaults for a file recorded without one.
    /// An economy the game cannot play is refused like a damaged file (<see cref="ReplayFileException"/>).
    /// </summary>
    public static Economy EconomyOf(ReplayHeader header)
    {
        if (header.economy == null)
        {
            return Economy.Defaults;
        }
        return Economy.TryParse(header.economy, out var economy, out var error)
            ? economy!
            : throw new ReplayFileException("the replay's economy cannot be played: " + error);
    }

    /// <summary>The state the session is in now: every stored key, the money total and the map.</summary>
    public static ReplayEnd EndOf(MainControl mc)
    {
        var level = mc.levelControl.currentLevel;
        var facts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["money"] = (level?.moneyTotal ?? 0).ToString("R", CultureInfo.InvariantCulture),
            ["map"] = mc.levelControl.levelNumber.ToString(CultureInfo.InvariantCulture),
            ["frames"] = mc.engine.time.frameCount.ToString(CultureInfo.InvariantCulture),
        };
        return new ReplayEnd(mc.engine.services.store.Entries(), facts);
    }

    /// <summary>Plays <paramref name="replay"/> on a fresh headless engine and returns the state it ends in.</summary>
    /// <param name="progress">Told the number of frames played every few thousand frames, and at the end.</param>
    public static ReplayEnd PlayHeadless(ReplayLog replay, ILog? log = null, Action<int>? progress = null)
    {
        var engine = ReplaySession.CreateEngine(ReplaySession.ServicesFor(replay.header, log ?? new MemoryLog()));
        var mc = GameScene.Build(engine, EconomyOf(replay.header));
        for (var i = 0; i < replay.frames.Count; i++)
        {
            ReplaySession.Play(engine, replay.frames[i]);
            if (i % 4096 == 4095)
            {
                progress?.Invoke(i + 1);
            }
        }
        progress?.Invoke(replay.frames.Count);
        var end = EndOf(mc);
        engine.services.store.Dispose();
        return end;
    }
}
