using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Game.Shell;

[Collection(WholeSessions.name)]
public sealed class ReplayDeterminismTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Two minutes of play by the greedy bot through the pointer (purchases, slots, drags, merges, sells, the rate-us
    /// dialog), with money and two gifts asked for by keys, recorded as it runs.
    /// </summary>
    internal static SimResult RecordSession(string path, int seed, string? storePath = null) => SimRun.Run(
        new SimSettings { strategy = "greedy", seed = seed, seconds = 120, frameJitter = 0.4f, recordPath = path, storePath = storePath, plots = false },
        (now, input) =>
        {
            // Money for a few purchases at 5 s, gifts offered at 20 s and 70 s: each key held a few frames.
            input.SetKey(Key.E, now is >= 5 and < 5.5);
            input.SetKey(Key.F, now is >= 20 and < 20.1 or >= 70 and < 70.1);
        });

    /// <summary>Ten seconds of the greedy bot, recorded: a small valid file to damage.</summary>
    internal static void RecordSessionShort(string path) =>
        SimRun.Run(new SimSettings { strategy = "greedy", seed = 3, seconds = 10, recordPath = path, plots = false });

    [Fact]
    public void A_recorded_two_minute_session_replays_twice_to_the_same_stored_texts_and_money()
    {
        var path = Path.Combine(dir, "session.replay");
        var recorded = RecordSession(path, seed: 11);
        var c = recorded.counters;
        Assert.True(c.purchases >= 3 && c.merges >= 1 && c.gifts >= 2 && c.slotsOpened >= 2, $"bought {c.purchases}, merged {c.merges}, gifts {c.gifts}, slots {c.slotsOpened}");
        Assert.True(recorded.samples.Max(s => s.pendingSale) > 0, "balls were sold");

        var replay = ReplayCodec.ReadFile(path, GameReplay.gameVersion);
        Assert.NotNull(replay.end);
        Assert.InRange(replay.frames.Count, 7000, 7600);
        Assert.True(replay.frames.Select(f => f.frameSeconds).Distinct().Count() > 1000, "frame times vary as a window's do");
        Assert.Contains(replay.frames, f => f.events.Any(e => e.kind == InputEventKind.PointerDown));
        var first = GameReplay.PlayHeadless(replay);
        var second = GameReplay.PlayHeadless(ReplayCodec.ReadFile(path, GameReplay.gameVersion));

        Assert.Equal(replay.end!.ToText(), first.ToText());
        Assert.Equal(first.ToText(), second.ToText());
        var level = first.store.Single(e => e.Key == JsonLevelSave.key).Value as string;
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(level, out var save, out _));
        Assert.Equal(recorded.samples[^1].money.ToString("R", System.Globalization.CultureInfo.InvariantCulture), first.facts["money"]);
        Assert.Equal(save.moneyTotal, recorded.samples[^1].money);
    }

    [Fact]
    public void A_session_saved_through_the_stores_writer_thread_replays_in_memory_to_the_same_end()
    {
        // The writer commits on its own thread at its own pace; the game reads only the store's cache, so a file
        // store and a store in memory give the same session.
        var path = Path.Combine(dir, "file-store.replay");
        var recorded = RecordSession(path, seed: 5, storePath: Path.Combine(dir, "prefs.db"));
        var replayed = GameReplay.PlayHeadless(ReplayCodec.ReadFile(path, GameReplay.gameVersion));
        Assert.Equal(recorded.end.ToText(), replayed.ToText());
    }

    [Fact]
    public void Another_seed_gives_another_session()
    {
        var a = RecordSession(Path.Combine(dir, "a.replay"), seed: 1);
        var b = RecordSession(Path.Combine(dir, "b.replay"), seed: 2);
        Assert.NotEqual(a.end.ToText(), b.end.ToText());
    }
}
