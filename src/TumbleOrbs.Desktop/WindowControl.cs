using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The game window's fullscreen and quit, for the game (the pause panel) and the host's own keys (F11, Alt+Enter).
/// Fullscreen is raylib's borderless windowed mode: the window takes the monitor's size and a second toggle gives it
/// back its own size and place (the exclusive mode keeps the old size under some window systems, and players of
/// windowed games expect this one). Main thread only.
/// </summary>
public sealed class WindowControl : IWindowControl
{
    public bool isFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool quitRequested { get; private set; }

    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    public void RequestQuit() => quitRequested = true;
}
