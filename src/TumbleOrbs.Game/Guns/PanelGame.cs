using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Guns;

/// <summary>Turns the player's finger into drags of guns; holds the template of a gun's interface picture.</summary>
public sealed class PanelGame : Component
{
    /// <summary>The interface picture cloned for every gun; it has a child "Text" with the gun's caption.</summary>
    public UiImage sampleImgGun = null!;

    public void firstSetting()
    {
    }
}
