using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Scenes;

/// <summary>
/// What a benchmark scene starts from: the player's store as the game finds it at start-up (the save it resumes) and
/// the economy it plays by. <see cref="TopGuns"/> is the stress board of the default economy; <see cref="Late"/> the
/// late board of the first map's economy, as the simulator left it.
/// </summary>
public sealed record SceneStart(string name, string description, IReadOnlyList<KeyValuePair<string, object>> store, Economy economy)
{
    /// <summary>The late board's recording, beside the benchmarks' binaries (a copy of the one in bench/TumbleOrbs.Scenes).</summary>
    public const string lateRecording = "late-board.replay";

    /// <summary>The names <see cref="Named"/> takes.</summary>
    public static readonly string[] names = ["stress", "late"];

    /// <summary>Eight open receivers with a level-9 gun on each, under the default economy (a stored "lastLevel" only).</summary>
    public static SceneStart TopGuns { get; } = new(
        "stress",
        "the stored level with the eight receivers at status 3 and guns [9,9,9,9,9,9,9,9], the default economy",
        [new(JsonLevelSave.key, StressLevel())],
        Economy.Defaults);

    /// <summary>
    /// The late board: the store the simulator's "late" bot left under content/economies/first-map.json (every
    /// receiver open with a level-9 gun, the money it made, the player's record and statistics), restored at a start-up
    /// as a player's save is, under the economy of the recording.
    /// </summary>
    public static SceneStart Late => late.Value;

    private static readonly Lazy<SceneStart> late = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, lateRecording);
        var replay = ReplayCodec.ReadFile(path, GameReplay.gameVersion);
        var end = replay.end ?? throw new InvalidOperationException(lateRecording + " has no end state.");
        return new SceneStart(
            "late",
            $"the save the simulator's late bot left ({lateRecording}: seed {replay.header.seed}, {replay.frames.Count} frames), restored at start-up, under the first map's economy",
            end.store,
            GameReplay.EconomyOf(replay.header));
    });

    /// <summary>The start called <paramref name="name"/> ("stress" or "late").</summary>
    public static SceneStart Named(string name) => name switch
    {
        "stress" => TopGuns,
        "late" => Late,
        _ => throw new ArgumentException($"unknown scene '{name}' (stress or late)"),
    };

    /// <summary>The stored level of the stress board ("lastLevel"): eight open receivers with a top gun on each.</summary>
    public static string StressLevel() => JsonRecordCodec.ToJson(new JsonLevelSave
    {
        levelNumber = 1,
        gunReceiveStatus = [3, 3, 3, 3, 3, 3, 3, 3],
        gunsReceiveGuns = [StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel, StressScene.gunLevel],
        gunsUI = [-1, -1, -1, -1, -1, -1],
        openBallReceiveCount = 8,
    });
}
