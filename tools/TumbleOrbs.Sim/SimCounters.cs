namespace TumbleOrbs.Sim;

/// <summary>What a bot did and saw succeed: purchases with the levels they drew, merges, gifts taken, slots opened.</summary>
internal sealed class SimCounters
{
    public int purchases;
    public int merges;
    public int gifts;
    public int slotsOpened;

    /// <summary>Money spent on guns and on board slots.</summary>
    public long spentOnGuns;

    /// <inheritdoc cref="spentOnGuns"/>
    public long spentOnSlots;

    /// <summary>The game time of every merge, seconds.</summary>
    public List<double> mergeTimes { get; } = new();

    /// <summary>The level (0 = level 1) of every gun bought, in order.</summary>
    public List<int> boughtLevels { get; } = new();
}
