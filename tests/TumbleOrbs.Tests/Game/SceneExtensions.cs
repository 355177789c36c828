using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Tests.Game;

internal static class SceneExtensions
{
    /// <summary>Live components of a type on the node's active descendants (the node itself excluded).</summary>
    public static List<T> GetComponentsInDescendants<T>(this SceneNode node) where T : Component
    {
        var list = new List<T>();
        void Walk(SceneNode n)
        {
            foreach (var c in n.childNodes)
            {
                if (c.isDestroyed || !c.activeInHierarchy)
                {
                    continue;
                }
                list.AddRange(c.GetComponents<T>());
                Walk(c);
            }
        }
        Walk(node);
        return list;
    }
}
