/*
 * Keeps a collector's log lines in memory so that a test can search them. AddTo registers the
 * object as a logging provider, CreateLogger gives each category its own Logger, and all of these
 * write to one shared queue, which Count and all read.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Every log line of a collector, kept for the test to count ("Category: text").</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// A copy, so a test can walk through it while requests go on logging.
    /// </summary>
    public IReadOnlyList<string> all => lines.ToList();

    public int Count(string part) => lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Adds this sink to a collector being built.</summary>
    public void AddTo(WebApplicationBuilder builder) => builder.Logging.AddProvider(this);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Empty on purpose: the lines stay readable after the collector has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // A line reads "Warning Category: text | IOException"; of an exception only the
                // type name is kept.
                sink.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " | " + exception.GetType().Name)}");
            }
        }
    }
}
