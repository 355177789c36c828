namespace TumbleOrbs.Platform.Logging;

/// <summary>The debug log: diagnostics only, never read back by the game.</summary>
public interface ILog
{
    void Debug(string line);
}
