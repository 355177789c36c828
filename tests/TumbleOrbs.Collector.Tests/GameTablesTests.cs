/*
 * Compares the collector's accepted tables with the game's enum names, in declaration order,
 * leaving out the blank entry.
 */
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Game.Services;

namespace TumbleOrbs.Collector.Tests;

public sealed class GameTablesTests
{
    [Fact]
    public void The_accepted_tables_are_exactly_the_tables_the_game_posts_to()
    {
        var game = Enum.GetNames<Enum_TableName>().Where(n => n != nameof(Enum_TableName.blank));
        Assert.Equal(game, GameTables.All);
    }
}
