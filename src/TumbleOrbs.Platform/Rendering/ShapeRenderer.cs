using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// Draws a shape on the board: the <see cref="mesh"/> picture tinted by the material's colour, then the material's
/// main texture over it, centred on the node, <see cref="size"/> local units wide and high (the node's scale and
/// rotation apply). Lower <see cref="sortingOrder"/> draws first; equal orders draw in scene order.
/// </summary>
public sealed class ShapeRenderer : Component, IDrawable
{
    /// <summary>The silhouette: a white picture that takes the material's colour ("mesh shape" of the look).</summary>
    public Picture? mesh;

    /// <summary>Each renderer owns its material; clones get their own copy.</summary>
    public Material material = new();

    public Vec2 size = Vec2.one;
    public int sortingOrder;

    protected internal override void OnCloned(Component original) => material = material.Copy();

    /// <summary>The tinted silhouette, then the main texture over it in white with the material's alpha; board only.</summary>
    public void AddDrawItems(DrawList list, in DrawPose pose)
    {
        if (pose.layer != DrawLayer.Board)
        {
            return;
        }
        if (mesh != null)
        {
            list.AddBoardQuad(this, sortingOrder, mesh, pose, size, material.paint);
        }
        if (material.mainTexture != null)
        {
            list.AddBoardQuad(this, sortingOrder, material.mainTexture, pose, size, Color.white.WithAlpha(material.paint.a));
        }
    }
}
