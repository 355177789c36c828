/*
 * Tells circle volumes from box ones; a default-initialised value means Circle.
 */
namespace TumbleOrbs.Platform.Physics;

public enum VolumeShape
{
    Circle = 0,
    Box = 1,
}
