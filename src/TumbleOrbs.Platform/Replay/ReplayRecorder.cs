using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Platform.Replay;

/// <summary>
/// Writes a replay file while the game runs: the header at once, then one line per frame with the events the host
/// handed over before it. Attach it to <see cref="InputState.recorder"/> before the first frame and call
/// <see cref="Finish"/> once the last frame has run. Lines go to the disk in batches, so a session that crashes keeps
/// all but its last second or so.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder, IDisposable
{
    private const int flushEvery = 60;
    private readonly TextWriter writer;
    private readonly List<InputEvent> pending = new();
    private bool cancel;
    private int unflushed;

    public ReplayRecorder(TextWriter writer, ReplayHeader header)
    {
        this.writer = writer;
        writer.Write(ReplayCodec.HeaderLine(header));
        writer.Write('\n');
        writer.Flush();
    }

    /// <summary>Opens <paramref name="path"/> for writing (replacing what was there).</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header) =>
        new(new StreamWriter(path, false, new System.Text.UTF8Encoding(false)), header);

    /// <summary>
    /// Checks before a session starts that <paramref name="path"/> can be written (it is created, empty): a bad path
    /// is one line for the player and exit 1, not an error after the session began. Null when it can.
    /// </summary>
    public static string? PathProblem(string path)
    {
        try
        {
            using (File.Create(path))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write the replay file {path}: {ex.Message}";
        }
    }

    /// <summary>Frames written so far.</summary>
    public long frames { get; private set; }

    public void Event(in InputEvent e) => pending.Add(e);

    public void Cancel() => cancel = true;

    public void Frame(float frameSeconds)
    {
        writer.Write(ReplayCodec.FrameLine(new ReplayFrame(frameSeconds, pending, cancel)));
        writer.Write('\n');
        pending.Clear();
        cancel = false;
        frames++;
        if (++unflushed >= flushEvery)
        {
            unflushed = 0;
            writer.Flush();
        }
    }

    /// <summary>Writes the state the session ended in; a replay compares its own end with it.</summary>
    public void Finish(ReplayEnd end)
    {
        writer.Write(ReplayCodec.EndLine(end));
        writer.Write('\n');
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}
