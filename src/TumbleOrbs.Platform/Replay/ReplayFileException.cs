namespace TumbleOrbs.Platform.Replay;

/// <summary>A replay file that cannot be played: damaged, cut short in its header, or of another format version or game build. The message is one line for the player.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message)
    {
    }

    public ReplayFileException(string message, Exception inner) : base(message, inner)
    {
    }
}
