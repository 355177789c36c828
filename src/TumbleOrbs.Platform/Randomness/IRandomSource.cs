namespace TumbleOrbs.Platform.Randomness;

/// <summary>The game's only source of chance; seeded by tests and by the --seed option.</summary>
public interface IRandomSource
{
    /// <summary>A random int in [min, max); returns min when max ≤ min.</summary>
    int Range(int min, int max);

    /// <summary>A random float in [min, max], both ends included.</summary>
    float Range(float min, float max);
}
