namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// Tests that run with no other test beside them: hundreds of posts at once against a shared database, or a collector
/// that must come back on the port the game remembers. Beside the rest of the suite on a loaded machine they saw
/// refusals and time-outs that say nothing about the collector.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class AloneCollectorTests
{
    public const string name = "alone";
}
