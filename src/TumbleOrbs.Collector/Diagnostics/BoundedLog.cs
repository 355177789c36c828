using System.Collections.Concurrent;

namespace TumbleOrbs.Collector.Diagnostics;

/// <summary>
/// Warnings that may come in floods (refused posts, a database outage, clients that break off their bodies) are
/// written through here: the first line of each cause at once, then at most one summary line per cause and
/// <see cref="Period"/> with how many more there were. One bad client or a minute without the database thus writes
/// a handful of lines, not one per post.
/// </summary>
public sealed class BoundedLog : IDisposable
{
    /// <summary>How often a cause's repeats are summarised, at most.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, Cause> causes = new(StringComparer.Ordinal);
    private readonly ITimer flush;

    public BoundedLog(ILoggerFactory logs, TimeProvider time)
    {
        log = logs.CreateLogger("TumbleOrbs.Collector.Refusals");
        this.time = time;
        flush = time.CreateTimer(_ => Flush(), null, Period, Period);
    }

    /// <summary>
    /// Logs <paramref name="text"/> under <paramref name="cause"/>, or counts it when that cause logged within the
    /// period; to the refusals' category, or to <paramref name="category"/> (the cause's first call decides).
    /// </summary>
    public void Warn(string cause, string text, ILogger? category = null)
    {
        var c = causes.GetOrAdd(cause, _ => new Cause(category ?? log));
        var now = time.GetTimestamp();
        lock (c)
        {
            if (c.lastWritten != 0 && time.GetElapsedTime(c.lastWritten, now) < Period)
            {
                c.repeats++;
                c.lastText = text;
                return;
            }
            WriteSummary(cause, c, now);
            c.lastWritten = now;
        }
        c.log.Bounded(text);
    }

    /// <summary>Writes the summary of every cause whose period has passed; the timer calls it, tests may too.</summary>
    public void Flush()
    {
        var now = time.GetTimestamp();
        foreach (var (cause, c) in causes)
        {
            lock (c)
            {
                if (c.repeats > 0 && time.GetElapsedTime(c.lastWritten, now) >= Period)
                {
                    WriteSummary(cause, c, now);
                    c.lastWritten = now;
                }
            }
        }
    }

    public void Dispose() => flush.Dispose();

    private void WriteSummary(string cause, Cause c, long now)
    {
        if (c.repeats == 0)
        {
            return;
        }
        var seconds = c.lastWritten == 0 ? 0 : time.GetElapsedTime(c.lastWritten, now).TotalSeconds;
        c.log.Repeated(cause, c.repeats, (long)Math.Round(seconds), c.lastText);
        c.repeats = 0;
    }

    private sealed class Cause(ILogger log)
    {
        public readonly ILogger log = log;
        public long lastWritten;
        public long repeats;
        public string lastText = "";
    }
}
