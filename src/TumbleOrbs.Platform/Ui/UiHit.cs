using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>An interface element under a screen point.</summary>
public readonly record struct UiHit(SceneNode node)
{
    public string name => node.name;
    public string tag => node.tag;
}
