namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The desktop's test keys (T for the rate-us dialog; the digits, W, E, F, G, H, J, C and Q on the board: free guns,
/// money, gifts, wiping the save) are read unless the setting "dev.testKeys" says "off" (or "false", "no", "0").
/// A developer's build has them; a player's package sets the setting to "off" unless the player's settings name it.
/// </summary>
public static class TestKeys
{
    public const string setting = "dev.testKeys";

    public static bool enabled(IReadOnlyDictionary<string, string> settings)
    {
        if (!settings.TryGetValue(setting, out var value))
        {
            return true;
        }
        var v = value.AsSpan().Trim();
        return !(v.Equals("off", StringComparison.OrdinalIgnoreCase) || v.Equals("false", StringComparison.OrdinalIgnoreCase)
            || v.Equals("no", StringComparison.OrdinalIgnoreCase) || v.Equals("0", StringComparison.Ordinal));
    }
}
