namespace TumbleOrbs.Platform.Rendering;

/// <summary>What a <see cref="DrawItem"/> paints.</summary>
public enum DrawItemKind
{
    /// <summary>A picture (or a plain white block when it has none) tinted, turned and cut by its fill.</summary>
    Quad = 0,

    /// <summary>A text, one line height high, laid out around an anchor point.</summary>
    Text = 1,
}
