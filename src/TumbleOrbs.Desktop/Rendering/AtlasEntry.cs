using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>Where the atlas holds one picture. Stable across atlas rebuilds, so draw lists may keep it.</summary>
public sealed class AtlasEntry
{
    internal AtlasEntry(Picture picture, TextureAtlas owner)
    {
        this.picture = picture;
        this.owner = owner;
    }

    /// <summary>The atlas that holds it (a picture notes its entry in the atlas that met it last).</summary>
    internal TextureAtlas owner { get; }

    public Picture picture { get; }

    /// <summary>The picture's square in the atlas texture, pixels; empty until the atlas has been rebuilt with it.</summary>
    public Rectangle source { get; set; }

    public bool ready { get; set; }
}
