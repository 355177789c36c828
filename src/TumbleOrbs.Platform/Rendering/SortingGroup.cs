using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// Makes a node's whole board subtree one piece in the drawing order: the piece takes its place among other items by
/// <see cref="sortingOrder"/>, and the items inside it keep their own orders only among themselves. A ball with its
/// number is such a piece, so a ball lying over another hides the other's number too.
/// </summary>
public sealed class SortingGroup : Component
{
    public int sortingOrder;
}
