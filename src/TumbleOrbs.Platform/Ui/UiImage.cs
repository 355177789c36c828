using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// An interface image filling its node's <see cref="UiRect"/>: a picture (or a plain, optionally rounded, panel when
/// there is none) tinted by <see cref="color"/>, cut by <see cref="fillAmount"/> along <see cref="fillMethod"/>.
/// </summary>
public sealed class UiImage : Component, IDrawable
{
    public Picture? picture;
    public Color color = Color.white;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Corner radius in points for a plain panel.</summary>
    public float cornerRadius;

    /// <summary>Whether the interface raycaster may find this image.</summary>
    public bool raycastTarget = true;

    /// <summary>Keep the picture's square shape inside a non-square rectangle.</summary>
    public bool preserveAspect = true;

    /// <summary>Fills the node's rectangle (a square in its middle for a picture kept in shape); interface only.</summary>
    public void AddDrawItems(DrawList list, in DrawPose pose)
    {
        if (pose.layer != DrawLayer.Interface || !pose.hasRect || fillAmount <= 0 || color.a <= 0)
        {
            return;
        }
        var center = pose.rectCenter;
        var size = pose.rectSize;
        if (picture != null && preserveAspect)
        {
            var side = MathF.Min(size.x, size.y);
            size = new Vec2(side, side);
        }
        var fill = Math.Min(fillAmount, 1);
        list.Add(new DrawItem
        {
            kind = DrawItemKind.Quad,
            source = this,
            layer = DrawLayer.Interface,
            picture = picture,
            center = center,
            size = size,
            color = pose.Tint(color),
            fillMethod = fill >= 1 ? FillMethod.None : fillMethod,
            fillAmount = fill,
            cornerRadius = picture == null ? cornerRadius : 0,
        });
    }
}
