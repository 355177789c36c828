using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Sim;

/// <summary>A log that keeps nothing: an hour of play writes hundreds of thousands of debug lines nobody reads.</summary>
internal sealed class QuietLog : ILog
{
    public void Debug(string line)
    {
    }
}
