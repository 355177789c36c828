using TumbleOrbs.Game.Level;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Tests.Bench;

/// <summary>The late board the benchmarks play comes back from its save as a player's game would. Nothing here measures time.</summary>
public sealed class LateBoardTests
{
    [Fact]
    public void The_late_save_restores_every_receiver_with_a_top_gun_under_the_first_maps_economy_and_fills_the_board()
    {
        var start = SceneStart.Late;
        Assert.True(EconomySource.TryLoadFile(FirstMapEconomy(), out var firstMap, out var error), error);
        // Recorded under the first map before it was tuned for the casual persona: the same prices and guns; the goal,
        // the purchase draw, earnings while closed and the live-ball limit came later.
        Assert.Equal(["nextMapGoal", "liveBallLimit", "offlineShare", "offlineCapHours", "purchaseWeightBase"], start.economy.Differences(firstMap!).Select(d => d.name));

        // The scene checks the eight top guns itself; the board passes 1,000 balls at frame 312, where the benchmarks time it.
        using var scene = new StressScene(start: start);
        Assert.True(scene.level.moneyTotal > 1_000_000);
        scene.Frames(320);
        Assert.True(scene.Count().balls >= 1000, $"{scene.Count().balls} balls after 320 frames");
    }

    /// <summary>
    /// The physics' savings on the whole game at its busiest: the late board from its save, each saving against the
    /// engine without it, must hold the same balls at the same places (every position's bits) after each of 330
    /// frames, past 1,000 balls. The savings: trigger contacts kept by the engine instead of the library's sensor
    /// contacts (on by default), and destroyed balls' bodies given to new ones (off by default).
    /// </summary>
    [Theory]
    [InlineData("trigger contacts")]
    [InlineData("reused bodies")]
    public void The_late_board_plays_frame_for_frame_the_same_with_and_without_a_physics_saving(string saving)
    {
        Action<TumbleOrbs.Platform.Loop.Engine> with = saving == "trigger contacts" ? _ => { } : e => e.physics.reuseBodies = true;
        Action<TumbleOrbs.Platform.Loop.Engine> without = saving == "trigger contacts" ? e => e.physics.ownTriggerContacts = false : _ => { };
        using var on = new StressScene(start: SceneStart.Late, configure: with);
        using var off = new StressScene(start: SceneStart.Late, configure: without);
        for (var f = 0; f < 330; f++)
        {
            on.Frame();
            off.Frame();
            var expected = Digest(off);
            var actual = Digest(on);
            Assert.True(expected == actual, $"frame {f}: {expected} against {actual}");
        }
        Assert.True(on.Count().balls >= 1000);
        var (onPhysics, offPhysics) = (on.engine.physics, off.engine.physics);
        Assert.True(saving == "trigger contacts"
            ? onPhysics.triggerContactCount > 0 && offPhysics.triggerContactCount == 0
            : onPhysics.reusedBodyCount > 100 && offPhysics.reusedBodyCount == 0);
    }

    private static string Digest(StressScene s)
    {
        var hash = new HashCode();
        foreach (var ball in s.level.ballList)
        {
            var p = ball.node.position;
            hash.Add(BitConverter.SingleToInt32Bits(p.x));
            hash.Add(BitConverter.SingleToInt32Bits(p.y));
            hash.Add(ball.score);
        }
        var census = s.Count();
        return $"{census.balls} balls, {census.bullets} bullets, money {s.level.moneyTotal}, poses {hash.ToHashCode():x8}";
    }

    private static string FirstMapEconomy()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "content", "economies", "first-map.json");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("content/economies/first-map.json");
    }
}
