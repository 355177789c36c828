/*
 * Direction of a drag between gun and interface; Blank is the default.
 */
namespace TumbleOrbs.Game.Guns;

public enum EnumDragDropType
{
    Blank = 0,
    GunToUI = 1,
    UIToGun = 2,
}
