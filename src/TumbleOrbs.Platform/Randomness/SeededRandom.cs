namespace TumbleOrbs.Platform.Randomness;

/// <summary>
/// The game's random source over <see cref="Random"/>. One seed always gives the same sequence of draws,
/// so a seeded run can be replayed.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    // 2^24 steps: a float's mantissa holds every k / 2^24 exactly, and k can reach 2^24 itself, so max is drawn too.
    private const int FloatSteps = 1 << 24;

    private readonly Random random;

    /// <summary>A sequence fixed by <paramref name="seed"/>.</summary>
    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>A sequence from a seed the runtime picks.</summary>
    public SeededRandom() => random = new Random();

    /// <inheritdoc/>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <inheritdoc/>
    public float Range(float min, float max)
    {
        var k = random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        var value = min + (max - min) * k;
        // Rounding in the multiply may step just past an end; keep the result inside the closed range.
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        return Math.Clamp(value, low, high);
    }
}
