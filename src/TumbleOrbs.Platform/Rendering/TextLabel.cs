using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A text. On the interface layer <see cref="fontSize"/> is in screen points and the text sits in its node's
/// <c>UiRect</c>; on the board it is in world units, centred on the node.
/// </summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 24f;
    public TextAlign align = TextAlign.Center;

    /// <summary>Draw a dark outline under the glyphs, for text on busy backgrounds.</summary>
    public bool outline;

    public int sortingOrder = 10;

    /// <summary>Draw the text level even when its node is turned (numbers on rolling balls stay readable).</summary>
    public bool upright;

    /// <summary>Whether the interface raycaster may find this label.</summary>
    public bool raycastTarget;
}
