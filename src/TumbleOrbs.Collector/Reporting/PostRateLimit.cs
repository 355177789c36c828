namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// Posts per client address: <see cref="CollectorOptions.RateBurst"/> at once, then
/// <see cref="CollectorOptions.RatePerMinute"/> (0 turns the limit off); see docs/collector.md for why the defaults
/// let twenty of the busiest players behind one address post everything.
/// </summary>
public sealed class PostRateLimit(CollectorOptions options, TimeProvider time)
    : AddressRateLimit(options.RateBurst, options.RatePerMinute, time);
