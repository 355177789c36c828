/*
 * Gun states; GunPC.setGunState applies a look for GameGround, UI and Drag, and ignores the
 * others.
 */
namespace TumbleOrbs.Game.Guns;

public enum EnumGunState
{
    Blank = 0,
    Wait = 1,
    GameGround = 2,
    UI = 3,
    Drag = 4,
}
