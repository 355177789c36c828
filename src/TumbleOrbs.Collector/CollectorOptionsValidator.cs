using Microsoft.Extensions.Options;

namespace TumbleOrbs.Collector;

/// <summary>The options pattern's check of the collector's settings, run at start-up: every setting that cannot work, as "KEY: WHY".</summary>
public sealed class CollectorOptionsValidator : IValidateOptions<CollectorOptions>
{
    public ValidateOptionsResult Validate(string? name, CollectorOptions options) =>
        options.Problems() is { Count: > 0 } problems
            ? ValidateOptionsResult.Fail(problems.Select(p => $"{p.setting}: {p.problem}"))
            : ValidateOptionsResult.Success;
}
