using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Game.Guns;

/// <summary>
/// Every row of the drop rules, played with the scripted mouse on one board: slots 0 and 1 hold guns, slot 2 is open
/// and empty, slot 3 is locked and too dear; interface slots 0 and 1 hold guns, the rest are empty.
/// The outcome is written as "R:" with each board slot's status (and its gun's level when it holds one) and "U:"
/// with the interface slots' gun levels.
/// </summary>
public class DropRuleTests
{
    private static GameHarness Board(int r0, int r1, int u0, int u1, RecordingHttpClient http)
    {
        var g = new GameHarness(http: http, settings: new Dictionary<string, string> { ["server.baseUrl"] = "http://127.0.0.1:9/" });
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 2, 1, 1, 1, 1, 1],
            gunsReceiveGuns = [r0, r1, -1, -1, -1, -1, -1, -1],
            gunsUI = [u0, u1, -1, -1, -1, -1],
            openBallReceiveCount = 3,
        };
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        g.Playing();
        g.level.waitBallCreate = 1e6f;
        g.level.waitBallCreate2 = 1e6f;
        return g;
    }

    private static Vec2 Place(GameHarness g, string where) => where switch
    {
        "none" => Pointer.Screen(g, new Vec3(0, 2, 0)),
        ['R', var c] => Pointer.Screen(g, g.level.ballReceivePCs[c - '0'].node.position),
        ['U', var c] => g.mc.pm.panelLevel.ballReceiver[c - '0'].node.position.xy,
        _ => throw new ArgumentException(where),
    };

    private static string State(GameHarness g)
    {
        var r = string.Join(",", g.level.ballReceivePCs.Take(4).Select(x => x.status == 3 ? $"3/{x.connecttedGun!.gunLevel}" : x.status.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var u = string.Join(",", g.mc.pm.panelLevel.gunPCsList.Take(3).Select(x => x == null ? "-" : x.gunLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return $"R:{r} U:{u}";
    }

    [Theory]
    // board 0, board 1, interface 0, interface 1, from, to, outcome, merge code (0: no merge)
    [InlineData(1, 2, 1, 2, "U0", "none", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "R0", "none", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "R0", "U2", "R:2,3/2,2,1 U:1,2,1", 0)]
    [InlineData(1, 3, 2, 3, "R0", "U0", "R:3/2,3/3,2,1 U:1,3,-", 0)]
    [InlineData(9, 2, 9, 2, "R0", "U0", "R:3/9,3/2,2,1 U:9,2,-", 0)]
    [InlineData(1, 2, 1, 2, "R0", "U0", "R:2,3/2,2,1 U:2,2,-", 103)]
    [InlineData(1, 2, 1, 2, "U0", "U2", "R:3/1,3/2,2,1 U:-,2,1", 0)]
    [InlineData(1, 2, 1, 2, "U0", "U0", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "U0", "U1", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 9, 9, "U0", "U1", "R:3/1,3/2,2,1 U:9,9,-", 0)]
    [InlineData(1, 2, 1, 1, "U0", "U1", "R:3/1,3/2,2,1 U:-,2,-", 101)]
    [InlineData(1, 2, 1, 2, "U0", "R3", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "U0", "R2", "R:3/1,3/2,3/1,1 U:-,2,-", 0)]
    [InlineData(1, 2, 1, 2, "R0", "R2", "R:2,3/2,3/1,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "R0", "R0", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    [InlineData(9, 2, 9, 2, "U0", "R0", "R:3/9,3/2,2,1 U:9,2,-", 0)]
    [InlineData(9, 9, 1, 2, "R1", "R0", "R:3/9,3/9,2,1 U:1,2,-", 0)]
    [InlineData(1, 2, 1, 2, "U0", "R0", "R:3/2,3/2,2,1 U:-,2,-", 102)]
    [InlineData(1, 1, 1, 2, "R1", "R0", "R:3/2,2,2,1 U:1,2,-", 104)]
    [InlineData(2, 3, 1, 2, "U0", "R0", "R:3/1,3/3,2,1 U:2,2,-", 0)]
    [InlineData(2, 1, 1, 2, "R1", "R0", "R:3/1,3/2,2,1 U:1,2,-", 0)]
    public void A_drop_moves_swaps_merges_or_returns_the_gun(int r0, int r1, int u0, int u1, string from, string to, string outcome, int mergeCode)
    {
        var http = new RecordingHttpClient();
        using var g = Board(r0, r1, u0, u1, http);
        Pointer.Drag(g, Place(g, from), Place(g, to));
        Assert.Equal(outcome, State(g));
        var merges = http.LevelEvents().Where(e => e.type == 41).ToList();
        if (mergeCode == 0)
        {
            Assert.Empty(merges);
        }
        else
        {
            Assert.Equal(mergeCode, Assert.Single(merges).v2);
        }
        // Afterwards every gun stands in exactly one slot of its kind, at that slot's index and place.
        var panel = g.mc.pm.panelLevel;
        for (var i = 0; i < panel.gunPCsList.Count; i++)
        {
            if (panel.gunPCsList[i] is { } gun)
            {
                Assert.Equal((i, TumbleOrbs.Game.Guns.EnumGunState.UI), (gun.lastIndex_UIorGameGround, gun.gunState));
                Assert.Equal(panel.ballReceiver[i].node, gun.imgGun!.node.parent);
            }
        }
        foreach (var r in g.level.ballReceivePCs.Where(x => x.status == 3))
        {
            Assert.Equal((r.receiveIndex, TumbleOrbs.Game.Guns.EnumGunState.GameGround), (r.connecttedGun!.lastIndex_UIorGameGround, r.connecttedGun.gunState));
            Assert.Equal(r.node.position, r.connecttedGun.node.position);
        }
        // The drop saved the level as it now stands.
        Assert.True(JsonRecordCodec.TryFromJson<JsonLevelSave>(g.host.store.GetString(JsonLevelSave.key), out var s, out _));
        Assert.Equal(g.level.ballReceivePCs.Select(x => x.status), s.gunReceiveStatus);
    }
}
