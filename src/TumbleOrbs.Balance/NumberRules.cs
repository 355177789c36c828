namespace TumbleOrbs.Balance;

/// <summary>
/// The one place where the game turns floating-point numbers into ints: truncation toward zero,
/// NaN gives 0, positive infinity gives int.MinValue (as the game has always sent it to the server),
/// and every other value outside the int range saturates at the int limits.
/// </summary>
public static class NumberRules
{
    public static int toInt(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }
        if (double.IsPositiveInfinity(value))
        {
            return int.MinValue;
        }
        if (value >= 2147483647.0)
        {
            return int.MaxValue;
        }
        if (value <= -2147483648.0)
        {
            return int.MinValue;
        }
        return (int)Math.Truncate(value);
    }

    public static int toInt(float value) => toInt((double)value);

    /// <summary>a + b, held at the int limits instead of wrapping: a counter at its limit stays there.</summary>
    public static int addSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>a × b, held at the int limits instead of wrapping.</summary>
    public static int multiplySaturated(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    /// <summary>a − b, held at the int limits instead of wrapping.</summary>
    public static int subtractSaturated(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);
}
