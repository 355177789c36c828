using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// A button over its node's <see cref="UiRect"/>: a press and a release on it call <see cref="panel"/>'s
/// <c>buttonClickedIndex</c> with <see cref="index"/>. While pressed it shrinks a little, so the player feels the press.
/// </summary>
public sealed class UiButton : Component
{
    public IButtonPanel? panel;
    public int index;
    public bool interactable = true;

    internal bool pressed;
    internal bool hovered;

    /// <summary>Clicks made by code or by the pointer; tests use it to press buttons.</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled)
        {
            panel?.buttonClickedIndex(index);
        }
    }

    public bool isPressed => pressed;

    /// <summary>True while the pointer rests over the button without pressing (it lights up a little).</summary>
    public bool isHovered => hovered;
}
