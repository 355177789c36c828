namespace TumbleOrbs.Platform.Rendering;

/// <summary>Where a draw item comes from: the board (world units through the camera) or the interface layer (screen points).</summary>
public enum DrawLayer
{
    Board = 0,
    Interface = 1,
}
