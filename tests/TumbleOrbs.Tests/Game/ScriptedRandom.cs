using TumbleOrbs.Platform.Randomness;

namespace TumbleOrbs.Tests.Game;

/// <summary>A seeded source whose next integer draws can be set: each queued value is returned (clamped into the range) once.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly SeededRandom inner = new(7);
    public Queue<int> nextInts { get; } = new();

    public int Range(int min, int max) => nextInts.Count > 0 ? Math.Clamp(nextInts.Dequeue(), min, Math.Max(min, max - 1)) : inner.Range(min, max);

    public float Range(float min, float max) => inner.Range(min, max);
}
