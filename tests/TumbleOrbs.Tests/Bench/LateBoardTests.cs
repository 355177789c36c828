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
