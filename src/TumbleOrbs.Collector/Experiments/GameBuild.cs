using System.Globalization;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// The build number a game's post carries ("vl_versiyon", the game's build number in decimal). Only plain decimal
/// digits (at most nine) are a build; anything else — missing, empty, signed, spaced, "1.0", too long — reads as
/// <see cref="Unknown"/>, which is older than every build, so such a player is never sent an economy that a build
/// might refuse. The store reads the posts' builds by the same rule (<c>StoreDatabase.BuildNumber</c>).
/// </summary>
public static class GameBuild
{
    /// <summary>What an unreadable or missing build number reads as: older than the first build.</summary>
    public const int Unknown = 0;

    public static int Parse(string? text) =>
        text is { Length: > 0 and <= 9 } && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var build)
            ? build
            : Unknown;

    /// <summary>True when a post carrying <paramref name="version"/> comes from a build at least <paramref name="buildNeeded"/>.</summary>
    public static bool Reads(string? version, int buildNeeded) => Parse(version) >= buildNeeded;
}
