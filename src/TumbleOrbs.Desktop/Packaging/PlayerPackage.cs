using System.Reflection;
using TumbleOrbs.Game.Shell;

namespace TumbleOrbs.Desktop.Packaging;

/// <summary>
/// Whether this program is a player's package (published by tools/release/release.sh, which marks the assembly)
/// rather than the developer's build that <c>dotnet run</c> starts.
/// </summary>
public static class PlayerPackage
{
    public const string metadataKey = "TumbleOrbs.PlayerPackage";

    public static bool IsPlayerPackage { get; } = typeof(PlayerPackage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == metadataKey && a.Value == "true");

    /// <summary>
    /// In a player's package the test keys are off unless the settings file or the command line names
    /// <see cref="TestKeys.setting"/>; the developer's build leaves the settings as they are (keys on).
    /// </summary>
    public static void ApplyTestKeyDefault(Dictionary<string, string> settings, bool playerPackage)
    {
        if (playerPackage && !settings.ContainsKey(TestKeys.setting))
        {
            settings[TestKeys.setting] = "off";
        }
    }
}
