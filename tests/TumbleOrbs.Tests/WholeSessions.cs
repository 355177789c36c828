namespace TumbleOrbs.Tests;

/// <summary>
/// Whole recorded and simulated sessions run alone, not beside other tests: the physics library is not known to be
/// safe with two worlds stepping at once, and a determinism test must not depend on that.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class WholeSessions
{
    public const string name = "whole sessions";
}
