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
    /// The physics' savings on the whole game at its busiest: the late board from its save, with each saving and with
    /// it switched off, must hold the same balls at the same places (every position's bits) after each of 330 frames,
    /// past 1,000 balls. The savings: trigger contacts kept by the engine instead of the library's sensor contacts,
    /// and destroyed balls' bodies given to new ones.
    /// </summary>
    [Theory]
    [InlineData("library sensor contacts")]
    [InlineData("a new body for every ball")]
    public void The_late_board_plays_frame_for_frame_the_same_with_a_physics_saving_switched_off(string without)
    {
        Action<TumbleOrbs.Platform.Loop.Engine> off = without == "library sensor contacts"
            ? e => e.physics.ownTriggerContacts = false
            : e => e.physics.reuseBodies = false;
        using var saving = new StressScene(start: SceneStart.Late);
        using var plain = new StressScene(start: SceneStart.Late, configure: off);
        for (var f = 0; f < 330; f++)
        {
            saving.Frame();
            plain.Frame();
            var expected = Digest(plain);
            var actual = Digest(saving);
            Assert.True(expected == actual, $"frame {f}: {expected} against {actual}");
        }
        Assert.True(saving.Count().balls >= 1000);
        Assert.True(saving.engine.physics.triggerContactCount > 0 && saving.engine.physics.reusedBodyCount > 100);
        Assert.True(without == "library sensor contacts" ? plain.engine.physics.triggerContactCount == 0 : plain.engine.physics.reusedBodyCount == 0);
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
