namespace TumbleOrbs.Sim;

/// <summary>One row of a run's CSV: the board at one moment of game time; <c>earned</c> is the money made by sales so far.</summary>
internal sealed record SimSample(
    double time,
    double money,
    double pendingSale,
    int[] gunsByLevel,
    int liveBalls,
    int purchases,
    int merges,
    int gifts,
    int gunPrice,
    double earned)
{
    /// <summary>The highest gun level on the board or in the bottom slots, 1 to 10 (0 with no gun).</summary>
    public int maxGunLevel
    {
        get
        {
            for (var l = gunsByLevel.Length - 1; l >= 0; l--)
            {
                if (gunsByLevel[l] > 0)
                {
                    return l + 1;
                }
            }
            return 0;
        }
    }
}
