namespace TumbleOrbs.Platform.Web;

/// <summary>The opener of the headless host: opens nothing.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url) => false;
}
