namespace TumbleOrbs.Platform.Scene;

/// <summary>
/// Hears of the changes to one node that a system keeping its own state for the node must follow (the physics: a
/// moved body or volume, a layer that filters contacts). The node holds at most one and knows nothing else of it.
/// </summary>
internal interface INodeWatcher
{
    /// <summary>The node, or a node above it, moved, turned or changed scale.</summary>
    void PoseChanged();

    /// <summary>The node's layer changed.</summary>
    void LayerChanged();
}
