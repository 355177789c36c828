namespace TumbleOrbs.Platform.Device;

/// <summary>
/// What the game may ask of the window it runs in: fill the screen and come back, and close. A host without a
/// window (tests, the simulator, a replay check) takes the requests and only remembers them.
/// </summary>
public interface IWindowControl
{
    /// <summary>True while the window fills the screen.</summary>
    bool isFullscreen { get; }

    /// <summary>Fills the screen (borderless, the monitor's size), or gives the window back its own size and place.</summary>
    void ToggleFullscreen();

    /// <summary>Asks the host to close the game at the end of the frame.</summary>
    void RequestQuit();
}

/// <summary>The window of a host that has none: requests are counted, nothing else happens.</summary>
public sealed class NoWindowControl : IWindowControl
{
    public bool isFullscreen { get; private set; }

    /// <summary>How many times the game asked to close.</summary>
    public int quitRequests { get; private set; }

    public void ToggleFullscreen() => isFullscreen = !isFullscreen;

    public void RequestQuit() => quitRequests++;
}
