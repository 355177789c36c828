namespace TumbleOrbs.Platform.Web;

/// <summary>Hands a link to the operating system's own opener (the store app or the browser).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused or could not be handed over.</summary>
    bool Open(string url);
}
