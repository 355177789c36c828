namespace TumbleOrbs.Platform.Logging;

/// <summary>A log that keeps its lines in memory, unstamped, so tests can read what was logged; each made one line as the file's are.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object gate = new();

    /// <summary>Every line logged so far, oldest first. Read it once the code under test is done writing.</summary>
    public List<string> lines { get; } = new();

    /// <summary>The lines logged so far, copied while no other thread adds one: for reading while workers may still log.</summary>
    public string[] Snapshot()
    {
        lock (gate)
        {
            return lines.ToArray();
        }
    }

    public void Debug(string line)
    {
        lock (gate)
        {
            lines.Add(LogText.OneLine(line));
        }
    }
}
