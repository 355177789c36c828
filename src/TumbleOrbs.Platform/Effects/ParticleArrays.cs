namespace TumbleOrbs.Platform.Effects;

/// <summary>
/// The particle arrays of destroyed emitters, by size, for the emitters cloned after them: effects are cloned and
/// destroyed with every shot, and their arrays need not be made anew each time. An array handed out is cleared.
/// </summary>
internal sealed class ParticleArrays
{
    // Beyond this many spare arrays of one size, returned arrays are left to the collector.
    private const int keepPerSize = 64;
    private readonly Dictionary<int, Stack<Particle[]>> spare = new();

    /// <summary>Arrays waiting for an emitter, all sizes.</summary>
    public int spareCount => spare.Values.Sum(s => s.Count);

    public Particle[] Rent(int size)
    {
        if (size > 0 && spare.TryGetValue(size, out var stack) && stack.Count > 0)
        {
            return stack.Pop();
        }
        return new Particle[size];
    }

    public void Return(Particle[] array)
    {
        if (array.Length == 0)
        {
            return;
        }
        if (!spare.TryGetValue(array.Length, out var stack))
        {
            stack = new Stack<Particle[]>();
            spare[array.Length] = stack;
        }
        if (stack.Count < keepPerSize)
        {
            Array.Clear(array);
            stack.Push(array);
        }
    }
}
