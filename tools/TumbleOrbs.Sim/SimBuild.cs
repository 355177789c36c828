using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace TumbleOrbs.Sim;

/// <summary>
/// The identity of the simulator build that plays a run: the commit it was built from (as the SDK stamps it into the
/// informational version) and a hash of the module ids of the simulator's, the game's and the engine's assemblies.
/// A compiler writes the same module id for the same source and options, so a rebuild of an unchanged tree keeps
/// the id, while any edit (committed or not), another configuration or another checkout's paths gives a new one.
/// Runs of different builds are never mixed in one report or served from the cache for each other.
/// </summary>
internal static class SimBuild
{
    /// <summary>"23dc225-9f1c04de22ab": seven characters of the commit ("local" when none was stamped), then the assemblies' hash.</summary>
    public static string id { get; } = Compute();

    private static string Compute()
    {
        var sim = typeof(SimBuild).Assembly;
        Assembly[] parts =
        [
            sim, typeof(TumbleOrbs.Game.Content.GameScene).Assembly, typeof(TumbleOrbs.Balance.Economy).Assembly,
            typeof(TumbleOrbs.Platform.Loop.Engine).Assembly, typeof(TumbleOrbs.Base.Json.SafeJson).Assembly,
        ];
        var text = string.Join("\n", parts.Select(a => a.GetName().Name + " " + a.ManifestModule.ModuleVersionId.ToString("N")));
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];
        var version = sim.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        var commit = plus >= 0 && version.Length >= plus + 8 ? version[(plus + 1)..(plus + 8)] : "local";
        return commit + "-" + hash;
    }
}
