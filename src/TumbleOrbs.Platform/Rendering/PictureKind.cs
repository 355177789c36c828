/*
 * Selects which geometry fields of a picture part describe its stroke.
 */
namespace TumbleOrbs.Platform.Rendering;

public enum PictureKind
{
    Circle = 0,
    Ring = 1,
    Rect = 2,
    Polygon = 3,
    Arc = 4,
    Line = 5,
}
