using System.Reflection;

namespace TumbleOrbs.Platform.Device;

/// <summary>
/// The game's release version as players see it (such as "1.0.0"), set once as <c>Version</c> in
/// Directory.Build.props. It is not the build number the saved record and the server's posts carry.
/// </summary>
public static class ReleaseVersion
{
    /// <summary>The release version text, without a source-revision suffix.</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        string? text = typeof(ReleaseVersion).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text))
        {
            return "0.0.0";
        }

        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
