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

    /// <summary>The game time each gesture (a click, a drag, a hold) began, seconds.</summary>
    public List<double> gestureTimes { get; } = new();

    /// <summary>For each purchase: seconds from the moment a gun was affordable (money and a free bottom slot) to the purchase.</summary>
    public List<double> affordWaits { get; } = new();

    /// <summary>Every time the player closed the game: the play time then and the seconds it stayed closed.</summary>
    public List<(double at, double away)> closes { get; } = new();

    /// <summary>The level (0 = level 1) of every gun bought, in order.</summary>
    public List<int> boughtLevels { get; } = new();
}
