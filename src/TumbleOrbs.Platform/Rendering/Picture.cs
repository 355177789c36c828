namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// A procedurally drawn picture: strokes in a unit square, painted in order. The desktop host rasterises each
/// picture once into its texture atlas; pictures are immutable and shared by every look that shows them.
/// White parts take the tint of whatever draws the picture (a material or an image colour).
/// </summary>
public sealed class Picture
{
    public Picture(string name, IReadOnlyList<PicturePart> parts, int pixelSize = 64)
    {
        this.name = name;
        this.parts = parts;
        this.pixelSize = pixelSize;
    }

    /// <summary>A unique name; the atlas keys pictures by it.</summary>
    public string name { get; }

    public IReadOnlyList<PicturePart> parts { get; }

    /// <summary>Edge length of the picture's square in the atlas, pixels.</summary>
    public int pixelSize { get; }

    /// <summary>
    /// The drawing host's own note on this picture (the desktop painter keeps the picture's place in its atlas here,
    /// so a frame finds it without a look-up); the engine never reads or sets it.
    /// </summary>
    public object? hostCache { get; set; }

    public override string ToString() => $"Picture({name})";
}
