using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>
/// Sessions recorded by an earlier build and kept as files. Each one must still end byte for byte where it ended when
/// it was recorded: the proof that a change which should not alter play did not.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class RecordedFixtureTests
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Game", "Shell", "Fixtures", name);

    /// <summary>
    /// <list type="bullet">
    /// <item><c>greedy-two-minutes</c>: two minutes of the greedy bot (seed 11), with no economy in its header (so it
    /// plays the defaults). The bot pressed again 27 ms after closing the rate-us dialog; since presses in the first
    /// 0.3 s after a dialog closes reach nothing, the recorded frames end with eight guns bought, seven merges and two
    /// slots opened (the end was taken again under that rule; the frames are as recorded).</item>
    /// <item><c>first-map-five-minutes</c>: five minutes of the greedy bot (seed 5) under
    /// <c>content/economies/first-map.json</c>, carried in its header: four guns bought, three merges, a gift taken, two
    /// slots opened.</item>
    /// <item><c>casual-window-22-minutes</c>: 22 minutes in the real window under Xvfb, played by
    /// <c>tools/replay/casual-session.py</c> as the simulator's casual persona describes (a look every 20–30 s, merges
    /// at once, a slot when affordable and a gun otherwise, the gift, SELL now and then, the rate-us box answered after
    /// a few seconds) under the first map's economy before its tuning for that persona (prices ×4.4, goal $4.4M),
    /// carried in its header: nine guns bought, nine merges, four slots opened, $11,703 at the end.</item>
    /// </list>
    /// </summary>
    [Theory]
    [InlineData("greedy-two-minutes.replay")]
    [InlineData("first-map-five-minutes.replay")]
    [InlineData("casual-window-22-minutes.replay")]
    public void A_recorded_session_replays_to_its_recorded_end_byte_for_byte(string fixture)
    {
        var replay = ReplayCodec.ReadFile(FixturePath(fixture), GameReplay.gameVersion);
        Assert.NotNull(replay.end);
        var played = GameReplay.PlayHeadless(replay);
        Assert.Equal(replay.end!.ToText(), played.ToText());
    }
}
