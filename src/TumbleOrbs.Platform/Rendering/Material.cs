using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>The paint of a shape: a tint colour and an optional main texture drawn over the shape.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public Picture? mainTexture;

    public Material Copy() => new() { color = color, mainTexture = mainTexture };
}
