using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Tests.Game;

/// <summary>Keeps every link the game asks to open; opens none.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> opened { get; } = new();

    public bool Open(string url)
    {
        opened.Add(url);
        return true;
    }
}
