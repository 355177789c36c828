using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Physics;

/// <summary>
/// What the physics keeps of one node: the body on it and its volumes, in the order they were made. The world's map
/// holds one while the node has either; the node holds it only as the watcher that hears of its moves.
/// </summary>
internal sealed class NodePhysics : INodeWatcher
{
    public PhysicsBody? body;

    public readonly List<ContactVolume> volumes = new();

    public bool isEmpty => body == null && volumes.Count == 0;

    public void PoseChanged()
    {
        if (body != null)
        {
            body.poseDirty = true;
        }
        foreach (var v in volumes)
        {
            v.PoseChanged();
        }
    }

    public void LayerChanged()
    {
        foreach (var v in volumes)
        {
            v.Refilter();
        }
    }
}
