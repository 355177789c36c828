/*
 * Names directions and positions by explicit number; an unassigned field reads Blank.
 */
namespace TumbleOrbs.Game.Shell;

public enum EnumDirection
{
    Blank = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
    Start = 5,
    End = 6,
    Center = 7,
}
