using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// An interface image filling its node's <see cref="UiRect"/>: a picture (or a plain, optionally rounded, panel when
/// there is none) tinted by <see cref="color"/>, cut by <see cref="fillAmount"/> along <see cref="fillMethod"/>.
/// </summary>
public sealed class UiImage : Component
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
}
