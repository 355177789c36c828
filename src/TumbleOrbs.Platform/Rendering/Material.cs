using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>The paint of a shape: a tint colour and an optional main texture drawn over the shape.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public Picture? mainTexture;

    /// <summary>
    /// A solid body: the shape hides whatever lies under it, whatever alpha its colour carries (as an opaque shader
    /// ignores alpha). Balls use it, so a receiver's lock and price never show through a ball rolling over them.
    /// Leave it off for looks that fade or glow.
    /// </summary>
    public bool opaque;

    /// <summary>The colour the shape is painted with: <see cref="color"/>, with full alpha when <see cref="opaque"/>.</summary>
    public Color paint => opaque ? color.WithAlpha(1) : color;

    public Material Copy() => new() { color = color, mainTexture = mainTexture, opaque = opaque };
}
